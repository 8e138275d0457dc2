// StealthKills: the stealth-kill cutscenes and what the player's own cutscene player needs to play them. Each kill
// timeline brings the player in behind his victim (easing from wherever he stood onto a spot 0.65 m behind him,
// facing the same way), plays the attacker's and the victim's clips together, and directs the cutscene camera round
// the two of them — its moves are keyed relative to the victim, so they fit wherever the kill happens — before a
// close shot of the player. The kill's events object carries the cutscene presentation for the timeline's length;
// the victim is handed over and killed by the listeners stealth adds to it.
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Game.Abilities;
using Mistblade.Game.Cutscenes;
using static Mistblade.Content.Cutscenes.CutsceneKit;

namespace Mistblade.Content.Cutscenes;

public static class StealthKills
{
    /// <summary>The victim's stream (his animation controller), as the stealth kill binds it.</summary>
    public const string EnemyStream = StealthMechanics.EnemyStream;

    /// <summary>The kill's events object (its span is the cutscene presentation).</summary>
    public const string EventsStream = "Stealth Kill";

    /// <summary>The close shot of the player that ends each kill (one of the player's focus cameras).</summary>
    public const string FocusShot = "Stealth Focus Shot";

    /// <summary>Where the attacker stands, in the victim's frame, metres.</summary>
    public static readonly Vector3 AttackerSpot = new(0f, 0f, -0.65f);

    /// <summary>Seconds over which the attacker eases from where he stood onto his spot behind the victim.</summary>
    public const float ApproachTime = 0.35f;

    private static readonly Lazy<Timeline> Cut = new(BuildCut), Stab = new(BuildStab);

    /// <summary>The throat cut: the camera swings round from the victim's right; the kill sound as the blade draws.</summary>
    public static Timeline ThroatCut => Cut.Value;

    /// <summary>The stab in the back: the camera rises from low on the victim's left.</summary>
    public static Timeline BackStab => Stab.Value;

    /// <summary>Every kill, in the order the player's stealth lists them.</summary>
    public static IReadOnlyList<Timeline> All => [ThroatCut, BackStab];

    private static Timeline BuildCut()
    {
        var moves = AbilityClips.Shared;
        float length = AbilityClips.CutKillLength;
        return Kill("Stealth Kill: Throat Cut", length, moves.StealthKillCut, moves.StealthVictimCut,
            from: new Vector3(2.1f, 1.55f, 1.1f), to: new Vector3(1.5f, 1.45f, 0.2f), lookAt: new Vector3(0f, 1.4f, -0.3f),
            fovFrom: 44f, fovTo: 38f, focusAt: 1.7f, killSound: 1.1f);
    }

    private static Timeline BuildStab()
    {
        var moves = AbilityClips.Shared;
        float length = AbilityClips.StabKillLength;
        return Kill("Stealth Kill: Back Stab", length, moves.StealthKillStab, moves.StealthVictimStab,
            from: new Vector3(-1.7f, 0.8f, 1.5f), to: new Vector3(-1.4f, 1.6f, 0.9f), lookAt: new Vector3(0f, 1.25f, -0.2f),
            fovFrom: 46f, fovTo: 40f, focusAt: 1.6f, killSound: 0.9f);
    }

    private static Timeline Kill(string name, float length, AnimationClip attacker, AnimationClip victim, Vector3 from, Vector3 to, Vector3 lookAt,
        float fovFrom, float fovTo, float focusAt, float killSound)
    {
        var sounds = SoundBank.Shared;
        return new TimelineBuilder(name)
            .Activation(EventsStream, a => a.Span(0f, length))
            .Transform(PlayerStream, t => t.Move(0f, length, [new PositionKey(0f, AttackerSpot)], [new RotationKey(0f, Quaternion.Identity)], blendIn: ApproachTime),
                TransformSpace.Binding, EnemyStream)
            .Animation(PlayerStream, a => a.Play(0f, attacker, length, easeIn: ApproachTime, hold: true))
            .Animation(EnemyStream, a => a.Play(0f, victim, length, easeIn: 0.15f, hold: true))
            .Camera(CameraStream, c => c
                .Move(0f, focusAt, [new PositionKey(0f, from), new PositionKey(focusAt, to, Ease.InOut)],
                    [new PositionKey(0f, lookAt), new PositionKey(focusAt, lookAt + new Vector3(0f, 0.05f, 0f))],
                    [new FloatKey(0f, fovFrom), new FloatKey(focusAt, fovTo, Ease.InOut)], TransformSpace.Binding, EnemyStream)
                .Shot(focusAt, length, FocusShot, blendIn: 0.5f))
            .Audio(SoundStream, a => a.At(killSound, sounds.Get(SoundNames.StealthKill), 0.9f))
            .Duration(length)
            .Build();
    }

    /// <summary>
    /// Equips the player's stealth: its cutscene player is <paramref name="director"/> (already equipped by
    /// <see cref="CutsceneKit.EquipDirector"/>), which gets the kill's events object (inactive; it hands the whole
    /// timeline over and cannot be skipped) and the close shot that follows <paramref name="player"/> and looks at his
    /// head (the stealth set-up aims it); the kill timelines are the library's.
    /// </summary>
    public static void Equip(StealthMechanics stealth, CutscenePlayer director, Transform player)
    {
        ArgumentNullException.ThrowIfNull(stealth);
        ArgumentNullException.ThrowIfNull(director);
        ArgumentNullException.ThrowIfNull(player);
        var scene = director.SceneObject.Scene!;
        var events = scene.CreateObject("Stealth Kill Events", director.Transform);
        events.SetActive(false);
        stealth.MainStealthEvents = events.AddComponent(new TimelineEvents { HandleWholeTimeline = true, SkipAble = false, ChangeCamera = true });
        director.SetBinding(EventsStream, events);

        var shot = scene.CreateObject(FocusShot, director.Transform);
        shot.SetActive(false);
        var focus = shot.AddComponent(new VirtualCamera
        {
            Follow = player,
            FollowSpace = FollowSpace.TargetYaw,
            FollowOffset = new Vector3(1.1f, 1.7f, 1.9f),
            LookAtOffset = new Vector3(0f, -0.1f, 0f),
            FieldOfView = 40f,
        });
        director.SetBinding(FocusShot, focus);
        stealth.PlayerFocusCameras.Add(focus);
        stealth.director = director;
        stealth.StealthKillPlayeAble.Clear();
        stealth.StealthKillPlayeAble.AddRange(All);
    }
}
