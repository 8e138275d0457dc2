// ModelBuilder: puts the parts of a character on its rig — skinned parts shaped in the model's space at the rest pose
// (a smooth body, cloth that follows the legs), rigid parts riding on one bone each (a mesh and a material slot) — and
// the attach points that game code looks up (weapon grips, hit-box points). Shapes and SkinnedShapes cache the part
// meshes, shared by every character that uses the same size. Nothing here animates.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Characters;

/// <summary>Low-poly part meshes, built once per size and shared.</summary>
public static class Shapes
{
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    private static Mesh Get(string key, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = build();
            return m;
        }
    }

    private static string K(string kind, params float[] v) => kind + ":" + string.Join(",", v.Select(x => x.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>A capsule along Y (radius, total height), six-sided: 48 triangles.</summary>
    public static Mesh Capsule(float radius, float height) =>
        Get(K("capsule", radius, height), () => MeshPrimitives.Capsule(radius, MathF.Max(height, radius * 2f), ringsPerCap: 2, segments: 6, name: "Part Capsule"));

    /// <summary>A sphere: 36 triangles (or 64 when <paramref name="fine"/>).</summary>
    public static Mesh Sphere(float radius, bool fine = false) =>
        Get(K(fine ? "sphere+" : "sphere", radius), () => fine ? MeshPrimitives.Sphere(radius, 5, 8, "Part Sphere") : MeshPrimitives.Sphere(radius, 4, 6, "Part Sphere"));

    /// <summary>A box of full size (x, y, z): 12 triangles.</summary>
    public static Mesh Box(float x, float y, float z) => Get(K("box", x, y, z), () => MeshPrimitives.Box(new Vector3(x, y, z), "Part Box"));

    /// <summary>A truncated cone along Y.</summary>
    public static Mesh Frustum(float bottom, float top, float height, int segments = 6) =>
        Get(K("frustum", bottom, top, height, segments), () => MeshPrimitives.Frustum(bottom, top, height, segments, "Part Frustum"));

    /// <summary>A cone along Y, tip up.</summary>
    public static Mesh Cone(float radius, float height, int segments = 6) =>
        Get(K("cone", radius, height, segments), () => MeshPrimitives.Cone(radius, height, segments, "Part Cone"));

    /// <summary>A flat wedge (a triangle with thickness) in the XY plane: tip at +Y, base on −Y.</summary>
    public static Mesh Wedge(float width, float height, float thickness) => Get(K("wedge", width, height, thickness), () =>
    {
        var b = new MeshBuilder();
        float hw = width / 2, hh = height / 2, ht = thickness / 2;
        Vector3 A(float z) => new(-hw, -hh, z);
        Vector3 B(float z) => new(hw, -hh, z);
        Vector3 C(float z) => new(0, hh, z);
        b.Triangle(A(ht), B(ht), C(ht));
        b.Triangle(A(-ht), C(-ht), B(-ht));
        b.Quad(A(-ht), B(-ht), B(ht), A(ht));
        b.Quad(B(-ht), C(-ht), C(ht), B(ht));
        b.Quad(C(-ht), A(-ht), A(ht), C(ht));
        return FixWinding(b).ToMesh("Part Wedge");
    });

    // Faces whose normal points towards the centre are turned round, so any hand-built solid faces outward.
    private static MeshBuilder FixWinding(MeshBuilder b)
    {
        for (int t = 0; t < b.Indices.Count; t += 3)
        {
            int i0 = b.Indices[t], i1 = b.Indices[t + 1], i2 = b.Indices[t + 2];
            var centre = (b.Positions[i0] + b.Positions[i1] + b.Positions[i2]) / 3f;
            if (Vector3.Dot(b.Normals[i0], centre) >= 0f) continue;
            (b.Indices[t + 1], b.Indices[t + 2]) = (b.Indices[t + 2], b.Indices[t + 1]);
            for (int k = 0; k < 3; k++) b.Normals[b.Indices[t + k]] = -b.Normals[b.Indices[t + k]];
        }
        return b;
    }
}

/// <summary>The skinned part meshes, built once per rig and key and shared.</summary>
public static class SkinnedShapes
{
    private static readonly Dictionary<(string Rig, object Key), Mesh?> Cache = new();

    internal static Mesh? Get(SkeletonDefinition rig, object key, Func<Mesh?> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((rig.Name, key), out var m)) Cache[(rig.Name, key)] = m = build();
            return m;
        }
    }
}

