// The controllers of the people of the cast: soldiers (melee and ranged), the butcher and the samurai; the player's
// ninja has its own file (NinjaController). Every state and parameter name the game relies on is declared here:
//   layer 0 "Base": "Grounded" (normal locomotion), "Battle" (guarded locomotion while "BattleMode"),
//     "Airborne" and "Land", attacks "Attack1".."Attack3" / "HeavyAttack" (samurai),
//     "Charge_Idle", "Charge_Release", "Stun" (samurai), "Winded" (butcher), "Shoot" (ranged soldier), reactions chosen by "DamageType"
//     ("Damage", "DamageRightFront", "DamageLeftFront", "DamageFallBack", "DamageLow"), dodges after a reaction by
//     "AutoDodge" (7 left, 8 right, 9 back), "Death", "StealthKilled", "Victory";
//   layer 1 "Dash": "None", "Dash" (battle dash), "AirDash" (trigger "Dash"); layer 2 "Archer": "Aim";
//   layer 3 "Gesture": "None", "Talk" (while "Action").
// Hooks come from a FighterHooks factory, so the game can put its own attack windows and resets on the states.
using Mistblade.Content.Animation;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

public static class HumanoidControllers
{
    /// <summary>The parameters every humanoid fighter controller declares.</summary>
    private static ControllerBuilder FighterParameters(string name)
    {
        var c = new ControllerBuilder(name)
            .Floats("Forward", "Turn", "Jump", "JumpLeg")
            .Bool("OnGround", true)
            .Bools("Crouch", "BattleMode", "ArcherMode", "AttackMode", "Attacking", "Invincible", "RotationFreeze", "Dashing",
                "SpecialAttack", "Stunt", "Action")
            .Ints("DamageType", "AutoDodge", "ActionType")
            .Triggers("Attack", "Damage", "Death", "Killed", "Dash");
        return c;
    }

    /// <summary>The player's ninja (all three player characters share it); declared in <see cref="NinjaController"/>.</summary>
    public static ControllerDefinition Ninja(FighterHooks? hooks = null) => NinjaController.Build(hooks ?? FighterHooks.StandIn);

    /// <summary>A soldier: melee with a blade, or ranged (its attack throws: events "Throw" and "ThrowReset").</summary>
    public static ControllerDefinition Soldier(FighterHooks? hooks = null, bool ranged = false)
    {
        hooks ??= FighterHooks.StandIn;
        var clips = HumanoidClips.Shared;
        var c = FighterParameters(ranged ? "RangedSoldier" : "Soldier");
        var layer = c.Layer("Base");
        var (grounded, battle) = Locomotion(layer, clips, hooks, groundedRun: clips.Run, groundedSprint: null);
        Air(layer, clips, grounded, battle);
        if (ranged)
        {
            var shoot = layer.State("Shoot", clips.Shoot).Tag("Attack").Hook(hooks.Attack(new AttackWindow(0.5f, 0.6f))).Hook(hooks.RotationFreeze(0.1f, 0.5f));
            grounded.To(shoot).When("Attack").FixedDuration(0.1f);
            battle.To(shoot).When("Attack").FixedDuration(0.1f);
            shoot.To(battle).ExitTime(0.95f).When("BattleMode").FixedDuration(0.15f);
            shoot.To(grounded).ExitTime(0.95f).FixedDuration(0.15f);
        }
        else Combo(layer, clips, hooks, grounded, battle);
        Reactions(layer, clips, hooks, grounded, battle, dodges: true);
        Ends(layer, clips);
        Placeholders(c);
        Gesture(c, clips);
        return c.Build();
    }

    /// <summary>Seconds the butcher stands winded ("Winded") after his second chop.</summary>
    public const float WindedFor = 1.3f;

