/*
 * Runs the player inside a small game world and checks set-up, attacking, target facing, death,
 * spells and the mission complete cutscene. Most tests start from Ready, which adds a held-button
 * device, sets the layer masks and runs one frame so that set-up is done. Attack presses go
 * through input and need frames to reach the animator, while spells, damage and facing are called
 * directly and mostly checked at once. The fixture's Played list records the sounds in order.
 */
using System.Numerics;
using Mistblade.Content;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Physics;
using Mistblade.Game.Abilities;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Player;
using Mistblade.Game.Tests.Flow;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Tests.Player;

public sealed class PlayerTests
{
    /// <summary>
    /// Gives a fixture whose player has been through one frame, with the device that holds buttons
    /// for him. The caller owns the fixture and must dispose of it.
    /// </summary>
    private static ProgressFixture Ready(out HeldInput input)
    {
        var f = new ProgressFixture();
        input = new HeldInput();
        f.World.Input.AddDevice(input);
        f.Player.TargetMask = LayerMask.Of(ProjectSettings.Enemy);
        // The player's own layer is included on purpose: the slow motion search then finds him
        // too, and has to leave him out by itself.
        f.Player.SlowMotionLayer = LayerMask.Of(ProjectSettings.Enemy, ProjectSettings.Player);
        f.Run(1);
        return f;
    }

    // ---- set-up ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCharacterManagerSetsThePlayerUpNotItsOwnFirstTick(bool withCharacterManager)
    {
        using var f = new ProgressFixture(characters: withCharacterManager);
        f.Run(2);
        // Health of 0 after two frames shows that the player's own tick does not fill in defaults;
        // the 100 comes from the character manager.
        Assert.Equal(withCharacterManager ? 100f : 0f, f.Player.health);
        Assert.Equal(withCharacterManager, f.Player.archer != null);
        // Without the manager the references below are never filled in, so there is nothing more
        // to compare.
        if (!withCharacterManager) return;
        Assert.Same(f.Archery, f.Player.archer);
        Assert.Same(f.PlayerObject.GetComponent<StealthMechanics>(), f.Player.m_stealthMechanics);
        Assert.Same(f.Game, f.Player.gameManager);
        Assert.Same(f.Ui.Healthbar, f.Player.healthBar);
        Assert.Equal(100f, f.Ui.Healthbar!.MaxValue);
        Assert.False(f.Archery.InArcherMode);
    }

    [Fact]
    public void FocusCamerasLookAtTheHeadOfTheChosenModel()
    {
        using var f = new ProgressFixture();
        var cam = f.Scene.CreateObject("Focus Cam").AddComponent<VirtualCamera>();
        // Added before the first frame, since the look-at target is handed out to the cameras in
        // this list during set-up.
        f.Player.PlayerFocusCameras.Add(cam);
        f.Run(1);
        var head = f.Animator.GetBoneTransform(HumanBone.Head);
        Assert.NotNull(head);
        Assert.Same(head, cam.LookAt);
        // Makes sure the bone belongs to this player's hierarchy and not to a model elsewhere in
        // the scene.
        Assert.True(head!.IsChildOf(f.PlayerObject.Transform));
    }

    // ---- attack button ----

    [Theory]
    [InlineData(true, "Attack")]
    [InlineData(false, "Idle")]
    public void TheAttackButtonAttacksOnlyOnTheGround(bool grounded, string state)
    {
        using var f = Ready(out var input);
        // Grounding is written straight onto the controller, so the case needs neither a floor nor
        // a jump.
        f.Controller.m_IsGrounded = grounded;
        input.Buttons.Add("Attack");
        f.Run(1);
        input.Buttons.Clear();
        f.Controller.m_IsGrounded = true; // landing later must not replay a press made in the air
        f.Run(3);
        Assert.Equal(state, f.Animator.GetCurrentStateName(0));
    }

    /// <summary>
    /// Input is read per frame but the attack is carried out in a physics step, so the press has to
    /// be remembered between the two. The memory must last through a frame without a step, yet a
    /// step taken in the air uses it up.
    /// </summary>
    [Fact]
    public void APressOnAFrameWithoutAPhysicsStepIsKeptForTheNextStep()
    {
        using var f = Ready(out var input);
        f.Controller.m_IsGrounded = true;
        input.Buttons.Add("Attack");
        f.Run(1, 0.001f); // too short for a physics step
        input.Buttons.Clear();
        f.Run(3);
        Assert.Equal("Attack", f.Animator.GetCurrentStateName(0));
    }

