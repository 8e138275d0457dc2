// Sight-based soldiers on a small patrol ground: health by kind, the sight check (cone, walls, radius, hiding,
// the alarm flags, the alert sound), battle and chase, the give-up timer, forgetting, the shared attack token
// (turns, a holder that goes away), the blinding and the stealth kill, the cone mesh and its rays, and the throw.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.AI;

namespace Mistblade.Game.Tests.AI;

/// <summary>
/// Enemy.CanAttack and Enemy.Blind belong to the type and not to one soldier, so a write reaches
/// all soldiers at once. The tests below set them by hand. xUnit runs the tests of one class one
/// after another, which keeps such writes from overlapping within this class.
/// </summary>
public sealed class EnemyTests
{
    // A soldier at the origin looks along +Z; the player is put somewhere relative to it.
    private static readonly Vector3 InFront = new(0f, 0f, 6f);

    /// <summary>
    /// Builds the walls, then the player, then a soldier whose ring is the one point it stands on,
    /// so that its patrol does not carry it away. The caller owns the fixture and has to dispose
    /// it, hence the using (f) blocks.
    /// </summary>
    private static (PatrolFixture F, Enemy Soldier, Mistblade.Game.Player.Player Player) Ground(Vector3 playerAt, Action<Enemy>? setUp = null, Action<PatrolFixture>? walls = null)
    {
        var f = new PatrolFixture();
        walls?.Invoke(f);
        var player = f.Player(playerAt);
        var soldier = f.Soldier("Soldier", Vector3.Zero, 0f, ring: [Vector3.Zero], setUp: setUp);
        return (f, soldier, player);
    }

    // ---- health by kind ----

    [Theory]
    [InlineData(Enemy.EnemyType.Warrior, 100f)]
    [InlineData(Enemy.EnemyType.Knight, 120f)]
    [InlineData(Enemy.EnemyType.Brute, 150f)]
    [InlineData(Enemy.EnemyType.BruteKnight, 200f)]
    [InlineData(Enemy.EnemyType.Dragon, 200f)]
    [InlineData(Enemy.EnemyType.other, 5f)]
    [InlineData(Enemy.EnemyType.Ranged, 100f)]
    public void EachKindStartsWithItsHealthAndItsBarRangesUpToIt(Enemy.EnemyType kind, float health)
    {
        using var f = new PatrolFixture();
        var soldier = f.Soldier("Soldier", Vector3.Zero, setUp: e =>
        {
            e.enemyType = kind;
            e.maxhealth = 999f; // replaced by the kind's
            // The test does not assign healthBar anywhere. The soldier has to find this child
            // slider itself while it starts.
            f.Scene.CreateObject("Bar", e.Transform).AddComponent<Engine.Interface.Slider>();
        });
        f.RunSeconds(0.05f);
        Assert.Equal(health, soldier.maxhealth);
        Assert.Equal(health, soldier.health);
        Assert.Equal(health, soldier.healthBar!.MaxValue);
        Assert.Equal(health, soldier.healthBar.Value);
        // The remaining steps are for the weakest kind: with 5 health a single blow of 5 must
        // kill.
        if (kind != Enemy.EnemyType.other) return;
        soldier.Damage(5f, 0f, null, Vector3.Zero, null, false);
        Assert.True(soldier.isDead);
    }

    // ---- sight ----

    public static TheoryData<string, Vector3, bool> SightRows => new()
    {
        { "in front, in the open", InFront, true },
        { "at the edge of the cone", new Vector3(4f, 0f, 4.3f), true },
        { "just outside the cone", new Vector3(4.3f, 0f, 4f), false },
        { "behind", new Vector3(0f, 0f, -4f), false },
        { "beyond the radius", new Vector3(0f, 0f, 10.5f), false },
        { "behind the wall", new Vector3(0f, 0f, 8f), false },
    };

