// MeshGroup: draws the mesh renderers on its object and below it (a character's rigid parts riding on its bones)
// as one merged mesh per look instead of a draw call per part. Each part keeps its own renderer — its mesh,
// material, enabled flag and active state are read every time the group is drawn — and follows its own transform:
// the merged mesh is posed on the CPU in the group's space each frame it is seen, with each part's material colour
// in the vertex colours. A skinned part (a smooth body) is posed by its bones instead, each vertex between two.
// Parts whose materials differ in more than the colour (one part dissolving, say) go to another look, so a group
// draws in as many calls as it has looks (one, most of the time).
// Static and run-time-rebuilt (dynamic) meshes are left to draw on their own.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Rendering;

/// <summary>One draw of a group: a merged mesh in the group's space, drawn with the material of its first part (colour aside).</summary>
public sealed class MeshGroupLook
{
    internal MeshGroupLook(string name) => Mesh = new Mesh(name) { IsDynamic = true };

    /// <summary>The merged mesh of the look's parts, in the space of the group's transform.</summary>
    public Mesh Mesh { get; }

    /// <summary>The material the look draws with; its main colour is in the vertex colours, so draw it as white.</summary>
    public Material Material { get; internal set; } = MeshRenderer.DefaultMaterial;

    public bool DoubleSided { get; internal set; }

    internal int Vertices, Indices;
}

public sealed class MeshGroup : Component
{
    private sealed class Part
    {
        public required MeshRenderer Renderer;
        public Transform? Parent;
        public Material? Material;
        public int MaterialVersion = -1;
        public Mesh? Mesh;
        public int MeshVersion = -1;
        public bool Drawn;
        public bool DoubleSided;
        public int Look;
        public Matrix4x4[]? BoneMatrices;
    }

    internal override bool DrawsOnly => true;

    private readonly List<Part> _parts = new();
    private readonly List<MeshGroupLook> _looks = new();
    private int _lookCount;
    private bool _layoutChanged = true;
    internal int RegistrySlot = -1;