    // ---- target facing ----

    [Fact]
    public void FacingTurnsToTheNearestLivingFighterAboutTheVerticalOnly()
    {
        using var f = Ready(out _);
        // Distances from the player are 2 for Far, 1 for Dead and 1.5 for Near. Dead would win on
        // distance alone, so facing -X proves that he was passed over.
        f.Enemy("Far", new Vector3(2f, 0f, 0f));
        var dead = f.Enemy("Dead", new Vector3(0f, 0f, -1f));
        f.Enemy("Near", new Vector3(-1.5f, 0f, 0f));
        f.Enemy("Out Of Reach", new Vector3(0f, 0f, 2.6f));
        f.Run(1);
        dead.isDead = true; // after its own set-up, which makes it alive

        // A single call has to complete the turn, because the facing is read with no frame in
        // between.
        f.Player.FindClosetTarget();
        var forward = f.PlayerObject.Transform.Forward;
        Assert.Equal(-1f, forward.X, 3);
        Assert.Equal(0f, forward.Y, 4);
    }

    /// <summary>
    /// A later collider replaces the best one only when it is strictly nearer, so the order of the
    /// list settles a tie. When no collider belongs to a fighter the result is null, as it is for
    /// an empty list.
    /// </summary>
    [Fact]
    public void OfEqualDistancesTheEarlierColliderWinsAndCollidersWithoutAFighterAreSkipped()
    {
        using var f = Ready(out _);
        var a = f.Enemy("A", new Vector3(1f, 0f, 0f));
        var b = f.Enemy("B", new Vector3(-1f, 0f, 0f));
        var wall = f.Scene.CreateObject("Wall");
        // Nearer than both fighters, so it would be chosen if colliders without a fighter were
        // counted.
        wall.Transform.Position = new Vector3(0f, 0f, 0.5f);
        var wallCollider = wall.AddComponent(new BoxCollider { Size = Vector3.One });
        var ca = a.GetComponent<CapsuleCollider>()!;
        var cb = b.GetComponent<CapsuleCollider>()!;

        Assert.Same(a.Transform, f.Player.GetClosestTranfrom([wallCollider, ca, cb]));
        Assert.Same(b.Transform, f.Player.GetClosestTranfrom([wallCollider, cb, ca]));
        Assert.Null(f.Player.GetClosestTranfrom([wallCollider]));
        Assert.Null(f.Player.GetClosestTranfrom([]));
    }

    /// <summary>
    /// The share of the turn is frame time times rate, capped at 1. The target is 90 degrees to the
    /// right, so 0.02 * 10 = 0.2 gives 18 degrees, while 0.02 * 100 = 2 stops at the full 90 and
    /// does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 100f, 1f)]  // 2 ≥ 1: the whole turn in one frame
    [InlineData(0.01f, 100f, 1f)]
    [InlineData(0.02f, 10f, 0.2f)] // a fifth of the way
    public void LookAtTurnsBySlerpOfFrameTimeTimesTheRate(float dt, float rate, float fraction)
    {
        using var f = Ready(out _);
        var target = f.Scene.CreateObject("Target");
        target.Transform.Position = new Vector3(5f, 3f, 0f); // above: the player must not tilt
        // LookAt takes its frame time from the world, so a frame of length dt has to run before
        // the call.
        f.Run(1, dt);
        f.Player.LookAt(target.Transform, rate);
        float yaw = f.PlayerObject.Transform.EulerAnglesDegrees.Y;
        Assert.Equal(90f * fraction, yaw, 1);
        Assert.Equal(0f, f.PlayerObject.Transform.Forward.Y, 4);
        f.Player.LookAt(null, rate); // no target, no turn
        Assert.Equal(90f * fraction, f.PlayerObject.Transform.EulerAnglesDegrees.Y, 1);
    }

    // ---- death ----