    [Theory]
    [MemberData(nameof(SightRows))]
    public void ASightCheckSeesThePlayerInsideTheConeInTheOpen(string where, Vector3 at, bool seen)
    {
        // The wall covers z from 6.8 to 7.2 and x from -2 to 2, so a player at z = 6 stands before
        // it and one at z = 8 behind it. The two edge rows lie on either side of 45 degrees: (4,
        // 4.3) is about 42.9 degrees off the soldier's view and (4.3, 4) about 47.1.
        var (f, soldier, player) = Ground(at, walls: w => w.Wall(new Vector3(0f, 1.5f, 7f), new Vector3(4f, 3f, 0.4f)));
        using (f)
        {
            f.RunSeconds(Enemy.SightInterval + 0.1f);
            Assert.True(seen == soldier.Detect, where);
            Assert.Equal(seen, player.Detect);
            // One sighting is recorded in three places, on the soldier, on the player and on the
            // game, and they must agree.
            Assert.Equal(seen, f.Fight.Game.Detect);
            Assert.Equal(seen ? 1 : 0, soldier.visibleTargets.Count);
            if (!seen) return;
            Assert.Same(player.Transform, soldier.PlayerTarget);
            Assert.Same(player.Transform, soldier.target);
            Assert.Equal(Enemy.EngagedViewAngle, soldier.viewAngle);
        }
    }

    [Fact]
    public void SightRunsTwiceASecondNotEachFrame()
    {
        // The player is more than 40 m away, so nothing is seen and the counter shows the rhythm
        // of the checks alone.
        var (f, soldier, _) = Ground(new Vector3(30f, 0f, 30f));
        using (f)
        {
            f.RunSeconds(0.45f);
            Assert.Equal(0, soldier.SightChecks);
            f.RunSeconds(10f);
            // About 10.45 s have passed in all. At one check every half second that is 20, with
            // one either way allowed for the timing of frames.
            Assert.InRange(soldier.SightChecks, 19, 21);
        }
    }

    [Fact]
    public void ANearPlayerKeepsTheSoldierInBattleAndAFarOneStartsTheChase()
    {
        var (f, soldier, player) = Ground(new Vector3(0f, 0f, 2f));
        using (f)
        {
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            Assert.Equal(CurrentStates.Battle, soldier.currentStates);
            Assert.False(soldier.Lost);
            player.Transform.Position = new Vector3(0f, 0f, 8f);
            // The change from Battle to Chasing is made by a sight check, so a whole interval has
            // to pass after the player moves.
            f.RunSeconds(Enemy.SightInterval);
            Assert.Equal(CurrentStates.Chasing, soldier.currentStates);
            // Lost is set while the give-up timer of a chase is running; the tests under giving up
            // rely on this.
            Assert.True(soldier.Lost);
        }
    }

    [Fact]
    public void AHiddenPlayerIsUnseenByAnUnawareSoldierAndEndsItsCheckButAnAlertedOneSeesHim()
    {
        var (f, soldier, player) = Ground(InFront);
        using (f)
        {
            var stealth = player.SceneObject.AddComponent(new StealthMechanics { stealthmode = true });
            f.RunSeconds(Enemy.SightInterval * 3);
            Assert.False(soldier.Detect);
            Assert.False(f.Fight.Game.Detect);
            stealth.stealthmode = false;
            f.RunSeconds(Enemy.SightInterval);
            Assert.True(soldier.Detect);
            stealth.stealthmode = true;
            // Emptied by hand so that the entry found below must come from a new check and cannot
            // be left over from the earlier sighting.
            soldier.visibleTargets.Clear();
            f.RunSeconds(Enemy.SightInterval);
            Assert.Single(soldier.visibleTargets);
        }
    }

    [Fact]
    public void TheAlertSoundsOncePerDetectionAndAgainAfterAGiveUp()
    {
        var (f, soldier, _) = Ground(InFront);
        using (f)
        {
            f.Fight.Sounds.Detect = FightFixture.Clip("Detect");
            f.RunSeconds(Enemy.SightInterval * 4);
            Assert.Single(f.Fight.Played, "Detect");
            // Gives the player up without waiting for the timer. He still stands in front, so the
            // next check detects him afresh and the sound plays a second time.
            soldier.TargetLost();
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            Assert.Equal(2, f.Fight.Played.Count(p => p == "Detect"));
        }
    }

