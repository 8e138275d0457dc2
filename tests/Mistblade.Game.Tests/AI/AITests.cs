// The AI base on a small patrol ground: the settings of each state, the behaviour loop's timing, walking a ring
// from the nearest point with a pause at every stop, random patrols, the nearest-transform rule, path checks and
// the kill reward.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.AI;

namespace Mistblade.Game.Tests.AI;

using AI = Mistblade.Game.AI.AI;

/// <summary>
/// The tests change the state in two ways. NPCCurrentState applies the settings of the state during
/// the assignment, while the field currentStates just stores the value and leaves the settings to
/// the next step of the behaviour loop. Pick the one that matches what a test is meant to show.
/// </summary>
public sealed class AITests
{
    /// <summary>
    /// Three corners of a 12 m square round the world origin: A to B and B to C are 12 m long, C
    /// back to A about 17 m.
    /// </summary>
    private static readonly Vector3 A = new(-6f, 0f, 6f), B = new(6f, 0f, 6f), C = new(6f, 0f, -6f);

    // ---- state settings ----

    public static TheoryData<CurrentStates, AIType, bool, float, bool, bool, bool> StateRows => new()
    {
        // state, kind, engaged | speed, stopped, bar shown, battle mode
        { CurrentStates.Idle, AIType.Soldier, false, 0f, false, false, false },
        { CurrentStates.Idle, AIType.Boss, false, 3.5f, false, false, false },
        { CurrentStates.Idle, AIType.Soldier, true, 0f, false, true, false },
        { CurrentStates.Patrolling, AIType.Soldier, false, 0.5f, false, false, false },
        { CurrentStates.Patrolling, AIType.Soldier, true, 0.5f, false, true, false },
        { CurrentStates.Chasing, AIType.Soldier, false, 0.7f, false, false, false },
        { CurrentStates.Chasing, AIType.Minnions, true, 0.7f, false, true, false },
        { CurrentStates.Attacking, AIType.Soldier, false, 0f, true, true, true },
        { CurrentStates.Battle, AIType.Soldier, false, 0.5f, false, true, true },
        { CurrentStates.Dead, AIType.Soldier, true, 3.5f, true, false, false },
    };

    [Theory]
    [MemberData(nameof(StateRows))]
    public void WritingTheStateAppliesItsSettingsAtOnce(CurrentStates state, AIType kind, bool engaged, float speed, bool stopped, bool barShown, bool battle)
    {
        using var f = new PatrolFixture();
        var ai = f.Ai<AI>("Fighter", Vector3.Zero, setUp: a => a.aiType = kind);
        var bar = f.Scene.CreateObject("Bar", ai.Transform).AddComponent<Slider>();
        // The agent and the character are used below without a null check, so the AI gets a moment
        // to start first.
        f.RunSeconds(0.1f);
        ai.healthBar = bar;
        // Start from the other look, so a row that forgets a step fails; rows that leave a thing alone start shown / stopped.
        bool barLeftAlone = engaged && state is CurrentStates.Idle or CurrentStates.Patrolling or CurrentStates.Chasing;
        bar.SceneObject.SetActive(barLeftAlone || !barShown);
        // The Boss row for Idle and the Dead row also expect 3.5, so in those the speed written
        // here must still be there afterwards.
        ai.agent!.Speed = 3.5f;
        // The Idle rows list stopped as false, yet the check below expects true for Idle: the flag
        // starts out true here and must still be true after the change.
        ai.agent.IsStopped = state == CurrentStates.Idle || !stopped;
        ai.agent.Velocity = new Vector3(1f, 0f, 0f);
        ai.character!.BattleMode = !battle;
        ai.Detect = engaged;

        // No frame runs between this assignment and the checks, so the setter itself has to do the
        // work.
        ai.NPCCurrentState = state;

        Assert.Equal(speed, ai.agent.Speed);
        Assert.Equal(state == CurrentStates.Idle || stopped, ai.agent.IsStopped);
        Assert.Equal(barShown, bar.SceneObject.ActiveSelf);
        Assert.Equal(battle, ai.character.BattleMode);
        if (state is CurrentStates.Idle or CurrentStates.Attacking) Assert.Equal(Vector3.Zero, ai.agent.Velocity);
    }

    [Fact]
    public void WritingTheFieldLeavesTheSettingsToTheNextLoopStep()
    {
        using var f = new PatrolFixture();
        var ai = f.Ai<AI>("Fighter", Vector3.Zero, ring: [Vector3.Zero]);
        f.RunSeconds(0.5f);
        Assert.Equal(0f, ai.agent!.Speed); // paused at its only stop
        ai.Detect = true; // no patrol step may change the state now
        ai.currentStates = CurrentStates.Chasing;
        Assert.Equal(0f, ai.agent.Speed);
        // Slightly longer than one interval, so at least one loop step falls into it wherever the
        // loop stands now.
        f.RunSeconds(AI.BehaviorInterval + 0.02f);
        Assert.Equal(ai.MovementChasingSpeed, ai.agent.Speed);
    }

