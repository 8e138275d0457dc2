// The humanoid clip library: every clip the people of the cast share, built once on first use from key poses and
// procedural gaits. A clip's name is its property's name. Locomotion clips carry root motion that matches their
// steps; attacks, dodges and reactions carry the small moves they make. Events: "SwordSlash" as a blade starts its
// cut, "ShakeCamera"(float) on heavy blows, "Dash", "Throw"/"ThrowReset"; and "PlaySound" with a ClipSounds name at
// foot strikes, swings and landings, for a character's animation sounds (the player's steps come from his feet).
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Animation;

/// <summary>
/// Bakes the shared clips in one pass and keeps them for the life of the program. The private
/// constructor, run by Lazy on the first read of Shared, works outwards from two base poses, stand
/// and guard: key-pose clips come from ClipSketch, stepping ones from Gait. Each finished clip goes
/// through Add, which files it under its name and hands it back for its property, so All and the
/// properties hold the same instances. Later clips reuse poses declared for earlier ones, so blocks
/// cannot be reordered freely. Root values are totals from the clip's start, not steps from the
/// previous key.
/// </summary>
public sealed class HumanoidClips
{
    /// <summary>
    /// Lazy's default mode lets one thread run the constructor while others wait for it. It also
    /// remembers an exception: if one clip fails to build, each later read of Shared throws that
    /// same exception instead of trying again.
    /// </summary>
    private static readonly Lazy<HumanoidClips> Lazy = new(() => new HumanoidClips());

    /// <summary>The shared library (built on first use).</summary>
    public static HumanoidClips Shared => Lazy.Value;

    /// <summary>
    /// Filled by Add while the constructor runs and not changed afterwards. All returns this same
    /// dictionary behind a read-only interface. Lookups are ordinal, so "attack1" does not find
    /// "Attack1".
    /// </summary>
    private readonly Dictionary<string, AnimationClip> _byName = new(StringComparer.Ordinal);

    // Locomotion
    public AnimationClip Idle { get; }
    public AnimationClip CombatIdle { get; }
    public AnimationClip Walk { get; }
    /// <summary>Walking in guard, blade raised.</summary>
    public AnimationClip CombatWalk { get; }
    public AnimationClip Run { get; }
    public AnimationClip Sprint { get; }
    public AnimationClip WalkBack { get; }
    /// <summary>Side-step to the left in guard (mirror it for the right).</summary>
    public AnimationClip StrafeLeft { get; }
    public AnimationClip TurnLeft { get; }
    public AnimationClip TurnRight { get; }
    public AnimationClip CrouchIdle { get; }
    public AnimationClip CrouchWalk { get; }

    // Air
    public AnimationClip JumpUp { get; }
    /// <summary>Rising, right knee up (mirror it for the left).</summary>
    public AnimationClip JumpRise { get; }
    /// <summary>Falling (loop).</summary>
    public AnimationClip Airborne { get; }
    /// <summary>
    /// Its sound is at time 0 and its first key is almost upright, so the state should start at the
    /// moment the feet touch the ground, not before.
    /// </summary>
    public AnimationClip Land { get; }
    /// <summary>
    /// Carries its own travel of 2.6 m, unlike AirDash, so a controller that ignores root motion
    /// would play it on the spot.
    /// </summary>
    public AnimationClip Dash { get; }
    /// <summary>
    /// Has no Root keys: it gives only the pose, and the movement through the air has to come from
    /// whatever plays it.
    /// </summary>
    public AnimationClip AirDash { get; }

    // Combat
    /// <summary>Seconds of <see cref="SoldierCut"/>; the sword is up over the head by 0.26 s and comes down from 0.39 s to 0.48 s.</summary>
    public const float SoldierCutLength = 0.85f;

    public AnimationClip Attack1 { get; }
    /// <summary>
    /// Starts in the follow-through pose of Attack1 rather than in guard, so it joins best when
    /// Attack1 is left after its stroke and before it has recovered.
    /// </summary>
    public AnimationClip Attack2 { get; }
    /// <summary>
    /// Starts in the follow-through pose of Attack2, as that one starts in Attack1's. Changing
    /// CutThrough or RisingThrough therefore moves the end of one stroke and the start of the next
    /// together.
    /// </summary>
    public AnimationClip Attack3 { get; }
    public AnimationClip HeavyAttack { get; }

    /// <summary>
    /// A soldier's cut: the sword climbs over his head and is held there, in plain view, before it comes down, so a
    /// player sees it coming and can strike first or dash away.
    /// </summary>
    public AnimationClip SoldierCut { get; }
    public AnimationClip ChargeIdle { get; }
    public AnimationClip ChargeRelease { get; }
    public AnimationClip Throw { get; }
    public AnimationClip Shoot { get; }
    /// <summary>Hop to the left (mirror it for the right).</summary>
    public AnimationClip DodgeLeft { get; }
    public AnimationClip DodgeBack { get; }
    public AnimationClip Block { get; }
    public AnimationClip Stun { get; }

    // Reactions (by damage type: default, right from the front, left from the front = mirrored, fall back, low)
    public AnimationClip HitDefault { get; }
    public AnimationClip HitRightFront { get; }
    public AnimationClip HitFallBack { get; }
    public AnimationClip HitLow { get; }
    public AnimationClip Death { get; }
    public AnimationClip StealthKilled { get; }

    // Presentation
    public AnimationClip Victory { get; }
    public AnimationClip Talk { get; }

    /// <summary>Every clip by name.</summary>
    public IReadOnlyDictionary<string, AnimationClip> All => _byName;

    /// <summary>
    /// Enters the clip under the name given to its builder and returns it, so one statement both
    /// sets the property and fills All. Dictionary.Add throws on a name already taken, which stops
    /// the whole library from building. Nothing checks that the name matches the property, so a
    /// copied block needs both changed.
    /// </summary>
    private AnimationClip Add(AnimationClip clip)
    {
        _byName.Add(clip.Name, clip);
        return clip;
    }

