// Static level geometry as triangles, for the navigation bake: every enabled, solid, bodiless collider of a
// scene (or of all loaded scenes), boxes exactly, spheres and capsules approximated, meshes as authored.
// It reads the scene's objects directly, so it works before the scene runs too.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Appends the world-space triangles of every static collider (enabled, not a trigger, with no enabled
    /// <see cref="PhysicsBody"/> on its object or above, object active) whose layer is in <paramref name="mask"/>.
    /// Vertices go to <paramref name="vertices"/>; three indices per triangle, into that list, go to
    /// <paramref name="triangleIndices"/>. Triangle (a, b, c) faces the side of Cross(b − a, c − a): outwards for
    /// boxes, spheres and capsules, the authored solid side for meshes. With <paramref name="scene"/> null, every loaded scene.
    /// </summary>
    public void CollectStaticGeometry(List<Vector3> vertices, List<int> triangleIndices, LayerMask mask, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        if (scene != null)
        {
            CollectFromScene(scene, vertices, triangleIndices, mask);
            return;
        }
        var loaded = _world.Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++) CollectFromScene(loaded[i], vertices, triangleIndices, mask);
    }

    /// <summary>The triangles of every static collider on any layer (see the overload with a mask).</summary>
    public void CollectStaticGeometry(List<Vector3> vertices, List<int> triangleIndices, Scene? scene = null) =>
        CollectStaticGeometry(vertices, triangleIndices, LayerMask.Everything, scene);

    private static void CollectFromScene(Scene scene, List<Vector3> vertices, List<int> indices, LayerMask mask)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectFrom(roots[i], underBody: false, vertices, indices, mask);
    }

    private static void CollectFrom(SceneObject o, bool underBody, List<Vector3> vertices, List<int> indices, LayerMask mask)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        bool body = underBody;
        for (int i = 0; i < comps.Count && !body; i++)
            if (comps[i] is PhysicsBody { Enabled: true, IsDestroyed: false }) body = true;
        if (!body && mask.Contains(o.Layer))
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Collider { Enabled: true, IsTrigger: false, IsDestroyed: false } c) continue;
                c.GetWorldPrimitive(out var p);
                ShapeGeometry.AppendTriangles(p, c.MeshData, vertices, indices);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i].SceneObject, body, vertices, indices, mask);
    }
}
