// LevelStats: measures a built level the way the window host would draw it, without a window: the triangles of
// the renderers a camera's frustum sees (the host's test), and the most any camera sees over a
// grid of player-height viewpoints. For tests and benchmarks; the game never calls it.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Kit;

/// <summary>Triangle counts of what cameras see in a running level.</summary>
public static class LevelStats
{
    /// <summary>The most-seen viewpoint of a survey: where it was, which way it looked, and how much it saw.</summary>
    public readonly record struct Viewpoint(Vector3 Position, float Yaw, float Pitch, int Triangles, int Renderers);

    /// <summary>
    /// Triangles and renderers a camera at <paramref name="position"/> with <paramref name="rotation"/> would draw
    /// (vertical field of view in degrees, width over height, far plane in metres), by the renderer's frustum test.
    /// </summary>
    public static (int Triangles, int Renderers) Visible(World world, Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float far, float near = 0.1f)
    {
        var frustum = new ViewFrustum(position, rotation, fieldOfView, aspect, near, far);
        int triangles = 0, renderers = 0;
        var all = RenderRegistry.Of(world).Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Mesh == null) continue;
            var (center, radius) = r.WorldBounds;
            // What lies beyond its draw distance (at the graphics level's scale of 1) does not count.
            if (r.DrawDistance > 0f && Vector3.Distance(center, position) > r.DrawDistance + radius) continue;
            if (!frustum.Sees(center, radius)) continue;
            var (boxCenter, extents) = r.WorldBox;
            if (radius > 4f && !frustum.SeesBox(boxCenter, extents)) continue;
            triangles += r.Mesh.TriangleCount;
            renderers++;
        }
        return (triangles, renderers);
    }

    /// <summary>
    /// Surveys the play area of a level on a grid every <paramref name="spacing"/> metres: from <paramref name="eyeHeight"/>
    /// above the ground, looking eight ways a little downwards, as a third-person camera would. Returns the viewpoint
    /// that sees the most.
    /// </summary>
    public static Viewpoint Busiest(World world, LevelLayout layout, float spacing = 10f, float eyeHeight = 2.5f, float fieldOfView = 60f, float aspect = 16f / 9f)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var terrain = layout.Terrain ?? throw new ArgumentException("The level has no terrain to survey.", nameof(layout));
        var best = default(Viewpoint);
        const float pitch = 12f;
        for (float x = layout.PlayMin.X; x <= layout.PlayMax.X; x += spacing)
            for (float z = layout.PlayMin.Y; z <= layout.PlayMax.Y; z += spacing)
            {
                var p = new Vector3(x, terrain.HeightAt(x, z) + eyeHeight, z);
                for (int k = 0; k < 8; k++)
                {
                    float yaw = k * 45f;
                    var (tris, count) = Visible(world, p, EulerAngles.ToQuaternion(pitch, yaw, 0f), fieldOfView, aspect, layout.CameraFar);
                    if (tris > best.Triangles) best = new Viewpoint(p, yaw, pitch, tris, count);
                }
            }
        return best;
    }
}
