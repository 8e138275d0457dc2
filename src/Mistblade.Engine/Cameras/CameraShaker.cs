// CameraShaker: shakes a camera. ShakeOnce(magnitude, roughness, fadeIn, fadeOut) starts a shake that swells over
// fadeIn seconds and dies over fadeOut; several run at once and add up. Each shake is layered smooth noise per
// axis, run through faster for a rougher shake. The summed offset is put on the camera at FramePhase.Cameras,
// after the brains and the game have posed it, and taken off again at the start of the next frame, so nothing
// else ever sees it and the camera never drifts. A disabled shaker adds nothing and ignores new shakes. The
// player's shake strength (CameraDirector.ShakeStrength, 0 = off) scales the offset that is put on the camera.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cameras;

public sealed class CameraShaker : Component
{
    /// <summary>Metres of movement along the camera's right, up and forward axes per unit of magnitude.</summary>
    public Vector3 PositionInfluence = new(0.15f, 0.15f, 0.15f);

    /// <summary>Degrees of pitch, yaw and roll per unit of magnitude.</summary>
    public Vector3 RotationInfluence = new(1f, 1f, 1f);

    /// <summary>Run shakes in real time (unaffected by slow motion and pauses) instead of game time.</summary>
    public bool UseRealTime;

    /// <summary>What is shaken; null: the camera on this object or below it, else this object.</summary>
    public Transform? Target;

    /// <summary>Most shakes at once; a new shake beyond it replaces the one nearest its end.</summary>
    public const int MaxShakes = 16;

    private struct Shake
    {
        public float Magnitude, Roughness, FadeIn, FadeOut;
        public float Elapsed, Tick;
        public Vector3 SeedPosition, SeedRotation;
        public bool Stopping;
        public float StopFade, StopElapsed;

        public readonly float Fade
        {
            get
            {
                float f;
                if (Elapsed < FadeIn) f = Elapsed / FadeIn;
                else f = FadeOut <= 0f ? 0f : 1f - (Elapsed - FadeIn) / FadeOut;
                if (Stopping) f = MathF.Min(f, StopFade <= 0f ? 0f : 1f - StopElapsed / StopFade);
                return MathF.Max(0f, f);
            }
        }

        public readonly bool Done => (Elapsed >= FadeIn && Elapsed - FadeIn >= FadeOut) || (Stopping && StopElapsed >= StopFade);
    }

    private readonly Shake[] _shakes = new Shake[MaxShakes];
    private int _count;
    private GameRandom? _random;
    private Transform? _applied;
    private Vector3 _restorePosition, _appliedPosition;
    private Quaternion _restoreRotation, _appliedRotation;
    internal int Slot = -1;

    /// <summary>Shakes running now.</summary>
    public int ActiveShakeCount => _count;

    /// <summary>The position offset put on the camera this frame, in its own axes (metres).</summary>
    public Vector3 PositionOffset { get; private set; }

    /// <summary>The rotation offset put on the camera this frame (pitch, yaw, roll in degrees).</summary>
    public Vector3 RotationOffset { get; private set; }

    /// <summary>The first live shaker of the world (the one game code shakes), or null.</summary>
    public static CameraShaker? Main(World world) => CameraDirector.Of(world).FirstShaker;