    [Fact]
    public void DyingSwitchesBattleAndArcherModeOff()
    {
        using var f = Ready(out _);
        f.Controller.BattleMode = true;
        f.Controller.ArcherMode = true;
        f.Player.Damage(30f, 0f, null, Vector3.Zero, null, false);
        Assert.True(f.Controller.BattleMode); // a hit that does not kill leaves them
        f.RunSeconds(0.1f);
        // The modes are checked straight after this call, so they must be switched off by the
        // death itself and not by a later tick.
        f.Player.Damage(500f, 0f, null, Vector3.Zero, null, false);
        Assert.True(f.Player.isDead);
        Assert.False(f.Controller.BattleMode);
        Assert.False(f.Controller.ArcherMode);
    }

    // ---- spells ----

    [Fact]
    public void SlowMotionHoldsTheFightersFoundAtTheStartButNeverThePlayer()
    {
        using var f = Ready(out _);
        var a = f.Enemy("A", new Vector3(3f, 0f, 0f), slowHandler: true);
        // About 30 units away and without a SlowMoHandler: the spell must reach this far and cope
        // with a fighter that lacks the component.
        var b = f.Enemy("B", new Vector3(-30f, 0f, 5f));
        var effect = f.Scene.CreateObject("Slow Effect");
        effect.SetActive(false);
        f.Player.SlowMotionEffect = effect;
        f.Player.SLowMoIn = FightFixture.Clip("Slow In");
        f.Player.SlowMoOut = FightFixture.Clip("Slow Out");
        f.Run(1);

        f.Player.UseSpell(Spell.SlowMotion);
        var ca = a.GetComponent<ThirdPersonMovementController>()!;
        var cb = b.GetComponent<ThirdPersonMovementController>()!;
        Assert.True(ca.UseAnimatorSpeed);
        Assert.Equal(0.2f, ca.m_AnimSpeedMultiplier);
        Assert.Equal(0.2f, cb.m_AnimSpeedMultiplier);
        Assert.True(a.GetComponent<SlowMoHandler>()!.slow);
        // The player lies within SlowMotionLayer as well, so these values show that he was left
        // out although the search covers him.
        Assert.False(f.Controller.UseAnimatorSpeed);
        Assert.Equal(1f, f.Controller.m_AnimSpeedMultiplier);
        Assert.True(effect.ActiveSelf);

        var late = f.Enemy("Late", new Vector3(1f, 0f, 1f));
        f.Run(1);
        // A value that is neither the slowed 0.2 nor the normal 1, so any restoring of a fighter
        // who joined later would be noticed.
        late.GetComponent<ThirdPersonMovementController>()!.m_AnimSpeedMultiplier = 0.7f;
        b.Transform.Position = new Vector3(2000f, 0f, 0f); // moved away: still restored

        f.Player.SpellEffectReverse(Spell.SlowMotion);
        Assert.Equal(1f, ca.m_AnimSpeedMultiplier);
        // Ending the spell resets the multiplier but leaves this flag on for the enemies. The
        // player's flag after fast motion does go back to false.
        Assert.True(ca.UseAnimatorSpeed);
        Assert.Equal(1f, cb.m_AnimSpeedMultiplier);
        Assert.False(a.GetComponent<SlowMoHandler>()!.slow);
        Assert.Equal(0.7f, late.GetComponent<ThirdPersonMovementController>()!.m_AnimSpeedMultiplier);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(["Slow In", "Slow Out"], f.Played);
    }

    /// <summary>
    /// Ending the spell must not depend on a list of held fighters: with none recorded, the effect
    /// object, active since its creation, is still hidden and the sound still plays.
    /// </summary>
    [Fact]
    public void EndingSlowMotionThatNeverStartedStillHidesTheEffectAndPlaysTheEndSound()
    {
        using var f = Ready(out _);
        var effect = f.Scene.CreateObject("Slow Effect");
        f.Player.SlowMotionEffect = effect;
        f.Player.SlowMoOut = FightFixture.Clip("Slow Out");
        f.Player.SpellEffectReverse(Spell.SlowMotion);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(["Slow Out"], f.Played);
    }

