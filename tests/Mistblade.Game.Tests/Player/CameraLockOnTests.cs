/*
 * Tests the camera's lock-on: which fighters it lists and in what order, which one it locks, and
 * what a lock changes in the rig, the player and the buttons. Each test builds its own
 * LockOnScene, places fighters and steps frames so that the periodic search refills
 * visibleTargets. It then calls BattleMode or SwitchTarget, or clicks a button, and reads the
 * state back. The search runs about every 0.1 s of game time, so a test that reads the list must
 * first run at least that long or call FindVisibleTargets itself.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Tests.Player;

public sealed class CameraLockOnTests
{
    /// <summary>A rig at the neck (0, 1.5, 0) looking along +Z, a player under it and the lock-on with its buttons.</summary>
    private sealed class LockOnScene : IDisposable
    {
        public readonly CameraRigFixture Rig = new();
        public readonly Humanoid Player;
        public readonly CameraLockOn LockOn;
        public readonly Button LockButton, UnlockButton, ArcherButton;
        public readonly Image JumpImage;
        public readonly Sprite Normal = Sprite.Box, Dash = Sprite.Disc;

        /// <summary>
        /// With player set, the fighter under the rig is the game's Player type, whose LastAttacker
        /// and LastAttackedAt the striker test writes; otherwise a plain Humanoid is enough.
        /// </summary>
        public LockOnScene(float sightHeight = 2f, bool player = false)
        {
            Player = player ? Rig.AddPlayer<Mistblade.Game.Player.Player>() : Rig.AddPlayer();
            var canvas = InterfaceBuilder.CreateCanvas(Rig.Scene, "Canvas");
            LockButton = InterfaceBuilder.CreateButton(canvas.Transform, "Lock On", "Lock", Vector4.One);
            UnlockButton = InterfaceBuilder.CreateButton(canvas.Transform, "Unlock", "Free", Vector4.One);
            ArcherButton = InterfaceBuilder.CreateButton(canvas.Transform, "Bow", "Bow", Vector4.One);
            JumpImage = InterfaceBuilder.CreateImage(canvas.Transform, "Jump", Vector4.One, Normal);
            InterfaceBuilder.Layout(LockButton).Place(Anchor.Left, new Vector2(200f, 0f), new Vector2(200f, 100f));
            InterfaceBuilder.Layout(UnlockButton).Place(Anchor.Right, new Vector2(-200f, 0f), new Vector2(200f, 100f));
            InterfaceBuilder.Layout(ArcherButton).Place(Anchor.Top, new Vector2(0f, 100f), new Vector2(200f, 100f));
            InterfaceBuilder.Layout(JumpImage).Place(Anchor.Bottom, new Vector2(0f, -100f), new Vector2(100f, 100f));
            // The bow button is handed to the game only through this UIManager; without it the
            // checks on ArcherButton.Interactable would have nothing to observe.
            Rig.Scene.CreateObject("GamePlay").AddComponent(new UIManager { archerModeBtn = ArcherButton });
            LockOn = Rig.AddLockOn(sightHeight: sightHeight, lockOnButton: LockButton, unlockButton: UnlockButton);
            LockOn.Jump = JumpImage;
            // The order counts: a lock shows entry 1 (Dash), and letting go shows entry 0 (Normal)
            // again.
            LockOn.jumpsprite = [Normal, Dash];
        }

        /// <summary>
        /// The null-forgiving lookup holds because AddPlayer puts a movement controller on the
        /// player whichever fighter type is asked for.
        /// </summary>
        public ThirdPersonMovementController Movement => Player.GetComponent<ThirdPersonMovementController>()!;
        public OrbitCamera Orbit => Rig.Orbit;

        /// <summary>A fighter at the neck's height (so the cone's angle is the angle on the ground) at this offset.</summary>
        public Humanoid Enemy(string name, float x, float z) => Rig.Enemy(name, new Vector3(x, 1.5f, z));

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Turns a bearing into a level offset: 0 degrees is +Z, the way the rig looks, and positive
    /// angles swing towards +X. For example, 45 degrees at 6 m gives about (4.24, 0, 4.24), and 180
    /// degrees gives about (0, 0, -6).
    /// </summary>
    private static Vector3 AtAngle(float degrees, float distance) =>
        new(MathF.Sin(degrees * MathUtil.Deg2Rad) * distance, 0f, MathF.Cos(degrees * MathUtil.Deg2Rad) * distance);

    /// <summary>
    /// The fixture's cone is 90 degrees wide with a radius of 15, so its edge lies 45 degrees off
    /// the forward direction: 44.5 is in and 45.5 is out. At 16 m even the near side of the 0.3 m
    /// capsule is 15.7 m away, still beyond the radius.
    /// </summary>
    [Theory]
    [InlineData("ahead", 0f, 6f, true)]
    [InlineData("beyond the radius", 0f, 16f, false)]
    [InlineData("inside the cone", 44.5f, 6f, true)]
    [InlineData("just outside the cone", 45.5f, 6f, false)]
    [InlineData("behind", 180f, 6f, false)]
    public void AFighterIsVisibleInsideTheConeAndTheRadius(string where, float degrees, float distance, bool visible)
    {
        using var s = new LockOnScene();
        var offset = AtAngle(degrees, distance);
        s.Enemy(where, offset.X, offset.Z);
        // 0.15 s is 9 frames, enough for at least one search after the fighter appears.
        s.Rig.RunSeconds(0.15f);
        Assert.Equal(visible, s.LockOn.visibleTargets.Count == 1);
    }

    [Fact]
    public void AFighterExactlyAtHalfTheViewAngleIsNotVisible()
    {
        using var s = new LockOnScene();
        s.Rig.Run(1);
        // The fighter is put at the rig root's own height, so the measured angle has no vertical
        // part.
        var feet = new Vector3(0f, 1.5f, 0f) + AtAngle(45f, 6f);
        var fighter = s.Rig.Enemy("Edge", feet);
        s.Rig.Run(1);
        // Whatever rounding the positions carry, the test is strict: put the fighter where the angle reads exactly 45.
        var dir = Vector3.Normalize(fighter.Transform.Position - s.Rig.Root.Transform.Position);
        // Doubling a float and halving it again loses nothing, so half of this view angle equals
        // the measured angle to the last bit. A test with "less than or equal" would then let the
        // fighter in.
        s.LockOn.viewAngle = 2f * RotationMath.Angle(s.Rig.Root.Transform.Forward, dir);
        // Searching directly avoids running frames, which could move the rig and spoil the exact
        // angle.
        s.LockOn.FindVisibleTargets();
        Assert.Empty(s.LockOn.visibleTargets);
        // Widening the cone by 0.01 moves its edge out by only 0.005 degrees, which shows that the
        // edge alone kept the fighter out.
        s.LockOn.viewAngle += 0.01f;
        s.LockOn.FindVisibleTargets();
        Assert.Single(s.LockOn.visibleTargets);
    }

    [Theory]
    [InlineData(1.5f, true)] // a wall lower than the sight line's height above the rig root
    [InlineData(4f, false)] // a wall above it
    public void TheLineOfSightRunsRayCastOffSetAboveTheRigRoot(float wallTopAboveNeck, bool visible)
    {
        using var s = new LockOnScene();
        // The rig root is at 1.5 and the sight offset is 2, so the line starts at height 3.5. The
        // two walls end at 3.0 and 5.5, one on each side of it.
        float top = 1.5f + wallTopAboveNeck;
        // Centring the box at half its height stands it on the ground, with no gap beneath for the
        // ray to pass through.
        s.Rig.Box("Wall", new Vector3(0f, top / 2f, 3f), new Vector3(4f, top, 0.4f));
        s.Enemy("Behind The Wall", 0f, 6f);
        s.Rig.RunSeconds(0.15f);
        Assert.Equal(visible, s.LockOn.visibleTargets.Count == 1);
    }

    [Fact]
    public void DeadFightersAndCollidersWithoutAFighterAreNotTargets()
    {
        using var s = new LockOnScene();
        var dead = s.Enemy("Dead", 0f, 5f);
        s.Rig.Run(1);
        dead.isDead = true;
        var crate = s.Rig.Scene.CreateObject("Crate");
        // The crate shares the fighters' layer and stands about 11 degrees off centre, inside the
        // cone and radius, so only its lack of a fighter can keep it off the list.
        crate.Layer = CameraRigFixture.EnemyLayer;
        crate.Transform.Position = new Vector3(1f, 1.5f, 5f);
        crate.AddComponent(new Engine.Physics.BoxCollider { Size = Vector3.One });
        s.Rig.RunSeconds(0.15f);
        Assert.Empty(s.LockOn.visibleTargets);
        Assert.False(s.LockButton.SceneObject.ActiveSelf);
        // Reviving him shows that death alone kept him out; the single entry also proves that the
        // crate is still ignored.
        dead.isDead = false;
        s.Rig.RunSeconds(0.1f);
        Assert.Single(s.LockOn.visibleTargets);
    }

    /// <summary>
    /// The distances are about 9.06 (Far), 4.27 (Near) and 6 (Middle). Creating them in another
    /// order than the expected one makes a list left in creation order fail.
    /// </summary>
    [Fact]
    public void TheSearchListsVisibleFightersNearestFirstAndTheLockGoesToTheNearest()
    {
        using var s = new LockOnScene();
        var far = s.Enemy("Far", -1f, 9f); // created first
        var near = s.Enemy("Near", 1.5f, 4f);
        var middle = s.Enemy("Middle", 0f, 6f);
        s.Rig.RunSeconds(0.15f);
        Assert.Equal(["Near", "Middle", "Far"], s.LockOn.visibleTargets.Select(t => t.SceneObject.Name));

        s.LockOn.BattleMode(true);
        Assert.Same(near.LockOnPointBoss, s.Orbit.focusTarget);
        _ = far;
        _ = middle;
    }

    [Fact]
    public void AFighterOutOfReachAboveIsListedAfterTheOnesThePlayerCanReach()
    {
        using var s = new LockOnScene();
        // The floor is 0.2 thick around height 4.8, so its top is at 4.9, where the fighter's feet
        // are then put. The Enemy helper always uses height 1.5, hence the second assignment of
        // the position.
        s.Rig.Box("Tower Floor", new Vector3(0f, 4.8f, 5f), new Vector3(2f, 0.2f, 2f));
        s.Enemy("On The Tower", 0f, 5f).Transform.Position = new Vector3(0f, 4.9f, 5f); // nearest, 5 m up
        // He is about 9.2 m away against 5 m on the level for the one on the tower, so sorting by
        // distance alone would give the opposite order.
        s.Enemy("On The Ground", 2f, 9f);
        s.Rig.RunSeconds(0.15f);
        Assert.Equal(["On The Ground", "On The Tower"], s.LockOn.visibleTargets.Select(t => t.SceneObject.Name));
        s.LockOn.BattleMode(true);
        // The focus target is the fighter's chest, a child object, so the fighter is found by
        // climbing to the parent.
        Assert.Equal("On The Ground", s.Orbit.focusTarget!.SceneObject.GetComponentInParent<Humanoid>()!.Name);
    }

    [Fact]
    public void TheFighterWhoHasJustStruckThePlayerComesFirstAndTakesTheLockFromAnUnawareOne()
    {
        using var s = new LockOnScene(player: true);
        // The unaware fighter is nearer (4 m against about 7.2 m), so he gets the first lock and
        // distance alone would keep him first.
        var unaware = s.Rig.Enemy<Mistblade.Game.AI.AI>("Unaware", new Vector3(0f, 1.5f, 4f));
        var striker = s.Enemy("Striker", 1.5f, 7f);
        s.Rig.RunSeconds(0.15f);
        s.LockOn.BattleMode(true);
        Assert.True(s.LockOn.IsLockedOn(unaware));

        var player = (Mistblade.Game.Player.Player)s.Player;
        player.LastAttacker = striker;
        // The attacker counts only together with the time of his blow, which is measured on the
        // world's game clock.
        player.LastAttackedAt = s.Rig.World.Time.TimeAsDouble;
        // No call to BattleMode follows the blow: the running search itself has to reorder the
        // list and move the lock.
        s.Rig.RunSeconds(0.15f);
        Assert.Equal("Striker", s.LockOn.visibleTargets[0].SceneObject.Name);
        Assert.True(s.LockOn.IsLockedOn(striker));

        // His blow is remembered for a while, not for good.
        s.Rig.RunSeconds(s.LockOn.AttackerMemory + 0.2f);
        Assert.Equal("Unaware", s.LockOn.visibleTargets[0].SceneObject.Name);
    }

    [Fact]
    public void TheLockSwitchesToTheNextFighterOnEachSideByTheButtonAndByAFlickOfTheLookInput()
    {
        using var s = new LockOnScene();
        var switchButton = InterfaceBuilder.CreateButton(s.LockButton.Transform.Parent!, "Switch Target", "Next", Vector4.One);
        // The button is 100 wide and sits 300 to the side of the equally wide jump image, so the
        // two do not overlap.
        InterfaceBuilder.Layout(switchButton).Place(Anchor.Bottom, new Vector2(300f, -100f), new Vector2(100f, 100f));
        s.LockOn.SwitchTargetButton = switchButton;
        // Seen from the rig, the three stand at about 0, +26.6 and -26.6 degrees, which fixes the
        // order left, middle, right that the steps below walk through.
        var middle = s.Enemy("Middle", 0f, 5f);
        var right = s.Enemy("Right", 3f, 6f);
        var left = s.Enemy("Left", -3f, 6f);
        s.Rig.RunSeconds(0.15f);
        Assert.False(switchButton.SceneObject.ActiveSelf);
        s.LockOn.BattleMode(true);
        Assert.True(s.LockOn.IsLockedOn(middle));
        s.Rig.RunSeconds(0.15f);
        Assert.True(switchButton.SceneObject.ActiveSelf);

        Assert.True(InterfaceSystem.Of(s.Rig.World).Click("Switch Target"));
        Assert.True(s.LockOn.IsLockedOn(right));
        Assert.True(s.LockOn.SwitchTarget(1)); // nobody further right: round to the far left
        Assert.True(s.LockOn.IsLockedOn(left));

        // A flick of the mouse or stick to the right moves the lock one fighter to the right; holding it there does
        // not go on switching.
        s.Rig.RunSeconds(1.5f);
        // LookInput contributes its axes again on each frame, so the stick stays pushed until Axes
        // is cleared. From the left fighter one step reaches the middle; a second step during the
        // hold would land on the right one and fail the check after two more frames.
        s.Rig.Input.Axes["TouchX"] = 25f;
        s.Rig.Run(4);
        Assert.True(s.LockOn.IsLockedOn(middle));
        s.Rig.Run(2);
        Assert.True(s.LockOn.IsLockedOn(middle));
        s.Rig.Input.Axes.Clear();
        // The input rests at the centre for half a second, so the push the other way counts as a
        // new flick.
        s.Rig.RunSeconds(0.5f);
        s.Rig.Input.Axes["TouchX"] = -25f;
        s.Rig.Run(4);
        s.Rig.Input.Axes.Clear();
        Assert.True(s.LockOn.IsLockedOn(left));
        Assert.True(s.LockOn.InBattleMode);
    }

    /// <summary>
    /// At 0.8 m ahead, feet 1.5 m below the rig lie about 62 degrees down, well outside the
    /// 45-degree half cone if height counted. The cases behind him show that a close range of 0
    /// turns the rule off, and that 2 m falls within a range of 3 while 4 m does not.
    /// </summary>
    [Theory]
    [InlineData("close ahead, his feet far below the view", 0f, 0.8f, 0f, true)]
    [InlineData("close behind, with no close range", 180f, 2f, 0f, false)]
    [InlineData("close behind, within the close range", 180f, 2f, 3f, true)]
    [InlineData("behind, beyond the close range", 180f, 4f, 3f, false)]
    public void TheConeIsJudgedOnTheLevelAndAFighterWithinTheCloseRangeIsSeenAnywhere(string where, float degrees, float distance, float closeRange, bool visible)
    {
        using var s = new LockOnScene();
        s.LockOn.CloseRange = closeRange;
        var offset = AtAngle(degrees, distance);
        // The rig's helper is used directly because the scene's own Enemy would raise the fighter
        // to the neck's height and remove the drop under test.
        s.Rig.Enemy(where, offset); // standing on the ground, 1.5 m below the rig
        s.Rig.RunSeconds(0.15f);
        Assert.Equal(visible, s.LockOn.visibleTargets.Count == 1);
    }

    [Fact]
    public void AFighterWhoseFeetAreHiddenByARiseButWhoStandsInPlainViewIsVisible()
    {
        using var s = new LockOnScene(sightHeight: 0.3f);
        // The rise is only 0.4 high, while the fighter's capsule reaches from the ground to 1.8,
        // so most of him stands clear above it.
        s.Rig.Box("Rise", new Vector3(0f, 0.2f, 4f), new Vector3(4f, 0.4f, 0.4f));
        s.Enemy("Beyond The Rise", 0f, 6f).Transform.Position = new Vector3(0f, 0f, 6f);
        s.Rig.RunSeconds(0.15f);
        Assert.Single(s.LockOn.visibleTargets);
    }

    [Fact]
    public void TheLockOnButtonShowsWithinATenthOfASecondAndStaysHiddenWhileLockedOn()
    {
        using var s = new LockOnScene();
        s.Rig.Run(2);
        Assert.False(s.LockButton.SceneObject.ActiveSelf);
        Assert.False(s.UnlockButton.SceneObject.ActiveSelf);

        s.Enemy("Arrives", 0f, 5f);
        int frames = 0;
        // Steps one frame at a time to measure the delay; the limit of 60 frames turns a button
        // that never shows into a failed check instead of an endless loop.
        while (!s.LockButton.SceneObject.ActiveSelf && frames < 60)
        {
            s.Rig.Run(1);
            frames++;
        }
        // One extra frame is allowed because the search can only fall due on a frame boundary.
        Assert.InRange(frames * CameraRigFixture.Dt, 0f, s.LockOn.RunTimePerSecond + CameraRigFixture.Dt);

        Assert.True(InterfaceSystem.Of(s.Rig.World).Click("Lock On"));
        Assert.True(s.LockOn.InBattleMode);
        Assert.True(s.UnlockButton.SceneObject.ActiveSelf);
        Assert.False(s.LockButton.SceneObject.ActiveSelf); // one toggle: it goes the moment the unlock button comes
        // Several searches run in this half second with the fighter still in view, and none of
        // them may bring the lock button back.
        s.Rig.RunSeconds(0.5f);
        Assert.False(s.LockButton.SceneObject.ActiveSelf);

        Assert.True(InterfaceSystem.Of(s.Rig.World).Click("Unlock"));
        Assert.False(s.LockOn.InBattleMode);
        Assert.False(s.UnlockButton.SceneObject.ActiveSelf);
        // The button must be back within the click itself, since no frame runs between the two.
        Assert.True(s.LockButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// No frame runs between a BattleMode call and its checks, so the call itself must bring the
    /// orbit camera, movement, bow button and jump image into line, in both directions.
    /// </summary>
    [Fact]
    public void BattleModeSwitchesTheRigThePlayerAndTheButtonsAndBack()
    {
        using var s = new LockOnScene();
        var enemy = s.Enemy("Enemy", 0f, 5f);
        s.Rig.RunSeconds(0.15f);

        s.LockOn.BattleMode(true);
        Assert.True(s.LockOn.InBattleMode);
        Assert.True(s.Orbit.focus);
        Assert.Same(enemy.LockOnPointBoss, s.Orbit.focusTarget);
        Assert.Equal(CameraLockOn.LockedPivotPitch, s.Orbit.xRotationAnglePivot);
        Assert.True(s.Movement.BattleMode);
        Assert.False(s.ArcherButton.Interactable);
        Assert.Same(s.Dash, s.JumpImage.Sprite);

        s.LockOn.BattleMode(false);
        Assert.False(s.LockOn.InBattleMode);
        Assert.False(s.Orbit.focus);
        Assert.Equal(0f, s.Orbit.xRotationAnglePivot);
        Assert.False(s.Movement.BattleMode);
        Assert.True(s.ArcherButton.Interactable);
        Assert.Same(s.Normal, s.JumpImage.Sprite);
    }

    /// <summary>
    /// The earlier target has no fighter, so it can only survive by being left alone. No frame runs
    /// after the lock, so this covers the call itself and not the searches that follow.
    /// </summary>
    [Fact]
    public void LockingOnWithNothingInViewStillEntersBattleAndKeepsTheLastFocusTarget()
    {
        using var s = new LockOnScene();
        var earlier = s.Rig.Scene.CreateObject("Earlier").Transform;
        s.Orbit.focusTarget = earlier;
        s.Rig.Run(2);
        s.LockOn.BattleMode(true);
        Assert.True(s.LockOn.InBattleMode);
        Assert.Same(earlier, s.Orbit.focusTarget);
    }

    [Fact]
    public void InBowModeNeitherLockingOnNorOffHappens()
    {
        using var s = new LockOnScene();
        s.Enemy("Enemy", 0f, 5f);
        s.Rig.RunSeconds(0.15f);
        s.Movement.ArcherMode = true;
        s.LockOn.BattleMode(true);
        Assert.False(s.LockOn.InBattleMode);
        s.Movement.ArcherMode = false;
        s.LockOn.BattleMode(true);
        // The bow is drawn only after the lock is taken, so both ways of letting go, plain and as
        // a hand-over, are refused from a locked state.
        s.Movement.ArcherMode = true;
        s.LockOn.BattleMode(false);
        s.LockOn.BattleMode(false, true);
        Assert.True(s.LockOn.InBattleMode);
    }

    [Fact]
    public void WhenTheLockedFighterDiesTheLockMovesToTheNextLivingOneThenLetsGo()
    {
        using var s = new LockOnScene();
        var near = s.Enemy("Near", 0.5f, 4f);
        var far = s.Enemy("Far", -0.5f, 7f);
        s.Rig.RunSeconds(0.15f);
        s.LockOn.BattleMode(true);
        Assert.Same(near.LockOnPointBoss, s.Orbit.focusTarget);

        near.isDead = true; // the kill
        // Setting isDead tells nobody, so the search has to notice it. 0.12 s rounds to 7 frames,
        // just over one search interval.
        s.Rig.RunSeconds(0.12f);
        Assert.True(s.LockOn.InBattleMode);
        Assert.Same(far.LockOnPointBoss, s.Orbit.focusTarget);

        far.isDead = true;
        s.Rig.RunSeconds(0.12f);
        Assert.False(s.LockOn.InBattleMode);
        Assert.False(s.Orbit.focus);
        Assert.False(s.Movement.BattleMode);
    }

    /// <summary>
    /// With the second argument true, BattleMode(false) is a hand-over rather than a release: the
    /// lock stays as long as a visible fighter lives, and a living target is not swapped for
    /// another.
    /// </summary>
    [Fact]
    public void ALockHandOverOnAFightersDeathKeepsALivingTarget()
    {
        using var s = new LockOnScene();
        var near = s.Enemy("Near", 0.5f, 4f);
        var far = s.Enemy("Far", -0.5f, 7f);
        s.Rig.RunSeconds(0.15f);
        s.LockOn.BattleMode(true);
        s.Orbit.focusTarget = far.LockOnPointBoss; // locked on the far one; the near one falls
        near.isDead = true;
        s.LockOn.BattleMode(false, true);
        Assert.True(s.LockOn.InBattleMode);
        Assert.Same(far.LockOnPointBoss, s.Orbit.focusTarget);

        // A hand-over whose visible fighters have all fallen since the last search lets go.
        far.isDead = true;
        // No search has run since the deaths, so visibleTargets still lists both fighters; the
        // hand-over must check isDead itself instead of trusting the list.
        s.LockOn.BattleMode(false, true);
        Assert.False(s.LockOn.InBattleMode);
    }

    [Fact]
    public void AComputerFightersDeathKeepsALockOnAnotherOneAndHandsOverALockOnItself()
    {
        using var s = new LockOnScene();
        // Gives the scene a camera manager that knows the lock-on, since these computer fighters
        // die through Damage rather than by a flag set from the test.
        s.Rig.Root.AddComponent(new CameraManager { cameraLockOn = s.LockOn, MainCamera = s.Orbit });
        var near = s.Rig.Enemy<Mistblade.Game.AI.AI>("Near", new Vector3(0.5f, 1.5f, 4f));
        var far = s.Rig.Enemy<Mistblade.Game.AI.AI>("Far", new Vector3(-0.5f, 1.5f, 7f));
        var last = s.Rig.Enemy<Mistblade.Game.AI.AI>("Last", new Vector3(1.5f, 1.5f, 9f));
        s.Rig.RunSeconds(0.15f);
        s.LockOn.BattleMode(true);
        s.Orbit.focusTarget = CameraLockOn.LockPointOf(far.Transform); // locked on the far one; the near one falls
        // The checks follow without a frame in between, so the lock must be settled during the
        // Damage call and not by the next search.
        near.Damage(1000f, 0f, null, Vector3.Zero, null, false);
        Assert.True(near.isDead);
        Assert.True(s.LockOn.InBattleMode);
        Assert.True(s.LockOn.IsLockedOn(far));

        far.Damage(1000f, 0f, null, Vector3.Zero, null, false); // the locked one falls: the lock passes on
        Assert.True(s.LockOn.InBattleMode);
        Assert.True(s.LockOn.IsLockedOn(last));
        // Lets a search drop the two dead fighters, so that the last one is alone on the list when
        // he falls.
        s.Rig.RunSeconds(0.15f);
        last.Damage(1000f, 0f, null, Vector3.Zero, null, false); // nobody is left
        Assert.False(s.LockOn.InBattleMode);
    }

    [Fact]
    public void TheSearchRunsOnGameTimeAndStopsWhileTheLockOnIsSwitchedOff()
    {
        using var s = new LockOnScene();
        s.Rig.Run(2);
        s.Rig.World.Time.TimeScale = 0f;
        s.Enemy("Enemy", 0f, 5f);
        // RunSeconds counts real time, so 30 frames pass here while the game clock stands still.
        s.Rig.RunSeconds(0.5f);
        Assert.Empty(s.LockOn.visibleTargets);

        // Slow motion: the search started 2 frames (0.033 s) before the freeze is due 0.067 s of game time later,
        // 0.27 s of real time at a quarter of the speed.
        s.Rig.World.Time.TimeScale = 0.25f;
        // 0.2 s at quarter speed is 0.05 s of game time, short of the 0.067 s due; the next 0.1 s
        // brings it to 0.075 s and the search runs.
        s.Rig.RunSeconds(0.2f);
        Assert.Empty(s.LockOn.visibleTargets);
        s.Rig.RunSeconds(0.1f);
        Assert.Single(s.LockOn.visibleTargets);

        s.Rig.World.Time.TimeScale = 1f;
        s.LockOn.Enabled = false;
        // The list is emptied by hand so that a search still running while switched off would show
        // by filling it again.
        s.LockOn.visibleTargets.Clear();
        s.Rig.RunSeconds(0.5f);
        Assert.Empty(s.LockOn.visibleTargets);
        s.LockOn.Enabled = true;
        s.Rig.RunSeconds(0.15f);
        Assert.Single(s.LockOn.visibleTargets);
    }

    [Fact]
    public void ALockPointIsTheFightersBossPointElseTheFighterItself()
    {
        using var s = new LockOnScene();
        var pointed = s.Enemy("Pointed", 0f, 5f);
        var plain = s.Enemy("Plain", 1f, 5f);
        plain.LockOnPointBoss = null;
        Assert.Same(pointed.LockOnPointBoss, CameraLockOn.LockPointOf(pointed.Transform));
        Assert.Same(plain.Transform, CameraLockOn.LockPointOf(plain.Transform));
        // The neck is a child of the player, who is a fighter, yet the result is null: a fighter
        // higher up in the hierarchy does not count.
        Assert.Null(CameraLockOn.LockPointOf(s.Rig.Followed.Transform));

        // A computer fighter is aimed at by its own lock-on point.
        var soldier = s.Rig.Enemy<Mistblade.Game.AI.AI>("Soldier", new Vector3(-1f, 1.5f, 5f));
        var head = s.Rig.Scene.CreateObject("Head", soldier.Transform).Transform;
        // The helper has already given the soldier a chest as his boss point, so getting the head
        // back shows that LockOnPoint goes first for computer fighters.
        soldier.LockOnPoint = head;
        Assert.Same(head, CameraLockOn.LockPointOf(soldier.Transform));
    }
}
