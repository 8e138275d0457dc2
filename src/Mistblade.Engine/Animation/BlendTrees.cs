// Blend trees: motions that mix child motions by float parameters of the controller (1D by thresholds, 2D by
// positions on a plane). They are authored descriptions; the controller definition compiles them into flat node
// arrays and the controller computes their weights each frame without allocating.
using System.Numerics;

namespace Mistblade.Engine.Animation;

/// <summary>One child of a blend tree.</summary>
public readonly record struct BlendChild(Motion Motion, Vector2 Position, bool Mirror);

/// <summary>Mixes children placed along one float parameter; between two thresholds the two neighbours cross-fade.</summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<BlendChild> _children = new();

    public BlendTree1D(string parameter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(parameter);
        Parameter = parameter;
    }

    public string Parameter { get; }
    public IReadOnlyList<BlendChild> Children => _children;

    /// <summary>Adds a child at <paramref name="threshold"/>; <paramref name="mirror"/> plays it left-right mirrored.</summary>
    public BlendTree1D Add(Motion motion, float threshold, bool mirror = false)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (!float.IsFinite(threshold)) throw new ArgumentException("Threshold must be finite.", nameof(threshold));
        foreach (var c in _children)
            if (c.Position.X == threshold) throw new ArgumentException($"Two children of the '{Parameter}' tree share the threshold {threshold}.", nameof(threshold));
        _children.Add(new BlendChild(motion, new Vector2(threshold, 0), mirror));
        return this;
    }
}

/// <summary>
/// Mixes children placed on a plane of two float parameters (free-form: each child owns the region nearer to it,
/// with gradient bands between neighbours), e.g. sideways and forward speed for locomotion.
/// </summary>
public sealed class BlendTree2D : Motion
{
    /// <summary>At most this many children (weights are computed on the stack).</summary>
    public const int MaxChildren = 16;

    private readonly List<BlendChild> _children = new();

    public BlendTree2D(string parameterX, string parameterY)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(parameterX);
        ArgumentException.ThrowIfNullOrWhiteSpace(parameterY);
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public string ParameterX { get; }
    public string ParameterY { get; }
    public IReadOnlyList<BlendChild> Children => _children;

    /// <summary>Adds a child at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public BlendTree2D Add(Motion motion, float x, float y, bool mirror = false)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new ArgumentException("Position must be finite.", nameof(x));
        if (_children.Count == MaxChildren) throw new InvalidOperationException($"A 2D blend tree holds at most {MaxChildren} children.");
        foreach (var c in _children)
            if (c.Position == new Vector2(x, y)) throw new ArgumentException($"Two children share the position ({x}, {y}).", nameof(x));
        _children.Add(new BlendChild(motion, new Vector2(x, y), mirror));
        return this;
    }

    /// <summary>Free-form cartesian weights of points <paramref name="positions"/> for <paramref name="p"/>, normalised to sum 1.</summary>
    internal static void Weights(ReadOnlySpan<Vector2> positions, Vector2 p, Span<float> weights)
    {
        int n = positions.Length;
        if (n == 1) { weights[0] = 1f; return; }
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = positions[i];
            var pip = p - pi;
            float w = 1f;
            for (int j = 0; j < n && w > 0f; j++)
            {
                if (j == i) continue;
                var pij = positions[j] - pi;
                float h = 1f - Vector2.Dot(pip, pij) / pij.LengthSquared();
                if (h < w) w = h;
            }
            if (w < 0f) w = 0f;
            weights[i] = w;
            sum += w;
        }
        if (sum > 1e-9f)
        {
            for (int i = 0; i < n; i++) weights[i] /= sum;
            return;
        }
        // Outside every band (cannot happen for a point inside the hull): take the nearest child.
        int best = 0;
        for (int i = 1; i < n; i++)
            if (Vector2.DistanceSquared(positions[i], p) < Vector2.DistanceSquared(positions[best], p)) best = i;
        for (int i = 0; i < n; i++) weights[i] = i == best ? 1f : 0f;
    }
}