    [Fact]
    public void FastMotionDoublesTheGroundedAnimationSpeedAndInvisibilityHidesThePlayer()
    {
        using var f = Ready(out _);
        f.Player.UseSpell(Spell.FastMotion);
        Assert.True(f.Controller.UseAnimatorSpeed);
        Assert.Equal(2f, f.Controller.m_AnimSpeedMultiplier);
        f.Player.SpellEffectReverse(Spell.FastMotion);
        Assert.False(f.Controller.UseAnimatorSpeed);
        Assert.Equal(1f, f.Controller.m_AnimSpeedMultiplier);

        // Tag and layer change together, so a search by either one misses the player. The reverse
        // has to put back both, or he would stay hidden from one kind of search.
        f.Player.UseSpell(Spell.Invisible);
        Assert.Equal("Untagged", f.PlayerObject.Tag);
        Assert.Equal(2, f.PlayerObject.Layer);
        f.Player.SpellEffectReverse(Spell.Invisible);
        Assert.Equal("Player", f.PlayerObject.Tag);
        Assert.Equal(9, f.PlayerObject.Layer);
    }

    [Fact]
    public void ASecondSpellWhileOneIsActiveDoesNothing()
    {
        using var f = Ready(out _);
        // Set by hand to stand for a running spell. Both calls below must then return before
        // touching the controller or the tag, which keep their normal values.
        f.Player.UsingSpell = true;
        f.Player.UseSpell(Spell.FastMotion);
        f.Player.UseSpell(Spell.Invisible);
        Assert.Equal(1f, f.Controller.m_AnimSpeedMultiplier);
        Assert.Equal("Player", f.PlayerObject.Tag);
    }

    // ---- mission complete ----

    [Fact]
    public void TheMissionCompleteCutscenePlaysOnceWithThePlayerAndCameraBound()
    {
        using var f = Ready(out _);
        var directorObject = f.Scene.CreateObject("Player Director");
        var director = directorObject.AddComponent<CutscenePlayer>();
        // One track each for the player and the camera, and one that the player has no binding
        // for, which must stay empty.
        var timeline = new TimelineBuilder("Victory")
            .Duration(3f)
            .Animation("Player", t => t.Play(0f, new AnimationClipBuilder("Bow", 1f).Build()))
            .Camera("Camera", t => t.Shot(0f, 3f, "Wide"))
            .Signals("Other", t => t.At(1f, "Nothing"))
            .Build();
        var cutsceneCamera = f.Scene.CreateObject("Cutscene Camera");
        var brain = cutsceneCamera.AddComponent<CameraBrain>();
        cutsceneCamera.AddComponent<Camera>();
        var timelines = f.Managers.AddComponent(new TimelineManager());
        // The manager gets a camera but no director, so the cutscene has to run on the player's
        // own director.
        timelines.SetDirectorAndCamera(null, cutsceneCamera.GetComponent<Camera>());
        f.Player.director = director;
        f.Player.MissionCompleteTimeline = timeline;
        f.Archery.ArcherMode(); // in bow mode: the cutscene leaves it
        // Places the player away from the director, which must come to him. Parenting alone would
        // leave the director where it was.
        f.PlayerObject.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 4f), EulerAngles.ToQuaternion(0f, 30f, 0f));

        f.Player.PlayTimline();
        Assert.True(director.IsPlaying);
        Assert.Same(timeline, director.Timeline);
        Assert.False(f.Archery.InArcherMode);
        Assert.Same(directorObject.Transform, f.PlayerObject.Transform.Parent);
        Assert.Equal(new Vector3(3f, 0f, 4f), directorObject.Transform.Position);
        // The player's world position survives the change of parent, so he does not jump as the
        // cutscene begins.
        Assert.Equal(new Vector3(3f, 0f, 4f), f.PlayerObject.Transform.Position);
        Assert.Same(f.Animator, director.GetBinding(timeline.FindTrack("Player")!));
        // The manager was given the Camera, but the track is bound to the CameraBrain on the same
        // object.
        Assert.Same(brain, director.GetBinding(timeline.FindTrack("Camera")!));
        Assert.Null(director.GetBinding(timeline.FindTrack("Other")!));

        // Stopped first, so that a second start would show as playing again; the call below must
        // do nothing.
        director.Stop();
        f.Player.PlayTimline();
        Assert.False(director.IsPlaying);
    }
}
