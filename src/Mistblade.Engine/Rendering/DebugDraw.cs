// Diagnostic drawing: lines, boxes, spheres and rays that any module or component queues during a frame and
// the window host draws over the 3D image when debug drawing is on. Nothing is queued while it is off.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Rendering;

/// <summary>One queued diagnostic line in world space, colour RGBA 0..1.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Vector4 Color);

/// <summary>The per-world queue of diagnostic lines. Cleared at the start of each frame.</summary>
public sealed class DebugDraw
{
    private readonly List<DebugLine> _lines = new(1024);

    public DebugDraw(World world)
    {
        world.AddFrameHook(FramePhase.Input, FrameOrder.DebugLinesClear, ClearLines);
    }

    private void ClearLines() => _lines.Clear();

    /// <summary>The debug drawing of <paramref name="world"/> (created on first use).</summary>
    public static DebugDraw Of(World world) => world.GetOrAddService(w => new DebugDraw(w));

    /// <summary>Which kinds are drawn; a category that is off queues nothing, so the calls cost almost nothing.</summary>
    public bool PhysicsEnabled { get; set; }
    public bool NavigationEnabled { get; set; }
    public bool GameEnabled { get; set; }

    public IReadOnlyList<DebugLine> Lines => _lines;

    public void Line(Vector3 from, Vector3 to, Vector4 color) => _lines.Add(new DebugLine(from, to, color));

    public void Ray(Vector3 origin, Vector3 direction, Vector4 color) => Line(origin, origin + direction, color);

    /// <summary>An oriented box given by centre, half extents and rotation.</summary>
    public void Box(Vector3 center, Vector3 halfExtents, Quaternion rotation, Vector4 color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? halfExtents.X : -halfExtents.X, (i & 2) != 0 ? halfExtents.Y : -halfExtents.Y, (i & 4) != 0 ? halfExtents.Z : -halfExtents.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(c[i], c[i | bit], color);
    }

    /// <summary>A sphere as three circles.</summary>
    public void Sphere(Vector3 center, float radius, Vector4 color, int segments = 16)
    {
        Circle(center, Vector3.UnitX, Vector3.UnitY, radius, color, segments);
        Circle(center, Vector3.UnitX, Vector3.UnitZ, radius, color, segments);
        Circle(center, Vector3.UnitY, Vector3.UnitZ, radius, color, segments);
    }

    public void Circle(Vector3 center, Vector3 axisA, Vector3 axisB, float radius, Vector4 color, int segments = 16)
    {
        var prev = center + axisA * radius;
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var p = center + (axisA * MathF.Cos(a) + axisB * MathF.Sin(a)) * radius;
            Line(prev, p, color);
            prev = p;
        }
    }
}