    // ---- giving up ----

    [Fact]
    public void AChasingSoldierGivesUpAfterItsChasingTimeAndTheAlarmGoesDown()
    {
        var (f, soldier, player) = Ground(new Vector3(0f, 0f, 8f), setUp: e => e.ChasingTime = 3f);
        using (f)
        {
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            Assert.Equal(CurrentStates.Chasing, soldier.currentStates);
            player.Transform.Position = new Vector3(20f, 0f, -20f); // out of sight
            // The chase began at the sight check about 0.05 s before this. After 2.8 s it has
            // lasted about 2.85 s of its 3 and must still be on; the 0.3 s that follow take it to
            // about 3.15 s.
            f.RunSeconds(2.8f);
            Assert.True(soldier.Detect);
            f.RunSeconds(0.3f);
            Assert.False(soldier.Detect);
            Assert.False(soldier.Lost);
            Assert.Null(soldier.PlayerTarget);
            Assert.Null(soldier.target);
            Assert.False(player.Detect);
            Assert.False(f.Fight.Game.Detect);
            Assert.Equal(CurrentStates.Chasing, soldier.currentStates); // the state is left to the patrol
        }
    }

    [Fact]
    public void ASoldierInBattleWhenItsTimerEndsKeepsThePlayerAndItsNextChaseEndsInAGiveUp()
    {
        var (f, soldier, player) = Ground(new Vector3(0f, 0f, 8f), setUp: e => e.ChasingTime = 1f);
        using (f)
        {
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            Assert.True(soldier.Lost);
            soldier.NPCCurrentState = CurrentStates.Battle; // the timer waits while the soldier is in battle
            f.RunSeconds(0.3f);
            soldier.currentStates = CurrentStates.Chasing;
            // A single frame in Chasing lets the waiting timer go on. It then runs out while the
            // soldier is back in Battle, which is the case under test.
            f.Fight.Run(1);
            soldier.currentStates = CurrentStates.Battle;
            player.Transform.Position = new Vector3(0f, 0f, 1.5f);
            // Longer than the chasing time of 1 s, so the timer has certainly ended when the
            // checks are made.
            f.RunSeconds(1.5f);
            Assert.True(soldier.Detect);
            // The timer is over: the soldier in battle kept the player, and a fresh timer starts with the next chase.
            // (It used to keep Lost set, so no timer ever ran again and the soldier never gave the player up.)
            Assert.False(soldier.Lost);
            player.Transform.Position = new Vector3(20f, 0f, -20f);
            // Long enough for one sight check, which finds the player gone and starts the new
            // chase. The 1.2 s after it outlast that chase's 1 s.
            f.RunSeconds(0.6f);
            Assert.True(soldier.Lost);
            f.RunSeconds(1.2f);
            Assert.False(soldier.Detect);
            Assert.False(f.Fight.Game.Detect);
        }
    }

    [Fact]
    public void ASoldierStrikingWhenItsTimerEndsGivesUpAndSeesAPlayerStillInFrontAfreshAtItsNextCheck()
    {
        var (f, soldier, player) = Ground(new Vector3(0f, 0f, 8f), setUp: e => e.ChasingTime = 1f);
        using (f)
        {
            f.Fight.Sounds.Detect = FightFixture.Clip("Detect");
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            Assert.True(soldier.Lost);
            player.Transform.Position = new Vector3(0f, 0f, 1.2f);
            bool gaveUp = false;
            // The exact frame of the give-up is not fixed, and the next sight check would set
            // Detect again. Looking after each frame catches the short time in between.
            for (int i = 0; i < 60 && !gaveUp; i++)
            {
                f.Fight.Run(1);
                gaveUp = !soldier.Detect;
            }
            Assert.True(gaveUp, "the soldier striking at the player gives up when its chase ends");
            Assert.False(soldier.Lost);
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            Assert.True(soldier.Detect);
            Assert.True(f.Fight.Game.Detect);
            // One sound for the first detection and one for the fresh detection after the give-up.
            Assert.Equal(2, f.Fight.Played.Count(p => p == "Detect"));
        }
    }