    /// <summary>
    /// Runs inside Lazy's factory, so nothing called from here, AbilityClips.Stricken included, may
    /// read Shared: Lazy answers such a re-entry with an InvalidOperationException. The get-only
    /// properties can be set nowhere else, so each clip must be built before this ends.
    /// </summary>
    private HumanoidClips()
    {
        // The base of the unarmed and idle clips, as guard is of the fighting ones. Both are
        // reused in keys down to the end of the constructor, which relies on With and Shifted
        // leaving their source as it was; calling Add or Arm directly on either would alter the
        // clips built after it.
        var stand = HumanoidPoses.Stand();
        var guard = HumanoidPoses.Guard();

        // ---- locomotion ----
        Idle = Add(new ClipSketch("Idle", 3f, loop: true)
            .Key(0f, stand)
            .Key(1.5f, stand.With(p => p.Pelvis(drop: 0.025f, roll: 1.5f).Torso(bend: 2f).Look(right: 6f, down: 3f)
                .Arm(Side.Left, forward: 6f, outward: 9f, elbow: 14f, wrist: 5f)))
            .Smooth().Overlay(Breathing(3f, 2f)).Build());
        // The half-way key only sinks the hips and moves the sword hand a little. There is no key
        // at 2 s because the loop leads back to the first one, and the breath of 2 s closes at the
        // same moment.
        CombatIdle = Add(new ClipSketch("CombatIdle", 2f, loop: true)
            .Key(0f, guard)
            .Key(1f, guard.With(p => p.Pelvis(turn: -20f, drop: 0.15f).Hand(Side.Right, 0.21f, 1.03f, 0.37f, new Vector3(-0.14f, 0.58f, 0.8f))))
            .Smooth().Overlay(Breathing(2f, 2.5f)).Build());
        // With the default gait settings the root covers 1.3 × 0.95 = 1.235 m in a cycle of two
        // steps. A playback speed that is not matched by the root's speed would make the planted
        // feet slide.
        Walk = Add(Gait.Build("Walk", new GaitSettings { Upper = HoldingLow() }));
        // Speed and cycle time equal those of Walk, so the foot strikes of both fall at the same
        // moments and a blend between them keeps step. Arm swing is 0 because the swing would be
        // added to the guard and wave the blade about.
        CombatWalk = Add(Gait.Build("CombatWalk", new GaitSettings
        {
            Speed = 1.3f, HipsDrop = 0.09f, Lean = 6f, ArmSwing = 0f, PelvisTurn = 3f, StanceWidth = 0.12f, Upper = HumanoidPoses.GuardUpper(),
        }));
        // A stance of 0.3 is below one half, which gives a flight phase: one foot leaves at 0.3 of
        // the cycle and the other lands at 0.5, so both are off the ground for 0.2 of it, twice
        // per cycle. The root covers 3.8 × 0.66 = 2.5 m per cycle. HighAtMidStance is false so
        // that the hips sink over the planted foot, as in a run.
        Run = Add(Gait.Build("Run", new GaitSettings
        {
            Speed = 3.8f, CycleTime = 0.66f, Stance = 0.3f, StepHeight = 0.2f, HipsDrop = 0.12f, Bob = 0.02f,
            HighAtMidStance = false, PelvisTurn = 9f, Lean = 13f, ArmSwing = 38f, Elbow = 80f, ElbowSwing = 8f, ToeOff = 35f,
            StanceWidth = 0.085f, Upper = new Pose().Arm(Side.Right, outward: 12f, wrist: 95f).Arm(Side.Left, outward: 10f),
        }));
        // At 6 m/s each foot is planted for 0.24 × 0.58 = 0.14 s, in which the root moves 0.84 m.
        // Raising the speed alone lengthens that reach, and past the length of the leg the foot
        // falls short of its target; shorten CycleTime or Stance along with it.
        Sprint = Add(Gait.Build("Sprint", new GaitSettings
        {
            Speed = 6f, CycleTime = 0.58f, Stance = 0.24f, StepHeight = 0.26f, HipsDrop = 0.14f, Bob = 0.02f,
            HighAtMidStance = false, PelvisTurn = 6f, Lean = 28f, ArmSwing = 6f, Elbow = 12f, ElbowSwing = 0f, ToeOff = 40f,
            StanceWidth = 0.08f,
            // The ninja run: arms swept back, blade trailing.
            Upper = new Pose().Arm(Side.Left, forward: -55f, outward: 14f, elbow: 10f).Arm(Side.Right, forward: -55f, outward: 14f, elbow: 10f, wrist: -20f)
                .Look(down: -22f),
        }));
        // Direction turns the foot paths and the root motion backwards. Gait multiplies pelvis
        // turn and arm swing by the direction's forward part, here −1, so that both still answer
        // to the leg that is in front of the body and not to the one leading the travel.
        WalkBack = Add(Gait.Build("WalkBack", new GaitSettings
        {
            Speed = 1.0f, CycleTime = 0.95f, Stance = 0.56f, Direction = new Vector2(0, -1), HipsDrop = 0.07f, Lean = 6f,
            ArmSwing = 10f, Upper = HumanoidPoses.GuardUpper(),
        }));
        // The width keeps the feet from crossing: while planted, a foot moves 0.9 × 0.55 × 0.8 =
        // 0.396 m relative to the root, 0.198 to each side of its place at 0.2, so the right one
        // stays between 0.002 and 0.398 m from the middle. A higher speed needs a wider stance or
        // a shorter cycle. With no forward part in the direction, Gait's arm swing and pelvis turn
        // come out as 0 in any case.
        StrafeLeft = Add(Gait.Build("StrafeLeft", new GaitSettings
        {
            Speed = 0.9f, CycleTime = 0.8f, Stance = 0.55f, Direction = new Vector2(-1, 0), StanceWidth = 0.2f, HipsDrop = 0.09f,
            StepHeight = 0.08f, Lean = 6f, ArmSwing = 0f, PelvisTurn = 0f, Upper = HumanoidPoses.GuardUpper(),
        }));
        // The root turns 90° in one second while each foot steps once. A foot lands 24.75° ahead
        // of the root (90 × 0.55 / 2) and lifts when it is as far behind, which keeps it still on
        // the ground in between.
        TurnRight = Add(Gait.Turn("TurnRight", 90f, 1f, HoldingLow()));
        // Built with a negative angle instead of being mirrored, so the lead of pelvis, chest and
        // head changes side through the same formulas. The right foot still strikes first, at time
        // 0, and the sword stays in the right hand.
        TurnLeft = Add(Gait.Turn("TurnLeft", -90f, 1f, HoldingLow()));
        var crouch = HumanoidPoses.Crouch();
        // The sideways look and the twist are set only in the middle key, so the head turns 18° to
        // the right and comes back once per loop.
        CrouchIdle = Add(new ClipSketch("CrouchIdle", 2.4f, loop: true)
            .Key(0f, crouch)
            .Key(1.2f, crouch.With(p => p.Look(down: -26f, right: 18f).Torso(bend: 28f, twist: 8f)))
            .Smooth().Overlay(Breathing(2.4f, 2f)).Build());
        // A stance of 0.62 keeps both feet down for 2 × (0.62 − 0.5) = 24% of the cycle, a careful
        // step without flight. The hips hang 0.36 m below standing, so the legs are bent
        // throughout.
        CrouchWalk = Add(Gait.Build("CrouchWalk", new GaitSettings
        {
            Speed = 1.0f, CycleTime = 1.1f, Stance = 0.62f, HipsDrop = 0.36f, Bob = 0.012f, StepHeight = 0.07f, Lean = 30f,
            ArmSwing = 8f, Elbow = 30f, PelvisTurn = 4f, StanceWidth = 0.13f,
            Upper = new Pose().Arm(Side.Right, forward: 30f, outward: 10f, wrist: 30f).Arm(Side.Left, forward: 24f, outward: 14f, elbow: 30f).Look(down: -26f),
        }));

        // ---- air ----
        var rise = new Pose()
            .Pelvis(tilt: 6f)
            .Torso(bend: 10f)
            .Look(down: -10f)
            .Leg(Side.Right, forward: 62f, knee: 95f, ankle: 20f)
            .Leg(Side.Left, forward: -14f, knee: 70f, ankle: 30f)
            .Arm(Side.Right, forward: -30f, outward: 30f, elbow: 20f, wrist: 20f)
            .Arm(Side.Left, forward: 120f, outward: 20f, elbow: 30f);
        // Begins already crouched, not in stand, because the clip has only 0.3 s to get off the
        // ground. It ends exactly in rise, the first key of JumpRise, so the two follow on without
        // a jump in the pose.
        JumpUp = Add(new ClipSketch("JumpUp", 0.3f)
            .Key(0f, stand.With(p => p.Pelvis(drop: 0.2f, tilt: 8f).Torso(bend: 20f).Arm(Side.Left, forward: -30f, elbow: 20f).Arm(Side.Right, forward: -30f, elbow: 20f, wrist: 40f)))
            .Key(0.3f, rise, Ease.OutCubic).Build());
        // The second key differs from rise by a few degrees only: enough to keep a long ascent
        // alive, small enough that the loop can be left at any time.
        JumpRise = Add(new ClipSketch("JumpRise", 0.8f, loop: true)
            .Key(0f, rise)
            .Key(0.4f, rise.With(p => p.Arm(Side.Left, forward: 128f, outward: 24f, elbow: 36f).Leg(Side.Right, forward: 66f, knee: 100f, ankle: 20f)))
            .Smooth().Build());
        // Also the first and last key of AirDash, so that an air dash starts from the falling pose
        // and returns to it. A change here alters both clips.
        var fall = new Pose()
            .Pelvis(tilt: -4f)
            .Torso(bend: -4f)
            .Look(down: 18f)
            .Leg(Side.Right, forward: 24f, knee: 40f, ankle: 20f)
            .Leg(Side.Left, forward: 6f, knee: 24f, ankle: 24f)
            .Arm(Side.Right, forward: 30f, outward: 62f, elbow: 20f, wrist: 40f)
            .Arm(Side.Left, forward: 30f, outward: 66f, elbow: 24f);
        Airborne = Add(new ClipSketch("Airborne", 0.9f, loop: true)
            .Key(0f, fall)
            .Key(0.45f, fall.With(p => p.Arm(Side.Left, forward: 36f, outward: 74f, elbow: 30f).Arm(Side.Right, forward: 34f, outward: 70f, elbow: 26f, wrist: 40f)
                .Leg(Side.Right, forward: 30f, knee: 48f, ankle: 20f)))
            .Smooth().Build());
        // The squat is deepest at 0.1 s, 0.3 m down, and the remaining 0.35 s bring the body back
        // to stand, which is also the first key of Idle.
        Land = Add(new ClipSketch("Land", 0.45f)
            .Key(0f, stand.With(p => p.Pelvis(drop: 0.05f)))
            .Key(0.1f, stand.With(p => p.Pelvis(drop: 0.3f, tilt: 10f).Torso(bend: 24f).Look(down: -20f)
                .Arm(Side.Left, forward: 30f, outward: 40f, elbow: 30f).Arm(Side.Right, forward: 30f, outward: 40f, elbow: 30f, wrist: 50f)), Ease.OutCubic)
            .Key(0.45f, stand, Ease.InOut)
            .Event(0f, ClipSounds.Operation, ClipSounds.Land).Build());
        var dash = HumanoidPoses.DashLow();
        // The shift in the last key equals the last root distance, 2.6 m, so the fighter ends in
        // guard around his root; change one and the other must follow. The root does 2.2 m of it
        // in the first 0.3 s, about 7.3 m/s on average.
        Dash = Add(new ClipSketch("Dash", 0.45f).Planted()
            .Key(0f, guard)
            .Key(0.08f, dash.Shifted(0.6f).Lift(Side.Left, 0.12f), Ease.OutCubic)
            .Key(0.3f, dash.Shifted(2.2f), Ease.Linear)
            .Key(0.45f, guard.Shifted(2.6f), Ease.InOut)
            .Root(0.3f, new Vector3(0, 0, 2.2f), ease: Ease.OutCubic)
            .Root(0.45f, new Vector3(0, 0, 2.6f), ease: Ease.Out)
            .Event(0f, "Dash").Build());
        // Pelvis and trunk pitch the body forward by 62 + 6 = 68°, and the look of −56° takes most
        // of that back at the head, so the face still points ahead.
        var flat = new Pose()
            .Pelvis(tilt: 62f)
            .Torso(bend: 6f)
            .Look(down: -56f)
            .Leg(Side.Left, forward: -10f, knee: 30f, ankle: 40f)
            .Leg(Side.Right, forward: 4f, knee: 60f, ankle: 40f)
            .Arm(Side.Left, forward: -40f, outward: 20f, elbow: 10f)
            .Arm(Side.Right, forward: -36f, outward: 22f, elbow: 10f, wrist: -30f);
        // The flat pose is keyed twice, at 0.1 s and 0.36 s, to hold it for 0.26 s; with one key
        // the body would start to come out of it at once.
        AirDash = Add(new ClipSketch("AirDash", 0.5f)
            .Key(0f, fall)
            .Key(0.1f, flat, Ease.OutCubic)
            .Key(0.36f, flat, Ease.Linear)
            .Key(0.5f, fall, Ease.InOut)
            .Event(0f, "Dash").Build());

        // ---- combat ----
        Attack1 = Add(new ClipSketch("Attack1", 0.8f).Planted()
            .Key(0f, guard)
            .Key(0.13f, HumanoidPoses.CutWindUp().Lift(Side.Right, 0.05f), Ease.InOut)
            .Key(0.27f, HumanoidPoses.CutThrough().With(p => p.Foot(Side.Right, 0.15f, 0.55f, yaw: 10f)), Ease.OutCubic)
            .Key(0.4f, HumanoidPoses.CutThrough().With(p => p.Hand(Side.Right, -0.44f, 1.02f, 0.22f, new Vector3(-0.72f, -0.1f, -0.68f)).Torso(bend: 14f, twist: -48f).Foot(Side.Right, 0.15f, 0.55f, yaw: 10f)), Ease.Out)
            .Key(0.6f, Pose.Lerp(HumanoidPoses.CutThrough(), guard, 0.5f).With(p => p.Foot(Side.Right, 0.14f, 0.58f, yaw: 10f).Foot(Side.Left, -0.13f, 0f, lift: 0.07f, yaw: -26f)), Ease.InOut)
            .Key(0.8f, guard.Shifted(0.4f), Ease.InOut)
            .Root(0.27f, new Vector3(0, 0, 0.3f), ease: Ease.OutCubic)
            .Root(0.8f, new Vector3(0, 0, 0.4f))
            .Event(0.18f, "SwordSlash").Event(0.18f, ClipSounds.Operation, ClipSounds.Swing1).Build());
        // Both slash events sit at 0.16 s, between the wind-up at 0.12 s and the end of the stroke
        // at 0.26 s, where the blade is moving. Retiming these keys means moving the events and
        // the first Root key too. At 0.6 s the left foot lifts to catch up while the right stays
        // down.
        Attack2 = Add(new ClipSketch("Attack2", 0.8f).Planted()
            .Key(0f, HumanoidPoses.CutThrough())
            .Key(0.12f, HumanoidPoses.RisingWindUp().Lift(Side.Right, 0.04f), Ease.InOut)
            .Key(0.26f, HumanoidPoses.RisingThrough().With(p => p.Foot(Side.Right, 0.15f, 0.5f, yaw: 10f)), Ease.OutCubic)
            .Key(0.4f, HumanoidPoses.RisingThrough().With(p => p.Hand(Side.Right, 0.5f, 1.72f, 0.08f, new Vector3(0.3f, 0.7f, -0.65f)).Foot(Side.Right, 0.15f, 0.5f, yaw: 10f)), Ease.Out)
            .Key(0.6f, Pose.Lerp(HumanoidPoses.RisingThrough(), guard, 0.5f).With(p => p.Foot(Side.Right, 0.14f, 0.52f, yaw: 10f).Foot(Side.Left, -0.13f, -0.05f, lift: 0.06f, yaw: -26f)), Ease.InOut)
            .Key(0.8f, guard.Shifted(0.3f), Ease.InOut)
            .Root(0.26f, new Vector3(0, 0, 0.24f), ease: Ease.OutCubic)
            .Root(0.8f, new Vector3(0, 0, 0.3f))
            .Event(0.16f, "SwordSlash").Event(0.16f, ClipSounds.Operation, ClipSounds.Swing2).Build());
        // Puts the right foot 0.8 m ahead and the left 0.2 m behind, for the chops of Attack3 and
        // SoldierCut alike. Each uses it in two keys running, so the feet do not slide while the
        // blow is held.
        var chopFeet = (Pose p) => p.Foot(Side.Right, 0.15f, 0.8f, yaw: 8f).Foot(Side.Left, -0.14f, -0.2f, yaw: -26f);
        // InCubic on both the chop and its root move makes blade and body start slowly and arrive
        // together at full speed at 0.33 s. The camera shakes at 0.34 s, just after, and the blow
        // is held until 0.55 s before the recovery.
        Attack3 = Add(new ClipSketch("Attack3", 1.0f).Planted()
            .Key(0f, HumanoidPoses.RisingThrough())
            .Key(0.17f, HumanoidPoses.Overhead().With(p => p.Stance(0.3f, 0.12f, 18f).Lift(Side.Right, 0.06f)), Ease.InOut)
            .Key(0.33f, HumanoidPoses.Chop().With(p => chopFeet(p)), Ease.InCubic)
            .Key(0.55f, HumanoidPoses.Chop().With(p => chopFeet(p)), Ease.Linear)
            .Key(0.78f, Pose.Lerp(HumanoidPoses.Chop(), guard, 0.5f).With(p => p.Foot(Side.Right, 0.15f, 0.8f, yaw: 8f).Foot(Side.Left, -0.14f, 0.12f, lift: 0.07f, yaw: -26f)), Ease.InOut)
            .Key(1.0f, guard.Shifted(0.58f), Ease.InOut)
            .Root(0.33f, new Vector3(0, 0, 0.5f), ease: Ease.InCubic)
            .Root(1.0f, new Vector3(0, 0, 0.58f))
            .Event(0.26f, "SwordSlash").Event(0.26f, ClipSounds.Operation, ClipSounds.Swing3)
            .Event(0.34f, "ShakeCamera", 0.6f).Build());
        // A hit window of a state is also the victim's recovery time, read as seconds: the clip is short enough (and
        // its window wide enough) that one cut cannot land twice even at a low frame rate.
        SoldierCut = Add(new ClipSketch("SoldierCut", SoldierCutLength).Planted()
            .Key(0f, guard)
            .Key(0.26f, HumanoidPoses.Overhead().With(p => p.Stance(0.28f, 0.1f, 16f).Lift(Side.Right, 0.04f)), Ease.InOut)
            .Key(0.39f, HumanoidPoses.Overhead().With(p => p.Stance(0.28f, 0.1f, 16f).Torso(bend: -18f, twist: 6f)), Ease.InOut)
            .Key(0.48f, HumanoidPoses.Chop().With(p => chopFeet(p)), Ease.InCubic)
            .Key(0.6f, HumanoidPoses.Chop().With(p => chopFeet(p)), Ease.Linear)
            .Key(0.85f, guard.Shifted(0.45f), Ease.InOut)
            .Root(0.39f, new Vector3(0, 0, 0.05f))
            .Root(0.48f, new Vector3(0, 0, 0.45f), ease: Ease.InCubic)
            .Root(0.85f, new Vector3(0, 0, 0.45f))
            .Event(0.4f, "SwordSlash").Event(0.4f, ClipSounds.Operation, ClipSounds.Swing3).Build());
        // One pose for the whole sweep: the sword arm stays out to the right and the turning root
        // carries the blade round.
        var spin = guard.With(p => p.Pelvis(turn: 0f, drop: 0.2f).Torso(bend: 12f, twist: 10f).Look(right: 20f)
            .Hand(Side.Right, 0.62f, 1.2f, 0.24f, new Vector3(0.85f, 0.02f, 0.52f)).Arm(Side.Left, forward: 40f, outward: -10f, elbow: 70f));
        // The root makes a full turn between 0.3 s and 0.75 s, about 800° per second, while the
        // spin pose is held from 0.4 s to 0.7 s. The last Root key repeats 360 because the values
        // are totals; a 0 there would unwind the turn during the recovery. The two slash events
        // mark the start and the later part of the sweep.
        HeavyAttack = Add(new ClipSketch("HeavyAttack", 1.25f)
            .Key(0f, guard)
            .Key(0.25f, HumanoidPoses.CutThrough().With(p => p.Torso(bend: 16f, twist: -50f).Pelvis(turn: -45f, drop: 0.24f)), Ease.InOut)
            .Key(0.4f, spin, Ease.In)
            .Key(0.7f, spin, Ease.Linear)
            .Key(0.85f, HumanoidPoses.CutThrough(), Ease.Out)
            .Key(1.25f, guard, Ease.InOut)
            .Root(0.3f, new Vector3(0, 0, 0.1f))
            .Root(0.75f, new Vector3(0, 0, 0.6f), 360f, Ease.InOut)
            .Root(1.25f, new Vector3(0, 0, 0.65f), 360f)
            .Event(0.32f, "SwordSlash").Event(0.32f, ClipSounds.Operation, ClipSounds.Swing1)
            .Event(0.6f, "SwordSlash").Event(0.6f, ClipSounds.Operation, ClipSounds.Swing3)
            .Event(0.75f, "ShakeCamera", 0.8f).Build());
        // Shared by ChargeIdle and the first key of ChargeRelease. The charge loop strays from it
        // by only 0.02 m of hip height and a tremble, so the release can take over at any moment
        // of the loop.
        var charge = guard.With(p => p.Pelvis(turn: 20f, drop: 0.24f).Stance(0.6f, 0.16f, 30f).Torso(bend: 18f, twist: 30f).Look(down: -10f, right: -20f)
            .TwoHanded(0.32f, 0.92f, -0.1f, new Vector3(0.3f, -0.15f, -0.94f)));
        ChargeIdle = Add(new ClipSketch("ChargeIdle", 1f, loop: true)
            .Key(0f, charge)
            .Key(0.5f, charge.With(p => p.Pelvis(turn: 20f, drop: 0.26f)))
            .Smooth()
            .Overlay((t, p) =>
            {
                // The effort trembles through the body.
                float s = MathF.Sin(t * MathF.Tau * 9f);
                // The sine makes nine whole waves in the 1 s loop, so it is back at 0 where the
                // loop closes. A rate that is not a whole number would make the body twitch once
                // per second.
                p.Add("Chest", s * 1.2f, s * 0.8f, 0);
                p.Add("RightUpperArm", s * 1.5f, 0, 0);
                // The head goes against the chest, which takes up most of the 1.2° of pitch and
                // keeps the gaze steady.
                p.Add("Head", -s, 0, 0);
                return p;
            }).Build());
        // The lunge covers 1.6 m in 0.18 s, about 9 m/s, with the shake at its end. The keys at
        // 0.18 s and 0.6 s are the same pose with the same foot places, which holds the finished
        // blow for 0.42 s; edit them together.
        ChargeRelease = Add(new ClipSketch("ChargeRelease", 1.3f).Planted()
            .Key(0f, charge)
            .Key(0.18f, HumanoidPoses.CutThrough().With(p => p.Pelvis(turn: -45f, drop: 0.3f).Foot(Side.Right, 0.16f, 1.6f, yaw: 10f).Foot(Side.Left, -0.16f, 0.4f, yaw: -30f)), Ease.OutCubic)
            .Key(0.6f, HumanoidPoses.CutThrough().With(p => p.Pelvis(turn: -45f, drop: 0.3f).Foot(Side.Right, 0.16f, 1.6f, yaw: 10f).Foot(Side.Left, -0.16f, 0.4f, yaw: -30f)), Ease.Linear)
            .Key(1.3f, guard.Shifted(1.6f), Ease.InOut)
            .Root(0.18f, new Vector3(0, 0, 1.6f), ease: Ease.OutCubic)
            .Root(1.3f, new Vector3(0, 0, 1.7f))
            .Event(0.05f, "SwordSlash")
            .Event(0.18f, "ShakeCamera", 1f).Build());
        var throwBack = stand.With(p => p.Pelvis(turn: 25f, drop: 0.08f).Stance(0.45f, 0.13f, 20f, rightForward: false).Torso(bend: -8f, twist: 35f)
            .Look(right: -25f).Arm(Side.Right, forward: 150f, outward: 35f, elbow: 95f, wrist: 10f).Arm(Side.Left, forward: 80f, outward: -10f, elbow: 10f));
        // Derived from throwBack rather than stand, so it keeps that pose's foot stance and the
        // feet stay where they are as the trunk whips from a twist of 35° to −30°.
        var throwOut = throwBack.With(p => p.Pelvis(turn: -25f, drop: 0.12f).Torso(bend: 24f, twist: -30f).Look(right: 20f)
            .Arm(Side.Right, forward: 70f, outward: -10f, elbow: 10f, wrist: 20f).Arm(Side.Left, forward: -20f, outward: 30f, elbow: 30f));
        // "Throw" comes at 0.48 s, just before the arm is fully out at 0.5 s. "ThrowReset" comes
        // 0.1 s before the end; a transition that leaves the clip earlier than 0.9 s could cut it
        // off.
        Throw = Add(new ClipSketch("Throw", 1f)
            .Key(0f, stand)
            .Key(0.35f, throwBack, Ease.InOut)
            .Key(0.5f, throwOut, Ease.OutCubic)
            .Key(1f, stand, Ease.InOut)
            .Event(0.48f, "Throw").Event(0.9f, "ThrowReset").Build());
        var aim = stand.With(p => p.Pelvis(turn: 30f, drop: 0.06f).Stance(0.35f, 0.16f, 30f, rightForward: false).Torso(twist: -22f).Look(right: -8f)
            .Arm(Side.Left, forward: 86f, outward: 8f, elbow: 4f, wristTurn: 90f).Arm(Side.Right, forward: 84f, outward: -28f, elbow: 118f, wrist: 10f));
        // From 0.3 s to 0.65 s the right elbow closes from 70° to 118°, which draws the string;
        // the arm springs open by 0.72 s. The events carry the same names as those of Throw, so
        // one handler gets both and must tell a shot from a throw by other means.
        Shoot = Add(new ClipSketch("Shoot", 1.2f)
            .Key(0f, stand)
            .Key(0.3f, aim.With(p => p.Arm(Side.Right, forward: 84f, outward: -34f, elbow: 70f)), Ease.InOut)
            .Key(0.65f, aim, Ease.InOut)
            .Key(0.72f, aim.With(p => p.Arm(Side.Right, forward: 80f, outward: 20f, elbow: 60f)), Ease.OutCubic)
            .Key(1.2f, stand, Ease.InOut)
            .Event(0.68f, "Throw").Event(1.1f, "ThrowReset").Build());
        var hop = guard.With(p => p.Torso(bend: 14f, lean: -20f).Look(right: 10f).Pelvis(turn: -10f, drop: 0.2f, roll: -8f));
        // The second argument of Shifted is sideways, negative to the left, and matches the root's
        // −1.3 m. Both feet are raised at 0.12 s. Travel ends at 0.3 s, with the foot sound, and
        // the last 0.25 s only straighten the body.
        DodgeLeft = Add(new ClipSketch("DodgeLeft", 0.55f).Planted()
            .Key(0f, guard)
            .Key(0.12f, hop.Shifted(0, -0.5f).Lift(Side.Left, 0.2f).Lift(Side.Right, 0.15f), Ease.OutCubic)
            .Key(0.3f, hop.Shifted(0, -1.3f), Ease.InOut)
            .Key(0.55f, guard.Shifted(0, -1.3f), Ease.InOut)
            .Root(0.3f, new Vector3(-1.3f, 0, 0), ease: Ease.OutCubic)
            .Event(0.3f, ClipSounds.Operation, ClipSounds.StepLeft).Build());
        var back = guard.With(p => p.Torso(bend: 26f).Look(down: -20f).Pelvis(tilt: 8f, drop: 0.24f)
            .Arm(Side.Left, forward: 60f, outward: 20f, elbow: 40f));
        // The same plan as DodgeLeft, but backwards: 1.4 m by 0.34 s, the foot sound at that
        // moment, then back to guard on the spot.
        DodgeBack = Add(new ClipSketch("DodgeBack", 0.6f).Planted()
            .Key(0f, guard)
            .Key(0.14f, back.Shifted(-0.6f).Lift(Side.Right, 0.2f).Lift(Side.Left, 0.16f), Ease.OutCubic)
            .Key(0.34f, back.Shifted(-1.4f), Ease.InOut)
            .Key(0.6f, guard.Shifted(-1.4f), Ease.InOut)
            .Root(0.34f, new Vector3(0, 0, -1.4f), ease: Ease.OutCubic)
            .Event(0.34f, ClipSounds.Operation, ClipSounds.StepRight).Build());
        // Both hands get the same blade direction, and the left is placed about 0.42 m from the
        // right roughly along it, so that it supports the sword held across the body. Move one
        // hand and the other has to be moved to the same line.
        var block = guard.With(p => p.Pelvis(turn: -10f, drop: 0.18f).Torso(bend: 4f, twist: 4f).Look(down: -4f)
            .Hand(Side.Right, 0.2f, 1.5f, 0.3f, new Vector3(-0.97f, 0.12f, 0.15f)).Hand(Side.Left, -0.22f, 1.53f, 0.33f, new Vector3(-0.97f, 0.12f, 0.15f)));
        Block = Add(new ClipSketch("Block", 1.2f, loop: true)
            .Key(0f, block)
            .Key(0.6f, block.With(p => p.Pelvis(turn: -10f, drop: 0.2f)))
            .Smooth().Overlay(Breathing(1.2f, 2f)).Build());
        var dazed = stand.With(p => p.Pelvis(drop: 0.05f).Torso(bend: 12f).Look(down: 24f)
            .Arm(Side.Left, forward: 4f, outward: 12f, elbow: 12f).Arm(Side.Right, forward: 8f, outward: 14f, elbow: 10f, wrist: 70f));
        // One key is enough because the overlay makes all the movement. Its angle runs once round
        // in 2 s, the length of the clip, so the loop closes; a new length needs the same number
        // in the overlay.
        Stun = Add(new ClipSketch("Stun", 2f, loop: true)
            .Key(0f, dazed)
            .Overlay((t, p) =>
            {
                // The head and trunk wander in circles.
                float a = MathF.Tau * t / 2f;
                // Sine on one axis and cosine on the other make a circle instead of a nod: at 0 s
                // the head is rolled by 12° and not pitched, at 0.5 s pitched by 10° and not
                // rolled.
                p.Add("Head", 10f * MathF.Sin(a), 0, 12f * MathF.Cos(a));
                // Sine and cosine are swapped against the head, so the trunk circles the other way
                // and the two do not move as one stiff piece.
                p.Add("Spine", 4f * MathF.Cos(a), 0, 5f * MathF.Sin(a));
                p.Add("Hips", 0, 0, 3f * MathF.Sin(a));
                return p;
            }).Build());

        // ---- reactions ----
        var recoil = HumanoidPoses.Recoil();
        // The recoil is reached in 0.1 s and the other half second is recovery. The root is not
        // brought back, so each hit leaves the fighter 0.25 m further from where he stood.
        HitDefault = Add(new ClipSketch("HitDefault", 0.6f)
            .Key(0f, guard)
            .Key(0.1f, recoil, Ease.OutCubic)
            .Key(0.6f, guard, Ease.InOut)
            .Root(0.15f, new Vector3(0, 0, -0.25f), ease: Ease.OutCubic).Build());
        // Unlike HitDefault this also turns the root by 12° and pushes it 0.1 m to the left. Those
        // stay after the clip, so a fighter hit again and again slowly turns.
        HitRightFront = Add(new ClipSketch("HitRightFront", 0.65f)
            .Key(0f, guard)
            .Key(0.1f, stand.With(p => p.Pelvis(turn: 20f, drop: 0.08f).Torso(bend: -6f, twist: 38f, lean: -14f).Look(right: 30f, tilt: -20f, down: -10f)
                .Arm(Side.Right, forward: -30f, outward: 40f, elbow: 30f, wrist: 40f).Arm(Side.Left, forward: 40f, outward: 20f, elbow: 60f)), Ease.OutCubic)
            .Key(0.65f, guard, Ease.InOut)
            .Root(0.15f, new Vector3(-0.1f, 0, -0.18f), 12f, Ease.OutCubic).Build());
        // The lying pose that HitFallBack passes through and in which Death comes to rest.
        var onBack = HumanoidPoses.OnBack();
        // The back meets the ground at 0.72 s, where the root has gone its full metre and the
        // camera shakes. He lies still until 1.3 s and is up again at 2.3 s, a metre behind where
        // he was hit. Keep the shake, the root key and the onBack key at one time.
        HitFallBack = Add(new ClipSketch("HitFallBack", 2.3f)
            .Key(0f, guard.Free())
            .Key(0.12f, recoil.Free().With(p => p.Pelvis(tilt: -14f, drop: 0.1f).Torso(bend: -26f)), Ease.OutCubic)
            .Key(0.5f, onBack.With(p => p.Pelvis(tilt: -60f, drop: 0.55f).Leg(Side.Left, forward: 30f, knee: 30f).Leg(Side.Right, forward: 50f, knee: 40f)), Ease.In)
            .Key(0.72f, onBack, Ease.OutCubic)
            .Key(1.3f, onBack, Ease.Linear)
            .Key(1.75f, onBack.With(p => p.Pelvis(tilt: -30f, drop: 0.7f, forward: -0.1f).Torso(bend: 30f).Look(down: 20f)
                .Leg(Side.Left, forward: 80f, knee: 110f).Leg(Side.Right, forward: 60f, knee: 80f).Arm(Side.Left, forward: -20f, outward: 20f, elbow: 10f)), Ease.InOut)
            .Key(2.3f, guard.Free().With(p => p.Leg(Side.Right, forward: 20f, knee: 30f).Leg(Side.Left, forward: -16f, knee: 20f)), Ease.InOut)
            .Root(0.72f, new Vector3(0, 0, -1f), ease: Ease.OutCubic)
            .Event(0.72f, "ShakeCamera", 0.3f).Build());
        HitLow = Add(new ClipSketch("HitLow", 0.75f)
            .Key(0f, guard)
            .Key(0.12f, stand.With(p => p.Pelvis(tilt: 10f, drop: 0.16f).Torso(bend: 46f).Look(down: 20f)
                .Arm(Side.Left, forward: 40f, outward: -20f, elbow: 110f).Arm(Side.Right, forward: 36f, outward: -16f, elbow: 100f, wrist: 40f)), Ease.OutCubic)
            .Key(0.75f, guard, Ease.InOut)
            .Root(0.15f, new Vector3(0, 0, -0.15f), ease: Ease.OutCubic).Build());
        // Does not loop and does not return to guard: the last key leaves the body lying with the
        // head turned aside, so the state that plays it can simply stay on its end. The fall, the
        // root's 0.6 m and the shake all finish at 0.95 s.
        Death = Add(new ClipSketch("Death", 1.6f)
            .Key(0f, guard.Free())
            .Key(0.15f, recoil.Free(), Ease.OutCubic)
            .Key(0.5f, stand.Free().With(p => p.Pelvis(tilt: -10f, drop: 0.25f).Torso(bend: -10f, lean: 10f).Look(down: -30f)
                .Leg(Side.Left, forward: 10f, knee: 40f).Leg(Side.Right, forward: -10f, knee: 50f).Arm(Side.Left, forward: 40f, outward: 60f).Arm(Side.Right, forward: 20f, outward: 50f, wrist: 40f)), Ease.InOut)
            .Key(0.95f, onBack, Ease.In)
            .Key(1.6f, onBack.With(p => p.Look(down: 4f, right: 35f)), Ease.OutCubic)
            .Root(0.95f, new Vector3(0, 0, -0.6f), ease: Ease.InOut)
            .Event(0.95f, "ShakeCamera", 0.3f).Build());
        var onFront = HumanoidPoses.OnFront();
        // The fall after a stealth kill: it starts from the victim's last pose in the kill cutscenes (clutching the
        // wound), so the state machine takes over from the cutscene without a jump.
        var stricken = AbilityClips.Stricken();
        // He sinks to his knees by 0.7 s and lies on his front at 1.2 s, where the root stops 0.3
        // m ahead. The last key repeats that pose, so the clip rests for 0.6 s before it ends.
        StealthKilled = Add(new ClipSketch("StealthKilled", 1.8f)
            .Key(0f, stricken)
            .Key(0.7f, stand.Free().With(p => p.Pelvis(tilt: 20f, drop: 0.46f).Torso(bend: 30f).Look(down: 30f)
                .Leg(Side.Left, forward: 10f, knee: 100f, ankle: 60f).Leg(Side.Right, forward: 14f, knee: 104f, ankle: 60f)
                .Arm(Side.Left, forward: 20f, elbow: 20f).Arm(Side.Right, forward: 16f, elbow: 20f)), Ease.InOut)
            .Key(1.2f, onFront, Ease.In)
            .Key(1.8f, onFront, Ease.Linear)
            .Root(1.2f, new Vector3(0, 0, 0.3f)).Build());

        // ---- presentation ----
        var triumph = HumanoidPoses.Triumph();
        // OutBack carries the raised sword a little past the triumph pose before it settles. The
        // clip ends with the sword upright in front of him and not in stand, so a change to Idle
        // needs a blend.
        Victory = Add(new ClipSketch("Victory", 2.6f)
            .Key(0f, stand)
            .Key(0.5f, triumph, Ease.OutBack)
            .Key(1.6f, triumph.With(p => p.Hand(Side.Right, 0.28f, 1.98f, 0.05f, new Vector3(0.2f, 0.95f, 0.15f))), Ease.InOut)
            .Key(2.6f, stand.With(p => p.Hand(Side.Right, 0.3f, 1.1f, 0.25f, new Vector3(0.1f, 0.95f, 0.2f)).Arm(Side.Left, forward: 10f, outward: 38f, twist: 30f, elbow: 95f, wrist: 10f)), Ease.InOut)
            .Build());
        var talk = stand.With(p => p.Arm(Side.Left, forward: 36f, outward: 14f, elbow: 70f, wrist: -20f));
        // Four gestures 0.6 s apart, the last leading back to the first at 2.4 s. Only the left
        // hand talks, since the right arm is left as stand has it. The breath of 1.2 s fits twice
        // into the loop.
        Talk = Add(new ClipSketch("Talk", 2.4f, loop: true)
            .Key(0f, talk)
            .Key(0.6f, talk.With(p => p.Arm(Side.Left, forward: 48f, outward: 34f, elbow: 50f, wrist: -30f).Look(down: 6f, right: -6f)))
            .Key(1.2f, talk.With(p => p.Arm(Side.Left, forward: 30f, outward: 8f, elbow: 80f, wrist: -10f).Look(down: -4f, right: 4f)))
            .Key(1.8f, talk.With(p => p.Arm(Side.Left, forward: 54f, outward: 24f, elbow: 40f, wrist: -26f).Torso(twist: -6f)))
            .Smooth().Overlay(Breathing(1.2f, 1.5f)).Build());
    }

