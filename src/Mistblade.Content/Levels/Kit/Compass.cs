// Compass: layout helpers on the ground plane for level scripts: points at a bearing and distance, arcs and rings
// of points, and the yaw that faces one point from another. Bearings are degrees clockwise from +Z (90 = +X),
// the same turn as a yaw.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Content.Levels.Kit;

public static class Compass
{
    /// <summary>The point <paramref name="distance"/> metres from <paramref name="centre"/> at a bearing.</summary>
    public static Vector2 Around(Vector2 centre, float distance, float bearing) =>
        centre + new Vector2(MathF.Sin(bearing * MathUtil.Deg2Rad), MathF.Cos(bearing * MathUtil.Deg2Rad)) * distance;

    /// <summary><paramref name="points"/> points along an arc from one bearing to another (both ends included).</summary>
    public static Vector2[] Arc(Vector2 centre, float radius, float fromBearing, float toBearing, int points)
    {
        if (points < 2) throw new ArgumentOutOfRangeException(nameof(points), points, "An arc needs two points or more.");
        var result = new Vector2[points];
        for (int k = 0; k < points; k++) result[k] = Around(centre, radius, MathUtil.LerpUnclamped(fromBearing, toBearing, k / (points - 1f)));
        return result;
    }

    /// <summary><paramref name="points"/> points evenly round a ring, the first at <paramref name="startBearing"/>.</summary>
    public static Vector2[] Ring(Vector2 centre, float radius, int points, float startBearing = 0f)
    {
        var result = new Vector2[points];
        for (int k = 0; k < points; k++) result[k] = Around(centre, radius, startBearing + 360f * k / points);
        return result;
    }

    /// <summary>The yaw that turns +Z at <paramref name="from"/> towards <paramref name="to"/>, degrees.</summary>
    public static float Face(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) * MathUtil.Rad2Deg;
}
