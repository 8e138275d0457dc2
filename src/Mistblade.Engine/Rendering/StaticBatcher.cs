// StaticBatcher: the mesh combiner of the level's static geometry. At load it merges the mesh renderers marked
// IsStatic of a scene (or of one hierarchy) into a few world-space meshes per material look and per spatial
// cell (and whether they cast sun shadows), carrying each part's material colour in the vertex colours, so props of
// different tints share one draw.
// The originals' renderers are disabled; their colliders and other components stay as they are.
// It does not watch for changes: geometry that moves after the merge must not be marked static.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Rendering;

/// <summary>How <see cref="StaticBatcher"/> groups geometry. Lengths are metres.</summary>
public readonly record struct StaticBatchSettings
{
    public StaticBatchSettings() { }

    /// <summary>
    /// Edge of the square cells (on the ground plane) that batches are split by, so frustum culling still works.
    /// A part no wider than a cell goes whole to the cell of its centre; a wider one is split by triangle. Above 0.
    /// </summary>
    public float CellSize { get; init; } = 32f;

    /// <summary>Most vertices in one merged mesh (a mesh holds at most 65,535); a fuller batch starts another mesh. 3..65535.</summary>
    public int MaxVertices { get; init; } = ushort.MaxValue;

    /// <summary>Name of the object the merged renderers are created under (a root of the scene).</summary>
    public string ContainerName { get; init; } = "Static Batches";

    public static StaticBatchSettings Default => new();

    /// <summary>Throws an <see cref="ArgumentException"/> naming the first value out of range.</summary>
    public void Validate()
    {
        if (!(CellSize > 0f) || !float.IsFinite(CellSize))
            throw new ArgumentException($"CellSize must be finite and above 0, got {CellSize}.", nameof(CellSize));
        if (MaxVertices < 3 || MaxVertices > ushort.MaxValue)
            throw new ArgumentException($"MaxVertices must be 3..{ushort.MaxValue}, got {MaxVertices}.", nameof(MaxVertices));
        if (string.IsNullOrWhiteSpace(ContainerName))
            throw new ArgumentException("ContainerName must name an object.", nameof(ContainerName));
    }
}

/// <summary>What one merge did.</summary>
public sealed class StaticBatchResult
{
    internal StaticBatchResult(SceneObject? container, List<MeshRenderer> batches, int merged, int triangles)
    {
        Container = container;
        Batches = batches;
        MergedRenderers = merged;
        TriangleCount = triangles;
    }

    /// <summary>The object the merged renderers were created under; null when nothing was merged.</summary>
    public SceneObject? Container { get; }

    /// <summary>The merged renderers, one per mesh (not themselves marked static).</summary>
    public IReadOnlyList<MeshRenderer> Batches { get; }

    /// <summary>How many original renderers were merged (and disabled).</summary>
    public int MergedRenderers { get; }

    /// <summary>Triangles in all merged meshes together.</summary>
    public int TriangleCount { get; }
}

/// <summary>Merges static mesh renderers into few meshes per material look and spatial cell.</summary>
public static class StaticBatcher
{
    /// <summary>Merges every static renderer of <paramref name="scene"/> with the default settings.</summary>
    public static StaticBatchResult Combine(Scene scene) => Combine(scene, StaticBatchSettings.Default);

