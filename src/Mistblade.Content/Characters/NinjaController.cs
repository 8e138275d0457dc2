// The ninja's animation controller — the player's characters all play it. Every state and parameter name that the
// game's code reads, writes or plays is declared here:
//   layer 0 "Base": "Grounded" (idle, walk, run and sprint by "Forward", turns by "Turn"), "Crouching" (while
//     "Crouch"; crouched idle, the sneak and the crouched walk), "Battle" (guarded locomotion while "BattleMode"),
//     "Climb" (while "IsClimbing": hanging, up, down, left and right by "ClimbHorizontal" and "ClimbVertical"),
//     "ClimbMountUp" (trigger "ClimbUp"; holds "MountingUp" while it plays), "ClimbStepDown" (the climb ended on the
//     ground), "Airborne" (rise and fall by
//     "Jump" = vertical speed, leading leg by "JumpLeg") and "Land"; the combo "Attack1" → "Attack2" → "Attack3"
//     chained by the trigger "Attack", and "HeavyAttack" (a spinning lunge when "Attack" comes at a sprint); hit
//     reactions chosen by "DamageType" 0..4 on the trigger "Damage"; "Death" (trigger "Death"; sets "Dead") and
//     "StealthKilled" (trigger "Killed"); "Victory" (played by name);
//   layer 1 "Dash": "None", "Dash" (the battle dash the movement controller cross-fades to) and "AirDash" (trigger
//     "Dash"), both holding "Dashing" while they play;
//   layer 2 "Archer" (weight 0 until archer mode, the upper body): "Hold" (the bow held low), "Draw" (while
//     "Shoot": raising the bow and drawing, with the draw events), "Aim" (the full draw held; an arrow may leave
//     only here), "Release" (once "Shoot" clears), back to "Hold" or on to the next draw;
//   "Push", "Heave", "Haul" (a tap challenge's strain while "Task", picked by "TaskType");
//   layer 3 "Gesture": "None", "Talk", "Point", "Bow" (while "Action", picked by "ActionType"); layer 4 "Swim"
//     (weight 0 until swimming, then the whole body): "Tread" (treading water and swimming at the surface by
//     "Forward"), "Dive" (when "UnderWater"), "Underwater" (hovering, swimming, rising and sinking by "SwimVertical"
//     and "Forward"), "Surfacing" (when "UnderWater" clears) and "Drown" (once "Dead").
// Attack states carry the attack window (which opens the katana's hit box) and the rotation freeze; the states that
// follow attacks carry the attack reset. Sounds come from the clips' "PlaySound" events.
using Mistblade.Content.Animation;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

public static class NinjaController
{
    /// <summary>"Forward" above which "Attack" starts the heavy lunge instead of the combo (a sprint: the stick with "Run").</summary>
    public const float HeavyAttackForward = 0.75f;

    /// <summary>Push of the lunging attacks (a force over one physics step, newtons for the 1 kg body).</summary>
    public const float LungePower = 100f, HeavyLungePower = 150f;

    /// <summary>The windows, reactions and freezes of the four attacks.</summary>
    public static readonly AttackWindow Attack1Window = new(0.12f, 0.36f, DamageType: 2);
    public static readonly AttackWindow Attack2Window = new(0.04f, 0.26f, DamageType: 1);
    public static readonly AttackWindow Attack3Window = new(0.2f, 0.42f, DamageType: 3);
    public static readonly AttackWindow HeavyAttackWindow = new(0.22f, 0.68f, DamageType: 3);

    /// <summary>The reaction states in "DamageType" order (0 Default .. 4 LowFromFront).</summary>
    public static readonly IReadOnlyList<string> ReactionStates = ["Damage", "DamageRightFront", "DamageLeftFront", "DamageFallBack", "DamageLow"];