    /// <summary>The looks the group draws this frame (after <see cref="Pose"/>).</summary>
    public ReadOnlySpan<MeshGroupLook> Looks => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_looks)[.._lookCount];

    /// <summary>Renderers the group draws (active or not).</summary>
    public int PartCount => _parts.Count;

    /// <summary>World-space bounding sphere of the drawn parts, as of the last <see cref="UpdateBounds"/>.</summary>
    public (Vector3 Center, float Radius) WorldBounds { get; private set; }

    protected internal override void OnActivated()
    {
        RenderRegistry.Of(World).Add(this);
        ClaimBelow(SceneObject);
    }

    protected internal override void OnDeactivated()
    {
        RenderRegistry.Of(World).Remove(this);
        // The parts draw on their own again while they stay active (the group's object alone was switched off).
        foreach (var p in _parts)
        {
            p.Renderer.Group = null;
            if (p.Renderer.IsActiveAndEnabled) RenderRegistry.Of(World).Add(p.Renderer);
        }
        _parts.Clear();
        _lookCount = 0;
        _layoutChanged = true;
    }

    /// <summary>True for renderers a group draws: moving rigid meshes.</summary>
    internal static bool Merges(MeshRenderer r) => !r.IsStatic && r.Mesh is not { IsDynamic: true };

    private void ClaimBelow(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { Group: null } r && Merges(r))
            {
                if (r.IsActiveAndEnabled) RenderRegistry.Of(World).Remove(r);
                Claim(r);
            }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ClaimBelow(children[i].SceneObject);
    }

    internal void Claim(MeshRenderer r)
    {
        r.Group = this;
        _parts.Add(new Part { Renderer = r, Parent = r.Transform.Parent });
        _layoutChanged = true;
    }

    /// <summary>
    /// Checks each part (still below the group, not destroyed, active, same mesh and material), updates the bounds
    /// and returns them. Cheap: the host calls it for every group each frame to cull, before posing the seen ones.
    /// </summary>
    public (Vector3 Center, float Radius) UpdateBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = _parts.Count - 1; i >= 0; i--)
        {
            var p = _parts[i];
            var r = p.Renderer;
            if (r.IsDestroyed || !Merges(r) || (r.Transform.Parent != p.Parent && !r.Transform.IsChildOf(Transform)))
            {
                // Destroyed, given a mesh that is rebuilt at run time, or taken out from under the group: it is no
                // part of it any more.
                r.Group = null;
                if (!r.IsDestroyed && r.IsActiveAndEnabled) RenderRegistry.Of(World).Add(r);
                _parts.RemoveAt(i);
                _layoutChanged = true;
                continue;
            }
            p.Parent = r.Transform.Parent;
            bool drawn = r.IsActiveAndEnabled && r.Mesh is { VertexCount: > 0, TriangleCount: > 0 };
            var material = r.DrawMaterial;
            if (drawn != p.Drawn || !ReferenceEquals(material, p.Material) || material.Version != p.MaterialVersion
                || !ReferenceEquals(r.Mesh, p.Mesh) || (p.Mesh != null && p.Mesh.Version != p.MeshVersion) || r.DoubleSided != p.DoubleSided)
            {
                p.Drawn = drawn;
                p.Material = material;
                p.MaterialVersion = material.Version;
                p.Mesh = r.Mesh;
                p.MeshVersion = r.Mesh?.Version ?? -1;
                p.DoubleSided = r.DoubleSided;
                _layoutChanged = true;
            }
            if (!drawn) continue;
            var (c, radius) = r.WorldBounds;
            min = Vector3.Min(min, c - new Vector3(radius));
            max = Vector3.Max(max, c + new Vector3(radius));
            any = true;
        }
        WorldBounds = any ? ((min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f) : (Transform.Position, 0f);
        return WorldBounds;
    }

    /// <summary>
    /// Fills the looks' merged meshes with the parts as they stand now (after <see cref="UpdateBounds"/> this
    /// frame). Only positions and normals are written again while no part changed its material, mesh or state.
    /// </summary>
    public ReadOnlySpan<MeshGroupLook> Pose()
    {
        bool rebuild = _layoutChanged;
        if (rebuild) AssignLooks();
        _layoutChanged = false;
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toGroup);

        for (int l = 0; l < _lookCount; l++)
        {
            var look = _looks[l];
            var mesh = look.Mesh;
            if (rebuild) mesh.Resize(look.Vertices, look.Indices);
            var positions = mesh.PositionsToWrite;
            var normals = mesh.NormalsToWrite;
            int v = 0, n = 0;
            for (int i = 0; i < _parts.Count; i++)
            {
                var p = _parts[i];
                if (!p.Drawn || p.Look != l) continue;
                var source = p.Mesh!;
                var m = p.Renderer.Transform.LocalToWorldMatrix * toGroup;
                var sp = source.Positions;
                var sn = source.Normals;
                if (p.Renderer.IsSkinned) PoseSkinned(p, source, toGroup, positions.Slice(v, sp.Length), normals.Slice(v, sp.Length));
                else
                {
                    Matrix4x4.Invert(m, out var inverse);
                    var normalMatrix = Matrix4x4.Transpose(inverse);
                    for (int k = 0; k < sp.Length; k++)
                    {
                        positions[v + k] = Vector3.Transform(sp[k], m);
                        normals[v + k] = Vector3.Normalize(Vector3.TransformNormal(sn[k], normalMatrix));
                    }
                }
                if (rebuild)
                {
                    var tint = p.Material!.Color;
                    var colors = mesh.ColorsToWrite;
                    var uvs = mesh.UvsToWrite;
                    var indices = mesh.IndicesToWrite;
                    var sc = source.Colors;
                    for (int k = 0; k < sp.Length; k++) colors[v + k] = sc[k] * tint;
                    source.Uvs.CopyTo(uvs[v..]);
                    var si = source.Indices;
                    // A mirrored part (negative scale) turns its triangles round, so they still face out.
                    bool mirrored = m.GetDeterminant() < 0;
                    for (int k = 0; k + 2 < si.Length; k += 3)
                    {
                        indices[n + k] = (ushort)(si[k] + v);
                        indices[n + k + 1] = (ushort)(si[mirrored ? k + 2 : k + 1] + v);
                        indices[n + k + 2] = (ushort)(si[mirrored ? k + 1 : k + 2] + v);
                    }
                }
                v += sp.Length;
                n += source.Indices.Length;
            }
            if (rebuild) mesh.MarkRebuilt();
            else mesh.MarkPosed();
        }
        return Looks;
    }

    private static void PoseSkinned(Part p, Mesh source, in Matrix4x4 toGroup, Span<Vector3> positions, Span<Vector3> normals)
    {
        var skin = source.Skin!;
        var bones = p.Renderer.Bones!;
        if (p.BoneMatrices == null || p.BoneMatrices.Length < skin.BoneCount) p.BoneMatrices = new Matrix4x4[skin.BoneCount];
        var inverseBind = skin.InverseBindPoses;
        // The mesh's vertices are in the renderer's space at the bind pose: into the bone, out with the bone as it is now.
        var toRenderer = p.Renderer.Transform.LocalToWorldMatrix;
        for (int b = 0; b < skin.BoneCount; b++)
            p.BoneMatrices[b] = bones[b] is { } bone ? inverseBind[b] * bone.LocalToWorldMatrix * toGroup : toRenderer * toGroup;
        skin.Pose(p.BoneMatrices.AsSpan(0, skin.BoneCount), source.Positions, source.Normals, positions, normals);
    }

    // Most vertices in one merged mesh (16-bit indices).
    private const int MaxVertices = ushort.MaxValue;

    private void AssignLooks()
    {
        _lookCount = 0;
        for (int i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            if (!p.Drawn) continue;
            int vertices = p.Mesh!.VertexCount, indices = p.Mesh.Indices.Length;
            int look = -1;
            for (int l = 0; l < _lookCount; l++)
            {
                var candidate = _looks[l];
                if (candidate.DoubleSided == p.DoubleSided && candidate.Vertices + vertices <= MaxVertices
                    && candidate.Material.LookHash == p.Material!.LookHash && candidate.Material.SameLookAs(p.Material))
                {
                    look = l;
                    break;
                }
            }
            if (look < 0)
            {
                look = _lookCount++;
                if (look == _looks.Count) _looks.Add(new MeshGroupLook($"{Name} look {look + 1}"));
                var created = _looks[look];
                created.Material = p.Material!;
                created.DoubleSided = p.DoubleSided;
                created.Vertices = 0;
                created.Indices = 0;
            }
            p.Look = look;
            _looks[look].Vertices += vertices;
            _looks[look].Indices += indices;
        }
    }
}
