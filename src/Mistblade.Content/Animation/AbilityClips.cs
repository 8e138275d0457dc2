// The clips of the player's abilities, built once on first use from key poses like the humanoid library: sneaking
// in a crouch; climbing (hanging on a wall, moving up, down and sideways with root motion that carries the
// climber, pulling up over the top, stepping down off the wall); swimming (treading water and swimming at the
// surface, hovering and swimming under water, rising and sinking, diving, surfacing, drowning); and the two stealth
// kills with the victim's side of each, whose last pose is the first pose of the victim's "StealthKilled" fall.
// A wall is 0.3 m in front of a climber's root (his distance from it), and his hands and feet are put on it.
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Animation;

public sealed class AbilityClips
{
    private static readonly Lazy<AbilityClips> Lazy = new(() => new AbilityClips());

    /// <summary>The shared library (built on first use).</summary>
    public static AbilityClips Shared => Lazy.Value;

    /// <summary>Climbing speeds carried by the root motion, metres per second.</summary>
    public const float ClimbUpSpeed = 0.6f, ClimbDownSpeed = 0.7f, ClimbSideSpeed = 0.55f;

    /// <summary>How far the pull over the top lifts the climber and carries him on, metres (his feet end at the top).</summary>
    public const float MountRise = 2.5f, MountForward = 0.9f;

    /// <summary>Swimming speeds carried by the root motion, metres per second.</summary>
    public const float SurfaceSwimSpeed = 1.7f, UnderSwimSpeed = 2.1f;

    /// <summary>Length of the stealth kills, seconds (attacker and victim clips alike).</summary>
    public const float CutKillLength = 2.6f, StabKillLength = 2.4f;

    private const float Wall = 0.3f;

    // Sneaking
    public AnimationClip Sneak { get; }

    // Climbing
    public AnimationClip ClimbIdle { get; }
    public AnimationClip ClimbUp { get; }
    public AnimationClip ClimbDown { get; }
    /// <summary>Climbing to the left (mirror it for the right).</summary>
    public AnimationClip ClimbLeft { get; }
    public AnimationClip ClimbMountUp { get; }
    public AnimationClip ClimbStepDown { get; }

    // Swimming
    public AnimationClip SwimTread { get; }
    public AnimationClip SwimSurface { get; }
    public AnimationClip SwimHover { get; }
    public AnimationClip SwimUnder { get; }
    public AnimationClip SwimRise { get; }
    public AnimationClip SwimSink { get; }
    public AnimationClip Dive { get; }
    public AnimationClip Surfacing { get; }
    public AnimationClip Drown { get; }

    // The bow (the archer layer: the upper body only)
    /// <summary>The bow held low in the left hand, ready.</summary>
    public AnimationClip BowHold { get; }
    /// <summary>Raising the bow and drawing an arrow to the cheek; calls the draw events and the bow's creak.</summary>
    public AnimationClip BowDraw { get; }
    /// <summary>Holding the full draw along the aim.</summary>
    public AnimationClip BowAim { get; }
    /// <summary>The string let go: the drawing hand flies back, the bow comes down.</summary>
    public AnimationClip BowRelease { get; }

    /// <summary>Times in the draw of its events: the arrow is taken, set on the string and drawn.</summary>
    public const float DrawLength = 0.6f, DrawTakeArrow = 0.02f, DrawNock = 0.22f, DrawFull = 0.5f;

    // Stealth kills
    public AnimationClip StealthKillCut { get; }
    public AnimationClip StealthVictimCut { get; }
    public AnimationClip StealthKillStab { get; }
    public AnimationClip StealthVictimStab { get; }

