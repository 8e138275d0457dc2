// StoryClips: the clips of the story's moments, for the ninja and the people he meets — the talking gestures
// (pointing the way, a bow), and the strain of the tap challenges: leaning into a boulder to roll it, a shoulder
// against a gate to force it, hauling a rope hand over hand. The challenges' clips loop; between the player's taps
// their speed drops almost to nothing, so each loop is one heave. Built once per run and shared.
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Animation;

public sealed class StoryClips
{
    private static readonly Lazy<StoryClips> SharedClips = new(() => new StoryClips());

    /// <summary>The clips of this run (built on first use).</summary>
    public static StoryClips Shared => SharedClips.Value;

    /// <summary>Talking while pointing ahead and a little to the right with the right arm (loop).</summary>
    public AnimationClip Point { get; }

    /// <summary>A bow of greeting or thanks, then upright again (loop of one bow and a pause).</summary>
    public AnimationClip Bow { get; }

    /// <summary>Both hands on a boulder in front, legs driving it on, short steps in place (loop).</summary>
    public AnimationClip Push { get; }

    /// <summary>The left shoulder against a gate, heaving at it in surges (loop).</summary>
    public AnimationClip Heave { get; }

    /// <summary>Leaning back on a rope held in front, pulling it in hand over hand (loop).</summary>
    public AnimationClip Haul { get; }

    private StoryClips()
    {
        var stand = HumanoidPoses.Stand();

        var point = stand.With(p => p.Arm(Side.Right, forward: 84f, outward: 22f, elbow: 8f, wrist: -6f).Look(right: 12f).Torso(twist: 8f));
        Point = new ClipSketch("Point", 2.4f, loop: true)
            .Key(0f, point)
            .Key(0.8f, point.With(p => p.Arm(Side.Right, forward: 90f, outward: 28f, elbow: 4f).Arm(Side.Left, forward: 20f, outward: 14f, elbow: 40f)))
            .Key(1.6f, point.With(p => p.Arm(Side.Right, forward: 80f, outward: 18f, elbow: 14f).Look(right: 18f, down: -4f)))
            .Key(2.4f, point)
            .Smooth().Build();

        var bowed = stand.With(p => p.Torso(bend: 34f).Look(down: 16f).Pelvis(tilt: 8f, drop: 0.02f)
            .Arm(Side.Left, forward: 8f, outward: 4f, elbow: 6f).Arm(Side.Right, forward: 8f, outward: 5f, elbow: 10f));
        Bow = new ClipSketch("Bow", 3f, loop: true)
            .Key(0f, stand)
            .Key(0.7f, bowed, Ease.InOut)
            .Key(1.4f, bowed, Ease.Linear)
            .Key(2.1f, stand, Ease.InOut)
            .Key(3f, stand, Ease.Linear)
            .Build();

        // Leaning into the boulder: arms straight out at chest height (the chest is bent 38°, so 128° is level), the
        // body's weight on the front foot.
        Pose Pushing(float reach, float rightLift, float leftLift) => new Pose()
            .Pelvis(drop: 0.16f, forward: -0.06f)
            .Torso(bend: 38f)
            .Look(down: -30f)
            .Foot(Side.Right, 0.13f, 0.12f + reach * 0.3f, lift: rightLift)
            .Foot(Side.Left, -0.13f, -0.34f + reach * 0.3f, lift: leftLift)
            .Arm(Side.Right, forward: 118f + reach * 60f, outward: 12f, elbow: 28f - reach * 120f, wrist: -50f)
            .Arm(Side.Left, forward: 118f + reach * 60f, outward: 12f, elbow: 28f - reach * 120f, wrist: -50f);
        Push = new ClipSketch("Push", 1.4f, loop: true)
            .Key(0f, Pushing(0f, 0f, 0f))
            .Key(0.35f, Pushing(0.04f, 0.07f, 0f))
            .Key(0.7f, Pushing(0.08f, 0f, 0f))
            .Key(1.05f, Pushing(0.04f, 0f, 0.07f))
            .Key(1.4f, Pushing(0f, 0f, 0f))
            .Smooth().Build();

        // Forcing a gate: turned side-on, the left shoulder against the leaf, surging into it.
        Pose Heaving(float surge) => new Pose()
            .Pelvis(turn: 55f, drop: 0.14f + surge * 0.05f, forward: surge * 0.04f)
            .Torso(bend: 16f + surge * 10f, twist: 20f, lean: -14f)
            .Look(down: -6f, right: -40f)
            .Stance(forward: 0.5f, width: 0.16f, toesOut: 30f, rightForward: false)
            .Arm(Side.Left, forward: 40f, outward: 50f, elbow: 110f, wrist: 10f)
            .Arm(Side.Right, forward: 60f, outward: -10f, elbow: 70f, wrist: 0f);
        Heave = new ClipSketch("Heave", 1.2f, loop: true)
            .Key(0f, Heaving(0f))
            .Key(0.5f, Heaving(1f), Ease.Out)
            .Key(1.2f, Heaving(0f), Ease.InOut)
            .Build();

        // Hauling a rope that runs ahead and up: leaning back (the chest back 14°, so 76° is level), one hand above the
        // other, pulling in turn.
        Pose Hauling(float rightHigh) => new Pose()
            .Pelvis(drop: 0.2f, forward: -0.1f)
            .Torso(bend: -14f)
            .Look(down: -18f)
            .Stance(forward: 0.45f, width: 0.14f, toesOut: 12f)
            .Arm(Side.Right, forward: 62f + 24f * rightHigh, outward: 4f, elbow: 40f - 25f * rightHigh, wrist: -10f)
            .Arm(Side.Left, forward: 86f - 24f * rightHigh, outward: 4f, elbow: 15f + 25f * rightHigh, wrist: -10f);
        Haul = new ClipSketch("Haul", 1.3f, loop: true)
            .Key(0f, Hauling(0f))
            .Key(0.65f, Hauling(1f))
            .Key(1.3f, Hauling(0f))
            .Smooth().Build();
    }
}