    [Fact]
    public void ForgettingLeavesAFallenSoldierDead()
    {
        var (f, soldier, _) = Ground(InFront);
        using (f)
        {
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            soldier.Damage(1000f, 0f, null, Vector3.Zero, null, false);
            Assert.Equal(CurrentStates.Dead, soldier.currentStates);
            // On a living soldier this call sets the state to Patrolling, as a test below shows. A
            // dead one must drop its target and nothing else may bring it back to its feet.
            soldier.Undetect();
            Assert.Equal(CurrentStates.Dead, soldier.currentStates);
            Assert.True(soldier.agent!.IsStopped);
            Assert.Null(soldier.target);
            // A second of loop steps follows, because a state changed late by the loop would not
            // show right after the call.
            f.RunSeconds(1f);
            Assert.Equal(CurrentStates.Dead, soldier.currentStates);
        }
    }

    [Fact]
    public void ATutorialSoldierStaysInBattleAndNeverChases()
    {
        var (f, soldier, player) = Ground(InFront, setUp: e => e.Tutorial = true);
        using (f)
        {
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            // Behind the soldier and 9 m off. Without the Tutorial flag a player 8 m away is
            // already enough to start a chase.
            player.Transform.Position = new Vector3(0f, 0f, -9f);
            f.RunSeconds(Enemy.SightInterval * 4);
            Assert.Equal(CurrentStates.Battle, soldier.currentStates);
            // Lost stays false, so no give-up timer runs and the soldier keeps Detect for as long
            // as the test lasts.
            Assert.False(soldier.Lost);
            Assert.True(soldier.Detect);
        }
    }

    [Fact]
    public void ForgettingSendsTheSoldierBackToItsFirstWaypoint()
    {
        using var f = new PatrolFixture();
        var player = f.Player(new Vector3(0f, 0f, 4f));
        var first = new Vector3(-5f, 0f, -5f);
        // The second point is 2 m from the soldier and the first about 7 m, so ending up with the
        // first shows that forgetting goes by order in the ring and not by distance.
        var soldier = f.Soldier("Soldier", Vector3.Zero, ring: [first, new Vector3(0f, 0f, 2f)]);
        f.RunSeconds(Enemy.SightInterval + 0.05f);
        Assert.True(soldier.Detect);
        soldier.Undetect();
        Assert.False(soldier.Detect);
        Assert.False(player.Detect);
        Assert.False(f.Fight.Game.Detect);
        Assert.Empty(soldier.visibleTargets);
        Assert.Equal(CurrentStates.Patrolling, soldier.currentStates);
        Assert.Equal(first, soldier.target!.Position);
    }

    [Fact]
    public void ADeadSoldiersLastCheckClearsBothAlarmFlagsAndEndsItsSight()
    {
        var (f, soldier, player) = Ground(InFront);
        using (f)
        {
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            Assert.True(player.Detect && f.Fight.Game.Detect);
            soldier.Damage(1000f, 0f, null, Vector3.Zero, null, false);
            // The death alone does not end the sight: one more check runs, lowers both flags and
            // hides the cone.
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            Assert.False(player.Detect);
            Assert.False(f.Fight.Game.Detect);
            Assert.False(soldier.viewMeshFilter!.SceneObject.ActiveSelf);
            int checks = soldier.SightChecks;
            // Four intervals long, so a loop still running would have raised the counter.
            f.RunSeconds(2f);
            Assert.Equal(checks, soldier.SightChecks);
        }
    }