    [Fact]
    public void TheLoopStepsFiveTimesASecondAndEndsASecondAfterDeath()
    {
        using var f = new PatrolFixture();
        var ai = f.Ai<AI>("Fighter", Vector3.Zero);
        f.RunSeconds(0.1f);
        // Every step applies the settings: a speed written by hand lasts until the next one.
        ai.agent!.Speed = 9f;
        // At five steps a second one comes every 0.2 s, so 0.24 s is enough for a step to
        // overwrite the 9.
        f.RunSeconds(0.24f);
        Assert.NotEqual(9f, ai.agent.Speed);
        ai.Damage(1000f, 0f, null, Vector3.Zero, null, false);
        f.RunSeconds(1.5f);
        ai.agent.Speed = 9f;
        // Battle has a speed of its own, 0.5 in the table above. A loop still running would put it
        // in place of the 9 within the next half second.
        ai.currentStates = CurrentStates.Battle;
        f.RunSeconds(0.5f);
        Assert.Equal(9f, ai.agent.Speed); // the loop has ended
    }

    // ---- patrols ----

    [Fact]
    public void ARingIsWalkedFromTheNearestPointOnInOrderWithAPauseAtEachStop()
    {
        using var f = new PatrolFixture();
        const float pause = 1f;
        // Nearest to B: the walk goes B, C, A, B.
        var ai = f.Ai<AI>("Fighter", B + new Vector3(-1f, 0f, -1.5f), ring: [A, B, C], setUp: a =>
        {
            a.patrollIdleStateTime = pause;
            a.MovementPatrollingSpeed = 3f;
        });
        var stops = new List<(string Point, float Time, float Distance)>();
        bool staying = false;
        // The frame limit makes a walk that gets stuck fail on the list of stops instead of
        // running without end.
        for (int i = 0; i < 3000 && stops.Count < 4; i++)
        {
            // Stepping one frame at a time catches the frame in which Staying turns true, so each
            // stop is recorded once, with its arrival time and position.
            f.Fight.Run(1);
            if (ai.Staying && !staying)
                stops.Add((ai.CurrentPoint!.SceneObject.Name, f.World.Time.Time, Vector3.Distance(ai.Transform.Position, ai.CurrentPoint.Position)));
            staying = ai.Staying;
        }
        Assert.Equal(["Point B", "Point C", "Point A", "Point B"], stops.Select(s => s.Point));
        // It stands at each stop (reached within its stopping distance) for the whole pause before walking on.
        foreach (var stop in stops) Assert.True(stop.Distance <= ai.StoppingDistance + 0.05f, $"stopped {stop.Distance} m from {stop.Point}");
        // The gap between two arrivals holds a pause and a walk. With a pause of 1 s and a
        // shortest leg of 12 m at 3 m/s, about 4 s, it lies well above the 2 s asked for; skipping
        // a stop's walk would fall below it.
        for (int i = 1; i < stops.Count; i++) Assert.True(stops[i].Time - stops[i - 1].Time > pause + 1f, $"stop {i} came too soon");
        Assert.Equal("Fighter Waypoints", ai.Waypoints!.SceneObject.Name);
        // The ring has to be detached: as a child of the AI its points would move along with it
        // and could not be reached.
        Assert.Null(ai.Waypoints.Transform.Parent);
    }

    [Fact]
    public void APauseCutShortByADeactivationDoesNotStopThePatrolForEver()
    {
        using var f = new PatrolFixture();
        var ai = f.Ai<AI>("Fighter", A, ring: [A, B], setUp: a => a.patrollIdleStateTime = 2f);
        // The AI starts on point A, so after 0.6 s it is inside the 2 s pause at that stop and the
        // deactivation cuts the pause short.
        f.RunSeconds(0.6f);
        Assert.True(ai.Staying);
        ai.SceneObject.SetActive(false);
        // Longer than the pause. If the interrupted wait left Staying set, the AI would still be
        // standing after it is switched on again.
        f.RunSeconds(3f);
        ai.SceneObject.SetActive(true);
        f.RunSeconds(1f);
        Assert.Equal(CurrentStates.Patrolling, ai.currentStates);
        Assert.Same(ai.waypoints[1], ai.CurrentPoint);
    }

