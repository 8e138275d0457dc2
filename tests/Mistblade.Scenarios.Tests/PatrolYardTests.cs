// The patrol yard played through the command line, headless at a fixed step: soldiers walking their rings and
// pausing, the alarm raised by walking into a cone, soldiers taking turns with the shared attack token, a soldier
// giving up on a player hidden behind the crates, and a kill that pays its coin bag, read back from the run report
// (the soldiers' own fields and the yard's record of what they did).
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mistblade.Content.Enemies;
using Mistblade.Content.Scenes;
using Mistblade.Game.AI;

namespace Mistblade.Scenarios.Tests;

public sealed class PatrolYardTests
{
    private const float FrameTime = 0.02f;
    private const string Dt = "0.02";

    /// <summary>A sight check may come up to one check plus a frame after the player steps into the open.</summary>
    private const float SightDelay = Enemy.SightInterval + 2 * FrameTime;

    private sealed record Event(float T, string Soldier, string Kind, string? Value, float X, float Z);

    private static GameRun Play(int frames, string? script = null)
    {
        var run = GameProcess.Run(["--headless", "--scene", PatrolYardScene.Name, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", Dt], script);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    private static List<Event> Events(GameRun run)
    {
        var watch = run.R.GetProperty("objects").EnumerateArray().Single(o => o.TryGetProperty("patrolEvents", out _));
        return watch.GetProperty("patrolEvents").EnumerateArray().Select(e => new Event(
            e.GetProperty("t").GetSingle(), e.GetProperty("soldier").GetString()!, e.GetProperty("kind").GetString()!,
            e.TryGetProperty("value", out var v) ? v.GetString() : null, e.GetProperty("x").GetSingle(), e.GetProperty("z").GetSingle())).ToList();
    }

    private static JsonElement One(GameRun run, string name) => Assert.Single(run.Objects(name));

    private static Vector2 Flat(JsonElement o)
    {
        var p = o.GetProperty("position");
        return new Vector2(p[0].GetSingle(), p[2].GetSingle());
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // Walks a little north off the porter's lane, then east along the south of the yard into the ring soldier's view.
    private const string IntoTheRingSoldiersView = "40 axis Horizontal -1\n70 axis Horizontal 0\n70 axis Vertical 1\n";

    // ---- patrols ----

    [Fact]
    public void SoldiersWalkTheirRingsFromTheNearestPointAndPauseAtEachStop()
    {
        const float seconds = 45f;
        var run = Play((int)(seconds / FrameTime));
        var events = Events(run);
        Assert.DoesNotContain(events, e => e.Kind == "detect");

        // The ring: nearest waypoint first, then on in order, wrapping; each stop at its point.
        var stops = events.Where(e => e.Soldier == "Ring Patrol" && e.Kind == "stop").ToList();
        Assert.True(stops.Count >= 5, $"only {stops.Count} stops");
        Assert.Equal(["Waypoint 1", "Waypoint 2", "Waypoint 3", "Waypoint 4", "Waypoint 1"], stops.Take(5).Select(s => s.Value));
        foreach (var stop in stops)
        {
            var point = PatrolYardScene.RingPoints[int.Parse(stop.Value!["Waypoint ".Length..], CultureInfo.InvariantCulture) - 1];
            Assert.True(Vector2.Distance(new Vector2(stop.X, stop.Z), Flat(point)) < 1.3f, $"{stop} is not at its waypoint {point}");
        }

        // Each pause is the yard's idle time (then the next patrol step, within one loop step).
        foreach (var stop in stops.SkipLast(1))
        {
            var moveOn = events.First(e => e.Soldier == stop.Soldier && e.Kind == "state" && e.Value == "Patrolling" && e.T > stop.T);
            float pause = moveOn.T - stop.T;
            Assert.InRange(pause, PatrolYardScene.YardIdleTime, PatrolYardScene.YardIdleTime + AI.BehaviorInterval + 2 * FrameTime);
        }

        // The random patroller stops inside its area; the posts stay manned.
        var randomStops = events.Where(e => e.Soldier == "Random Patrol" && e.Kind == "stop").ToList();
        Assert.True(randomStops.Count >= 3, $"only {randomStops.Count} random stops");
        foreach (var stop in randomStops)
            Assert.True(Vector2.Distance(new Vector2(stop.X, stop.Z), Flat(PatrolYardScene.RandomArea)) < PatrolYardScene.RandomRadius + 1.2f, $"{stop} is outside the area");
        Assert.True(Vector2.Distance(Flat(One(run, "Gate Guard")), Flat(PatrolYardScene.GuardPost)) < 1.5f);
        Assert.True(Vector2.Distance(Flat(One(run, "Porter")), Flat(PatrolYardScene.PorterPost)) < 1.5f);

        // Sight runs on its schedule (twice a second, not each frame), and unaware soldiers show their cones.
        foreach (var name in new[] { "Ring Patrol", "Random Patrol", "Gate Guard", "Porter", "Watchtower Archer" })
        {
            var soldier = One(run, name);
            // A wait of 0.5 s ends on the first frame at or past it, so a check comes every 25 or 26 frames here.
            Assert.InRange(soldier.GetProperty("sightChecks").GetInt32(), (int)(seconds / (Enemy.SightInterval + FrameTime)) - 1, (int)(seconds / Enemy.SightInterval));
            Assert.True(soldier.GetProperty("coneShown").GetBoolean(), $"{name} hides its cone");
            Assert.False(soldier.GetProperty("detect").GetBoolean());
        }
        Assert.False(One(run, "Patrol Watch").GetProperty("alarm").GetBoolean());
    }

    // ---- sight and the alarm ----

    [Fact]
    public void WalkingIntoAConeRaisesBothAlarmFlagsWithinHalfASecondAndTheSoldierChases()
    {
        var run = Play(900, IntoTheRingSoldiersView + "500 axis Vertical 0\n");
        var events = Events(run);
        var detect = events.First(e => e.Kind == "detect");
        Assert.Equal("Ring Patrol", detect.Soldier);

        // The player stepped into that cone in the open no more than one sight check earlier.
        var exposed = events.Last(e => e.Soldier == detect.Soldier && e.Kind == "exposed" && e.T <= detect.T);
        Assert.InRange(detect.T - exposed.T, 0f, SightDelay);
        // Every longer stay in the open of any unaware soldier is seen.
        foreach (var start in events.Where(e => e.Kind == "exposed"))
        {
            var end = events.FirstOrDefault(e => e.Soldier == start.Soldier && e.Kind == "covered" && e.T > start.T);
            if (end != null && end.T - start.T > SightDelay)
                Assert.Contains(events, e => e.Soldier == start.Soldier && e.Kind == "detect" && e.T >= start.T && e.T <= start.T + SightDelay);
        }

        // Both flags go up with the sighting: the game manager's alarm and the player's own.
        Assert.Contains(events, e => e.Kind == "alarm" && e.T == detect.T);
        Assert.Contains(events, e => e.Kind == "playerDetect" && e.T == detect.T);

        // The soldier runs the player down and strikes at him.
        var state = events.First(e => e.Soldier == detect.Soldier && e.Kind == "state" && e.T >= detect.T);
        Assert.Contains(state.Value, new[] { "Battle", "Chasing" });
        Assert.Contains(events, e => e.Soldier == detect.Soldier && e.Kind == "attack");
        var soldier = One(run, detect.Soldier);
        Assert.True(Vector2.Distance(Flat(soldier), new Vector2(detect.X, detect.Z)) > 5f, "the soldier did not run after the player");
        Assert.True(Vector2.Distance(Flat(soldier), Flat(One(run, "Player"))) < 2.5f);
        Assert.True(soldier.GetProperty("detect").GetBoolean());
        Assert.Equal(360f, soldier.GetProperty("viewAngle").GetSingle());
        Assert.False(soldier.GetProperty("coneShown").GetBoolean());
    }

    [Fact]
    public void OnlyOneSoldierStrikesAtATimeAndTheSoldiersAroundThePlayerTakeTurns()
    {
        // Into the ring soldier's view, then north past the inner wall into the gate guard's.
        var run = Play(1500, IntoTheRingSoldiersView + "330 axis Vertical 0\n330 axis Horizontal -1\n600 axis Horizontal 0\n");
        var attacks = Events(run).Where(e => e.Kind == "attack").OrderBy(e => e.T).ToList();
        Assert.True(attacks.Count >= 4, $"only {attacks.Count} attacks");
        for (int i = 1; i < attacks.Count; i++)
            Assert.True(attacks[i].T - attacks[i - 1].T >= SoldierKit.AttackCoolDown - FrameTime, $"{attacks[i - 1]} and {attacks[i]} are less than the cool-down apart");
        var strikers = attacks.Select(a => a.Soldier).Distinct().ToList();
        Assert.True(strikers.Count >= 3, $"only {string.Join(", ", strikers)} struck");
        // Once three soldiers stand round the player, none strikes twice in a row: each waits its turn.
        var late = attacks.TakeLast(5).ToList();
        for (int i = 1; i < late.Count; i++) Assert.NotEqual(late[i - 1].Soldier, late[i].Soldier);
    }

    [Fact]
    public void HidingBehindTheCratesMakesTheSoldierGiveUpAfterItsChasingTime()
    {
        // Spotted on the south lane, the player runs back west and slips behind the west crate stack.
        string flee = IntoTheRingSoldiersView + "270 axis Vertical -1\n270 press Run\n430 axis Vertical 0\n430 axis Horizontal -1\n470 axis Horizontal 0\n470 release Run\n";
        var run = Play(800, flee);
        var events = Events(run);
        var detect = events.First(e => e.Kind == "detect");
        var chase = events.First(e => e.Soldier == detect.Soldier && e.Kind == "state" && e.Value == "Chasing" && e.T >= detect.T);
        var forget = events.First(e => e.Soldier == detect.Soldier && e.Kind == "forget");
        Assert.InRange(forget.T - chase.T, SoldierKit.ChasingTime, SoldierKit.ChasingTime + Enemy.SightInterval + 2 * FrameTime);
        // It could not see the player when it gave up, and the alarm went down with it.
        var lastSight = events.Last(e => e.Soldier == detect.Soldier && (e.Kind == "exposed" || e.Kind == "covered") && e.T <= forget.T);
        Assert.Equal("covered", lastSight.Kind);
        Assert.Contains(events, e => e.Kind == "calm" && e.T == forget.T);
        Assert.Contains(events, e => e.Kind == "playerClear" && e.T == forget.T);
        var soldier = One(run, detect.Soldier);
        Assert.False(soldier.GetProperty("detect").GetBoolean());
        Assert.False(soldier.GetProperty("lost").GetBoolean());
        Assert.False(One(run, "Patrol Watch").GetProperty("alarm").GetBoolean());
        Assert.False(One(run, "Patrol Watch").GetProperty("playerDetect").GetBoolean());
    }

    // ---- the kill reward ----

    [Fact]
    public void KillingASoldierDropsTheCoinBagThatPaysTheRewardAndTheBodyIsRemovedTwentySecondsLater()
    {
        // The porter stands on the lane with his back to the player: walk up to him and strike.
        string strike = "50 axis Vertical 1\n106 axis Vertical 0\n111 press Attack\n113 release Attack\n151 press Attack\n153 release Attack\n";
        const int frames = 1300;
        var run = Play(frames, strike);
        var events = Events(run);
        var death = events.Single(e => e.Soldier == "Porter" && e.Kind == "dead");
        Assert.True(death.T + AI.RemoveDelay < frames * FrameTime);
        // The bag fell where he died and the player, standing there, picked it up.
        Assert.Equal(100, run.R.GetProperty("prefs").GetProperty("Coins").GetInt32());
        Assert.Empty(run.Objects("Coin Bag"));
        Assert.Empty(run.Objects("Porter"));
        Assert.False(One(run, "Patrol Watch").GetProperty("alarm").GetBoolean());
    }

    [Fact]
    public void AKilledSoldierLiesDeadWithoutItsConeUntilItIsRemoved()
    {
        string strike = "50 axis Vertical 1\n106 axis Vertical 0\n111 press Attack\n113 release Attack\n";
        var run = Play(400, strike);
        var porter = One(run, "Porter");
        Assert.True(porter.GetProperty("dead").GetBoolean());
        Assert.True(porter.GetProperty("reward").GetBoolean());
        Assert.Equal("Dead", porter.GetProperty("state").GetString());
        Assert.False(porter.GetProperty("coneShown").GetBoolean());
    }
}

/// <summary>The patrol yard's look: a soldier's cone drawn on the ground.</summary>
[Collection(ScreenReadCollection.Name)]
public sealed class PatrolYardLookTests
{
    [Fact]
    public void APatrollingSoldiersConeIsDrawnOnTheGroundInFrontOfIt()
    {
        Assert.SkipUnless(GameProcess.HasDisplay, "needs a display (run under xvfb-run)");
        string png = TestFolders.PathFor("patrol-yard", ".png");
        // A few steps east along the south lane: the ring soldier ahead faces the player, its cone spread before it.
        var run = GameProcess.Run(["--scene", PatrolYardScene.Name, "--frames", "230", "--dt", "0.02", "--screenshot", png, "--screenshot-at", "225", "--window", "640x360"],
            "40 axis Horizontal -1\n70 axis Horizontal 0\n70 axis Vertical 1\n200 axis Vertical 0\n");
        Assert.Equal(0, run.ExitCode);
        var image = Png.Read(png);
        // The sand is warm (red above blue); the calm cone tints it blue.
        int blue = 0, all = 0;
        for (int y = 165; y < 210; y++)
            for (int x = 60; x < 420; x++)
            {
                var p = image.Pixel(x, y);
                all++;
                if (p.B > p.R + 10) blue++;
            }
        Assert.True(blue > all / 5, $"only {blue} of {all} pixels show the cone");
        File.Delete(png);
    }
}
