// SkinnedMeshBuilder: builds the smooth, bending parts of the cast's bodies — tubes lofted through rings (a torso
// from the hips to the neck, an arm from the shoulder to the wrist), each vertex bound to two bones of the rig with
// a weight, so joints bend without gaps. Rings lie across the rig's rest pose, in the model's space; their outline
// runs from a circle to a rounded box ("Squareness"). Normals are smooth along the whole tube, also where one tube is
// cut into parts of different paint slots (a sleeve ending at the elbow), so no seam shows.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Characters;

/// <summary>Two bones and the first one's share (the second has the rest).</summary>
public readonly record struct BoneWeight(string First, string Second, float FirstWeight)
{
    public static BoneWeight Only(string bone) => new(bone, bone, 1f);

    /// <summary><paramref name="share"/> of <paramref name="first"/>, the rest of <paramref name="second"/>.</summary>
    public static BoneWeight Blend(string first, string second, float share) => new(first, second, share);
}

/// <summary>
/// One ring of a tube: its centre, half sizes across (<see cref="Width"/> along x, <see cref="Depth"/> along z, or
/// across the tube's own frame for a lying tube), the bones it follows, and how square its outline is (2 a round
/// ellipse, 3..5 a rounded box).
/// </summary>
public readonly record struct Ring(Vector3 Center, float Width, float Depth, BoneWeight Bones, float Squareness = 2f)
{
    /// <summary>A ring <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> (the bones of the nearer).</summary>
    public static Ring Lerp(Ring a, Ring b, float t) => new(Vector3.Lerp(a.Center, b.Center, t), a.Width + (b.Width - a.Width) * t,
        a.Depth + (b.Depth - a.Depth) * t, t < 0.5f ? a.Bones : b.Bones, a.Squareness + (b.Squareness - a.Squareness) * t);
}

public sealed class SkinnedMeshBuilder
{
    private readonly SkeletonDefinition _rig;
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _colors = new();
    private readonly List<int> _indices = new();
    private readonly List<byte> _first = new(), _second = new();
    private readonly List<float> _weights = new();

    public SkinnedMeshBuilder(SkeletonDefinition rig) => _rig = rig;

    public int TriangleCount => _indices.Count / 3;
    public bool IsEmpty => _indices.Count == 0;

    /// <summary>Shade given to vertices added from now on (multiplies the slot's colour: darker seams, lighter cuffs).</summary>
    public Vector4 Color = Vector4.One;

    private byte BoneIndex(string name)
    {
        int i = _rig.IndexOf(name);
        if (i < 0) throw new ArgumentException($"The rig '{_rig.Name}' has no bone '{name}'.", nameof(name));
        return (byte)i;
    }