/// <summary>Adds parts and attach points to a model built on a skeleton.</summary>
public sealed class ModelBuilder
{
    private readonly Skeleton _skeleton;

    internal ModelBuilder(SceneObject modelRoot, Skeleton skeleton, SkeletonDefinition rig, Skin skin)
    {
        Root = modelRoot;
        _skeleton = skeleton;
        Rig = rig;
        Skin = skin;
    }

    public SceneObject Root { get; }
    public Skin Skin { get; }

    /// <summary>The rig the model is built on (rest pose, bone names).</summary>
    public SkeletonDefinition Rig { get; }

    /// <summary>A bone's rest position in the model's space (where skinned parts are shaped).</summary>
    public Vector3 Rest(string bone) => Rig.ModelSpacePosition(bone);

    /// <summary>
    /// A skinned part: <paramref name="build"/> shapes it in the model's space at the rest pose, each vertex on its
    /// bones; the mesh is built once per <paramref name="key"/> (one per shape and part, shared by every model).
    /// </summary>
    public SceneObject Skinned(string name, MaterialSlot slot, object key, Action<SkinnedMeshBuilder> build)
    {
        var mesh = SkinnedShapes.Get(Rig, key, () =>
        {
            var b = new SkinnedMeshBuilder(Rig);
            build(b);
            return b.IsEmpty ? null : b.ToMesh(name);
        });
        var o = SkeletonChild(Root.Transform, name);
        if (mesh == null) return o;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = Skin.Material(slot), Bones = _skeleton.Bones.ToArray() });
        Triangles += mesh.TriangleCount;
        return o;
    }

    /// <summary>Triangles of the parts added so far.</summary>
    public int Triangles { get; private set; }

    public Transform Bone(string bone) => _skeleton.Find(bone)
        ?? throw new ArgumentException($"The rig '{_skeleton.DefinitionName}' has no bone '{bone}'.", nameof(bone));

    /// <summary>A rigid part on a bone: <paramref name="offset"/> metres and <paramref name="euler"/> degrees in the bone's space.</summary>
    public SceneObject Part(string bone, Mesh mesh, MaterialSlot slot, Vector3 offset, Vector3 euler = default, Vector3? scale = null, string? name = null, bool doubleSided = false)
        => PartOn(Bone(bone), mesh, slot, offset, euler, scale, name, doubleSided);

    /// <summary>A rigid part under any object of the model (an attach point, another part).</summary>
    public SceneObject PartOn(Transform parent, Mesh mesh, MaterialSlot slot, Vector3 offset, Vector3 euler = default, Vector3? scale = null, string? name = null, bool doubleSided = false)
    {
        var o = SkeletonChild(parent, name ?? $"{parent.SceneObject.Name} {slot}");
        o.Transform.SetLocalPositionAndRotation(offset, EulerAngles.ToQuaternion(euler));
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = Skin.Material(slot), DoubleSided = doubleSided });
        Triangles += mesh.TriangleCount;
        return o;
    }

    /// <summary>Both sides at once: <paramref name="build"/> receives "Left"/"Right" and −1/+1 (the x sign).</summary>
    public void Pair(Action<string, float> build)
    {
        build("Left", -1f);
        build("Right", 1f);
    }

    /// <summary>An empty object on a bone that game code finds by name (a weapon grip, a hit-box point, an arrow nock).</summary>
    public SceneObject Point(string bone, string name, Vector3 offset, Vector3 euler = default) => PointOn(Bone(bone), name, offset, euler);

    public SceneObject PointOn(Transform parent, string name, Vector3 offset, Vector3 euler = default)
    {
        var o = SkeletonChild(parent, name);
        o.Transform.SetLocalPositionAndRotation(offset, EulerAngles.ToQuaternion(euler));
        return o;
    }

    private SceneObject SkeletonChild(Transform parent, string name) =>
        Root.IsTemplate ? Root.World.CreateTemplate(name, parent) : Root.Scene!.CreateObject(name, parent);
}
