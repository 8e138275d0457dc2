// BushSway: a bush that shakes when someone pushes into it — its leaves swing away from him and settle in a few
// damped swings, the rustle plays and a few leaves fly. Content calls Sway from the bush's entry list. It ticks only
// while a sway is under way.
using System.Numerics;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Presentation;

public sealed class BushSway : Component
{
    /// <summary>The part that swings (the leaves), turned about the bush's foot.</summary>
    public Transform? Leaves;

    /// <summary>Largest tilt of the first swing, degrees.</summary>
    public float Amplitude = 10f;

    /// <summary>Seconds until the leaves are still again.</summary>
    public float Duration = 1.5f;

    /// <summary>Swings per second.</summary>
    public float Frequency = 2.4f;

    /// <summary>Played once as the sway starts.</summary>
    public AudioClip? Rustle;

    /// <summary>Effect copied at the bush as the sway starts (falling leaves), through the particles manager.</summary>
    public SceneObject? LeavesBurst;

    /// <summary>Height above the bush's foot at which the leaves burst, metres.</summary>
    public float BurstHeight = 0.6f;

    // Seconds since the sway began; below zero when the leaves are still.
    private float _time = -1f;
    private Quaternion _rest = Quaternion.Identity;
    private Vector3 _axis = Vector3.UnitX;

    /// <summary>True while the leaves swing.</summary>
    public bool Swaying => _time >= 0f;

    protected override void OnFirstTick()
    {
        if (!Swaying) Enabled = false;
    }

    /// <summary>Starts a sway away from the player (or a plain one when there is none), with the rustle and the leaves.</summary>
    public void Sway()
    {
        if (!Leaves.Alive()) return;
        if (!Swaying) _rest = Leaves!.LocalRotation;
        var pusher = GameManager.Instance?.Player?.Transform;
        var away = pusher.Alive() ? Transform.Position - pusher!.Position : Transform.Forward;
        away.Y = 0f;
        var axis = away.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away)) : Vector3.UnitX;
        // The leaves turn in their parent's frame.
        var parent = Leaves!.Parent;
        _axis = parent != null ? Vector3.Normalize(Vector3.Transform(axis, Quaternion.Inverse(parent.Rotation))) : axis;
        _time = 0f;
        Enabled = true;
        SoundManager.Instance?.AudioPlayOneShot(Rustle);
        var particles = GameManager.Instance?.ParticlesManager;
        if (LeavesBurst != null && particles.Alive()) particles!.ParticleInstantiate(LeavesBurst, Transform.Position + Vector3.UnitY * BurstHeight);
    }

    protected override void OnTick()
    {
        if (!Swaying || !Leaves.Alive())
        {
            Enabled = false;
            return;
        }
        _time += Time.DeltaTime;
        if (_time >= Duration)
        {
            Leaves!.LocalRotation = _rest;
            _time = -1f;
            Enabled = false;
            return;
        }
        float fade = MathF.Exp(-3.5f * _time / Duration);
        float degrees = Amplitude * fade * MathF.Sin(MathF.Tau * Frequency * _time);
        Leaves!.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(_axis, degrees * MathUtil.Deg2Rad) * _rest);
    }
}