    [Fact]
    public void ARingWithoutPointsLeavesTheAIStandingWhereItIs()
    {
        using var f = new PatrolFixture();
        // An empty ring is not the same as no ring: the tests for random patrols below leave the
        // argument out.
        var ai = f.Ai<AI>("Fighter", A, ring: []);
        f.RunSeconds(2f);
        Assert.Equal(CurrentStates.Idle, ai.currentStates);
        Assert.True(Vector3.Distance(A, ai.Transform.Position) < 0.01f);
    }

    [Fact]
    public void RandomPatrolsStopAtReachablePointsAroundTheOrigin()
    {
        using var f = new PatrolFixture();
        var origin = f.Scene.CreateObject("Origin");
        origin.Transform.Position = new Vector3(10f, 0f, 10f);
        var ai = f.Ai<AI>("Fighter", new Vector3(10f, 0f, 10f), setUp: a =>
        {
            a.PatrollingOrigin = origin.Transform;
            a.patrollingRadius = 4f;
            a.patrollIdleStateTime = 0.5f;
        });
        var points = new List<Vector3>();
        // Zero means that no point has been picked yet. A point within 4 m of (10, 0, 10) cannot
        // be zero, so the first pick is counted as a change.
        var last = Vector3.Zero;
        for (int i = 0; i < 2000 && points.Count < 5; i++)
        {
            f.Fight.Run(1);
            // RandomMove keeps its value while the AI walks and rests, so a change marks a new
            // pick.
            if (ai.RandomMove != last) points.Add(last = ai.RandomMove);
        }
        Assert.Equal(5, points.Count);
        foreach (var p in points)
        {
            // The distance is measured on the ground plane; the height is checked on its own in
            // the next assertion.
            Assert.True(new Vector2(p.X - 10f, p.Z - 10f).Length() <= 4f + 0.01f, $"{p} is outside the area");
            Assert.Equal(0f, p.Y, 1);
        }
    }

    [Fact]
    public void WithNoMeshWithinTheRadiusARandomPatrolStaysWhereItStandsInsteadOfHeadingForTheWorldOrigin()
    {
        using var f = new PatrolFixture();
        var at = new Vector3(7f, 0f, 7f);
        var ai = f.Ai<AI>("Fighter", at, setUp: a => a.patrollingRadius = 5f);
        var origin = f.Scene.CreateObject("Far Away");
        origin.Transform.Position = new Vector3(500f, 0f, 500f);
        ai.PatrollingOrigin = origin.Transform;
        // The search round an origin 500 m away finds no mesh, and the fallback is the AI's own
        // position, so the patrol that follows has nowhere to go.
        Assert.Equal(at, ai.RandomNavmeshLocation(5f));
        f.RunSeconds(2f);
        Assert.True(Vector3.Distance(at, ai.Transform.Position) < 0.1f, $"walked off to {ai.Transform.Position}");
    }

    public static TheoryData<float[], int?> NearestRows => new()
    {
        { new float[0], null },
        { new[] { 5f }, 0 },
        { new[] { 5f, 3f, 4f }, 1 },
        { new[] { 3f, 5f, 3f }, 0 }, // the first of equally near wins
        { new[] { 9f, 2f, 2f, 1f }, 3 },
    };

    [Theory]
    [MemberData(nameof(NearestRows))]
    public void TheClosestTransformIsTheFirstOfTheNearest(float[] distances, int? expected)
    {
        using var f = new PatrolFixture();
        var ai = f.Ai<AI>("Fighter", Vector3.Zero);
        var list = distances.Select((d, i) =>
        {
            var o = f.Scene.CreateObject($"T{i}");
            // The AI stands at zero, so the x coordinate is the distance. In the row 5, 3, 4 the
            // second transform wins and the index is 1.
            o.Transform.Position = new Vector3(d, 0f, 0f);
            return o.Transform;
        }).ToList();
        var found = ai.GetClosestTranfrom(list);
        // Comparing indexes tells equally near transforms apart: for 3, 5, 3 the answer must be 0,
        // not 2. An empty list gives null.
        Assert.Equal(expected, found == null ? null : list.IndexOf(found));
    }

    [Fact]
    public void APathCheckIsTrueOnlyForAReachableTargetOfALivingAI()
    {
        using var f = new PatrolFixture();
        var ai = f.Ai<AI>("Fighter", Vector3.Zero);
        f.RunSeconds(0.1f);
        // Without a target there is no path to check, and the answer is false rather than an
        // exception.
        Assert.False(ai.CalculateNewPath());
        var target = f.Scene.CreateObject("Target");
        target.Transform.Position = B;
        ai.SetTarget(target.Transform);
        Assert.True(ai.CalculateNewPath());
        target.Transform.Position = new Vector3(200f, 0f, 0f);
        Assert.False(ai.CalculateNewPath());
        // The target goes back to a place that was just shown to be reachable, so the false below
        // can come from isDead alone.
        target.Transform.Position = B;
        ai.isDead = true;
        Assert.False(ai.CalculateNewPath());
    }

