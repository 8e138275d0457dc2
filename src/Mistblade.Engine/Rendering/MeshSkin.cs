// MeshSkin: how a mesh bends with bones — for each vertex two bones and the weight of the first (the second takes
// the rest), and each bone's inverse bind pose (from the mesh's space into the bone's space as the mesh was built).
// Data only, shared by every copy of a character; the renderer names the bones (MeshRenderer.Bones) and the
// MeshGroup above it poses the vertices each frame it is seen.
using System.Numerics;

namespace Mistblade.Engine.Rendering;

public sealed class MeshSkin
{
    private readonly byte[] _first, _second;
    private readonly float[] _weight;
    private readonly Matrix4x4[] _inverseBind;

    /// <param name="inverseBindPoses">Per bone: the inverse of the bone's matrix in the mesh's space at the bind pose.</param>
    /// <param name="first">Per vertex: index of the first bone.</param>
    /// <param name="second">Per vertex: index of the second bone.</param>
    /// <param name="firstWeight">Per vertex: weight of the first bone, 0..1 (the second has the rest).</param>
    public MeshSkin(ReadOnlySpan<Matrix4x4> inverseBindPoses, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second, ReadOnlySpan<float> firstWeight)
    {
        if (inverseBindPoses.IsEmpty || inverseBindPoses.Length > 255) throw new ArgumentException("A skin has 1..255 bones.", nameof(inverseBindPoses));
        if (first.Length != second.Length || first.Length != firstWeight.Length)
            throw new ArgumentException("Each vertex needs two bones and a weight.", nameof(first));
        for (int i = 0; i < first.Length; i++)
        {
            if (first[i] >= inverseBindPoses.Length || second[i] >= inverseBindPoses.Length)
                throw new ArgumentException($"Vertex {i} names a bone outside 0..{inverseBindPoses.Length - 1}.", nameof(first));
            if (!(firstWeight[i] >= 0f && firstWeight[i] <= 1f)) throw new ArgumentException($"Vertex {i} has the weight {firstWeight[i]}, outside 0..1.", nameof(firstWeight));
        }
        _inverseBind = inverseBindPoses.ToArray();
        _first = first.ToArray();
        _second = second.ToArray();
        _weight = firstWeight.ToArray();
    }

    public int BoneCount => _inverseBind.Length;
    public int VertexCount => _first.Length;

    public ReadOnlySpan<Matrix4x4> InverseBindPoses => _inverseBind;
    public ReadOnlySpan<byte> FirstBones => _first;
    public ReadOnlySpan<byte> SecondBones => _second;
    public ReadOnlySpan<float> FirstWeights => _weight;

    /// <summary>
    /// Poses <paramref name="positions"/> and <paramref name="normals"/> (bind-pose vertices) into the spans after them
    /// with <paramref name="bones"/>: each bone's current matrix already multiplied by its inverse bind pose.
    /// </summary>
    public void Pose(ReadOnlySpan<Matrix4x4> bones, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        Span<Vector3> posedPositions, Span<Vector3> posedNormals)
    {
        for (int k = 0; k < positions.Length; k++)
        {
            float w = _weight[k];
            ref readonly var a = ref bones[_first[k]];
            Vector3 p, n;
            if (w >= 0.999f || _first[k] == _second[k])
            {
                p = Vector3.Transform(positions[k], a);
                n = Vector3.TransformNormal(normals[k], a);
            }
            else
            {
                ref readonly var b = ref bones[_second[k]];
                p = Vector3.Transform(positions[k], a) * w + Vector3.Transform(positions[k], b) * (1f - w);
                n = Vector3.TransformNormal(normals[k], a) * w + Vector3.TransformNormal(normals[k], b) * (1f - w);
            }
            posedPositions[k] = p;
            float l = n.Length();
            posedNormals[k] = l > 1e-12f ? n / l : Vector3.UnitY;
        }
    }
}
