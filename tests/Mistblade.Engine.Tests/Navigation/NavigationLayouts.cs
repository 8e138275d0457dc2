/*
 * Builds named test levels from floors, boxes, volumes and triangles, together with the path
 * status and length a planner should find. Get makes new geometry on each call, and Bake turns it
 * straight into a mesh without a world. The expected lengths are worked out by hand from wall
 * faces moved outwards by the agent's radius of 0.5, so changing a shape means changing its length
 * too.
 */
using System.Numerics;
using Mistblade.Engine.Navigation;

namespace Mistblade.Engine.Tests.Navigation;

/// <summary>Small levels built in code, each with a start, a target and the known answer for an agent of radius 0.5.</summary>
public static class NavigationLayouts
{
    /// <summary>
    /// Shortest is in metres; for a partial path it runs to the nearest place the agent can reach.
    /// AreaMask says which areas the search may cross.
    /// </summary>
    public sealed record Layout(string Name, NavigationGeometry Geometry, Vector3 Start, Vector3 End, NavigationPathStatus Status, float Shortest, int AreaMask = NavigationAreas.AllAreas);

    public static readonly NavigationBakeSettings Settings = new();

    /// <summary>
    /// Size is the full side length, so the default ground reaches from -10 to 10 on both axes.
    /// </summary>
    private static NavigationGeometry Ground(float size = 20f)
    {
        var g = new NavigationGeometry();
        g.AddFloor(Vector3.Zero, size, size);
        return g;
    }

    /// <summary>
    /// Turns edges into the centre and half extents that AddBox takes, with the base at y = 0: x
    /// from -0.25 to 0.25 becomes centre 0 and half extent 0.25.
    /// </summary>
    private static void Wall(NavigationGeometry g, float minX, float maxX, float minZ, float maxZ, float height = 2f) =>
        g.AddBox(new Vector3((minX + maxX) / 2, height / 2, (minZ + maxZ) / 2), new Vector3((maxX - minX) / 2, height / 2, (maxZ - minZ) / 2), Quaternion.Identity);

    /// <summary>
    /// Adds up the straight pieces between neighbouring points; fewer than two points give 0.
    /// </summary>
    private static float Len(params Vector2[] points)
    {
        float sum = 0;
        for (int i = 1; i < points.Length; i++) sum += Vector2.Distance(points[i - 1], points[i]);
        return sum;
    }

    // A wall across x = 0 (0.5 m thick) with a 2 m gap at z 4..6: inflated by the radius, the way is through z 4.5..5.5.
    private static readonly float GapPath = Len(new(-5, 0), new(-0.75f, 4.5f), new(0.75f, 4.5f), new(5, 0));

