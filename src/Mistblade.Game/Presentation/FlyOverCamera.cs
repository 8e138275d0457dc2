// FlyOverCamera: moves its object (a camera) slowly through a list of shots, each a glide from one point to
// another while the aim drifts from one target to another, then starts again. For showing a level without
// gameplay (screenshots, attract mode); it reads no input and knows nothing of the level.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Presentation;

/// <summary>One shot of a fly-over: the camera glides from <see cref="From"/> to <see cref="To"/> (metres) over
/// <see cref="Duration"/> seconds of game time, looking from <see cref="LookFrom"/> towards <see cref="LookTo"/>.</summary>
public readonly record struct FlyOverShot(Vector3 From, Vector3 To, Vector3 LookFrom, Vector3 LookTo, float Duration = 10f)
{
    /// <summary>A shot that looks at one point all along.</summary>
    public static FlyOverShot Glide(Vector3 from, Vector3 to, Vector3 lookAt, float duration = 10f) => new(from, to, lookAt, lookAt, duration);
}

/// <summary>Glides its object through <see cref="Shots"/> in turn, easing in and out of each, and loops.</summary>
public sealed class FlyOverCamera : Component
{
    /// <summary>The shots in order; shots of zero or negative duration are skipped.</summary>
    public FlyOverShot[] Shots = [];

    /// <summary>Start again after the last shot; otherwise hold the last pose.</summary>
    public bool Loop = true;

    /// <summary>Seconds of game time into the tour (it may be set to start elsewhere).</summary>
    public float Elapsed;

    protected override void OnFirstTick() => Apply();

    protected override void OnLateTick()
    {
        Elapsed += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float total = 0f;
        foreach (var s in Shots) if (s.Duration > 0f) total += s.Duration;
        if (total <= 0f) return;
        float t = Loop ? Elapsed % total : MathF.Min(Elapsed, total - 1e-4f);
        foreach (var s in Shots)
        {
            if (s.Duration <= 0f) continue;
            if (t > s.Duration) { t -= s.Duration; continue; }
            float k = MathUtil.SmoothStep(0f, 1f, t / s.Duration);
            Transform.Position = Vector3.Lerp(s.From, s.To, k);
            Transform.LookAt(Vector3.Lerp(s.LookFrom, s.LookTo, k));
            return;
        }
    }
}
