// CutsceneLibrary: the game's cutscene timelines. The list the timeline manager plays by Cutscene number (the
// level intros, titled from the campaign's story), the victory cutscene of each level with its story line (played
// on the player's own cutscene player), and the timelines of the cutscene test yard. Every level timeline is generic: it animates
// whatever is bound to "Player", directs whatever is bound to "Camera", and keys its camera moves relative to the
// cutscene player's own object — the stage a level puts where its player starts, or the player's own cutscene
// player that stands where the player stands — so it fits any level. The presentation switch comes from a span
// on the events stream (skippable cutscenes) or the locked events stream. Timelines are shared, immutable assets.
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Content.Sounds;
using Mistblade.Content.Story;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cutscenes;
using Mistblade.Game.Cutscenes;
using static Mistblade.Content.Cutscenes.CutsceneKit;

namespace Mistblade.Content.Cutscenes;

public static class CutsceneLibrary
{
    /// <summary>The title of level <paramref name="level"/> (1-based), from the campaign's story.</summary>
    public static string LevelTitle(int level) => Campaign.Level(level).Title;

    /// <summary>Length of a victory cutscene, seconds: it ends before the mission's 3.5 s wait brings the completion panel.</summary>
    public const float VictoryLength = 3.2f;

    /// <summary>Length of a level intro, seconds.</summary>
    public const float IntroLength = 6f;

    private static readonly Lazy<IReadOnlyList<Timeline?>> List = new(() => new Timeline?[]
    {
        Intro(1), Intro(2), Intro(3), Intro(4), Intro(5), Intro(6),
        null, null, // WrongKingDied and EpisodeEnd are the fifth level's own
        Intro(8),
    });
    private static readonly Dictionary<int, Lazy<Timeline>> Victories = new(), Intros = new();

    /// <summary>
    /// The timeline manager's list, indexed by <see cref="Cutscene"/>: Level1..Level6 and Level8 are the level intros
    /// (WrongKingDied and EpisodeEnd have none yet).
    /// </summary>
    public static IReadOnlyList<Timeline?> Timelines => List.Value;

    /// <summary>The intro of level <paramref name="level"/> (1..15): a crane over the stage down to the player, the title, his vow in a close shot. Skippable.</summary>
    public static Timeline Intro(int level) => Cached(Intros, level, BuildIntro);

    /// <summary>
    /// The victory cutscene of level <paramref name="level"/> (1..15; the levels take the three camera moves in turn):
    /// the player raises his sword while the camera moves round him, the level's victory line, and the completion
    /// sting. It cannot be skipped. The mission's level sets it as the player's MissionCompleteTimeline.
    /// </summary>
    public static Timeline Victory(int level) => Cached(Victories, level, l => BuildVictory((l - 1) % 3 + 1, $"Level {l} Victory", Campaign.Level(l).VictoryLine));

