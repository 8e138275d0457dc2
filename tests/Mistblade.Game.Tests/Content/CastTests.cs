/*
 * Checks the character cast and its clips against what the game needs from them, on worlds that
 * are built and stepped by hand, frame by frame. CastTests takes its subjects from the shared Cast
 * and HumanoidClips tables: some tests only read definitions, such as triangle counts, controller
 * names and sampled poses, while others spawn a character, run frames and then look at the
 * animator, the bones or the world's log. The foot-slide test rebuilds the ankle position itself
 * through WorldAnkle and measures its travel with Drift, so it needs no world. GallerySceneTests
 * runs the whole animation gallery scene through a game host and judges it by its log.
 */
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Content.Characters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Tests.Content;

/// <summary>The cast and its clips as the game relies on them: budgets, names, and feet that do not slide.</summary>
public sealed class CastTests
{
    /// <summary>
    /// Each row pairs a name in Cast.All with the highest triangle count that any one of its skins
    /// may reach.
    /// </summary>
    public static TheoryData<string, int> Budgets => new()
    {
        // Smooth bodies with faces, hair, cloth and plates; a level draws few enough of them at once to stay within
        // the frame's triangles (the frame bench measures it). The ninjas also carry their bow set: a bow held and one
        // on the back, a nocked arrow and a sheathed sword, of which only one bow and one sword show at a time.
        { "Kage", 1600 }, { "Hana", 1600 }, { "Tetsu", 1600 }, { "Soldier", 1500 }, { "Archer", 1500 },
        { "Samurai", 1500 }, { "Butcher", 1500 }, { "Flying Skull", 600 }, { "Dragon", 1700 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void EveryCharacterBuildsWithinItsTriangleBudgetInEverySkin(string name, int budget)
    {
        // Single throws when the name is missing or listed twice, so a renamed character fails
        // here rather than being skipped.
        var who = Cast.All.Single(c => c.Name == name);
        var world = new World(1);
        // Each skin is counted on its own, because skins may differ in geometry. The lower bound
        // of 100 catches a skin that builds almost nothing, which an upper limit alone would let
        // through.
        for (int skin = 0; skin < who.Skins.Count; skin++)
            Assert.InRange(who.CountTriangles(world, skin), 100, budget);
        var scene = world.CreateRunningScene("Cast");
        var character = who.Spawn(scene, Vector3.Zero);
        var animator = character.GetComponent<AnimationController>()!;
        // One second of frames lets the animator and the other components update, so that faults
        // which only show while running reach the log before it is read.
        for (int i = 0; i < 30; i++) world.RunFrame(1f / 30f);
        Assert.Empty(world.Log.Exceptions);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.NotNull(animator.GetBoneTransform(HumanBone.Head));
        Assert.NotNull(animator.GetBoneTransform(HumanBone.Hips));
        Assert.True(animator.LayerCount >= 3, "code sets the weight of layer 2 on every fighter");
    }

    [Fact]
    public void PlayerCharactersHaveThreeToFiveSkinsAndCarryTheirWeapons()
    {
        var world = new World(1);
        Assert.Equal(3, Cast.PlayerCharacters.Count);
        foreach (var who in Cast.PlayerCharacters)
        {
            Assert.InRange(who.Skins.Count, 3, 5);
            // The weapon points are looked up on the model template, so no scene or spawned
            // character is needed.
            var model = who.BuildModelTemplate(world);
            var skeleton = model.GetComponent<Skeleton>()!;
            Assert.True(skeleton.IsHumanoid);
            // The search starts at the right hand bone, so a blade point attached elsewhere on the
            // body fails. The two bow names below may sit anywhere in the model.
            Assert.True(skeleton.GetBone(HumanBone.RightHand)!.FindDeep(Mannequin.HitPointName) != null, $"{who.Name}: blade point in the right hand");
            Assert.NotNull(model.Transform.FindDeep(Mannequin.BowBackName));
            Assert.NotNull(model.Transform.FindDeep(Mannequin.BowHandName));
        }
    }

    /// <summary>The names other code plays, reads or sets, per controller (layer index, state).</summary>
    public static TheoryData<string, int, (int Layer, string State)[], string[]> Contracts => new()
    {
        {
            "Ninja", 5,
            [(0, "Grounded"), (0, "Airborne"), (0, "Crouching"), (0, "Attack1"), (0, "Attack2"), (0, "Attack3"), (0, "Damage"),
             (0, "DamageRightFront"), (0, "DamageLeftFront"), (0, "DamageFallBack"), (0, "DamageLow"), (0, "Death"), (0, "StealthKilled"),
             (0, "Climb"), (0, "ClimbMountUp"), (0, "ClimbStepDown"),
             (1, "Dash"), (2, "Aim"), (4, "Tread"), (4, "Dive"), (4, "Underwater"), (4, "Surfacing"), (4, "Drown")],
            ["Forward", "Turn", "Jump", "JumpLeg", "OnGround", "Crouch", "BattleMode", "ArcherMode", "Attack", "Damage", "Death",
             "Killed", "Dash", "DamageType", "AttackMode", "Attacking", "Invincible", "RotationFreeze", "Dashing", "IsClimbing",
             "MountingUp", "ClimbHorizontal", "ClimbVertical", "ClimbUp", "SwimVertical", "UnderWater", "InWater", "Shoot", "Action", "ActionType", "Dead"]
        },
        {
            "Soldier", 4,
            [(0, "Grounded"), (0, "Battle"), (0, "Attack1"), (0, "Damage"), (0, "DodgeLeft"), (0, "Death"), (0, "StealthKilled")],
            ["Forward", "Turn", "OnGround", "Crouch", "BattleMode", "ArcherMode", "Attack", "Damage", "Death", "Killed", "DamageType", "AutoDodge", "Dashing"]
        },
        { "RangedSoldier", 4, [(0, "Shoot"), (0, "Grounded")], ["Attack", "AutoDodge"] },
        {
            "Samurai", 4,
            [(0, "Grounded"), (0, "Attack1"), (0, "Attack2"), (0, "Attack3"), (0, "HeavyAttack"), (0, "Charge_Idle"), (0, "Charge_Release"),
             (0, "Stun"), (0, "Damage"), (0, "Death")],
            ["AttackMode", "SpecialAttack", "Stunt", "RotationFreeze", "Forward", "Turn"]
        },
        { "Butcher", 4, [(0, "Grounded"), (0, "Attack1"), (0, "Death")], ["Attack", "Damage", "Death"] },
        { "FlyingSkull", 3, [(0, "Grounded"), (0, "Attack"), (0, "Damage"), (0, "Death")], ["Forward", "Attack", "Damage", "Death"] },
        { "Dragon", 3, [(0, "Grounded"), (0, "Attack"), (0, "Fire"), (0, "Roar"), (0, "Damage"), (0, "Death")], ["Fire", "RoarType", "Attack", "Damage", "Death", "Forward"] },
    };

    /// <summary>
    /// The last arm catches every other name, so a new row in Contracts needs its own arm here;
    /// without one it would be checked against the dragon's controller.
    /// </summary>
    private static ControllerDefinition ControllerNamed(string name) => name switch
    {
        "Ninja" => Cast.Kage.Controller,
        "Soldier" => Cast.Soldier.Controller,
        "RangedSoldier" => Cast.ArcherSoldier.Controller,
        "Samurai" => Cast.Samurai.Controller,
        "Butcher" => Cast.Butcher.Controller,
        "FlyingSkull" => Cast.FlyingSkull.Controller,
        _ => Cast.Dragon.Controller,
    };

    [Theory]
    [MemberData(nameof(Contracts))]
    public void ControllersDeclareTheNamesTheGameUses(string controller, int layers, (int Layer, string State)[] states, string[] parameters)
    {
        var definition = ControllerNamed(controller);
        foreach (var (layer, state) in states) Assert.True(definition.HasState(layer, state), $"{controller}: layer {layer} has no \"{state}\"");
        foreach (var p in parameters) Assert.True(definition.IndexOfParameter(p) >= 0, $"{controller}: no parameter \"{p}\"");
        // The layer count must match exactly, while the states and parameters above only have to
        // be present: a controller may declare more of them without failing.
        Assert.Equal(layers, definition.LayerCount);
    }

    /// <summary>
    /// Sets the trigger at frames 0, 20 and 45 (0, 0.33 and 0.75 s at 60 fps) and expects one
    /// attack for each, then locomotion again within the 200 frames. Changes to the attack clips'
    /// lengths or chaining windows can move these presses out of place.
    /// </summary>
    [Fact]
    public void AnAttackChainsOnTheTriggerAndReturnsToLocomotion()
    {
        var world = new World(1);
        var scene = world.CreateRunningScene("Combo");
        var animator = Cast.Kage.Spawn(scene, Vector3.Zero).GetComponent<AnimationController>()!;
        var visited = new List<string>();
        animator.SetTrigger("Attack");
        for (int i = 0; i < 200; i++)
        {
            if (i == 20 || i == 45) animator.SetTrigger("Attack");
            world.RunFrame(1f / 60f);
            string state = animator.GetCurrentStateName(0);
            // Only changes of state are recorded, so a state held for many frames appears once and
            // the list reads as the path taken.
            if (visited.Count == 0 || visited[^1] != state) visited.Add(state);
        }
        // Grounded may still be seen before the first trigger takes effect, so leading entries are
        // dropped; the one at the end must remain.
        Assert.Equal(["Attack1", "Attack2", "Attack3", "Grounded"], visited.SkipWhile(s => s == "Grounded"));
        Assert.False(animator.GetBool("AttackMode"));
        Assert.Empty(world.Log.Exceptions);
    }

    public static TheoryData<string> Gaits => ["Walk", "Run", "Sprint", "WalkBack", "StrafeLeft", "CrouchWalk", "CombatWalk"];

    /// <summary>
    /// While a foot is down its ankle stays still in the world (the root carries the body at the clip's speed), and
    /// the root speed is stride × cadence.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gaits))]
    public void PlantedFeetDoNotSlide(string clipName)
    {
        var clip = HumanoidClips.Shared.All[clipName];
        foreach (var side in new[] { "Left", "Right" })
        {
            var run = new List<Vector3>();
            float worst = 0f;
            int planted = 0, samples = 120;
            for (int i = 0; i <= samples * 2; i++)
            {
                float t = clip.Length * i / samples; // two cycles, so a stance crossing the loop is seen whole
                var ankle = WorldAnkle(clip, side, t);
                // The foot counts as down while its ankle is no more than 4 mm above the rig's
                // ankle height.
                if (ankle.Y <= HumanoidRig.AnkleHeight + 0.004f)
                {
                    planted++;
                    run.Add(ankle);
                    continue;
                }
                // A lifted foot ends the stance: its drift is measured and the list emptied.
                // Further samples in the air find an empty list, which gives 0.
                worst = MathF.Max(worst, Drift(run));
                run.Clear();
            }
            // A stance still open at the last sample has not been measured by the loop.
            worst = MathF.Max(worst, Drift(run));
            // Guards against an empty pass: with 120 samples a cycle, more than 48 of the 241 must
            // be planted, or there would be little drift to measure.
            Assert.True(planted > samples * 2 * 0.2f, $"{clipName} {side}: the foot is rarely down ({planted} samples)");
            Assert.True(worst < 0.03f, $"{clipName} {side}: a planted foot slides {worst:0.000} m");
        }
        // A clip that stands still would pass the drift check trivially, so the gait must also
        // travel.
        Assert.True(clip.AverageVelocity.Length() > 0.5f);
    }

    /// <summary>
    /// Largest horizontal distance from the first sample of the stance, not the length of the path:
    /// x values of 0, 0.01 and -0.02 give 0.02. Height is ignored, and an empty or single-sample
    /// run gives 0.
    /// </summary>
    private static float Drift(List<Vector3> run)
    {
        float worst = 0f;
        for (int i = 1; i < run.Count; i++)
        {
            var d = run[i] - run[0];
            worst = MathF.Max(worst, new Vector2(d.X, d.Z).Length());
        }
        return worst;
    }

    /// <summary>The ankle in the world at clip time <paramref name="t"/> (unwrapped over loops), by forward kinematics.</summary>
    private static Vector3 WorldAnkle(AnimationClip clip, string side, float t)
    {
        var rig = HumanoidRig.Definition;
        Vector3 Rest(string bone) => rig.Bones[rig.IndexOf(bone)].LocalPosition;
        (Quaternion, Vector3) Sample(string bone)
        {
            clip.TrySampleBone(bone, t, out var q, out var p);
            return (q, p);
        }
        var (hipsRot, hipsOffset) = Sample("Hips");
        // The sampled hips position is an offset added to the rest position. For the leg bones
        // only rotations are used, so the limb lengths come from the rig.
        var hips = Rest("Hips") + hipsOffset;
        var (thighRot, _) = Sample(side + "UpperLeg");
        var (shinRot, _) = Sample(side + "LowerLeg");
        // Parent times child: the thigh's own rotation is applied first, then the hips'. The
        // shin's rotation joins only at the ankle, since it does not move the knee.
        var thigh = hipsRot * thighRot;
        var hip = hips + Vector3.Transform(Rest(side + "UpperLeg"), hipsRot);
        var knee = hip + Vector3.Transform(Rest(side + "LowerLeg"), thigh);
        var ankle = knee + Vector3.Transform(Rest(side + "Foot"), thigh * shinRot);
        // The small addition keeps rounding just below a whole loop from flooring to the loop
        // before. At one and a half cycles, loops is 1 and the root is sampled at half the clip's
        // length.
        int loops = (int)MathF.Floor(t / clip.Length + 1e-4f);
        float local = t - loops * clip.Length;
        var (rootPos, rootRot) = clip.SampleRoot(local);
        // Straight gaits: whole loops add whole displacements.
        return clip.RootDisplacement * loops + rootPos + Vector3.Transform(ankle, rootRot);
    }

    /// <summary>Flat ground at y = 0 with a step up to a height for x above 0.</summary>
    private sealed class StepUpAtZero(float height) : IGroundProbe
    {
        /// <summary>
        /// Finds ground only when the surface lies between the start and maxDistance below it. With
        /// a 0.25 step and x above 0, a probe from 0.5 with reach 1 hits, while one from 0.2 starts
        /// under the surface and returns false. At x exactly 0 the ground is the low side.
        /// </summary>
        public bool TryGetGround(Vector3 from, float maxDistance, out Vector3 point, out Vector3 normal)
        {
            float y = from.X > 0f ? height : 0f;
            point = new Vector3(from.X, y, from.Z);
            normal = Vector3.UnitY;
            return from.Y >= y && from.Y - maxDistance <= y;
        }
    }

    [Fact]
    public void OnAnAnimatedCharacterTheFootOverAStepIsRaisedEveryFrame()
    {
        var world = new World();
        var scene = world.CreateRunningScene("IK");
        var withIk = Cast.Kage.Spawn(scene, new Vector3(0f, 0f, 0f), name: "Grounded");
        // The second character has no FootGrounding and serves as the reference. Its 5 m offset in
        // x does not matter, as only heights are compared.
        var plain = Cast.Kage.Spawn(scene, new Vector3(5f, 0f, 0f), name: "Plain");
        withIk.AddComponent(new FootGrounding { Ground = new StepUpAtZero(0.25f) });
        var footIk = withIk.GetComponentInChildren<Skeleton>()!.GetBone(HumanBone.RightFoot)!;
        var footPlain = plain.GetComponentInChildren<Skeleton>()!.GetBone(HumanBone.RightFoot)!;
        for (int frame = 0; frame < 40; frame++)
        {
            // The difference is checked from the first frame on, so a grounding that eased the
            // foot up over several frames would fail.
            world.RunFrame(1f / 60f);
            // Same clip at the same time on both: the difference is the step, whatever the idle does.
            Assert.True(MathF.Abs(footIk.Position.Y - footPlain.Position.Y - 0.25f) < 0.01f,
                $"frame {frame}: raised by {footIk.Position.Y - footPlain.Position.Y}");
        }
    }
}

/// <summary>
/// Loads the gallery by its scene name and steps it at 30 fps.
/// </summary>
public sealed class GallerySceneTests
{
    [Fact]
    public void TheGalleryPlaysEveryShowcaseWithoutFaults()
    {
        using var game = GameHost.Create(seed: 5, frameTime: 1f / 30f);
        var world = game.World;
        game.Load(Mistblade.Content.Scenes.AnimationGalleryScene.Name);
        game.Run(600); // 20 s: every showcase has changed state several times
        Assert.Empty(world.Log.Exceptions);
        // Stricter than the exception check: any entry above or below Info fails, with its own
        // text as the message.
        foreach (var e in world.Log.Entries) Assert.True(e.Level == LogLevel.Info, e.Text);
        // Shows that the scene really was populated; an empty gallery would also have a clean log.
        Assert.True(AnimationSystem.Of(world).ControllerCount >= 16);
    }
}
