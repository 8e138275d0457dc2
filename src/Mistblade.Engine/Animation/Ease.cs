// Easing curves for keyframe segments and for code that tweens values: f(0) = 0, f(1) = 1.
// Pure functions; nothing here is state.
namespace Mistblade.Engine.Animation;

/// <summary>How a keyframe segment moves from the previous value to this key's value.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Slow start and end (smoothstep); the default of posed keys.</summary>
    InOut,
    /// <summary>Starts slowly, arrives fast (winding up a strike).</summary>
    In,
    /// <summary>Starts fast, settles (the strike itself, a recoil).</summary>
    Out,
    /// <summary>Stronger <see cref="InOut"/> (cubic).</summary>
    InOutCubic,
    /// <summary>Stronger <see cref="In"/> (cubic).</summary>
    InCubic,
    /// <summary>Stronger <see cref="Out"/> (cubic).</summary>
    OutCubic,
    /// <summary>Overshoots a little and settles back.</summary>
    OutBack,
    /// <summary>Holds the previous value, then jumps at the key's time.</summary>
    Step,
}

public static class Easing
{
    /// <summary>The eased fraction for <paramref name="t"/> in 0..1 (clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InOut: return t * t * (3f - 2f * t);
            case Ease.In: return t * t;
            case Ease.Out: return 1f - (1f - t) * (1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            case Ease.Step: return t >= 1f ? 1f : 0f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }
}