    /// <summary>
    /// A victory cutscene like a level's that says <paramref name="line"/> instead, with camera move
    /// <paramref name="variant"/> (1..3): for a fight whose words are its own (a boss fight, a level the story tells
    /// otherwise).
    /// </summary>
    public static Timeline Victory(string line, int variant = 1)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (variant is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(variant), variant, "Victories have camera moves 1..3.");
        Lazy<Timeline> lazy;
        lock (LinedVictories)
        {
            var key = (line, variant);
            if (!LinedVictories.TryGetValue(key, out lazy!)) LinedVictories[key] = lazy = new Lazy<Timeline>(() => BuildVictory(variant, "Victory: " + line, line));
        }
        return lazy.Value;
    }

    private static readonly Dictionary<(string, int), Lazy<Timeline>> LinedVictories = new();

    private static Timeline Cached(Dictionary<int, Lazy<Timeline>> cache, int level, Func<int, Timeline> build)
    {
        if (level < 1) throw new ArgumentException($"Levels count from 1, got {level}.", nameof(level));
        Campaign.Level(level); // a level the campaign does not have is an error here, not later
        Lazy<Timeline> lazy;
        lock (cache)
        {
            if (!cache.TryGetValue(level, out lazy!)) cache[level] = lazy = new Lazy<Timeline>(() => build(level));
        }
        return lazy.Value;
    }

    // ---- level intros ----

    private static Timeline BuildIntro(int level)
    {
        var clips = HumanoidClips.Shared;
        float sweep = ((level - 1) % 3) switch { 0 => 1f, 1 => -1f, _ => 0.4f };
        var high = new Vector3(5f * sweep, 7f, 11f);
        return new TimelineBuilder($"Level {level} Intro")
            .Activation(EventsStream, a => a.Span(0f, IntroLength))
            .Animation(PlayerStream, a => a
                .Play(0f, clips.Idle, 3.1f, easeOut: 0.2f)
                .Play(2.9f, clips.Talk, 1.9f, easeIn: 0.2f, easeOut: 0.3f)
                .Play(4.5f, clips.Idle, 1.5f, easeIn: 0.3f))
            .Camera(CameraStream, c => c
                .Move(0f, 3f, new[] { new PositionKey(0f, high), new PositionKey(3f, new Vector3(2.2f * sweep + 0.6f, 2.4f, 5.5f)) },
                    new[] { new PositionKey(0f, new Vector3(0f, 0.5f, 2f)), new PositionKey(3f, new Vector3(0f, 1.3f, 0f)) },
                    new[] { new FloatKey(0f, 55f), new FloatKey(3f, 42f, Ease.InOut) }, TransformSpace.CutscenePlayer)
                // The close shot holds to the end; the cut back to the gameplay camera follows.
                .Shot(3f, IntroLength, CloseShot, blendIn: 0.8f))
            .Signals(CaptionStream, s => s
                .At(0.4f, nameof(CutsceneCaption.Say), $"Level {level}")
                .At(1.4f, nameof(CutsceneCaption.Say), LevelTitle(level))
                .At(4.2f, nameof(CutsceneCaption.Say), "")
                .At(IntroLength - 0.05f, nameof(CutsceneCaption.Say), ""))
            .Duration(IntroLength)
            .Build();
    }

    // ---- victories ----

    private static Timeline BuildVictory(int variant, string name, string line)
    {
        var clips = HumanoidClips.Shared;
        var sounds = SoundBank.Shared;
        var head = new Vector3(0f, 1.35f, 0f);
        (Vector3 From, Vector3 To, float FovFrom, float FovTo) move = variant switch
        {
            1 => (new Vector3(2.8f, 2f, -3.8f), new Vector3(1.8f, 1.6f, 4.2f), 50f, 42f),   // round from behind to the front
            2 => (new Vector3(0.5f, 0.6f, 3.4f), new Vector3(-1f, 2.8f, 5.4f), 50f, 46f),   // low in front, rising
            _ => (new Vector3(0.9f, 1.6f, 2.8f), new Vector3(-2.8f, 4.4f, 7.5f), 42f, 50f), // close, pulling back and up
        };
        var around = variant == 1 ? new Vector3(4.6f, 1.8f, 0.6f) : Vector3.Lerp(move.From, move.To, 0.5f);
        return new TimelineBuilder(name)
            .Activation(LockedEventsStream, a => a.Span(0f, VictoryLength))
            .Transform(PlayerStream, t => t.Hold(0f, VictoryLength, Vector3.Zero, Quaternion.Identity), TransformSpace.CutscenePlayer)
            .Animation(PlayerStream, a => a.Play(0.1f, clips.Victory, VictoryLength - 0.1f, easeIn: 0.2f, hold: true))
            .Camera(CameraStream, c => c.Move(0f, VictoryLength,
                new[] { new PositionKey(0f, move.From), new PositionKey(VictoryLength * 0.5f, around), new PositionKey(VictoryLength, move.To) },
                new[] { new PositionKey(0f, head), new PositionKey(VictoryLength, head + new Vector3(0f, 0.25f, 0f)) },
                new[] { new FloatKey(0f, move.FovFrom), new FloatKey(VictoryLength, move.FovTo, Ease.InOut) }, TransformSpace.CutscenePlayer))
            .Audio(SoundStream, a => a.At(0.25f, sounds.Get(SoundNames.CompletionSting), 0.8f))
            .Signals(CaptionStream, s => s
                .At(0.5f, nameof(CutsceneCaption.Say), line)
                .At(VictoryLength - 0.05f, nameof(CutsceneCaption.Say), ""))
            .Duration(VictoryLength)
            .Build();
    }

    // ---- the test yard ----

    /// <summary>Streams of the yard's bell, swung by <see cref="YardBell"/>, and of the frame it hangs from (the frame
    /// its swing and the camera are keyed in).</summary>
    public const string BellStream = "Bell", BellFrameStream = "Bell Frame";

    /// <summary>Stream of the raft that <see cref="YardCrossing"/> carries over the pond.</summary>
    public const string RaftStream = "Raft";

    /// <summary>How far the raft carries its rider, metres along the volume's forward axis, and in how long.</summary>
    public const float CrossingDistance = 8f, CrossingLength = 5f;

    private static readonly Lazy<Timeline> Gate = new(BuildGate), Bell = new(BuildBell), Crossing = new(BuildCrossing);
    private static readonly Lazy<AnimationClip> BowClip = new(BuildBow);

    /// <summary>A bow of greeting: straight, bent at the waist with the eyes down, straight again (2 s).</summary>
    public static AnimationClip Bow => BowClip.Value;

    private static AnimationClip BuildBow()
    {
        var stand = HumanoidPoses.Stand();
        var bowed = stand.With(p => p.Torso(bend: 36f).Look(down: 18f).Pelvis(tilt: 8f, drop: 0.02f)
            .Arm(Side.Left, forward: 10f, outward: 4f, elbow: 8f).Arm(Side.Right, forward: 10f, outward: 6f, elbow: 12f, wrist: 40f));
        return new ClipSketch("Bow", 2.0f)
            .Key(0f, stand)
            .Key(0.6f, bowed, Ease.InOut)
            .Key(1.3f, bowed, Ease.Linear)
            .Key(2.0f, stand, Ease.InOut)
            .Build();
    }

    /// <summary>The yard gate (played by a trigger volume's controller): a wide view of the gate, then the player bows. Skippable.</summary>
    public static Timeline YardGate => Gate.Value;

    /// <summary>The yard bell (played by a delayed controller, without the player): the bell swings and tolls. Skippable.</summary>
    public static Timeline YardBell => Bell.Value;

    /// <summary>The raft crossing (played by a ride-along volume): the raft carries the bound player over the pond. Skippable.</summary>
    public static Timeline YardCrossing => Crossing.Value;

    private static Timeline BuildGate()
    {
        var clips = HumanoidClips.Shared;
        return new TimelineBuilder("Yard Gate")
            .Activation(EventsStream, a => a.Span(0f, 5f))
            .Animation(PlayerStream, a => a
                .Play(0f, clips.Idle, 2.5f, easeOut: 0.2f)
                .Play(2.3f, Bow, 2.0f, easeIn: 0.2f, easeOut: 0.2f)
                .Play(4.1f, clips.Idle, 0.9f, easeIn: 0.2f))
            .Camera(CameraStream, c => c
                .Shot(0f, 2.4f, WideShot)
                .Shot(2.4f, 5f, CloseShot, blendIn: 0.9f))
            .Signals(CaptionStream, s => s
                .At(0.3f, nameof(CutsceneCaption.Say), "The gate of the mist school.")
                .At(2.6f, nameof(CutsceneCaption.Say), "A bow before entering.")
                .At(4.9f, nameof(CutsceneCaption.Say), ""))
            .Duration(5f)
            .Build();
    }

    private static Timeline BuildBell()
    {
        var rest = Quaternion.Identity;
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        return new TimelineBuilder("Yard Bell")
            .Activation(EventsStream, a => a.Span(0f, 4f))
            .Transform(BellStream, t => t.Move(0.4f, 3.2f, null, new[]
            {
                new RotationKey(0f, rest), new RotationKey(0.6f, swing), new RotationKey(1.3f, back),
                new RotationKey(2.1f, Quaternion.Slerp(rest, swing, 0.5f)), new RotationKey(3.2f, rest),
            }), TransformSpace.Binding, BellFrameStream)
            .Camera(CameraStream, c => c.Move(0f, 4f,
                new[] { new PositionKey(0f, new Vector3(7.5f, 1.8f, 4.2f)), new PositionKey(4f, new Vector3(6f, 2.6f, 2.6f)) },
                new[] { new PositionKey(0f, new Vector3(0.5f, 1.9f, 0f)), new PositionKey(4f, new Vector3(0f, 2.3f, 0f)) },
                new[] { new FloatKey(0f, 45f), new FloatKey(4f, 38f, Ease.InOut) }, TransformSpace.Binding, BellFrameStream))
            .Signals(CaptionStream, s => s
                .At(0.5f, nameof(CutsceneCaption.Say), "The bell calls the students.")
                .At(3.9f, nameof(CutsceneCaption.Say), ""))
            .Duration(4f)
            .Build();
    }

    private static Timeline BuildCrossing()
    {
        var clips = HumanoidClips.Shared;
        var end = new Vector3(0f, 0f, CrossingDistance);
        return new TimelineBuilder("Yard Crossing")
            .Activation(EventsStream, a => a.Span(0f, CrossingLength))
            .Transform(RaftStream, t => t.Move(0.5f, CrossingLength - 1f,
                new[] { new PositionKey(0f, Vector3.Zero), new PositionKey(CrossingLength - 1f, end) }), TransformSpace.CutscenePlayer)
            .Animation(PlayerStream, a => a.Play(0f, clips.CombatIdle, CrossingLength))
            .Camera(CameraStream, c => c.Move(0f, CrossingLength,
                new[] { new PositionKey(0f, new Vector3(-4.5f, 2.2f, -1.5f)), new PositionKey(CrossingLength, new Vector3(-4.5f, 2.6f, CrossingDistance + 1.5f)) },
                new[] { new PositionKey(0f, new Vector3(0f, 1.1f, 0.5f)), new PositionKey(CrossingLength, new Vector3(0f, 1.1f, CrossingDistance)) },
                new[] { new FloatKey(0f, 48f) }, TransformSpace.CutscenePlayer))
            .Signals(CaptionStream, s => s
                .At(0.3f, nameof(CutsceneCaption.Say), "The raft crosses the pond.")
                .At(CrossingLength - 0.1f, nameof(CutsceneCaption.Say), ""))
            .Duration(CrossingLength)
            .Build();
    }
}
