// UiTween: small self-contained animations of interface objects (scale, opacity, position, fill) over real or
// game time with easing or a float curve, looping or once; e.g. a panel that pops in. Several tweens may run on
// one object, each on its own property.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Engine.Interface;

public enum TweenProperty
{
    /// <summary>Uniform <see cref="RectLayout.Scale"/>.</summary>
    Scale,
    /// <summary><see cref="CanvasGroup.Alpha"/> of a group on the object (added when missing).</summary>
    Alpha,
    /// <summary><see cref="RectLayout.Position"/> x, reference pixels.</summary>
    PositionX,
    /// <summary><see cref="RectLayout.Position"/> y, reference pixels.</summary>
    PositionY,
    /// <summary><see cref="Image.FillAmount"/> of the image on the object.</summary>
    FillAmount,
}

/// <summary>Easing of a tween's progress.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, OutBack, InOutSine }

public enum TweenLoop { Once, Loop, PingPong }

/// <summary>A curve of values over time (keys sorted by time, linear between them, flat beyond the ends).</summary>
public sealed class FloatCurve : IAuthoredData
{
    public List<Vector2> Keys = new();

    public FloatCurve() { }

    /// <summary>Keys as (time, value) pairs; sorted by time.</summary>
    public FloatCurve(params Vector2[] keys)
    {
        foreach (var k in keys)
            if (!float.IsFinite(k.X) || !float.IsFinite(k.Y)) throw new ArgumentException($"Curve keys must be finite, got {k}.", nameof(keys));
        Keys.AddRange(keys);
        Keys.Sort((a, b) => a.X.CompareTo(b.X));
    }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0f;
        if (time <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].X) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.X - a.X;
            return span <= 0f ? b.Y : a.Y + (b.Y - a.Y) * ((time - a.X) / span);
        }
        return keys[^1].Y;
    }
}

/// <summary>Animates one property of its object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class UiTween : Component
{
    public TweenProperty Property = TweenProperty.Scale;
    public float From;
    public float To = 1f;

    /// <summary>Seconds from start to end (real seconds unless <see cref="UseGameTime"/>).</summary>
    public float Duration = 0.25f;

    /// <summary>Seconds before the tween starts moving; the start value holds meanwhile.</summary>
    public float Delay;

    public Ease Ease = Ease.OutQuad;

    /// <summary>When set, maps progress 0..1 to a blend 0..1 (values outside overshoot) instead of <see cref="Ease"/>.</summary>
    public FloatCurve? Curve;

    public TweenLoop Loop = TweenLoop.Once;

    /// <summary>Starts from the beginning each time the object becomes active.</summary>
    public bool PlayOnActivate = true;

    /// <summary>Follows the game clock (slowed by the time scale); real time by default, so menus shown while the game
    /// is slowed or paused still animate.</summary>
    public bool UseGameTime;

    /// <summary>Raised once when a non-looping tween reaches its end.</summary>
    public EventList OnComplete = new();

    private float _elapsed;
    private bool _playing;

    public bool IsPlaying => _playing;

    /// <summary>Adds a tween to an object and starts it.</summary>
    public static UiTween Start(SceneObject target, TweenProperty property, float from, float to, float duration, Ease ease = Ease.OutQuad, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!float.IsFinite(duration) || duration < 0f) throw new ArgumentException($"Duration must be 0 or more, got {duration}.", nameof(duration));
        var t = target.AddComponent(new UiTween { Property = property, From = from, To = to, Duration = duration, Ease = ease, Delay = delay, PlayOnActivate = false });
        t.Play();
        return t;
    }

    /// <summary>Makes a panel pop in each time it is shown: scale from 0.8 with an overshoot and a fade in, about a
    /// quarter of a second of real time.</summary>
    public static void AddPopIn(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetComponent<CanvasGroup>() == null) target.AddComponent<CanvasGroup>();
        target.AddComponent(new UiTween { Property = TweenProperty.Scale, From = 0.8f, To = 1f, Duration = 0.28f, Ease = Ease.OutBack });
        target.AddComponent(new UiTween { Property = TweenProperty.Alpha, From = 0f, To = 1f, Duration = 0.18f, Ease = Ease.OutQuad });
    }

    /// <summary>Starts from the beginning.</summary>
    public void Play()
    {
        _elapsed = 0f;
        _playing = true;
        Apply(From);
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => _playing = false;

    /// <summary>Jumps to the end value and stops (without raising <see cref="OnComplete"/>).</summary>
    public void Finish()
    {
        _playing = false;
        Apply(To);
    }

    protected internal override void OnActivated()
    {
        if (PlayOnActivate) Play();
    }

    protected internal override void OnTick()
    {
        if (!_playing) return;
        _elapsed += UseGameTime ? Time.DeltaTime : Time.UnscaledDeltaTime;
        float t = _elapsed - Delay;
        if (t < 0f) return;
        float duration = MathF.Max(1e-4f, Duration);
        float p;
        bool done = false;
        switch (Loop)
        {
            case TweenLoop.Loop:
                p = t / duration % 1f;
                break;
            case TweenLoop.PingPong:
            {
                float q = t / duration % 2f;
                p = q <= 1f ? q : 2f - q;
                break;
            }
            default:
                p = MathF.Min(1f, t / duration);
                done = p >= 1f;
                break;
        }
        Apply(From + (To - From) * Blend(p));
        if (!done) return;
        _playing = false;
        try { OnComplete.Invoke(); }
        catch (Exception e) { Log.Exception($"{Name}: UiTween.OnComplete", e); }
    }

    private float Blend(float p)
    {
        if (Curve != null) return Curve.Evaluate(p);
        return EaseValue(Ease, p);
    }

    /// <summary>The eased progress for a linear progress <paramref name="p"/> in 0..1.</summary>
    public static float EaseValue(Ease ease, float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return p * p;
            case Ease.OutQuad: return 1f - (1f - p) * (1f - p);
            case Ease.InOutQuad: return p < 0.5f ? 2f * p * p : 1f - 2f * (1f - p) * (1f - p);
            case Ease.OutCubic: { float q = 1f - p; return 1f - q * q * q; }
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float q = p - 1f;
                return 1f + c3 * q * q * q + c1 * q * q;
            }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * p) - 1f) * 0.5f;
            default: return p;
        }
    }

    private void Apply(float v)
    {
        if (SceneObject.IsDestroyed) return;
        switch (Property)
        {
            case TweenProperty.Scale:
                if (GetComponent<RectLayout>() is { } l) l.Scale = new Vector2(v);
                break;
            case TweenProperty.Alpha:
            {
                var g = GetComponent<CanvasGroup>();
                if (g == null)
                {
                    if (SceneObject.IsTemplate || !SceneObject.ActiveInHierarchy) return;
                    g = SceneObject.AddComponent<CanvasGroup>();
                }
                g.Alpha = Math.Clamp(v, 0f, 1f);
                break;
            }
            case TweenProperty.PositionX:
                if (GetComponent<RectLayout>() is { } px) px.Position.X = v;
                break;
            case TweenProperty.PositionY:
                if (GetComponent<RectLayout>() is { } py) py.Position.Y = v;
                break;
            case TweenProperty.FillAmount:
                if (GetComponent<Image>() is { } image) image.FillAmount = Math.Clamp(v, 0f, 1f);
                break;
        }
    }
}
