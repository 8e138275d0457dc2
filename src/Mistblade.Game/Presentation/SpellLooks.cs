// SpellLooks: how the player's spells look and sound beyond their own effect objects, so each reads at a glance.
// While the slow-motion effect is shown the world drains towards grey and every sound drops in pitch (both glide in
// and out); while the speed effect plays, streaks rush in from the edges of the screen and the blade leaves a
// longer, brighter trail. Invisibility has the see-through shimmer of the player's own look. Everything it changes
// is put back when the spell ends or the player goes.
using System.Numerics;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Presentation;

public sealed class SpellLooks : Component
{
    /// <summary>Shown while the slow-motion spell lasts (the player's).</summary>
    public SceneObject? SlowMotionEffect;

    /// <summary>Plays while the fast-motion spell lasts (the player's).</summary>
    public ParticleSystem? SpeedEffect;

    /// <summary>How grey the world turns, and how low sounds go, at the height of slow motion.</summary>
    public float SlowDesaturation = 0.8f, SlowPitch = 0.65f;

    /// <summary>Real seconds the grey and the pitch take to come and go.</summary>
    public float BlendTime = 0.4f;

    /// <summary>The speed lines: how many, their colour, their length range and thickness (pixels at 720 lines).</summary>
    public int SpeedLineCount = 30;

    public Vector4 SpeedLineColor = new(1f, 0.97f, 0.88f, 0.5f);
    public float SpeedLineMin = 60f, SpeedLineMax = 220f, SpeedLineThickness = 3f;

    /// <summary>Overlay layer of the speed lines: over the world, under the interface.</summary>
    public int SpeedLineLayer = 98;

    /// <summary>The blade's trail during fast motion: its colour and how long it lingers.</summary>
    public Vector4 FastTrailColor = new(1f, 0.8f, 0.35f, 1f);

    public float FastTrailLifetime = 0.32f;

    /// <summary>How far into slow motion the look is, 0..1.</summary>
    public float SlowAmount => _slow;

    private float _slow;
    private bool _graded, _boosted;
    private readonly List<WeaponTrail> _trails = new();
    private readonly List<(Vector4 Color, Vector4 End, float Life)> _trailLooks = new();
    private uint _lineSeed = 0x9e3779b9;

    protected override void OnLateTick()
    {
        float target = SlowMotionEffect.Alive() && SlowMotionEffect!.ActiveInHierarchy ? 1f : 0f;
        if (_slow != target || _graded)
        {
            float step = BlendTime > 0f ? Time.UnscaledDeltaTime / BlendTime : 1f;
            _slow = target > _slow ? MathF.Min(target, _slow + step) : MathF.Max(target, _slow - step);
            Grade(_slow);
        }

        bool fast = SpeedEffect.Alive() && SpeedEffect!.IsPlaying;
        if (fast != _boosted) BoostTrails(fast);
        if (fast) DrawSpeedLines();
    }

    protected override void OnDeactivated()
    {
        _slow = 0f;
        Grade(0f);
        BoostTrails(false);
    }

    protected override void OnDestroyed() => OnDeactivated();

    private void Grade(float amount)
    {
        var settings = RenderRegistry.Of(World).CurrentSettings;
        settings.Desaturation = amount * SlowDesaturation;
        AudioSystem.Of(World).Mixer.PitchScale = 1f + (SlowPitch - 1f) * amount;
        _graded = amount > 0f;
    }

    private void BoostTrails(bool on)
    {
        _boosted = on;
        if (on)
        {
            SceneObject.GetComponentsInChildren(_trails);
            _trailLooks.Clear();
            foreach (var t in _trails)
            {
                _trailLooks.Add((t.Color, t.EndColor, t.Lifetime));
                t.Color = FastTrailColor;
                t.EndColor = FastTrailColor with { W = 0f };
                t.Lifetime = FastTrailLifetime;
            }
            return;
        }
        for (int i = 0; i < _trails.Count && i < _trailLooks.Count; i++)
        {
            if (!_trails[i].Alive()) continue;
            (_trails[i].Color, _trails[i].EndColor, _trails[i].Lifetime) = _trailLooks[i];
        }
        _trails.Clear();
        _trailLooks.Clear();
    }

    // Streaks pointing at the middle of the screen from beyond its edges, redrawn each frame at fresh places.
    private void DrawSpeedLines()
    {
        var display = Display.Of(World);
        float w = display.WindowWidth, h = display.WindowHeight;
        var centre = new Vector2(w, h) * 0.5f;
        float reach = centre.Length();
        float scale = h / 720f;
        var overlay = Overlay.Of(World);
        for (int i = 0; i < SpeedLineCount; i++)
        {
            float angle = (i + Next()) / SpeedLineCount * MathF.Tau;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float length = (SpeedLineMin + (SpeedLineMax - SpeedLineMin) * Next()) * scale;
            var from = centre + dir * reach;
            var to = centre + dir * (reach - length);
            overlay.Line(from, to, SpeedLineThickness * scale, SpeedLineColor with { W = SpeedLineColor.W * (0.5f + 0.5f * Next()) }, SpeedLineLayer);
        }
    }

    // Its own little sequence of numbers: the world's random numbers stay for the game.
    private float Next()
    {
        _lineSeed = _lineSeed * 1664525u + 1013904223u;
        return (_lineSeed >> 8) * (1f / 16777216f);
    }
}
