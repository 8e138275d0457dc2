// WayPointGenerator: the patrol ring of one AI — its points in walking order, on a child object of the AI that
// the AI detaches at set-up so the points stay put while it walks. It also draws the ring for authoring views
// (spheres and the lines between them). It does not walk anything: the AI reads the points.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.AI;

public class WayPointGenerator : Component
{
    /// <summary>Radius of the sphere drawn at each waypoint, metres.</summary>
    public const float GizmoRadius = 2f;

    /// <summary>Colour of the waypoint spheres (cyan at 30 % opacity).</summary>
    public static readonly Vector4 PointColor = new(0f, 1f, 1f, 0.3f);

    /// <summary>Colour of the lines between consecutive waypoints.</summary>
    public static readonly Vector4 LineColor = new(0f, 1f, 0f, 1f);

    /// <summary>The patrol points, in walking order.</summary>
    public List<Transform> waypoints = new();

    /// <summary>Authoring reference; the game does not read it.</summary>
    public Transform? target;

    /// <summary>
    /// Draws the ring for an authoring view (never called during play): a sphere at each point, a line from each
    /// point to the next, and the closing line from the last back to the first when there are at least three.
    /// </summary>
    public void DrawGizmos(DebugDraw draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Transform? previous = null;
        foreach (var point in waypoints)
        {
            if (!point.Alive()) continue;
            draw.Sphere(point.Position, GizmoRadius, PointColor);
            if (previous != null) draw.Line(previous.Position, point.Position, LineColor);
            previous = point;
        }
        if (waypoints.Count >= 3 && waypoints[0].Alive() && previous != null)
            draw.Line(previous.Position, waypoints[0].Position, LineColor);
    }
}
