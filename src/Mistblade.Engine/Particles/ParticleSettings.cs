// The authored settings of a particle system, grouped the way a designer thinks of them: start values (ranges),
// curves over a particle's life, emission (rate and bursts), the emitter shape and collision. Plain data; the
// simulation lives in ParticleSystem. Every group is copied with its template.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Particles;

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> for each new particle.</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>A range that always gives <paramref name="value"/>.</summary>
    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value);

    internal readonly float Draw(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A piecewise-linear curve over normalised life 0..1. Keys are (time 0..1, value), sorted by time.</summary>
public sealed class FloatCurve : IAuthoredData
{
    public Vector2[] Keys = { new(0f, 1f), new(1f, 1f) };

    public FloatCurve() { }

    public FloatCurve(params Vector2[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        Keys = keys;
    }

    /// <summary>A straight line from <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static FloatCurve Linear(float start, float end) => new(new Vector2(0f, start), new Vector2(1f, end));

    /// <summary>The curve's value at normalised time <paramref name="t"/> (held flat outside the keys).</summary>
    public float Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].X)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.X - a.X;
                return span <= 1e-6f ? b.Y : a.Y + (b.Y - a.Y) * ((t - a.X) / span);
            }
        }
        return keys[^1].Y;
    }
}

/// <summary>One key of a <see cref="ColorGradient"/>: an RGBA colour (0..1) at normalised time 0..1.</summary>
public struct GradientKey
{
    public float Time;
    public Vector4 Color;

    public GradientKey(float time, Vector4 color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>A piecewise-linear RGBA gradient over normalised life 0..1; it multiplies a particle's start colour.</summary>
public sealed class ColorGradient : IAuthoredData
{
    public GradientKey[] Keys = { new(0f, Vector4.One), new(1f, Vector4.One) };

    public ColorGradient() { }

    public ColorGradient(params GradientKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        Keys = keys;
    }

    /// <summary>White that fades from fully opaque to transparent (the usual "fade out over life").</summary>
    public static ColorGradient FadeOut(float holdUntil = 0f) =>
        new(new GradientKey(holdUntil, Vector4.One), new GradientKey(1f, new Vector4(1, 1, 1, 0)));

    /// <summary>Fades in over the first <paramref name="fadeIn"/> of life and out from <paramref name="fadeOutFrom"/>.</summary>
    public static ColorGradient FadeInOut(float fadeIn, float fadeOutFrom) => new(
        new GradientKey(0f, new Vector4(1, 1, 1, 0)), new GradientKey(fadeIn, Vector4.One),
        new GradientKey(fadeOutFrom, Vector4.One), new GradientKey(1f, new Vector4(1, 1, 1, 0)));

    public Vector4 Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Length == 0) return Vector4.One;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                ref readonly var a = ref keys[i - 1];
                ref readonly var b = ref keys[i];
                float span = b.Time - a.Time;
                return span <= 1e-6f ? b.Color : Vector4.Lerp(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the system.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds after the start of the cycle.</summary>
    public float Time;

    /// <summary>Particles emitted.</summary>
    public int Count;

    /// <summary>How often the burst fires per cycle (1 = once).</summary>
    public int Cycles;

    /// <summary>Seconds between repeats when <see cref="Cycles"/> is more than 1.</summary>
    public float Interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}

/// <summary>How many particles are born: a continuous rate plus timed bursts.</summary>
public sealed class ParticleEmission : IAuthoredData
{
    /// <summary>Whether the system emits at all (rate and bursts); Emit calls work either way.</summary>
    public bool Enabled = true;

    /// <summary>Particles per second of simulation time while the system plays. May be changed at any time (0 stops the flow).</summary>
    public float RateOverTime = 10f;

    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
}

/// <summary>Where new particles appear and which way they head, in the emitter's local space (+Z forward).</summary>
public enum EmitterShape
{
    /// <summary>At the origin, heading in every direction.</summary>
    Point,
    /// <summary>Inside a sphere of <see cref="ParticleShape.Radius"/>, heading outwards.</summary>
    Sphere,
    /// <summary>Inside the upper half (+Y) of a sphere, heading outwards and up.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleShape.Radius"/> across +Z, heading along +Z spread by <see cref="ParticleShape.Angle"/>.</summary>
    Cone,
    /// <summary>Inside a box of <see cref="ParticleShape.BoxSize"/>, heading along +Z.</summary>
    Box,
}

public sealed class ParticleShape : IAuthoredData
{
    public EmitterShape Kind = EmitterShape.Cone;

    /// <summary>Sphere, hemisphere and cone base radius in metres.</summary>
    public float Radius = 0.5f;

    /// <summary>Fraction of the radius that emits, from the surface inwards: 0 = surface only, 1 = whole volume.</summary>
    public float RadiusThickness = 1f;

    /// <summary>Cone half-angle in degrees (0 = a straight jet, 90 = a flat fan).</summary>
    public float Angle = 25f;

    /// <summary>Box size in metres.</summary>
    public Vector3 BoxSize = Vector3.One;

    /// <summary>Offset of the shape from the emitter, in its local space.</summary>
    public Vector3 Position;

    /// <summary>Turn of the shape relative to the emitter (Euler degrees), e.g. (-90, 0, 0) points a cone up.</summary>
    public Vector3 Rotation;

    /// <summary>Blend of the start direction towards a random one, 0..1.</summary>
    public float RandomizeDirection;
}

/// <summary>Where particles find the ground.</summary>
public enum ParticleGround
{
    /// <summary>No ground: particles fall through.</summary>
    None,
    /// <summary>The horizontal plane at <see cref="ParticleCollision.PlaneHeight"/>.</summary>
    Plane,
    /// <summary>A plane at the ground found below the emitter once per frame (through the render registry's ground probe).</summary>
    BelowEmitter,
}

public sealed class ParticleCollision : IAuthoredData
{
    public ParticleGround Ground = ParticleGround.None;

    /// <summary>World height of the ground plane for <see cref="ParticleGround.Plane"/>.</summary>
    public float PlaneHeight;

    /// <summary>Fraction of the speed kept across the ground after a bounce, 0..1.</summary>
    public float Bounce = 0.3f;

    /// <summary>Fraction of the speed kept along the ground after a bounce, 0..1.</summary>
    public float Friction = 0.6f;

    /// <summary>Fraction of its whole lifetime a particle loses when it touches the ground (1 = it dies there).</summary>
    public float LifetimeLossOnGround;

    /// <summary>Whether particles test collision volumes of scene objects and report collision events.</summary>
    public bool Objects;

    /// <summary>Layers whose volumes are tested.</summary>
    public LayerMask Layers = LayerMask.Everything;

    /// <summary>When not empty, only objects with one of these tags count.</summary>
    public string[] Tags = Array.Empty<string>();

    /// <summary>When not empty, only these objects (or their children) count.</summary>
    public List<SceneObject> Targets = new();

    /// <summary>Radius of a particle for object tests, in metres, as a fraction of its drawn size.</summary>
    public float RadiusScale = 0.5f;

    /// <summary>Fraction of its whole lifetime a particle loses when it hits an object (1 = it dies there).</summary>
    public float LifetimeLossOnHit = 1f;
}