    /// <summary>The victim's last pose in every kill: hands clutching the wound, knees giving way.</summary>
    public static Pose Stricken() => HumanoidPoses.Stand().Free()
        .Pelvis(tilt: 8f, drop: 0.12f)
        .Torso(bend: 18f)
        .Look(down: 26f)
        .Leg(Side.Left, forward: 12f, knee: 26f, ankle: 10f)
        .Leg(Side.Right, forward: 6f, knee: 20f, ankle: 10f)
        .Arm(Side.Left, forward: 44f, outward: -24f, elbow: 126f)
        .Arm(Side.Right, forward: 40f, outward: -20f, elbow: 118f, wrist: 40f);

    private AbilityClips()
    {
        var stand = HumanoidPoses.Stand();

        // ---- sneaking: low on bent knees, the blade held back, each foot set down with care ----
        Sneak = Gait.Build("Sneak", new GaitSettings
        {
            Speed = 0.75f, CycleTime = 1.35f, Stance = 0.66f, HipsDrop = 0.42f, Bob = 0.01f, StepHeight = 0.06f, Lean = 34f,
            ArmSwing = 4f, Elbow = 40f, PelvisTurn = 3f, StanceWidth = 0.15f,
            Upper = new Pose().Arm(Side.Right, forward: -20f, outward: 14f, elbow: 20f, wrist: -40f).Arm(Side.Left, forward: 40f, outward: 10f, elbow: 70f).Look(down: -34f),
        });

        // ---- the bow: the left arm holds it out along the aim, the right draws the string back to the cheek ----
        var hold = stand.With(p => p.Arm(Side.Left, forward: 32f, outward: 12f, elbow: 24f, wristTurn: 90f)
            .Arm(Side.Right, forward: 14f, outward: 10f, elbow: 30f, wrist: 10f));
        var aim = stand.With(p => p.Torso(twist: -24f).Look(right: 18f)
            .Arm(Side.Left, forward: 86f, outward: 26f, elbow: 4f, wristTurn: 90f)
            .Arm(Side.Right, forward: 72f, outward: 30f, elbow: 150f, wrist: 10f));
        var nock = aim.With(p => p.Torso(twist: -12f).Arm(Side.Right, forward: 86f, outward: -14f, elbow: 40f));
        BowHold = new ClipSketch("BowHold", 2f, loop: true)
            .Key(0f, hold).Key(1f, hold.With(p => p.Arm(Side.Left, forward: 35f, outward: 12f, elbow: 26f, wristTurn: 90f))).Smooth().Build();
        BowDraw = new ClipSketch("BowDraw", DrawLength)
            .Key(0f, hold)
            .Key(DrawNock, nock, Ease.InOut)
            .Key(DrawFull, aim, Ease.InOut)
            .Key(DrawLength, aim)
            .Event(DrawTakeArrow, "ArrowDrawStart").Event(0.05f, "BowReady")
            .Event(DrawNock, "ArrowDraw").Event(DrawFull, "ArrowDrawEnd").Build();
        BowAim = new ClipSketch("BowAim", 1.6f, loop: true)
            .Key(0f, aim).Key(0.8f, aim.With(p => p.Arm(Side.Right, forward: 73f, outward: 31f, elbow: 151f, wrist: 10f))).Smooth().Build();
        BowRelease = new ClipSketch("BowRelease", 0.45f)
            .Key(0f, aim)
            .Key(0.08f, aim.With(p => p.Arm(Side.Right, forward: 84f, outward: 24f, elbow: 50f, wrist: -10f)), Ease.OutCubic)
            .Key(0.45f, hold, Ease.InOut)
            .Event(0f, ClipSounds.Operation, ClipSounds.BowRelease).Build();

        // ---- climbing ----
        var hang = Hang(leftHand: 1.86f, rightHand: 1.96f, leftFoot: 0.38f, rightFoot: 0.56f);
        ClimbIdle = new ClipSketch("ClimbIdle", 2.4f, loop: true)
            .Key(0f, hang)
            .Key(1.2f, hang.With(p => p.Pelvis(drop: 0.04f, tilt: -4f).Look(down: 4f, right: 14f)))
            .Smooth().Build();
        var reachLeft = Hang(leftHand: 2.02f, rightHand: 1.7f, leftFoot: 0.3f, rightFoot: 0.66f);
        var reachRight = Hang(leftHand: 1.7f, rightHand: 2.02f, leftFoot: 0.66f, rightFoot: 0.3f);
        ClimbUp = new ClipSketch("ClimbUp", 1.2f, loop: true)
            .Key(0f, reachLeft).Key(0.6f, reachRight)
            .RootVelocity(new Vector3(0f, ClimbUpSpeed, 0f))
            .Smooth().Event(0.1f, ClipSounds.Operation, ClipSounds.Grip).Event(0.7f, ClipSounds.Operation, ClipSounds.Grip).Build();
        ClimbDown = new ClipSketch("ClimbDown", 1.1f, loop: true)
            .Key(0f, reachRight.With(p => p.Look(down: 30f))).Key(0.55f, reachLeft.With(p => p.Look(down: 30f)))
            .RootVelocity(new Vector3(0f, -ClimbDownSpeed, 0f))
            .Smooth().Event(0.15f, ClipSounds.Operation, ClipSounds.Grip).Event(0.7f, ClipSounds.Operation, ClipSounds.Grip).Build();
        var wide = Hang(leftHand: 1.9f, rightHand: 1.9f, leftFoot: 0.45f, rightFoot: 0.45f, leftX: -0.46f, rightX: 0.16f, leftFootX: -0.3f, rightFootX: 0.08f);
        var narrow = Hang(leftHand: 1.9f, rightHand: 1.9f, leftFoot: 0.45f, rightFoot: 0.45f, leftX: -0.14f, rightX: 0.4f, leftFootX: -0.08f, rightFootX: 0.28f);
        ClimbLeft = new ClipSketch("ClimbLeft", 1.2f, loop: true)
            .Key(0f, narrow).Key(0.6f, wide.With(p => p.Look(right: -30f)))
            .RootVelocity(new Vector3(-ClimbSideSpeed, 0f, 0f))
            .Smooth().Event(0.55f, ClipSounds.Operation, ClipSounds.Grip).Build();

        // Over the top: the hands on the edge, a pull, a knee up onto it, standing.
        var onEdge = Hang(leftHand: 2.42f, rightHand: 2.42f, leftFoot: 0.6f, rightFoot: 0.9f, handZ: Wall + 0.05f);
        var pressed = stand.Free().With(p => p.Pelvis(tilt: 28f, drop: 0.3f).Torso(bend: 34f).Look(down: -24f)
                .Leg(Side.Left, forward: 6f, knee: 30f, ankle: 20f).Leg(Side.Right, forward: 70f, knee: 110f, ankle: 10f))
            .Hand(Side.Left, -0.22f, 0.62f, 0.42f, new Vector3(0f, 0.6f, 0.8f)).Hand(Side.Right, 0.22f, 0.62f, 0.42f, new Vector3(0f, 0.6f, 0.8f));
        var kneeling = stand.Free().With(p => p.Pelvis(tilt: 16f, drop: 0.36f).Torso(bend: 24f).Look(down: -14f)
            .Leg(Side.Left, forward: -10f, knee: 100f, ankle: 40f).Leg(Side.Right, forward: 80f, knee: 90f, ankle: 0f)
            .Arm(Side.Left, forward: 40f, outward: 14f, elbow: 40f).Arm(Side.Right, forward: 36f, outward: 16f, elbow: 40f, wrist: 40f));
        ClimbMountUp = new ClipSketch("ClimbMountUp", 1.8f)
            .Key(0f, onEdge)
            .Key(0.55f, pressed, Ease.InOut)
            .Key(1.05f, kneeling, Ease.InOut)
            .Key(1.8f, stand, Ease.InOut)
            .Root(0.55f, new Vector3(0f, MountRise * 0.7f, 0f), ease: Ease.InOut)
            .Root(1.0f, new Vector3(0f, MountRise, 0f), ease: Ease.Out)
            .Root(1.8f, new Vector3(0f, MountRise, MountForward), ease: Ease.InOut)
            .Event(0.05f, ClipSounds.Operation, ClipSounds.Grip).Event(1.7f, "FootStep").Build();
        ClimbStepDown = new ClipSketch("ClimbStepDown", 0.7f)
            .Key(0f, hang)
            .Key(0.3f, hang.With(p => p.Pelvis(drop: 0.1f)).Free().With(p => p.Leg(Side.Left, forward: 20f, knee: 40f).Leg(Side.Right, forward: 10f, knee: 30f)), Ease.InOut)
            .Key(0.7f, stand, Ease.InOut)
            .Root(0.5f, new Vector3(0f, 0f, -0.25f), ease: Ease.InOut)
            .Event(0.55f, "FootStep").Build();

        // ---- swimming ----
        // At the surface the body leans forward from upright, the head above the water; under water it lies flat.
        var tread = new Pose().Pelvis(tilt: 14f, drop: 0f).Torso(bend: 8f).Look(down: -16f)
            .Leg(Side.Left, forward: 30f, knee: 60f, ankle: 30f).Leg(Side.Right, forward: 6f, knee: 30f, ankle: 30f)
            .Arm(Side.Left, forward: 60f, outward: 50f, elbow: 40f).Arm(Side.Right, forward: 60f, outward: 50f, elbow: 40f, wrist: 30f);
        SwimTread = new ClipSketch("SwimTread", 1.8f, loop: true)
            .Key(0f, tread)
            .Key(0.9f, tread.With(p => p.Leg(Side.Left, forward: 6f, knee: 30f, ankle: 30f).Leg(Side.Right, forward: 30f, knee: 60f, ankle: 30f)
                .Arm(Side.Left, forward: 50f, outward: 70f, elbow: 20f).Arm(Side.Right, forward: 50f, outward: 70f, elbow: 20f, wrist: 30f)))
            .Smooth().Build();
        var reach = new Pose().Pelvis(tilt: 58f).Torso(bend: 4f).Look(down: -52f)
            .Leg(Side.Left, forward: -6f, knee: 20f, ankle: 50f).Leg(Side.Right, forward: -6f, knee: 20f, ankle: 50f)
            .Arm(Side.Left, forward: 170f, outward: 20f, elbow: 10f).Arm(Side.Right, forward: 170f, outward: 20f, elbow: 10f, wrist: 10f);
        var sweep = reach.With(p => p.Leg(Side.Left, forward: 40f, outward: 30f, knee: 100f, ankle: 10f).Leg(Side.Right, forward: 40f, outward: 30f, knee: 100f, ankle: 10f)
            .Arm(Side.Left, forward: 80f, outward: 70f, elbow: 70f).Arm(Side.Right, forward: 80f, outward: 70f, elbow: 70f, wrist: 10f));
        SwimSurface = new ClipSketch("SwimSurface", 1.3f, loop: true)
            .Key(0f, reach).Key(0.55f, sweep).Key(0.85f, sweep.With(p => p.Arm(Side.Left, forward: 120f, outward: 10f, elbow: 120f).Arm(Side.Right, forward: 120f, outward: 10f, elbow: 120f)))
            .RootVelocity(new Vector3(0f, 0f, SurfaceSwimSpeed))
            .Smooth().Event(0.5f, "OnSwim").Build();
        var hover = new Pose().Pelvis(tilt: 34f).Torso(bend: 6f).Look(down: -30f)
            .Leg(Side.Left, forward: 20f, knee: 50f, ankle: 40f).Leg(Side.Right, forward: 0f, knee: 20f, ankle: 40f)
            .Arm(Side.Left, forward: 70f, outward: 40f, elbow: 30f).Arm(Side.Right, forward: 70f, outward: 40f, elbow: 30f, wrist: 20f);
        SwimHover = new ClipSketch("SwimHover", 2.4f, loop: true)
            .Key(0f, hover)
            .Key(1.2f, hover.With(p => p.Leg(Side.Left, forward: 0f, knee: 20f, ankle: 40f).Leg(Side.Right, forward: 20f, knee: 50f, ankle: 40f).Pelvis(tilt: 30f)))
            .Smooth().Build();
        var glide = new Pose().Pelvis(tilt: 84f).Torso(bend: -2f).Look(down: -66f)
            .Leg(Side.Left, forward: -4f, knee: 10f, ankle: 60f).Leg(Side.Right, forward: -4f, knee: 10f, ankle: 60f)
            .Arm(Side.Left, forward: 176f, outward: 8f, elbow: 4f).Arm(Side.Right, forward: 176f, outward: 8f, elbow: 4f);
        var stroke = glide.With(p => p.Arm(Side.Left, forward: 40f, outward: 80f, elbow: 20f).Arm(Side.Right, forward: 40f, outward: 80f, elbow: 20f)
            .Leg(Side.Left, forward: 50f, outward: 34f, knee: 110f, ankle: 10f).Leg(Side.Right, forward: 50f, outward: 34f, knee: 110f, ankle: 10f));
        SwimUnder = new ClipSketch("SwimUnder", 1.6f, loop: true)
            .Key(0f, glide).Key(0.55f, stroke).Key(0.9f, glide.With(p => p.Arm(Side.Left, forward: 10f, outward: 20f).Arm(Side.Right, forward: 10f, outward: 20f)))
            .RootVelocity(new Vector3(0f, 0f, UnderSwimSpeed))
            .Smooth().Build();
        var upright = new Pose().Pelvis(tilt: -6f).Look(down: -30f)
            .Leg(Side.Left, forward: 30f, knee: 70f, ankle: 40f).Leg(Side.Right, forward: -10f, knee: 20f, ankle: 40f)
            .Arm(Side.Left, forward: 20f, outward: 80f, elbow: 20f).Arm(Side.Right, forward: 20f, outward: 80f, elbow: 20f);
        SwimRise = new ClipSketch("SwimRise", 1.2f, loop: true)
            .Key(0f, upright)
            .Key(0.6f, upright.With(p => p.Leg(Side.Left, forward: -10f, knee: 20f, ankle: 40f).Leg(Side.Right, forward: 30f, knee: 70f, ankle: 40f)
                .Arm(Side.Left, forward: 10f, outward: 40f, elbow: 10f).Arm(Side.Right, forward: 10f, outward: 40f, elbow: 10f)))
            .Smooth().Build();
        var headDown = new Pose().Pelvis(tilt: 120f).Look(down: -40f)
            .Leg(Side.Left, forward: -10f, knee: 30f, ankle: 60f).Leg(Side.Right, forward: 10f, knee: 50f, ankle: 60f)
            .Arm(Side.Left, forward: 160f, outward: 30f, elbow: 20f).Arm(Side.Right, forward: 160f, outward: 30f, elbow: 20f);
        SwimSink = new ClipSketch("SwimSink", 1.4f, loop: true)
            .Key(0f, headDown)
            .Key(0.7f, headDown.With(p => p.Leg(Side.Left, forward: 10f, knee: 50f, ankle: 60f).Leg(Side.Right, forward: -10f, knee: 30f, ankle: 60f)
                .Arm(Side.Left, forward: 120f, outward: 70f, elbow: 30f).Arm(Side.Right, forward: 120f, outward: 70f, elbow: 30f)))
            .Smooth().Build();
        Dive = new ClipSketch("Dive", 0.9f)
            .Key(0f, tread)
            .Key(0.35f, headDown, Ease.InOut)
            .Key(0.9f, glide, Ease.InOut)
            .Event(0.2f, ClipSounds.Operation, ClipSounds.Bubbles).Build();
        var gasp = tread.With(p => p.Look(down: -40f).Torso(bend: -6f).Arm(Side.Left, forward: 90f, outward: 70f, elbow: 10f).Arm(Side.Right, forward: 90f, outward: 70f, elbow: 10f));
        Surfacing = new ClipSketch("Surfacing", 0.9f)
            .Key(0f, upright)
            .Key(0.45f, gasp, Ease.OutCubic)
            .Key(0.9f, tread, Ease.InOut)
            .Event(0.4f, "OnSwim").Build();
        var flail = upright.With(p => p.Look(down: -50f).Torso(bend: -10f).Arm(Side.Left, forward: 160f, outward: 40f, elbow: 40f).Arm(Side.Right, forward: 140f, outward: 60f, elbow: 60f));
        var limp = new Pose().Pelvis(tilt: 60f).Torso(bend: 20f).Look(down: 30f)
            .Leg(Side.Left, forward: 20f, knee: 40f, ankle: 30f).Leg(Side.Right, forward: 10f, knee: 30f, ankle: 30f)
            .Arm(Side.Left, forward: 50f, outward: 60f, elbow: 30f).Arm(Side.Right, forward: 40f, outward: 70f, elbow: 30f);
        Drown = new ClipSketch("Drown", 3f)
            .Key(0f, upright)
            .Key(0.4f, flail, Ease.OutCubic)
            .Key(0.8f, flail.With(p => p.Arm(Side.Left, forward: 120f, outward: 70f, elbow: 60f).Arm(Side.Right, forward: 170f, outward: 30f, elbow: 30f)), Ease.InOut)
            .Key(1.3f, flail, Ease.InOut)
            .Key(2.4f, limp, Ease.InOut)
            .Key(3f, limp, Ease.Linear)
            .Event(0.3f, ClipSounds.Operation, ClipSounds.Bubbles).Build();

        // ---- stealth kills (the attacker stands 0.65 m behind the victim, both facing the same way) ----
        var crouch = HumanoidPoses.Crouch();
        var stricken = Stricken();
        // The cut: a hand over the mouth, the blade drawn across the throat.
        var grabMouth = stand.With(p => p.Pelvis(drop: 0.08f).Torso(bend: 6f).Look(down: 6f)
            .Hand(Side.Left, -0.02f, 1.56f, 0.58f, new Vector3(0.2f, 0.3f, 0.9f))
            .Hand(Side.Right, 0.3f, 1.45f, 0.55f, new Vector3(-0.95f, 0.05f, 0.25f)));
        var cutThrough = grabMouth.With(p => p.Torso(bend: 8f, twist: -14f).Hand(Side.Right, -0.28f, 1.44f, 0.56f, new Vector3(-0.9f, -0.05f, -0.4f)));
        StealthKillCut = new ClipSketch("StealthKillCut", CutKillLength)
            .Key(0f, crouch)
            .Key(0.45f, grabMouth, Ease.OutCubic)
            .Key(0.95f, grabMouth, Ease.Linear)
            .Key(1.25f, cutThrough, Ease.InCubic)
            .Key(1.9f, cutThrough.With(p => p.Hand(Side.Left, -0.2f, 1.3f, 0.4f, new Vector3(0f, 0.6f, 0.8f))), Ease.InOut)
            .Key(CutKillLength, HumanoidPoses.Guard(), Ease.InOut)
            .Event(1.05f, "SwordSlash").Event(1.05f, ClipSounds.Operation, ClipSounds.Swing2).Build();
        var seized = stand.Free().With(p => p.Pelvis(tilt: -10f, drop: 0.04f).Torso(bend: -16f).Look(down: -34f)
            .Arm(Side.Left, forward: 70f, outward: -20f, elbow: 120f).Arm(Side.Right, forward: 60f, outward: 10f, elbow: 60f, wrist: 40f));
        StealthVictimCut = new ClipSketch("StealthVictimCut", CutKillLength)
            .Key(0f, stand.Free())
            .Key(0.45f, seized, Ease.OutCubic)
            .Key(0.7f, seized.With(p => p.Torso(bend: -12f, twist: 12f).Arm(Side.Right, forward: 80f, outward: 30f, elbow: 40f, wrist: 40f)), Ease.InOut)
            .Key(0.95f, seized.With(p => p.Torso(bend: -18f, twist: -10f)), Ease.InOut)
            .Key(1.3f, seized.With(p => p.Look(down: -44f).Arm(Side.Right, forward: 30f, outward: 30f, elbow: 20f, wrist: 40f)), Ease.OutCubic)
            .Key(CutKillLength, stricken, Ease.InOut).Build();

        // The stab: a hand on the shoulder, the blade driven into the back and drawn out.
        var shoulderHold = stand.With(p => p.Pelvis(turn: -10f, drop: 0.14f).Stance(0.4f, 0.13f, 18f).Torso(bend: 10f, twist: 10f).Look(down: 4f)
            .Hand(Side.Left, -0.16f, 1.46f, 0.56f, new Vector3(0f, -0.2f, 1f))
            .Hand(Side.Right, 0.26f, 1.06f, 0.05f, new Vector3(0f, 0.2f, 1f)));
        var thrust = shoulderHold.With(p => p.Torso(bend: 16f, twist: -8f).Hand(Side.Right, 0.08f, 1.18f, 0.5f, new Vector3(0f, 0.15f, 1f)));
        StealthKillStab = new ClipSketch("StealthKillStab", StabKillLength)
            .Key(0f, crouch)
            .Key(0.4f, shoulderHold, Ease.OutCubic)
            .Key(0.75f, shoulderHold, Ease.Linear)
            .Key(0.9f, thrust, Ease.InCubic)
            .Key(1.5f, thrust, Ease.Linear)
            .Key(1.8f, shoulderHold, Ease.InOut)
            .Key(StabKillLength, HumanoidPoses.Guard(), Ease.InOut)
            .Event(0.82f, "SwordSlash").Event(0.82f, ClipSounds.Operation, ClipSounds.Swing1).Build();
        var arched = stand.Free().With(p => p.Pelvis(tilt: -12f, drop: 0.06f).Torso(bend: -28f).Look(down: -40f)
            .Arm(Side.Left, forward: 30f, outward: 50f, elbow: 30f).Arm(Side.Right, forward: 34f, outward: 56f, elbow: 30f, wrist: 40f));
        StealthVictimStab = new ClipSketch("StealthVictimStab", StabKillLength)
            .Key(0f, stand.Free())
            .Key(0.4f, stand.Free().With(p => p.Look(down: -10f, right: -30f).Torso(twist: -10f)), Ease.OutCubic)
            .Key(0.9f, arched, Ease.OutCubic)
            .Key(1.5f, arched.With(p => p.Torso(bend: -22f).Arm(Side.Left, forward: 20f, outward: 40f, elbow: 30f)), Ease.InOut)
            .Key(StabKillLength, stricken, Ease.InOut).Build();
    }

    /// <summary>
    /// Hanging on a wall: the hands at the given heights (and across), the feet lifted onto it at the given heights,
    /// the body close to the wall.
    /// </summary>
    private static Pose Hang(float leftHand, float rightHand, float leftFoot, float rightFoot,
        float leftX = -0.26f, float rightX = 0.26f, float leftFootX = -0.16f, float rightFootX = 0.16f, float handZ = Wall - 0.04f)
    {
        var up = new Vector3(0f, 1f, 0.1f);
        return new Pose()
            .Pelvis(tilt: -6f, drop: 0.06f)
            .Torso(bend: 4f)
            .Look(down: -14f)
            .Hand(Side.Left, leftX, leftHand, handZ, up)
            .Hand(Side.Right, rightX, rightHand, handZ, up)
            .Foot(Side.Left, leftFootX, Wall - 0.1f, lift: leftFoot, toeDown: 30f)
            .Foot(Side.Right, rightFootX, Wall - 0.1f, lift: rightFoot, toeDown: 30f);
    }
}