    /// <summary>The butcher: heavy, slow chops with the cleaver, two at most ("Attack1", "Attack2"), then a moment winded.</summary>
    public static ControllerDefinition Butcher(FighterHooks? hooks = null)
    {
        hooks ??= FighterHooks.StandIn;
        var clips = HumanoidClips.Shared;
        var c = FighterParameters("Butcher");
        var layer = c.Layer("Base");
        var (grounded, battle) = Locomotion(layer, clips, hooks, groundedRun: clips.Run, groundedSprint: null, speed: 0.85f);
        Air(layer, clips, grounded, battle);
        var chop = layer.State("Attack1", clips.Attack3).Speed(0.8f).Tag("Attack")
            .Hook(hooks.Attack(new AttackWindow(0.2f, 0.45f, DamageType: 3))).Hook(hooks.RotationFreeze(0.15f, 0.8f));
        var cut = layer.State("Attack2", clips.Attack1).Speed(0.8f).Tag("Attack")
            .Hook(hooks.Attack(new AttackWindow(0.2f, 0.5f, DamageType: 0))).Hook(hooks.RotationFreeze(0.1f, 0.8f));
        foreach (var from in new[] { grounded, battle }) from.To(chop).When("Attack").FixedDuration(0.12f);
        chop.To(cut).When("Attack").ExitTime(0.5f).FixedDuration(0.12f);
        chop.To(battle).ExitTime(0.93f).When("BattleMode").FixedDuration(0.2f);
        chop.To(grounded).ExitTime(0.93f).FixedDuration(0.2f);
        // The second blow spends him: he sways for a moment, the opening a nimble fighter waits for.
        var winded = layer.State("Winded", clips.Stun).Speed(1.2f);
        cut.To(winded).ExitTime(0.9f).FixedDuration(0.2f);
        winded.To(battle).ExitTime(WindedFor * 1.2f / clips.Stun.Length).When("BattleMode").FixedDuration(0.25f);
        winded.To(grounded).ExitTime(WindedFor * 1.2f / clips.Stun.Length).FixedDuration(0.25f);
        Reactions(layer, clips, hooks, grounded, battle, dodges: false);
        Ends(layer, clips);
        Placeholders(c);
        Gesture(c, clips);
        return c.Build();
    }

    /// <summary>
    /// The samurai: its attacks are played by name from its behaviour ("Attack1", "Attack2", "Attack3", "HeavyAttack"),
    /// and the special attack by "Charge_Idle" then "Charge_Release", which leaves it in "Stun" (setting "Stunt")
    /// until the behaviour clears "Stunt". "Damage" is played from the behaviour while stunned. <paramref name="release"/>
    /// replaces the shared release clip (one that calls out to throw, for instance).
    /// </summary>
    public static ControllerDefinition Samurai(FighterHooks? hooks = null, AnimationClip? release = null)
    {
        hooks ??= FighterHooks.StandIn;
        var clips = HumanoidClips.Shared;
        var c = FighterParameters("Samurai");
        var layer = c.Layer("Base");
        var grounded = layer.State("Grounded", new BlendTree2D("Turn", "Forward")
            .Add(clips.CombatIdle, 0, 0).Add(clips.CombatWalk, 0, 0.5f).Add(clips.Run, 0, 1f).Add(clips.WalkBack, 0, -0.5f)
            .Add(clips.StrafeLeft, -0.5f, 0).Add(clips.StrafeLeft, 0.5f, 0, mirror: true))
            .Hook(hooks.AttackReset()).Hook(hooks.ResetTrigger("Damage"));
        var attacks = new (string Name, AnimationClip Clip, AttackWindow Window)[]
        {
            ("Attack1", clips.Attack1, new AttackWindow(0.2f, 0.5f, DamageType: 2)),
            ("Attack2", clips.Attack2, new AttackWindow(0.18f, 0.5f, DamageType: 1)),
            ("Attack3", clips.Attack3, new AttackWindow(0.2f, 0.42f, DamageType: 3)),
            ("HeavyAttack", clips.HeavyAttack, new AttackWindow(0.22f, 0.68f, DamageType: 3)),
        };
        foreach (var (name, clip, window) in attacks)
        {
            var a = layer.State(name, clip).Speed(0.9f).Tag("Attack").Hook(hooks.Attack(window)).Hook(hooks.RotationFreeze(0.05f, 0.85f));
            a.To(grounded).ExitTime(0.95f).FixedDuration(0.2f);
        }
        var chargeIdle = layer.State("Charge_Idle", clips.ChargeIdle).Hook(hooks.SetBool("RotationFreeze"));
        var releaseState = layer.State("Charge_Release", release ?? clips.ChargeRelease).Tag("Attack")
            .Hook(hooks.Attack(new AttackWindow(0.02f, 0.3f, DamageType: 3))).Hook(hooks.SetBoolAt("SpecialAttack", null, null, false));
        var stun = layer.State("Stun", clips.Stun).Hook(hooks.SetBoolAt("Stunt", true, null, null)).Hook(hooks.AttackReset());
        releaseState.To(stun).ExitTime(0.95f).FixedDuration(0.25f);
        stun.To(grounded).WhenNot("Stunt").FixedDuration(0.3f);
        var damage = layer.State("Damage", clips.HitDefault).Hook(hooks.AttackReset());
        damage.To(stun).ExitTime(0.9f).When("Stunt").FixedDuration(0.15f);
        damage.To(grounded).ExitTime(0.9f).FixedDuration(0.2f);
        _ = chargeIdle;
        Ends(layer, clips);
        Placeholders(c);
        Gesture(c, clips);
        return c.Build();
    }