    /// <summary>Arms hanging, the sword held low, blade forward and down.</summary>
    private static Pose HoldingLow() => new Pose().Arm(Side.Right, outward: 8f, wrist: 52f).Arm(Side.Left, outward: 6f);

    /// <summary>Chest rise and fall of <paramref name="degrees"/>, once every <paramref name="period"/> seconds.</summary>
    private static Func<float, Pose, Pose> Breathing(float period, float degrees) => (t, p) =>
    {
        // Zero at the start, so the first key is seen as posed, and zero again after each period.
        // A loop must last a whole number of periods or the chest jumps at its seam; 3 s with 3
        // and 2.4 s with 1.2 both fit.
        float s = MathF.Sin(MathF.Tau * t / period);
        p.Add("Chest", -degrees * s, 0, 0);
        // Gives back half of the chest's pitch: with 2° the chest tips by −2° and the neck by +1°,
        // so the head moves only half as much.
        p.Add("Neck", degrees * 0.5f * s, 0, 0);
        // Opposite signs on the two sides make the shoulders rise and fall together; equal signs
        // would tilt them like a seesaw.
        p.Add("LeftShoulder", 0, 0, -degrees * 0.6f * s);
        p.Add("RightShoulder", 0, 0, degrees * 0.6f * s);
        // Add changes the pose it is called on, so the one returned is the one passed in.
        return p;
    };
}