    /// <summary>
    /// Starts one shake: <paramref name="magnitude"/> scales the influences, <paramref name="roughness"/> is how fast the
    /// noise runs (about that many wobbles per second), and it swells over <paramref name="fadeIn"/> seconds, then dies
    /// over <paramref name="fadeOut"/> seconds. Ignored while the shaker is disabled or inactive.
    /// </summary>
    public void ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        Check(magnitude, nameof(magnitude));
        Check(roughness, nameof(roughness));
        Check(fadeIn, nameof(fadeIn));
        Check(fadeOut, nameof(fadeOut));
        if (!IsActiveAndEnabled || magnitude == 0f) return;
        int slot = _count < MaxShakes ? _count++ : NearestToEnd();
        _random ??= new GameRandom(StableSeeds.For(this, salt: 31));
        _shakes[slot] = new Shake
        {
            Magnitude = magnitude,
            Roughness = roughness,
            FadeIn = fadeIn,
            FadeOut = fadeOut,
            SeedPosition = new Vector3(_random.Range(0f, 200f), _random.Range(0f, 200f), _random.Range(0f, 200f)),
            SeedRotation = new Vector3(_random.Range(0f, 200f), _random.Range(0f, 200f), _random.Range(0f, 200f)),
        };
    }

    /// <summary>Fades every running shake out over <paramref name="fadeOut"/> seconds (0 stops them now).</summary>
    public void StopAll(float fadeOut = 0f)
    {
        Check(fadeOut, nameof(fadeOut));
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _shakes[i];
            if (s.Stopping) continue;
            s.Stopping = true;
            s.StopFade = fadeOut;
            s.StopElapsed = 0f;
        }
    }

    private static void Check(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(name, value, "Shake values must be finite and not negative.");
    }

    private int NearestToEnd()
    {
        int best = 0;
        float bestFade = float.MaxValue;
        for (int i = 0; i < _count; i++)
        {
            float f = _shakes[i].Fade * _shakes[i].Magnitude;
            if (f < bestFade) { bestFade = f; best = i; }
        }
        return best;
    }

    protected internal override void OnActivated() => CameraDirector.Of(World).Add(this);

    protected internal override void OnDeactivated()
    {
        Restore();
        _count = 0;
        PositionOffset = RotationOffset = Vector3.Zero;
        CameraDirector.Of(World).Remove(this);
    }

    private Transform ResolveTarget()
    {
        if (Target.Alive()) return Target!;
        var cam = GetComponentInChildren<Camera>(includeInactive: false);
        return cam?.Transform ?? Transform;
    }

    /// <summary>Advances the shakes and puts their sum on the target (after the camera was posed for this frame).</summary>
    internal void Apply(float gameDt, float realDt)
    {
        float dt = UseRealTime ? realDt : gameDt;
        var pos = Vector3.Zero;
        var rot = Vector3.Zero;
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _shakes[i];
            s.Elapsed += dt;
            if (s.Stopping) s.StopElapsed += dt;
            if (s.Done)
            {
                _shakes[i] = _shakes[--_count];
                i--;
                continue;
            }
            s.Tick += dt * s.Roughness;
            float amount = s.Magnitude * s.Fade;
            pos += amount * Layered(s.Tick, s.SeedPosition);
            rot += amount * Layered(s.Tick, s.SeedRotation);
        }
        // The player's shake strength scales what is shown only: the shakes themselves run the same.
        float strength = CameraDirector.Of(World).ShakeStrength;
        PositionOffset = pos * PositionInfluence * strength;
        RotationOffset = rot * RotationInfluence * strength;
        if (_count == 0 || (PositionOffset == Vector3.Zero && RotationOffset == Vector3.Zero)) return;

        var target = ResolveTarget();
        var localPosition = target.LocalPosition;
        var localRotation = target.LocalRotation;
        _applied = target;
        _restorePosition = localPosition;
        _restoreRotation = localRotation;
        _appliedPosition = localPosition + Vector3.Transform(PositionOffset, localRotation);
        _appliedRotation = Quaternion.Normalize(localRotation * EulerAngles.ToQuaternion(RotationOffset));
        target.SetLocalPositionAndRotation(_appliedPosition, _appliedRotation);
    }

    /// <summary>Takes last frame's offset off the target, unless something else has moved it since.</summary>
    internal void Restore()
    {
        var target = _applied;
        _applied = null;
        if (!target.Alive()) return;
        if (target!.LocalPosition == _appliedPosition && target.LocalRotation == _appliedRotation)
            target.SetLocalPositionAndRotation(_restorePosition, _restoreRotation);
    }

    // Two octaves of gradient noise per axis, each about -1..1.
    private static Vector3 Layered(float t, Vector3 seed) => new(Octaves(t, seed.X), Octaves(t, seed.Y), Octaves(t, seed.Z));

    private static float Octaves(float t, float seed)
    {
        float a = (Noise.Perlin(t + seed, seed * 0.37f + 0.5f) - 0.5f) * 4f;
        float b = (Noise.Perlin(t * 2.17f + seed, seed * 0.61f + 0.25f) - 0.5f) * 4f;
        return Math.Clamp(a * 0.7f + b * 0.3f, -1f, 1f);
    }
}