    [Fact]
    public void StayingInTriggerContactWithThePlayerOnlySetsTheFieldToIdle()
    {
        using var f = new PatrolFixture();
        var player = f.Player(B);
        var ai = f.Ai<AI>("Fighter", A);
        f.RunSeconds(0.5f);
        ai.agent!.Speed = 3f;
        ai.currentStates = CurrentStates.Battle;
        // The handler is called directly, so the test does not depend on where the two colliders
        // are.
        ai.OnTriggerStay(player.GetComponent<Collider>()!);
        Assert.Equal(CurrentStates.Idle, ai.currentStates);
        // The speed is still the 3 written above. Going through NPCCurrentState would have applied
        // the Idle settings, which give a soldier speed 0.
        Assert.Equal(3f, ai.agent.Speed);
        var other = f.Scene.CreateObject("Crate").AddComponent(new BoxCollider());
        ai.currentStates = CurrentStates.Battle;
        ai.OnTriggerStay(other);
        Assert.Equal(CurrentStates.Battle, ai.currentStates);
    }

    // ---- the kill reward ----

    [Theory]
    [InlineData(AIType.Soldier, false)]
    [InlineData(AIType.Minnions, false)]
    [InlineData(AIType.Boss, true)]
    public void AKillDropsOneCoinBagAndRemovesAllButABoss(AIType kind, bool stays)
    {
        using var f = new PatrolFixture();
        var bag = f.World.CreateTemplate("Coin Bag");
        f.Fight.Game.RewardCoinBagTemplate = bag;
        var ai = f.Ai<AI>("Fighter", A, setUp: a => a.aiType = kind);
        f.RunSeconds(0.5f);
        ai.Damage(60f, 0f, null, Vector3.Zero, null, false);
        // One blow of 60 does not kill and the second does, so the reward must come with the death
        // and not with the first hit.
        Assert.False(ai.reward);
        f.RunSeconds(0.1f);
        ai.Damage(60f, 0f, null, Vector3.Zero, null, false);
        Assert.True(ai.isDead);
        Assert.True(ai.reward);
        Assert.Equal(CurrentStates.Dead, ai.currentStates);
        Assert.False(ai.GetComponent<CapsuleCollider>()!.Enabled);
        // A second blow gives nothing more.
        f.RunSeconds(0.1f);
        ai.Damage(60f, 0f, null, Vector3.Zero, null, false);
        f.RunSeconds(0.1f);
        var bags = f.Scene.Roots.Where(r => r.Name == "Coin Bag").ToList();
        // Three blows have landed by now, two of them up to and including the death. A single bag
        // shows that the third one paid nothing.
        var dropped = Assert.Single(bags);
        Assert.Equal(A.X, dropped.Transform.Position.X, 2);
        // The bag appears about 3 m above the place where the AI fell.
        Assert.Equal(3f, dropped.Transform.Position.Y, 1);
        // Two waits of 0.1 s have passed since the death, so this ends about 0.3 s before the
        // removal is due and the next wait about 0.7 s after it.
        f.RunSeconds(AI.RemoveDelay - 0.5f);
        Assert.False(ai.SceneObject.IsDestroyed);
        f.RunSeconds(1f);
        Assert.Equal(!stays, ai.SceneObject.IsDestroyed);
    }

    [Fact]
    public void TheDetachedRingGoesWithItsAI()
    {
        using var f = new PatrolFixture();
        var ai = f.Ai<AI>("Fighter", A, ring: [A, B]);
        f.RunSeconds(0.5f);
        // The reference is taken before the AI is destroyed. The ring has no parent, so it does
        // not go down with the AI's object by itself and has to be destroyed as well.
        var ring = ai.Waypoints!.SceneObject;
        f.World.Destroy(ai.SceneObject);
        f.RunSeconds(0.05f);
        Assert.True(ring.IsDestroyed);
    }

    [Fact]
    public void TheHealthBarOfADeadAIIsHiddenEvenIfSomethingShowsItAgain()
    {
        using var f = new PatrolFixture();
        var ai = f.Ai<AI>("Fighter", A);
        var bar = f.Scene.CreateObject("Bar", ai.Transform).AddComponent<Slider>();
        f.RunSeconds(0.1f);
        ai.healthBar = bar;
        ai.Damage(1000f, 0f, null, Vector3.Zero, null, false);
        bar.SceneObject.SetActive(true);
        // One frame is enough: the bar is checked again after the death, not just hidden once when
        // it happens.
        f.Fight.Run(1);
        Assert.False(bar.SceneObject.ActiveSelf);
    }
}
