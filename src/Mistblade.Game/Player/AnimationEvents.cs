// AnimationEvents: receives the animation events of the player's animations — foot steps, sword slashes, the bow
// being readied, swimming strokes (a sound in turn and a small splash at the stroking foot), water entry (a big
// splash) and the dash — and plays their sounds and splashes. It does not decide when they happen (the clips do).
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Game.Abilities;

namespace Mistblade.Game.Player;

public class AnimationEvents : Component
{
    /// <summary>Rotation of the splashes: −90° about x, so a flat effect lies on the water.</summary>
    public static readonly Quaternion SplashRotation = EulerAngles.ToQuaternion(-90f, 0f, 0f);

    /// <summary>Invoked by the dash event.</summary>
    public EventList OnDash = new();

    /// <summary>Big splash spawned on water entry (a template).</summary>
    public SceneObject? WaterSplashTemplate;

    /// <summary>Small splash spawned per swimming stroke (a template).</summary>
    public SceneObject? WaterSplashSmallTemplate;

    /// <summary>Invoked on water entry.</summary>
    public EventList OnEnterWater = new();

    public AudioClip? FootStepClip;
    public AudioClip? SwordSlashClip;
    public AudioClip? BowReadyClip;
    public AudioClip? WaterSplash;

    /// <summary>Stroke sounds, played in turn.</summary>
    public List<AudioClip> SwimSplashes = new();

    [NotCopied] public AudioSource? audio;
    [NotCopied] public SwimMechanics? swimMechanics;
    [NotCopied] public AnimationController? m_Animator;

    /// <summary>Index of the next stroke sound.</summary>
    [NotCopied] public int swimsplashes;

    protected override void OnFirstTick() => GetRefferences();

    /// <summary>Takes the audio source, swimming and animation controller of this object; the strokes start again at sound 0.</summary>
    public void GetRefferences()
    {
        audio = GetComponent<AudioSource>();
        swimMechanics = GetComponent<SwimMechanics>();
        m_Animator = GetComponent<AnimationController>();
        swimsplashes = 0;
    }

    public void FootStep() => Play(FootStepClip);

    public void SwordSlash() => Play(SwordSlashClip);

    public void BowReady() => Play(BowReadyClip);

    /// <summary>
    /// One swimming stroke: the next stroke sound (in turn, starting over after the last) and a small splash on the
    /// water surface under the stroking foot — the right foot for sound 0, the left otherwise. Without stroke
    /// sounds only the splash (at the right foot) is made.
    /// </summary>
    public void OnSwim()
    {
        int count = SwimSplashes.Count;
        if (swimsplashes >= count) swimsplashes = 0;
        if (count > 0) PlayOnce(SwimSplashes[swimsplashes]);
        var foot = Foot(swimsplashes == 0 ? HumanBone.RightFoot : HumanBone.LeftFoot);
        var surface = swimMechanics.Alive() ? swimMechanics!.SurfaceWater : null;
        if (WaterSplashSmallTemplate.Alive() && surface.Alive())
        {
            var p = foot.Position;
            World.Instantiate(WaterSplashSmallTemplate!, new Vector3(p.X, surface!.Position.Y, p.Z), SplashRotation);
        }
        if (count > 0) swimsplashes++;
    }

    /// <summary>Water entry: the splash sound, a big splash on the surface at the player, then <see cref="OnEnterWater"/>.</summary>
    public void OnWaterEnter()
    {
        PlayOnce(WaterSplash);
        var surface = swimMechanics.Alive() ? swimMechanics!.SurfaceWater : null;
        if (WaterSplashTemplate.Alive() && surface.Alive())
        {
            var p = Transform.Position;
            World.Instantiate(WaterSplashTemplate!, new Vector3(p.X, surface!.Position.Y, p.Z), SplashRotation);
        }
        OnEnterWater.Invoke();
    }

    public void Dash() => OnDash.Invoke();

    private Transform Foot(HumanBone bone)
    {
        var animator = m_Animator.Alive() ? m_Animator : GetComponent<AnimationController>();
        return animator?.GetBoneTransform(bone) ?? Transform;
    }

    private void Play(AudioClip? clip)
    {
        if (clip == null)
        {
            Log.Info("No Clip");
            return;
        }
        PlayOnce(clip);
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (clip == null) return;
        audio ??= GetComponent<AudioSource>();
        if (audio.Alive()) audio!.PlayOneShot(clip);
    }
}