    // ---- shared pieces ----

    private static (StateBuilder Grounded, StateBuilder Battle) Locomotion(LayerBuilder layer, HumanoidClips clips, FighterHooks hooks,
        AnimationClip groundedRun, AnimationClip? groundedSprint, float speed = 1f)
    {
        // Forward: 0.25 walk, 0.5 run, 1 sprint for the ninja (whose stick gives 0.5 without "Run"); 0.5 walk, 1 run for the others.
        var normal = new BlendTree2D("Turn", "Forward").Add(clips.Idle, 0, 0);
        if (groundedSprint != null) normal.Add(clips.Walk, 0, 0.25f).Add(groundedRun, 0, 0.5f).Add(groundedSprint, 0, 1f);
        else normal.Add(clips.Walk, 0, 0.5f).Add(groundedRun, 0, 1f);
        normal.Add(clips.WalkBack, 0, -0.5f).Add(clips.TurnLeft, -1f, 0).Add(clips.TurnRight, 1f, 0);
        var grounded = layer.State("Grounded", normal).Speed(speed).Hook(hooks.AttackReset());
        var battle = layer.State("Battle", new BlendTree2D("Turn", "Forward")
            .Add(clips.CombatIdle, 0, 0).Add(clips.CombatWalk, 0, 0.5f).Add(groundedRun, 0, 1f).Add(clips.WalkBack, 0, -0.5f)
            .Add(clips.StrafeLeft, -0.5f, 0).Add(clips.StrafeLeft, 0.5f, 0, mirror: true)).Speed(speed).Hook(hooks.AttackReset());
        grounded.To(battle).When("BattleMode").FixedDuration(0.25f);
        battle.To(grounded).WhenNot("BattleMode").FixedDuration(0.3f);
        return (grounded, battle);
    }

    private static StateBuilder Air(LayerBuilder layer, HumanoidClips clips, StateBuilder grounded, StateBuilder battle)
    {
        // "Jump" is the vertical speed; "JumpLeg" picks the leading leg.
        var airborne = layer.State("Airborne", new BlendTree2D("JumpLeg", "Jump")
            .Add(clips.JumpRise, 1f, 6f).Add(clips.JumpRise, -1f, 6f, mirror: true)
            .Add(clips.Airborne, 1f, -6f).Add(clips.Airborne, -1f, -6f, mirror: true));
        var land = layer.State("Land", clips.Land);
        grounded.To(airborne).WhenNot("OnGround").FixedDuration(0.15f);
        battle.To(airborne).WhenNot("OnGround").FixedDuration(0.15f);
        airborne.To(land).When("OnGround").FixedDuration(0.05f);
        land.To(airborne).WhenNot("OnGround").FixedDuration(0.1f);
        land.To(battle).ExitTime(0.7f).When("BattleMode").FixedDuration(0.15f);
        land.To(grounded).ExitTime(0.7f).FixedDuration(0.15f);
        return airborne;
    }

    /// <summary>Hit window of a soldier's cut (normalised): from just before the blade comes down, after a wind-up of about 0.4 s, to its hold low in front.</summary>
    public static readonly AttackWindow SoldierCutWindow = new(0.44f, 0.74f, DamageType: 2);

    /// <summary>Normalised time of a soldier's cut from which he is committed to it (his sword is up).</summary>
    public const float SoldierCutCommitted = 0.15f;