    public static Layout Get(string name)
    {
        switch (name)
        {
            case "open field":
                // Nothing is in the way, so the length is the straight line over 16 by 14 m, about
                // 21.26.
                return new Layout(name, Ground(), new Vector3(-8, 0, -8), new Vector3(8, 0, 6), NavigationPathStatus.Complete, Len(new(-8, -8), new(8, 6)));
            case "wall with a gap":
            {
                var g = Ground();
                Wall(g, -0.25f, 0.25f, -10, 4);
                Wall(g, -0.25f, 0.25f, 6, 10);
                return new Layout(name, g, new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavigationPathStatus.Complete, GapPath);
            }
            case "volumes remove the floor":
            {
                var g = Ground();
                // Extents are halves: -3 ± 7 and 8 ± 2 cover z -10 to 4 and 6 to 10, the same
                // outline as the two walls, so GapPath holds here too.
                g.AddVolume(new Vector3(0, 0, -3), new Vector3(0.25f, 1, 7), Quaternion.Identity);
                g.AddVolume(new Vector3(0, 0, 8), new Vector3(0.25f, 1, 2), Quaternion.Identity);
                return new Layout(name, g, new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavigationPathStatus.Complete, GapPath);
            }
            case "area outside the mask":
            case "area inside the mask":
            {
                var g = Ground();
                // Marking an area leaves the floor in place and adds no margin for the radius, so
                // the volumes are 0.5 larger themselves. Their edges at x ±0.75 and z 4.5 and 5.5
                // then give the same corners as GapPath.
                g.AddVolume(new Vector3(0, 0, -3), new Vector3(0.75f, 1, 7.5f), Quaternion.Identity, area: 3);
                g.AddVolume(new Vector3(0, 0, 8), new Vector3(0.75f, 1, 2.5f), Quaternion.Identity, area: 3);
                bool excluded = name == "area outside the mask";
                // The mask without bit 3 forces the detour; with the area allowed, the way is
                // straight from -5 to 5, which is 10.
                return new Layout(name, g, new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavigationPathStatus.Complete,
                    excluded ? GapPath : 10f, excluded ? ~(1 << 3) : NavigationAreas.AllAreas);
            }
            case "U-shaped trap":
            {
                var g = Ground();
                // The trap is open towards negative z, while the target lies behind its closed
                // side. The way out passes the arm's end at z -3 - 0.5 = -3.5, between x 3.25 and
                // 4.75, and then the back corner at z 3.75. Going round the left arm is equally
                // long.
                Wall(g, -4.25f, 4.25f, 2.75f, 3.25f);
                Wall(g, -4.25f, -3.75f, -3f, 3.25f);
                Wall(g, 3.75f, 4.25f, -3f, 3.25f);
                return new Layout(name, g, new Vector3(0, 0, 0), new Vector3(0, 0, 6), NavigationPathStatus.Complete,
                    Len(new(0, 0), new(3.25f, -3.5f), new(4.75f, -3.5f), new(4.75f, 3.75f), new(0, 6)));
            }
            case "island unreachable":
            {
                var g = new NavigationGeometry();
                // The floors end at x = -1 and x = 1. The best the agent can do is stop its radius
                // short of the edge, at -1.5, which is 3.5 from the start.
                g.AddFloor(new Vector3(-5.5f, 0, 0), 9, 20);
                g.AddFloor(new Vector3(5.5f, 0, 0), 9, 20);
                return new Layout(name, g, new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavigationPathStatus.Partial, 3.5f);
            }
            case "step low enough":
            case "step too high":
            {
                var g = Ground();
                // With these bake settings 0.3 can be climbed and 0.6 cannot. The high step stops
                // the agent at 2 - 0.5 = 1.5, after 6.5 m; over the low one the length is the
                // level 11 m.
                float h = name == "step too high" ? 0.6f : 0.3f;
                Wall(g, 2, 10, -10, 10, h);
                return name == "step too high"
                    ? new Layout(name, g, new Vector3(-5, 0, 0), new Vector3(6, h, 0), NavigationPathStatus.Partial, 6.5f)
                    : new Layout(name, g, new Vector3(-5, 0, 0), new Vector3(6, h, 0), NavigationPathStatus.Complete, 11f);
            }
            case "slope walkable":
            case "slope too steep":
            {
                var g = Ground();
                float degrees = name == "slope too steep" ? 60f : 30f;
                // The ramp rises 2 m and ends at x = 4, so its foot lies 2 / tan(angle) before
                // that: about 0.54 at 30 degrees and 2.85 at 60.
                float foot = 4f - 2f / MathF.Tan(degrees * MathF.PI / 180f);
                g.AddTriangles([new(foot, 0, -10), new(4, 2, -10), new(4, 2, 10), new(foot, 0, 10)], [0, 1, 2, 0, 2, 3]);
                Wall(g, 4, 10, -10, 10, 2);
                // The steep ramp acts as a wall, so the path ends 0.5 before its foot, about 7.35
                // m from the start. The walkable one adds the ground, a slope of 2 / sin 30° = 4
                // and 3 m on top, about 12.54 in all.
                return name == "slope too steep"
                    ? new Layout(name, g, new Vector3(-5, 0, 0), new Vector3(7, 2, 0), NavigationPathStatus.Partial, foot - 0.5f + 5f)
                    : new Layout(name, g, new Vector3(-5, 0, 0), new Vector3(7, 2, 0), NavigationPathStatus.Complete, foot + 5f + 4f + 3f);
            }
            default:
                // A mistyped name fails here at once, before a test can run on the wrong level.
                throw new ArgumentException($"No layout named {name}.", nameof(name));
        }
    }

    public static NavigationMesh Bake(string name) => NavigationMesh.Bake(Get(name).Geometry, Settings);
}