    /// <summary>Builds the controller with the game's fighter hooks (or <paramref name="hooks"/>).</summary>
    public static ControllerDefinition Build(FighterHooks? hooks = null)
    {
        hooks ??= GameFighterHooks.Shared;
        var clips = HumanoidClips.Shared;
        var moves = AbilityClips.Shared;
        var c = new ControllerBuilder("Ninja")
            // Locomotion (the movement controller)
            .Floats("Forward", "Turn", "Jump", "JumpLeg")
            .Bool("OnGround", true)
            .Bools("Crouch", "BattleMode", "ArcherMode", "RotationFreeze")
            .Trigger("Dash")
            // Fighting (attack windows, hits, death)
            .Bools("AttackMode", "Attacking", "Invincible", "Dashing")
            .Ints("DamageType", "AutoDodge")
            .Triggers("Attack", "Damage", "Death", "Killed")
            // Abilities and dialogue
            .Floats("ClimbHorizontal", "ClimbVertical", "SwimVertical")
            .Bools("IsClimbing", "MountingUp", "UnderWater", "InWater", "Shoot", "Action", "Dead")
            .Int("ActionType")
            .Trigger("ClimbUp")
            // Tap challenges (the story's moments)
            .TaskParameters();

        // ---- layer 0: locomotion, attacks, reactions, death ----
        var layer = c.Layer("Base");
        // The stick gives "Forward" 0.5 at most without "Run" (a run) and 1 with it (a sprint).
        var grounded = layer.State("Grounded", new BlendTree2D("Turn", "Forward")
                .Add(clips.Idle, 0, 0).Add(clips.Walk, 0, 0.25f).Add(clips.Run, 0, 0.5f).Add(clips.Sprint, 0, 1f)
                .Add(clips.WalkBack, 0, -0.5f).Add(clips.TurnLeft, -1f, 0).Add(clips.TurnRight, 1f, 0))
            .Hook(hooks.AttackReset());
        var crouching = layer.State("Crouching", new BlendTree2D("Turn", "Forward")
                .Add(clips.CrouchIdle, 0, 0).Add(moves.Sneak, 0, 0.25f).Add(clips.CrouchWalk, 0, 0.5f))
            .Hook(hooks.AttackReset());
        var battle = layer.State("Battle", new BlendTree2D("Turn", "Forward")
                .Add(clips.CombatIdle, 0, 0).Add(clips.CombatWalk, 0, 0.5f).Add(clips.Run, 0, 1f).Add(clips.WalkBack, 0, -0.5f)
                .Add(clips.StrafeLeft, -0.5f, 0).Add(clips.StrafeLeft, 0.5f, 0, mirror: true))
            .Hook(hooks.AttackReset());
        var airborne = layer.State("Airborne", new BlendTree2D("JumpLeg", "Jump")
            .Add(clips.JumpRise, 1f, 6f).Add(clips.JumpRise, -1f, 6f, mirror: true)
            .Add(clips.Airborne, 1f, -6f).Add(clips.Airborne, -1f, -6f, mirror: true));
        var land = layer.State("Land", clips.Land).Hook(hooks.AttackReset());

        grounded.To(battle).When("BattleMode").FixedDuration(0.25f);
        battle.To(grounded).WhenNot("BattleMode").FixedDuration(0.3f);
        foreach (var standing in new[] { grounded, battle })
        {
            standing.To(crouching).When("Crouch").FixedDuration(0.2f);
            standing.To(airborne).WhenNot("OnGround").FixedDuration(0.15f);
        }
        crouching.To(grounded).WhenNot("Crouch").FixedDuration(0.25f);
        crouching.To(airborne).WhenNot("OnGround").FixedDuration(0.15f);
        // Climbing: onto the wall from any footing, over the top, down onto the ground, or off a wall that ran out.
        var climb = layer.State("Climb", new BlendTree2D("ClimbHorizontal", "ClimbVertical")
            .Add(moves.ClimbIdle, 0, 0).Add(moves.ClimbUp, 0, 1f).Add(moves.ClimbDown, 0, -1f)
            .Add(moves.ClimbLeft, -1f, 0).Add(moves.ClimbLeft, 1f, 0, mirror: true));
        var mountUp = layer.State("ClimbMountUp", moves.ClimbMountUp).Hook(hooks.SetBoolAt("MountingUp", enter: true, update: true, exit: false));
        var stepDown = layer.State("ClimbStepDown", moves.ClimbStepDown);
        foreach (var footing in new[] { grounded, crouching, battle, airborne, land })
            footing.To(climb).When("IsClimbing").WhenNot("MountingUp").FixedDuration(0.25f);
        climb.To(mountUp).When("ClimbUp").FixedDuration(0.15f);
        climb.To(stepDown).WhenNot("IsClimbing").When("OnGround").FixedDuration(0.15f);
        climb.To(airborne).WhenNot("IsClimbing").FixedDuration(0.2f);
        mountUp.To(grounded).ExitTime(0.96f).FixedDuration(0.15f);
        stepDown.To(grounded).ExitTime(0.9f).FixedDuration(0.15f);

        airborne.To(land).When("OnGround").FixedDuration(0.05f);
        land.To(airborne).WhenNot("OnGround").FixedDuration(0.1f);
        land.To(battle).ExitTime(0.6f).When("BattleMode").FixedDuration(0.15f);
        land.To(grounded).ExitTime(0.6f).FixedDuration(0.15f);

        // Each swing starts by turning him to the nearest foe within reach.
        var attack1 = layer.State("Attack1", clips.Attack1).Tag("Attack")
            .Hook(hooks.FaceNearestFoe(0.1f)).Hook(hooks.Attack(Attack1Window)).Hook(hooks.RotationFreeze(0.1f, 0.8f));
        var attack2 = layer.State("Attack2", clips.Attack2).Tag("Attack")
            .Hook(hooks.FaceNearestFoe(0.1f)).Hook(hooks.Attack(Attack2Window)).Hook(hooks.RotationFreeze(0.1f, 0.8f));
        var attack3 = layer.State("Attack3", clips.Attack3).Tag("Attack")
            .Hook(hooks.FaceNearestFoe(0.1f)).Hook(hooks.Attack(Attack3Window)).Hook(hooks.RotationFreeze(0.1f, 0.85f)).Hook(hooks.AddForwardForce(LungePower));
        var heavy = layer.State("HeavyAttack", clips.HeavyAttack).Tag("Attack")
            .Hook(hooks.FaceNearestFoe(0.05f)).Hook(hooks.Attack(HeavyAttackWindow)).Hook(hooks.RotationFreeze(0.05f, 0.85f)).Hook(hooks.AddForwardForce(HeavyLungePower));
        grounded.To(heavy).When("Attack").WhenGreater("Forward", HeavyAttackForward).FixedDuration(0.1f);
        grounded.To(attack1).When("Attack").FixedDuration(0.08f);
        battle.To(attack1).When("Attack").FixedDuration(0.08f);
        attack1.To(attack2).When("Attack").ExitTime(0.42f).FixedDuration(0.08f);
        attack2.To(attack3).When("Attack").ExitTime(0.42f).FixedDuration(0.08f);
        foreach (var (attack, exit) in new[] { (attack1, 0.92f), (attack2, 0.92f), (attack3, 0.92f), (heavy, 0.9f) })
        {
            attack.To(battle).ExitTime(exit).When("BattleMode").FixedDuration(0.15f);
            attack.To(grounded).ExitTime(exit).FixedDuration(0.15f);
        }

        var reactionClips = new (AnimationClip Clip, bool Mirror)[]
        {
            (clips.HitDefault, false), (clips.HitRightFront, false), (clips.HitRightFront, true), (clips.HitFallBack, false), (clips.HitLow, false),
        };
        for (int type = 0; type < reactionClips.Length; type++)
        {
            var (clip, mirror) = reactionClips[type];
            var reaction = layer.State(ReactionStates[type], clip).Mirror(mirror).Tag("Damage").Hook(hooks.AttackReset());
            layer.FromAnyState(reaction).When("Damage").WhenEquals("DamageType", type).FixedDuration(0.06f).AllowSelf();
            reaction.To(battle).ExitTime(0.9f).When("BattleMode").FixedDuration(0.2f);
            reaction.To(grounded).ExitTime(0.9f).FixedDuration(0.2f);
        }
        // A killing blow sets "Death" and never "Damage", so the reactions above cannot cut a death short.
        layer.FromAnyState(layer.State("Death", clips.Death).Hook(hooks.AttackReset()).Hook(hooks.SetBoolAt("Dead", enter: true, update: true, exit: true)))
            .When("Death").FixedDuration(0.1f);
        layer.FromAnyState(layer.State("StealthKilled", clips.StealthKilled).Hook(hooks.AttackReset())).When("Killed").FixedDuration(0.1f);
        layer.State("Victory", clips.Victory); // played by name when a mission is won
        // The strain of a tap challenge, while "Task" (its speed is driven by the player's taps).
        StoryGestures.AddTasks(layer, grounded, battle, crouching);

        // ---- layer 1: dashes ----
        var dash = c.Layer("Dash");
        var none = dash.State("None");
        var battleDash = dash.State("Dash", clips.Dash).Hook(hooks.SetBool("Dashing")).Hook(hooks.ResetTrigger("Dash"));
        var airDash = dash.State("AirDash", clips.AirDash)
            .Hook(hooks.SetBoolAt("Dashing", enter: true, update: true, exit: false)).Hook(hooks.ResetTrigger("Dash"));
        dash.FromAnyState(airDash).When("Dash").FixedDuration(0.05f);
        battleDash.To(none).ExitTime(0.85f).FixedDuration(0.12f);
        airDash.To(none).ExitTime(0.85f).FixedDuration(0.15f);

        // ---- layers 2 to 4: archery, gestures, swimming ----
        var archer = c.Layer("Archer", 0f, mask: BoneMask.HumanoidUpperBody());
        var bowHold = archer.State("Hold", moves.BowHold);
        var draw = archer.State("Draw", moves.BowDraw);
        var aim = archer.State("Aim", moves.BowAim);
        var release = archer.State("Release", moves.BowRelease);
        bowHold.To(draw).When("Shoot").FixedDuration(0.08f);
        draw.To(aim).ExitTime(1f).FixedDuration(0.05f);
        aim.To(release).WhenNot("Shoot").FixedDuration(0.03f);
        release.To(bowHold).ExitTime(1f).FixedDuration(0.1f);
        release.To(draw).When("Shoot").FixedDuration(0.08f);
        StoryGestures.AddGestureLayer(c);
        // ---- layer 4: swimming (its weight follows the swimming) ----
        var swim = c.Layer("Swim", 0f);
        var tread = swim.State("Tread", new BlendTree2D("Turn", "Forward").Add(moves.SwimTread, 0, 0).Add(moves.SwimSurface, 0, 0.5f));
        var dive = swim.State("Dive", moves.Dive);
        var under = swim.State("Underwater", new BlendTree2D("SwimVertical", "Forward")
            .Add(moves.SwimHover, 0, 0).Add(moves.SwimUnder, 0, 0.5f).Add(moves.SwimRise, 1f, 0).Add(moves.SwimSink, -1f, 0));
        var surfacing = swim.State("Surfacing", moves.Surfacing);
        var drown = swim.State("Drown", moves.Drown);
        tread.To(dive).When("UnderWater").FixedDuration(0.15f);
        dive.To(surfacing).WhenNot("UnderWater").FixedDuration(0.15f);
        dive.To(under).ExitTime(0.9f).FixedDuration(0.2f);
        under.To(surfacing).WhenNot("UnderWater").FixedDuration(0.15f);
        surfacing.To(dive).When("UnderWater").FixedDuration(0.15f);
        surfacing.To(tread).ExitTime(0.9f).FixedDuration(0.2f);
        swim.FromAnyState(drown).When("Dead").FixedDuration(0.3f);
        return c.Build();
    }
}