    /// <summary>
    /// Merges every enabled <see cref="MeshRenderer"/> marked <see cref="MeshRenderer.IsStatic"/> on an object active in
    /// <paramref name="scene"/>. Works on a scene that is still being built as well as on a running one.
    /// </summary>
    public static StaticBatchResult Combine(Scene scene, StaticBatchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        settings.Validate();
        var found = new List<MeshRenderer>();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], found);
        return Merge(scene, found, settings);
    }

    /// <summary>Merges the static renderers on <paramref name="root"/> and below it, with the default settings.</summary>
    public static StaticBatchResult Combine(Transform root) => Combine(root, StaticBatchSettings.Default);

    /// <summary>Merges the static renderers on <paramref name="root"/> and below it; the batches go to the root of its scene.</summary>
    public static StaticBatchResult Combine(Transform root, StaticBatchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(root);
        settings.Validate();
        var scene = root.SceneObject.Scene
            ?? throw new ArgumentException("Templates are not merged; pass an object of a scene.", nameof(root));
        var found = new List<MeshRenderer>();
        Collect(root.SceneObject, found);
        return Merge(scene, found, settings);
    }

    private static void Collect(SceneObject o, List<MeshRenderer> found)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer { IsStatic: true, Enabled: true, IsDestroyed: false } r
                && r.Mesh is { TriangleCount: > 0, IsDynamic: false })
                found.Add(r);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, found);
    }

    private static StaticBatchResult Merge(Scene scene, List<MeshRenderer> renderers, in StaticBatchSettings settings)
    {
        if (renderers.Count == 0) return new StaticBatchResult(null, new List<MeshRenderer>(), 0, 0);

        var groups = new Dictionary<LookKey, Group>();
        var order = new List<Group>();
        float cell = settings.CellSize;
        foreach (var r in renderers)
        {
            var material = r.DrawMaterial;
            var key = new LookKey(material, r.DoubleSided, r.CastShadows);
            if (!groups.TryGetValue(key, out var group))
            {
                group = new Group(material, r.DoubleSided, r.CastShadows, settings.MaxVertices);
                groups.Add(key, group);
                order.Add(group);
            }
            var mesh = r.Mesh!;
            var matrix = r.Transform.LocalToWorldMatrix;
            var tint = material.Color;
            var (center, radius) = r.WorldBounds;
            if (2f * radius <= cell) group.AppendWhole(CellOf(center, cell), mesh, matrix, tint);
            else group.AppendSplit(mesh, matrix, tint, cell);
        }

        var container = scene.CreateObject(settings.ContainerName);
        var batches = new List<MeshRenderer>();
        int triangles = 0;
        foreach (var group in order)
        {
            foreach (var (cellIndex, parts) in group.Cells)
            {
                for (int p = 0; p < parts.Count; p++)
                {
                    var b = parts[p];
                    if (b.Indices.Count == 0) continue;
                    string name = $"{group.Material.Name} [{cellIndex.X},{cellIndex.Z}]" + (parts.Count > 1 ? $" #{p + 1}" : "");
                    var o = scene.CreateObject(name, container.Transform);
                    var mesh = b.ToMesh(name);
                    triangles += mesh.TriangleCount;
                    batches.Add(o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = group.Material, DoubleSided = group.DoubleSided, CastShadows = group.CastShadows }));
                }
            }
        }
        foreach (var r in renderers) r.Enabled = false;
        return new StaticBatchResult(container, batches, renderers.Count, triangles);
    }

    private static (int X, int Z) CellOf(Vector3 p, float cell) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));

    /// <summary>One material look: its merged material and the meshes being filled per cell.</summary>
    private sealed class Group
    {
        public readonly Material Material;
        public readonly bool DoubleSided;
        public readonly bool CastShadows;
        public readonly Dictionary<(int X, int Z), List<MeshBuilder>> Cells = new();
        private readonly int _maxVertices;

        public Group(Material source, bool doubleSided, bool castShadows, int maxVertices)
        {
            CastShadows = castShadows;
            // The parts' colours live in the vertices now, so the shared material multiplies by white.
            Material = source.Clone(source.Name + " (Static)");
            Material.Color = Vector4.One;
            DoubleSided = doubleSided;
            _maxVertices = maxVertices;
        }

        private MeshBuilder BuilderFor((int X, int Z) cell, int vertices)
        {
            if (!Cells.TryGetValue(cell, out var parts))
            {
                parts = new List<MeshBuilder> { new() };
                Cells.Add(cell, parts);
            }
            var last = parts[^1];
            if (last.VertexCount > 0 && last.VertexCount + vertices > _maxVertices)
            {
                last = new MeshBuilder();
                parts.Add(last);
            }
            return last;
        }

        public void AppendWhole((int X, int Z) cell, Mesh mesh, Matrix4x4 matrix, Vector4 tint)
        {
            if (mesh.VertexCount > _maxVertices)
            {
                // Too big for one batch mesh even alone: fall back to triangles, which can spread over meshes.
                AppendTriangles(mesh, matrix, tint, _ => cell);
                return;
            }
            BuilderFor(cell, mesh.VertexCount).Append(mesh, matrix, tint);
        }

        public void AppendSplit(Mesh mesh, Matrix4x4 matrix, Vector4 tint, float cellSize) =>
            AppendTriangles(mesh, matrix, tint, centroid => CellOf(centroid, cellSize));

        private void AppendTriangles(Mesh mesh, Matrix4x4 matrix, Vector4 tint, Func<Vector3, (int X, int Z)> cellOf)
        {
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = matrix.GetDeterminant() < 0;
            var pos = mesh.Positions;
            var nrm = mesh.Normals;
            var col = mesh.Colors;
            var uv = mesh.Uvs;
            var idx = mesh.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int i0 = idx[t], i1 = mirrored ? idx[t + 2] : idx[t + 1], i2 = mirrored ? idx[t + 1] : idx[t + 2];
                var a = Vector3.Transform(pos[i0], matrix);
                var b = Vector3.Transform(pos[i1], matrix);
                var c = Vector3.Transform(pos[i2], matrix);
                var builder = BuilderFor(cellOf((a + b + c) / 3f), 3);
                int start = builder.VertexCount;
                AddVertex(builder, a, nrm[i0], col[i0], uv[i0], normalMatrix, tint);
                AddVertex(builder, b, nrm[i1], col[i1], uv[i1], normalMatrix, tint);
                AddVertex(builder, c, nrm[i2], col[i2], uv[i2], normalMatrix, tint);
                builder.Indices.Add(start);
                builder.Indices.Add(start + 1);
                builder.Indices.Add(start + 2);
            }
        }

        private static void AddVertex(MeshBuilder b, Vector3 position, Vector3 normal, Vector4 color, Vector2 uv, in Matrix4x4 normalMatrix, Vector4 tint)
        {
            b.Positions.Add(position);
            var n = Vector3.TransformNormal(normal, normalMatrix);
            float l = n.Length();
            b.Normals.Add(l > 1e-12f ? n / l : Vector3.UnitY);
            b.Colors.Add(color * tint);
            b.Uvs.Add(uv);
        }
    }

    /// <summary>
    /// Everything about a material that a vertex colour cannot carry (see <see cref="Material.SameLookAs"/>), plus
    /// the renderer's double-sided and shadow-casting flags.
    /// </summary>
    private sealed class LookKey : IEquatable<LookKey>
    {
        private readonly Material _m;
        private readonly bool _doubleSided, _castShadows;
        private readonly int _hash;

        public LookKey(Material m, bool doubleSided, bool castShadows)
        {
            _m = m;
            _doubleSided = doubleSided;
            _castShadows = castShadows;
            _hash = HashCode.Combine(m.LookHash, doubleSided, castShadows);
        }

        public bool Equals(LookKey? other) => other is not null && _doubleSided == other._doubleSided && _castShadows == other._castShadows && _m.SameLookAs(other._m);

        public override bool Equals(object? obj) => obj is LookKey k && Equals(k);
        public override int GetHashCode() => _hash;
    }
}