    [Fact]
    public void WhenASoldierDiesAnotherThatStillSeesThePlayerRaisesTheAlarmAgainWithinHalfASecond()
    {
        using var f = new PatrolFixture();
        var player = f.Player(new Vector3(0f, 0f, 5f));
        var a = f.Soldier("A", Vector3.Zero, ring: [Vector3.Zero]);
        var b = f.Soldier("B", new Vector3(3f, 0f, 0f), ring: [new Vector3(3f, 0f, 0f)]);
        f.RunSeconds(Enemy.SightInterval + 0.05f);
        Assert.True(a.Detect && b.Detect);
        a.Damage(1000f, 0f, null, Vector3.Zero, null, false);
        Assert.False(f.Fight.Game.Detect); // the accepted hit lowers the alarm
        // The game's flag is shared, so A's death lowers it for B as well. B's next check sees the
        // player and sets it again, at most one interval later.
        f.RunSeconds(Enemy.SightInterval + 0.05f);
        Assert.True(f.Fight.Game.Detect);
        Assert.True(player.Detect);
    }

    // ---- the shared attack token ----

    // A soldier standing guard where it is (a ring of its own post), facing yaw, that strikes from 1.5 m.
    private static Enemy Guard(PatrolFixture f, string name, Vector3 at, float yaw) =>
        f.Soldier(name, at, yaw, ring: [at], setUp: e => e.StoppingDistance = 1.5f);

    /// <summary>
    /// Steps the game frame by frame and notes who started an attack and when, by comparing each
    /// soldier's counter with its last known value. Strikes made before the call do not count.
    /// Within one frame the entries follow the order of the arguments.
    /// </summary>
    private static List<(string Who, float When)> Strikes(PatrolFixture f, float seconds, params Enemy[] soldiers)
    {
        var strikes = new List<(string, float)>();
        var counts = soldiers.Select(s => s.AttacksStarted).ToArray();
        // The cast drops a started frame, so the run is never longer than the seconds asked for.
        for (int i = 0; i < (int)(seconds / FightFixture.Dt); i++)
        {
            f.Fight.Run(1);
            for (int k = 0; k < soldiers.Length; k++)
            {
                if (soldiers[k].AttacksStarted == counts[k]) continue;
                counts[k] = soldiers[k].AttacksStarted;
                strikes.Add((soldiers[k].Name, f.World.Time.Time));
            }
        }
        return strikes;
    }