    private static void Combo(LayerBuilder layer, HumanoidClips clips, FighterHooks hooks, StateBuilder grounded, StateBuilder battle)
    {
        // A soldier's first blow is his telegraphed cut; the quick cuts follow only if he is asked for more at once.
        // Once his sword is up he is committed: a blow then hurts him but does not stop the cut (strike him as he
        // raises it, or get out of the way).
        var a1 = layer.State("Attack1", clips.SoldierCut).Tag("Attack")
            .Hook(hooks.Attack(SoldierCutWindow)).Hook(hooks.RotationFreeze(0.3f, 0.85f)).Hook(hooks.Armour(SoldierCutCommitted, SoldierCutWindow.End));
        var a2 = layer.State("Attack2", clips.Attack2).Tag("Attack")
            .Hook(hooks.Attack(new AttackWindow(0.18f, 0.5f, DamageType: 1))).Hook(hooks.RotationFreeze(0.1f, 0.8f));
        var a3 = layer.State("Attack3", clips.Attack3).Tag("Attack")
            .Hook(hooks.Attack(new AttackWindow(0.2f, 0.42f, DamageType: 3))).Hook(hooks.RotationFreeze(0.1f, 0.85f));
        grounded.To(a1).When("Attack").FixedDuration(0.08f);
        battle.To(a1).When("Attack").FixedDuration(0.08f);
        a1.To(a2).When("Attack").ExitTime(0.7f).FixedDuration(0.08f);
        a2.To(a3).When("Attack").ExitTime(0.42f).FixedDuration(0.08f);
        foreach (var a in new[] { a1, a2, a3 })
        {
            a.To(battle).ExitTime(0.92f).When("BattleMode").FixedDuration(0.15f);
            a.To(grounded).ExitTime(0.92f).FixedDuration(0.15f);
        }
    }

    private static void Reactions(LayerBuilder layer, HumanoidClips clips, FighterHooks hooks, StateBuilder grounded, StateBuilder battle, bool dodges)
    {
        var reactions = new (string Name, AnimationClip Clip, bool Mirror)[]
        {
            ("Damage", clips.HitDefault, false),
            ("DamageRightFront", clips.HitRightFront, false),
            ("DamageLeftFront", clips.HitRightFront, true),
            ("DamageFallBack", clips.HitFallBack, false),
            ("DamageLow", clips.HitLow, false),
        };
        StateBuilder[] dodge = [];
        if (dodges)
        {
            dodge =
            [
                layer.State("DodgeLeft", clips.DodgeLeft).Hook(hooks.SetBool("Dashing")),
                layer.State("DodgeRight", clips.DodgeLeft).Mirror().Hook(hooks.SetBool("Dashing")),
                layer.State("DodgeBack", clips.DodgeBack).Hook(hooks.SetBool("Dashing")),
            ];
            foreach (var d in dodge)
            {
                d.To(battle).ExitTime(0.9f).When("BattleMode").FixedDuration(0.15f);
                d.To(grounded).ExitTime(0.9f).FixedDuration(0.15f);
            }
        }
        for (int type = 0; type < reactions.Length; type++)
        {
            var (name, clip, mirror) = reactions[type];
            var s = layer.State(name, clip).Mirror(mirror).Tag("Damage").Hook(hooks.AttackReset());
            layer.FromAnyState(s).When("Damage").WhenEquals("DamageType", type).WhenNot("Invincible").FixedDuration(0.06f).AllowSelf();
            for (int k = 0; k < dodge.Length; k++) s.To(dodge[k]).ExitTime(0.55f).WhenEquals("AutoDodge", 7 + k).FixedDuration(0.1f);
            s.To(battle).ExitTime(0.9f).When("BattleMode").FixedDuration(0.2f);
            s.To(grounded).ExitTime(0.9f).FixedDuration(0.2f);
        }
    }

    private static void Ends(LayerBuilder layer, HumanoidClips clips)
    {
        // Death and the stealth kill end the state machine; any-state transitions are checked in declaration
        // order, and these are declared after the reactions of the fighters that have them, which is fine: a
        // killing blow sets "Death" and never "Damage".
        var death = layer.State("Death", clips.Death);
        var killed = layer.State("StealthKilled", clips.StealthKilled);
        layer.FromAnyState(death).When("Death").FixedDuration(0.1f);
        // At once: the stealth kill's cutscene leaves the victim in the fall's first pose.
        layer.FromAnyState(killed).When("Killed").FixedDuration(0f);
        layer.State("Victory", clips.Victory);
    }

    private static void Gesture(ControllerBuilder c, HumanoidClips clips)
    {
        var gesture = c.Layer("Gesture", 1f, mask: BoneMask.HumanoidUpperBody());
        var none = gesture.State("None");
        var talk = gesture.State("Talk", clips.Talk);
        none.To(talk).When("Action").FixedDuration(0.3f);
        talk.To(none).WhenNot("Action").FixedDuration(0.3f);
    }

    /// <summary>Layers 1 and 2 exist on every fighter, so code that sets their weights finds them.</summary>
    private static void Placeholders(ControllerBuilder c)
    {
        c.Layer("Dash").State("None");
        c.Layer("Archer", 0f, mask: BoneMask.HumanoidUpperBody()).State("Aim");
    }
}