    public int Vertex(Vector3 position, Vector3 normal, BoneWeight bones)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(Color);
        _first.Add(BoneIndex(bones.First));
        _second.Add(BoneIndex(bones.Second));
        _weights.Add(Math.Clamp(bones.FirstWeight, 0f, 1f));
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// A tube through <paramref name="rings"/> (along the rig's up axis unless <paramref name="along"/> and
    /// <paramref name="across"/> name its frame), <paramref name="segments"/> round; only rings
    /// <paramref name="from"/>..<paramref name="to"/> are kept (a part of a longer tube). Ends may be closed with a
    /// rounded cap bulging <paramref name="startCap"/> / <paramref name="endCap"/> metres (0: open). With
    /// <paramref name="arc"/> below 1 only that share of the round is made, centred on the front (+z of the frame).
    /// </summary>
    public void Tube(IReadOnlyList<Ring> rings, int segments, float startCap = 0f, float endCap = 0f, int from = 0, int to = -1,
        Vector3? along = null, Vector3? across = null, Func<Vector3, int, BoneWeight>? bonesAt = null, float phase = 0f, float arc = 1f)
    {
        // An arc short of the whole round leaves the tube open at the back (an apron, a shield of plates): one more
        // column of points, and no faces joining the last to the first.
        bool open = arc < 0.999f;
        int columns = open ? segments + 1 : segments;
        if (rings.Count < 2) throw new ArgumentException("A tube needs two rings.", nameof(rings));
        if (to < 0) to = rings.Count - 1;
        var axis = Vector3.Normalize(along ?? Vector3.UnitY);
        var side = Vector3.Normalize(across ?? Vector3.UnitX);
        var front = Vector3.Normalize(Vector3.Cross(side, axis));
        // Points of the whole tube first, so normals are smooth over the cut.
        var grid = new Vector3[rings.Count, columns];
        for (int i = 0; i < rings.Count; i++)
        {
            var r = rings[i];
            for (int j = 0; j < columns; j++)
            {
                float a = open ? MathF.PI * arc * (2f * j / segments - 1f) : MathF.Tau * (j + phase) / segments;
                float s = MathF.Sin(a), c = MathF.Cos(a);
                float e = 2f / MathF.Max(1f, r.Squareness);
                float x = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e) * r.Width;
                float z = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e) * r.Depth;
                grid[i, j] = r.Center + side * x + front * z;
            }
        }
        int start = _positions.Count;
        for (int i = from; i <= to; i++)
        {
            var ring = rings[i];
            for (int j = 0; j < columns; j++)
            {
                var around = open
                    ? grid[i, Math.Min(j + 1, columns - 1)] - grid[i, Math.Max(j - 1, 0)]
                    : grid[i, (j + 1) % segments] - grid[i, (j + segments - 1) % segments];
                var up = grid[Math.Min(i + 1, rings.Count - 1), j] - grid[Math.Max(i - 1, 0), j];
                var n = Vector3.Cross(around, up);
                var outward = grid[i, j] - ring.Center;
                if (Vector3.Dot(n, outward) < 0f) n = -n;
                Vertex(grid[i, j], SafeNormalize(n, outward), bonesAt?.Invoke(grid[i, j], i) ?? ring.Bones);
            }
        }
        for (int i = 0; i < to - from; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * columns + j, b = start + i * columns + (j + 1) % columns;
                int c = a + columns, d = b + columns;
                Face(a, b, d, rings[from + i].Center);
                Face(a, d, c, rings[from + i].Center);
            }
        // Caps bulge out of the tube's ends, whichever way its rings run.
        if (open) return;
        if (startCap > 0f) Cap(start, segments, rings[from], SafeNormalize(rings[from].Center - rings[from + 1].Center, -axis) * startCap);
        if (endCap > 0f) Cap(start + (to - from) * segments, segments, rings[to], SafeNormalize(rings[to].Center - rings[to - 1].Center, axis) * endCap);
    }

    /// <summary>
    /// A smooth ellipsoid round <paramref name="center"/> with half sizes <paramref name="radii"/> along the tube's frame
    /// (x across, y along, z the third), following <paramref name="bones"/>: a head, a bun, a belly, a knob.
    /// </summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, BoneWeight bones, int rings = 5, int segments = 8, Vector3? along = null, Vector3? across = null, float squareness = 2f)
    {
        var axis = Vector3.Normalize(along ?? Vector3.UnitY);
        var list = new Ring[rings];
        for (int i = 0; i < rings; i++)
        {
            float t = (i + 0.5f) / rings;
            float a = MathF.PI * (t - 0.5f);
            float r = MathF.Cos(a);
            list[i] = new Ring(center + axis * (MathF.Sin(a) * radii.Y), radii.X * r, radii.Z * r, bones, squareness);
        }
        float capStart = radii.Y * (1f - MathF.Sin(MathF.PI * (0.5f - 0.5f / rings)));
        Tube(list, segments, capStart, capStart, along: along, across: across);
    }

    /// <summary>
    /// A flat plate or strip from <paramref name="from"/> to <paramref name="to"/>, <paramref name="width"/> wide along
    /// <paramref name="across"/> and <paramref name="thickness"/> thick, narrowing to <paramref name="endWidth"/> of its
    /// width at the far end: sash tails, armour plates, a blade.
    /// </summary>
    public void Strip(Vector3 from, Vector3 to, Vector3 across, float width, float thickness, BoneWeight bones, float endWidth = 1f, BoneWeight? endBones = null, int sections = 1)
    {
        var along = to - from;
        var side = Vector3.Normalize(across - along * (Vector3.Dot(across, along) / along.LengthSquared()));
        var list = new Ring[sections + 1];
        for (int i = 0; i <= sections; i++)
        {
            float t = i / (float)sections;
            var b = endBones is { } e && t > 0.5f ? e : bones;
            list[i] = new Ring(from + along * t, width * 0.5f * (1f + (endWidth - 1f) * t), thickness * 0.5f, b, Squareness: 6f);
        }
        Tube(list, 4, thickness * 0.2f, thickness * 0.2f, along: along, across: side, phase: 0.5f);
    }

    // A fan from the ring to a pole just beyond it: the end of a limb, rounded.
    private void Cap(int ringStart, int segments, Ring ring, Vector3 bulge)
    {
        var pole = Vertex(ring.Center + bulge, Vector3.Normalize(bulge), ring.Bones);
        for (int j = 0; j < segments; j++)
        {
            int a = ringStart + j, b = ringStart + (j + 1) % segments;
            // The ring's normals lean towards the pole, rounding the end.
            _normals[a] = Vector3.Normalize(_normals[a] + Vector3.Normalize(bulge) * 0.5f);
            Face(a, b, pole, ring.Center);
        }
    }

    // A triangle wound so its front faces away from a point inside.
    private void Face(int a, int b, int c, Vector3 inside)
    {
        var pa = _positions[a];
        var n = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (Vector3.Dot(n, (pa + _positions[b] + _positions[c]) / 3f - inside) < 0f) (b, c) = (c, b);
        Triangle(a, b, c);
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        if (l > 1e-9f) return v / l;
        l = fallback.Length();
        return l > 1e-9f ? fallback / l : Vector3.UnitY;
    }

    /// <summary>The mesh in the model's space at the rig's rest pose, with its skin.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.Set(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colors));
        mesh.Skin = new MeshSkin(InverseBindPoses(_rig), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_first),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_second), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_weights));
        return mesh;
    }

    /// <summary>Each bone's rest matrix in the model's space, inverted: what takes a vertex of the mesh into the bone.</summary>
    public static Matrix4x4[] InverseBindPoses(SkeletonDefinition rig)
    {
        var bones = rig.Bones;
        var model = new Matrix4x4[bones.Count];
        var inverse = new Matrix4x4[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            var local = Matrix4x4.CreateFromQuaternion(b.LocalRotation) * Matrix4x4.CreateTranslation(b.LocalPosition);
            model[i] = b.Parent == null ? local : local * model[rig.IndexOf(b.Parent)];
            Matrix4x4.Invert(model[i], out inverse[i]);
        }
        return inverse;
    }
}