    [Fact]
    public void SoldiersAroundThePlayerTakeTurnsWithTheTokenOneStrikeEveryCoolDown()
    {
        using var f = new PatrolFixture();
        f.Player(Vector3.Zero);
        // Three soldiers standing round the player, facing him.
        var a = Guard(f, "A", new Vector3(0f, 0f, -0.9f), 0f);
        // Yaw 270 looks along -X, from B towards the player, and yaw 90 along +X from C. All three
        // stand 0.9 m away, inside the 1.5 m from which they strike, so nothing but the token
        // holds them back.
        var b = Guard(f, "B", new Vector3(0.9f, 0f, 0f), 270f);
        var c = Guard(f, "C", new Vector3(-0.9f, 0f, 0f), 90f);
        foreach (var s in new[] { a, b, c }) s.StoppingDistance = 1.5f;
        var strikes = Strikes(f, 13f, a, b, c);
        Assert.True(strikes.Count >= 5, $"{strikes.Count} strikes");
        for (int i = 1; i < strikes.Count; i++)
        {
            // The small allowance takes up rounding in the frame times.
            Assert.True(strikes[i].When - strikes[i - 1].When >= a.AttackCoolDown - 0.001f, "two strikes within a cool-down");
            // With three soldiers waiting the token must not go back to the one who has just
            // struck.
            Assert.NotEqual(strikes[i - 1].Who, strikes[i].Who);
        }
        Assert.Equal(3, strikes.Select(s => s.Who).Distinct().Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATokenWhoseHolderGoesAwayComesBackAtOnce(bool destroyed)
    {
        using var f = new PatrolFixture();
        f.Player(Vector3.Zero);
        var a = Guard(f, "A", new Vector3(0f, 0f, -0.9f), 0f);
        var strikes = Strikes(f, 1.5f, a);
        Assert.Single(strikes);
        // The strike has taken the token and its cool-down is not over, so the holder goes away
        // while it still has it.
        Assert.False(Enemy.CanAttack);
        if (destroyed) f.World.Destroy(a.SceneObject);
        else a.SceneObject.SetActive(false);
        // One frame is all the token may take to come back. Otherwise the other soldiers would
        // wait for a holder that no longer exists.
        f.Fight.Run(1);
        Assert.True(Enemy.CanAttack);
        // A destroyed soldier cannot be switched on again, so the rest applies to the deactivated
        // one.
        if (destroyed) return;
        // Back again, it strikes at once and its old cool-down no longer hands the token out early.
        a.SceneObject.SetActive(true);
        var later = Strikes(f, 3f, a);
        // A cool-down left over from before the deactivation would free the token too soon and
        // make room for more strikes in these 3 s.
        Assert.True(later.Count <= 2);
    }

    [Fact]
    public void AWaitingSoldierStandsInAttackingWithoutStriking()
    {
        using var f = new PatrolFixture();
        var player = f.Player(Vector3.Zero);
        var a = Guard(f, "A", new Vector3(0f, 0f, -0.9f), 0f);
        Enemy.CanAttack = false; // someone else's, for ever
        // In the test above a guard in the same place strikes within 1.5 s, so 2 s without a
        // strike is the token's doing.
        f.RunSeconds(2f);
        Assert.Equal(CurrentStates.Attacking, a.currentStates);
        Assert.Equal(0, a.AttacksStarted);
        // The token is freed and the player marked dead with no frame in between, so the soldier
        // gets no chance to strike while he is alive.
        Enemy.CanAttack = true;
        player.isDead = true;
        f.RunSeconds(1f);
        Assert.Equal(0, a.AttacksStarted); // a dead player is not attacked
    }

    // ---- blindness and the stealth kill ----

    private static int FrameOfFirstCheck(bool blind)
    {
        // The player is out of sight, so a detection cannot disturb the timing of the first check.
        var (f, soldier, _) = Ground(new Vector3(30f, 0f, 30f));
        using (f)
        {
            // Set before the first frame, so the whole wait for the first check runs with the same
            // value.
            Enemy.Blind = blind;
            for (int frame = 1; frame < 100; frame++)
            {
                f.Fight.Run(1);
                if (soldier.SightChecks > 0) return frame;
            }
            // No check came within 99 frames. The caller notices, since it asks for a positive
            // frame number.
            return -1;
        }
    }

    [Fact]
    public void WhileBlindEveryCheckComesOneFrameLate()
    {
        int seeing = FrameOfFirstCheck(false);
        Assert.True(seeing > 0);
        // Both runs start from the same ground and differ in Blind alone, so the frame numbers can
        // be compared exactly.
        Assert.Equal(seeing + 1, FrameOfFirstCheck(true));
    }

    [Fact]
    public void AStealthKillKillsWithItsOwnAnimationAndTextAndEndsTheBlindness()
    {
        // The player is 3 m behind the soldier and stays unseen, as a stealth kill needs.
        var (f, soldier, _) = Ground(new Vector3(0f, 0f, -3f));
        using (f)
        {
            f.RunSeconds(0.1f);
            Enemy.Blind = true;
            soldier.StealthKillStart();
            // The start begins the kill without completing it. The death, the text and the end of
            // the blindness belong to StealthKill.
            Assert.False(soldier.isDead);
            soldier.StealthKill();
            Assert.True(soldier.isDead);
            Assert.False(Enemy.Blind);
            Assert.Contains("Stealth Kill", f.Fight.PopUps());
            Assert.Equal(CurrentStates.Dead, soldier.currentStates);
        }
    }

    // ---- the cone ----

    public static TheoryData<float, float, int> ConeRows => new()
    {
        { 90f, 0.5f, 45 },
        { 90f, 1f, 90 },
        { 45f, 0.5f, 22 }, // 22.5 goes to the even neighbour
        { 35f, 0.5f, 18 }, // 17.5 too
        { 360f, 0.25f, 90 },
        { 10f, 0.01f, 1 }, // at least one step
    };

    [Theory]
    [MemberData(nameof(ConeRows))]
    public void TheConeIsAFanOfViewAngleTimesResolutionSteps(float angle, float resolution, int steps)
    {
        Assert.Equal(steps, Enemy.ConeSteps(angle, resolution));
        var (f, soldier, _) = Ground(new Vector3(30f, 0f, 30f), setUp: e =>
        {
            e.viewAngle = angle;
            e.meshResolution = resolution;
        });
        using (f)
        {
            Display.Of(soldier.World).HasWindow = true; // the cone is drawn, so built, only with a window
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            var mesh = soldier.viewMesh!;
            Assert.Equal("View Mesh", mesh.Name);
            Assert.Same(mesh, soldier.viewMeshFilter!.Mesh);
            // The fan has one vertex at the soldier and one at the end of each ray, and n steps
            // need n + 1 rays. Each pair of neighbouring rays closes a triangle, so 45 steps give
            // 47 vertices and 45 triangles.
            Assert.Equal(steps + 2, mesh.VertexCount);
            Assert.Equal(steps, mesh.TriangleCount);
            Assert.Equal(Vector3.Zero, mesh.Positions[0]);
            // The rays run from the left edge to the right edge of the cone, viewRadius long in the open.
            var left = mesh.Positions[1];
            var right = mesh.Positions[steps + 1];
            Assert.Equal(soldier.viewRadius, left.Length(), 2);
            // The left edge lies at minus half the angle, so adding that half gives 0. For 360
            // degrees Atan2 may return 180 instead of -180, and Wrap takes out the full turn that
            // remains.
            Assert.Equal(0f, Wrap(MathF.Atan2(left.X, left.Z) * MathUtil.Rad2Deg + angle / 2f), 1);
            Assert.Equal(0f, Wrap(MathF.Atan2(right.X, right.Z) * MathUtil.Rad2Deg - angle / 2f), 1);
            Assert.Equal(new Vector3(0f, Enemy.ViewMeshHeight, 0f), soldier.viewMeshFilter.Transform.LocalPosition);
        }
    }

    [Fact]
    public void ConeRaysStopAtWallsAndTheConeIsHiddenOnceTheSoldierEngages()
    {
        var (f, soldier, player) = Ground(new Vector3(30f, 0f, 30f), walls: w => w.Wall(new Vector3(0f, 1.5f, 4f), new Vector3(2f, 3f, 0.4f)));
        using (f)
        {
            var blocked = soldier.ViewCast(0f);
            Assert.True(blocked.hit);
            // The wall is centred at z = 4 and is 0.4 m thick, so its near face is at 3.8.
            Assert.Equal(3.8f, blocked.dst, 1);
            Assert.Equal(0f, blocked.angle);
            // Yaw 90 looks along +X, past the wall, which is just 2 m wide. A ray that hits
            // nothing reports the full view radius and the point at its end.
            var open = soldier.ViewCast(90f);
            Assert.False(open.hit);
            Assert.Equal(soldier.viewRadius, open.dst);
            Assert.True(Vector3.Distance(new Vector3(soldier.viewRadius, 0f, 0f), open.point) < 1e-4f);
            Display.Of(soldier.World).HasWindow = true;
            f.RunSeconds(Enemy.SightInterval + 0.05f);
            var mesh = soldier.viewMesh!;
            // Half the steps gives the ray that looks straight ahead, into the wall, and the 1
            // skips the vertex at the soldier.
            int middle = Enemy.ConeSteps(soldier.viewAngle, soldier.meshResolution) / 2 + 1;
            Assert.True(mesh.Positions[middle].Length() < 4f);
            Assert.True(soldier.viewMeshFilter!.SceneObject.ActiveSelf);
            // On the soldier's side of the wall and about 27 degrees off its view, so the next
            // check sees the player and the cone must go.
            player.Transform.Position = new Vector3(1f, 0f, 2f);
            f.RunSeconds(Enemy.SightInterval);
            Assert.True(soldier.Detect);
            Assert.False(soldier.viewMeshFilter.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Takes out whole turns and leaves an angle between -180 and 180: 359 becomes -1. Angles just
    /// either side of a full turn can then be compared with 0.
    /// </summary>
    private static float Wrap(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);

    public static TheoryData<float, bool, float, Vector3> DirectionRows => new()
    {
        { 0f, true, 0f, Vector3.UnitZ },
        { 90f, true, 0f, Vector3.UnitX },
        { -90f, true, 45f, -Vector3.UnitX },
        { 0f, false, 90f, Vector3.UnitX },
        { 90f, false, 90f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(DirectionRows))]
    public void DirectionsFromAnglesAreWorldYawsOrTurnedByTheSoldiersOwn(float angle, bool global, float soldierYaw, Vector3 expected)
    {
        using var f = new PatrolFixture();
        var soldier = f.Soldier("Soldier", Vector3.Zero, soldierYaw);
        // A global angle is a world yaw and ignores the soldier: -90 stays -X at a yaw of 45.
        // Otherwise the soldier's yaw is added, so 90 at a yaw of 90 makes 180, which is -Z.
        var d = soldier.DirFromAngel(angle, global);
        Assert.Equal(expected.X, d.X, 4);
        Assert.Equal(0f, d.Y);
        Assert.Equal(expected.Z, d.Z, 4);
    }

    // ---- the ranged soldier ----

    [Fact]
    public void ARangedSoldierStopsAtTheEdgeOfItsSightAndThrowsAtThePlayer()
    {
        using var f = new PatrolFixture();
        var player = f.Player(new Vector3(0f, 0f, 9f));
        var template = f.World.CreateTemplate("Arrow");
        var body = template.AddComponent(new PhysicsBody { UseGravity = false });
        template.AddComponent(new SphereCollider { Radius = 0.05f });
        template.AddComponent<Arrows>();
        var held = f.Scene.CreateObject("Held");
        var archer = f.Soldier("Archer", Vector3.Zero, ring: [Vector3.Zero], setUp: e =>
        {
            e.enemyType = Enemy.EnemyType.Ranged;
            e.RangedWeaponTemplate = body;
            e.RangedWeapon = held;
        });
        f.RunSeconds(0.1f);
        // Guards are given their stopping distance by hand; for the Ranged kind the soldier sets
        // it to its view radius while starting.
        Assert.Equal(archer.viewRadius, archer.StoppingDistance);
        f.RunSeconds(Enemy.SightInterval);
        Assert.True(archer.Detect);
        Assert.Equal(1, archer.AttacksStarted); // within its stopping distance at once: it strikes from where it stands
        // The strike has begun, but the throw is a step of its own, called by hand here so that
        // the arrow can be examined at the moment it appears.
        archer.Throw();
        var thrown = f.Scene.Roots.Single(r => r.Name == "Arrow");
        // The field called player holds the thrower, which here is a soldier.
        Assert.Same(archer, thrown.GetComponent<Arrows>()!.player);
        // The weapon in the hand disappears while its copy is in flight, until ThrowReset shows it
        // again.
        Assert.False(held.ActiveSelf);
        // 1 m up and 1 m ahead of the archer. This is read before another frame runs, so the arrow
        // has not moved yet.
        Assert.Equal(new Vector3(0f, 1f, 1f), thrown.Transform.Position);
        // The throw needs the physics to run before it shows in the body's velocity, so two frames
        // pass before it is read.
        f.Fight.Run(2);
        var v = thrown.GetComponent<PhysicsBody>()!.Velocity;
        Assert.True(v.Z > 10f, $"thrown at {v}");
        archer.ThrowReset();
        Assert.True(held.ActiveSelf);
        // The archer must not have walked towards the player, who was within its stopping distance
        // from the start.
        Assert.True(Vector3.Distance(archer.Transform.Position, Vector3.Zero) < 0.1f);
    }
}
