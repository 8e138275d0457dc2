/*
 * Drives navigation agents over small baked levels and checks where they go, how they stop and
 * what they report when a request cannot be met. Most tests take a world from Level, place an
 * agent with AddAgent and step time with Run. An agent keeps its own place on the mesh,
 * NextPosition, beside its transform; UpdatePosition decides whether the agent moves the transform
 * or something else does. Several tests read results with no frame in between, because seating,
 * warping and planning are expected to take effect at once.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;

namespace Mistblade.Engine.Tests.Navigation;

public sealed class NavigationAgentTests
{
    /// <summary>
    /// Seconds per frame, so 50 frames are one second of world time.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>Stands in for a movement controller: sets the destination each frame and moves by the desired velocity.</summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// Has to be set when the component is made, as the first tick already uses it.
        /// </summary>
        public NavigationAgent Agent = null!;
        public Vector3 Target;
        /// <summary>
        /// Set this when the agent's own UpdatePosition is off, or when the test wants unwanted
        /// velocity to show as movement.
        /// </summary>
        public bool MoveBody;

        protected internal override void OnTick()
        {
            // The same point is requested again in each tick, so a repeated request must not keep
            // the agent from arriving.
            Agent.SetDestination(Target);
            if (MoveBody) Transform.Position += Agent.DesiredVelocity * Time.DeltaTime;
        }
    }

    /// <summary>
    /// Bakes the named layout before an agent exists, so a test can set a destination right after
    /// AddAgent without running a frame.
    /// </summary>
    private static (World World, Scene Scene) Level(string layout)
    {
        var world = new World(seed: 3);
        var scene = world.CreateRunningScene("Level");
        NavigationSystem.Of(world).Bake(scene, NavigationLayouts.Get(layout).Geometry, NavigationLayouts.Settings);
        return (world, scene);
    }

    private static NavigationAgent AddAgent(Scene scene, Vector3 position, string name = "Agent")
    {
        var o = scene.CreateObject(name);
        // The position is set before the component is added, as the agent takes its seat on the
        // mesh from the transform.
        o.Transform.Position = position;
        return o.AddComponent(new NavigationAgent());
    }

    private static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.RunFrame(Dt);
    }

    [Theory]
    [InlineData("wall with a gap", 0f, false)]
    [InlineData("wall with a gap", 1.5f, false)]
    [InlineData("wall with a gap", 1f, true)]
    [InlineData("U-shaped trap", 0.5f, true)]
    public void AgentReachesItsDestinationAndStopsWithinTheStoppingDistance(string layoutName, float stoppingDistance, bool agentMoves)
    {
        var layout = NavigationLayouts.Get(layoutName);
        var (world, scene) = Level(layoutName);
        var agent = AddAgent(scene, layout.Start);
        agent.StoppingDistance = stoppingDistance;
        agent.UpdatePosition = agentMoves;
        // Exactly one side moves the body: the agent itself, or the driver from the desired
        // velocity. With both switched on, each frame's motion would be applied twice.
        agent.SceneObject.AddComponent(new Driver { Agent = agent, Target = layout.End, MoveBody = !agentMoves });
        var mesh = NavigationSystem.Of(world).LoadedMeshes[0];

        bool faced = false;
        // Ends once the agent rests within the stopping distance, or after 1000 frames, which is
        // 20 seconds. HasPath is tested first because an agent that has not yet planned is also at
        // rest and would end the loop before it began.
        for (int frame = 0; frame < 1000 && !(agent.HasPath && agent.RemainingDistance <= stoppingDistance + 1e-3f && agent.Velocity.Length() < 1e-3f); frame++)
        {
            world.RunFrame(Dt);
            var p = agent.Transform.Position;
            // Checked in each frame, so cutting a corner through a wall fails where it happens and
            // not only at the end.
            Assert.True(mesh.SamplePosition(p, 0.1f, NavigationAreas.AllAreas, out _), $"frame {frame}: {p} left the walkable floor");
            var v = new Vector3(agent.Velocity.X, 0, agent.Velocity.Z);
            // Turning takes time, so one frame at more than 1 m/s with the heading within about 26
            // degrees of the motion (dot above 0.9) is enough.
            if (agentMoves && v.Length() > 1f && Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(v)) > 0.9f) faced = true;
        }

        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.RemainingDistance <= stoppingDistance + 0.05f, $"remaining {agent.RemainingDistance}");
        float off = Vector2.Distance(new(agent.Transform.Position.X, agent.Transform.Position.Z), new(layout.End.X, layout.End.Z));
        // The agent may halt up to 0.3 m nearer than asked but only 0.1 m further away: a stopping
        // distance of 1.5 allows 1.2 to 1.6. Height is left out of the distance.
        Assert.InRange(off, stoppingDistance - 0.3f, stoppingDistance + 0.1f);
        if (agentMoves) Assert.True(faced, "the agent turns its transform towards its motion");

        // At rest it stays at rest.
        var rest = agent.Transform.Position;
        // The driver keeps requesting the destination during this second, so new requests must not
        // set the agent moving again.
        Run(world, 50);
        Assert.True(Vector3.Distance(rest, agent.Transform.Position) < 0.01f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.Empty(world.Log.Exceptions);
    }

    [Fact]
    public void StoppedAgentBrakesToRestAndKeepsItsPath()
    {
        var (world, scene) = Level("open field");
        var agent = AddAgent(scene, new Vector3(-8, 0, 0));
        agent.SetDestination(new Vector3(8, 0, 0));
        // After 0.6 seconds the agent is under way and still far from the end of its 16 m path.
        Run(world, 30);
        Assert.True(agent.Velocity.Length() > 1f);
        agent.IsStopped = true;
        // The desired velocity drops to zero as soon as the flag is set, while the real velocity
        // is given 40 frames to brake.
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Run(world, 40);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        agent.Velocity = Vector3.One;
        Assert.Equal(Vector3.One, agent.Velocity);
        Assert.Throws<ArgumentException>(() => agent.Velocity = new Vector3(float.NaN, 0, 0));
    }

    /// <summary>
    /// The last value is the expected distance between the requested point and the landing place.
    /// The wall's face at x = 0.25 plus the radius of 0.5 puts the floor's edge at 0.75, which is
    /// 0.65 from 0.1. In the rows that fail, the offset is not read.
    /// </summary>
    public static TheoryData<string, Vector3, bool, float> Warps => new()
    {
        { "onto the floor", new Vector3(-5, 0, 3), true, 0f },
        { "into the wall: lands on the floor's edge", new Vector3(0.1f, 0, 0), true, 0.65f },
        { "a little above the floor", new Vector3(-5, 0.8f, 3), true, 0.8f },
        { "far off the mesh", new Vector3(50, 0, 0), false, 0f },
        { "not a number", new Vector3(float.NaN, 0, 0), false, 0f },
    };

    [Theory]
    [MemberData(nameof(Warps))]
    public void WarpPutsTheAgentAndItsTransformOnTheMesh(string because, Vector3 to, bool warped, float offset)
    {
        var (world, scene) = Level("wall with a gap");
        var agent = AddAgent(scene, new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        // A few frames give the agent a path and some speed, so that the checks after the warp
        // have something to reset.
        Run(world, 5);
        var before = agent.Transform.Position;

        Assert.True(warped == agent.Warp(to), because);

        if (!warped)
        {
            // A refused warp leaves the transform exactly where it was.
            Assert.Equal(before, agent.Transform.Position);
            return;
        }
        Assert.Equal(agent.NextPosition, agent.Transform.Position);
        Assert.True(MathF.Abs(Vector3.Distance(agent.Transform.Position, to) - offset) < 0.1f, $"{because}: at {agent.Transform.Position}");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The destination set before the warp is kept, so the status belongs to a new path towards
        // it.
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus); // planned again from the new place
        Run(world, 2);
        Assert.Empty(world.Log.Exceptions);
    }

    [Fact]
    public void EnablingAgainReseatsTheAgentWhereItsTransformNowStands()
    {
        var (world, scene) = Level("wall with a gap");
        var agent = AddAgent(scene, new Vector3(-5, 0, 0));
        // With this on, the agent would write its own place over the positions the test gives the
        // transform.
        agent.UpdatePosition = false;
        Run(world, 2);

        agent.Enabled = false;
        agent.Transform.Position = new Vector3(5, 0, -3); // a cutscene carries it across the wall
        agent.Enabled = true;

        // No frame has run since the agent was enabled, so switching it on has to seat it by
        // itself.
        Assert.True(agent.IsOnNavigationMesh);
        Assert.True(Vector3.Distance(agent.NextPosition, new Vector3(5, 0, -3)) < 0.05f);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 3)));
        // Two corners are just the start and the end; a path that still began across the wall
        // would have to bend through the gap.
        Assert.Equal(2, agent.Path.CornerCount); // a straight way on this side of the wall
    }

    [Fact]
    public void AgentFollowsItsTransformWhenSomethingElseMovesIt()
    {
        var (world, scene) = Level("wall with a gap");
        var agent = AddAgent(scene, new Vector3(-5, 0, 0));
        agent.UpdatePosition = false;
        Run(world, 2);

        agent.Transform.Position = new Vector3(-3, 0, 2);
        Run(world, 1);
        Assert.True(Vector3.Distance(agent.NextPosition, new Vector3(-3, 0, 2)) < 0.01f);

        // Pushed into the wall: the agent stays on the floor, at the wall's inflated edge.
        agent.Transform.Position = new Vector3(0, 0, 2);
        Run(world, 1);
        // The wall's face is at -0.25 and the radius takes off another 0.5, so the edge is near
        // -0.75; the range leaves room for the mesh's precision.
        Assert.InRange(agent.NextPosition.X, -0.85f, -0.7f);

        // Carried across it without the agent being switched off: seated again where the transform is.
        agent.Transform.Position = new Vector3(4, 0, 2);
        Run(world, 1);
        Assert.True(Vector3.Distance(agent.NextPosition, new Vector3(4, 0, 2)) < 0.01f);
    }

    [Fact]
    public void AgentsStandingOnOneSpotMoveApart()
    {
        var (world, scene) = Level("open field");
        var agents = new List<NavigationAgent>();
        // The agents start at distance zero, where their positions give no direction in which to
        // part.
        for (int i = 0; i < 4; i++) agents.Add(AddAgent(scene, new Vector3(1, 0, 1), $"Agent{i}"));
        Run(world, 120);
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Vector2.Distance(new(agents[i].NextPosition.X, agents[i].NextPosition.Z), new(agents[j].NextPosition.X, agents[j].NextPosition.Z));
                // Two agents may overlap by 5 cm at most, measured on the floor plane after 2.4
                // seconds.
                Assert.True(d >= agents[i].Radius + agents[j].Radius - 0.05f, $"agents {i} and {j} are {d} m apart");
            }
    }

    [Fact]
    public void TheLevelMeshServesAgentsOfAnAdditiveSceneUntilTheLevelUnloads()
    {
        var world = new World(seed: 5);
        var layout = NavigationLayouts.Get("wall with a gap");
        // This builder runs again when the level is reloaded, with the same geometry object, and
        // the later check expects the first mesh back.
        world.Scenes.Register("Level", s => NavigationSystem.Of(s.World).Bake(s, layout.Geometry, NavigationLayouts.Settings));
        world.Scenes.Register("GamePlay", s =>
        {
            var o = s.CreateObject("Soldier");
            o.Transform.Position = layout.Start;
            o.AddComponent(new NavigationAgent());
        });
        var level = world.Scenes.LoadImmediately("Level");
        var mesh = NavigationSystem.GetMesh(level);
        // Additive loading keeps the level in place, so the agent uses a mesh that belongs to
        // another scene.
        world.Scenes.LoadImmediately("GamePlay", LoadMode.Additive);
        var agent = world.FindFirst<NavigationAgent>()!;

        Assert.True(agent.SetDestination(layout.End));
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
        Run(world, 10);

        world.Scenes.Unload(level);
        // Gives the agent frames in which to notice that its mesh has gone.
        Run(world, 2);
        Assert.False(agent.IsOnNavigationMesh);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // Without a mesh the request is refused with false and does not throw.
        Assert.False(agent.SetDestination(layout.End));

        // Loading the level again reuses the baked mesh and seats the agent on it.
        var again = world.Scenes.LoadImmediately("Level", LoadMode.Additive);
        Assert.Same(mesh, NavigationSystem.GetMesh(again));
        // One frame is enough to seat the waiting agent; it need not be enabled again.
        Run(world, 1);
        Assert.True(agent.IsOnNavigationMesh);
        Assert.True(agent.SetDestination(layout.End));
        Assert.Empty(world.Log.Exceptions);
    }

    /// <summary>
    /// The ground ends 10 m from the origin, so (40, 0, 40) has no floor near it. The box top is
    /// the wall's upper side at y = 2: it can be found, but no walkable way leads up, so the path
    /// is partial and not invalid.
    /// </summary>
    public static TheoryData<string, Vector3, NavigationPathStatus> Destinations => new()
    {
        { "reachable", new Vector3(5, 0, 0), NavigationPathStatus.Complete },
        { "not a number", new Vector3(float.NaN, 0, 0), NavigationPathStatus.Invalid },
        { "infinite", new Vector3(0, float.NegativeInfinity, 0), NavigationPathStatus.Invalid },
        { "off the mesh", new Vector3(40, 0, 40), NavigationPathStatus.Invalid },
        { "on a box top it cannot climb", new Vector3(0, 2, -5), NavigationPathStatus.Partial },
    };

    [Theory]
    [MemberData(nameof(Destinations))]
    public void DestinationsGiveAClearStatusAndNeverAnExceptionInTheFrame(string because, Vector3 destination, NavigationPathStatus status)
    {
        var (world, scene) = Level("wall with a gap");
        var agent = AddAgent(scene, new Vector3(-5, 0, 0));
        agent.SceneObject.AddComponent(new Driver { Agent = agent, Target = destination });
        // The driver passes the destination in each of the 20 ticks, so a bad value is also tried
        // repeatedly inside the frame.
        Run(world, 20);
        Assert.True(status == agent.PathStatus, $"{because}: {agent.PathStatus}");
        // A partial path still counts as a path; only an invalid destination leaves the agent
        // without one.
        Assert.Equal(status != NavigationPathStatus.Invalid, agent.HasPath);
        var path = new NavigationPath();
        // CalculatePath fills the caller's path and has to agree with what SetDestination
        // reported.
        Assert.Equal(status != NavigationPathStatus.Invalid, agent.CalculatePath(destination, path));
        Assert.Equal(status, path.Status);
        Assert.Empty(world.Log.Exceptions);
    }

    [Fact]
    public void AgentOffEveryMeshStandsStillWithoutErrors()
    {
        var (world, scene) = Level("open field");
        var agent = AddAgent(scene, new Vector3(100, 0, 100));
        // MoveBody is on so that a desired velocity other than zero would show up as a changed
        // position below.
        agent.SceneObject.AddComponent(new Driver { Agent = agent, Target = Vector3.Zero, MoveBody = true });
        Run(world, 10);
        Assert.False(agent.IsOnNavigationMesh);
        Assert.Equal(NavigationPathStatus.Invalid, agent.PathStatus);
        Assert.Equal(new Vector3(100, 0, 100), agent.Transform.Position);
        Assert.Empty(world.Log.Exceptions);
    }

    [Fact]
    public void AgentSettingsTakeNegativeAsZeroAndRejectNonFiniteValues()
    {
        // The agent belongs to no object here, so its setters have to work without a world or a
        // mesh.
        var agent = new NavigationAgent { Speed = -1f, StoppingDistance = -2f };
        Assert.Equal(0f, agent.Speed);
        Assert.Equal(0f, agent.StoppingDistance);
        Assert.Throws<ArgumentException>(() => agent.Acceleration = float.NaN);
    }

    [Fact]
    public void TemplateCopiesKeepTheAgentSettings()
    {
        var (world, _) = Level("open field");
        var template = world.CreateTemplate("Fighter");
        // Each bit of the mask stands for one area number, so 0b101 allows areas 0 and 2.
        template.AddComponent(new NavigationAgent { Speed = 1.25f, StoppingDistance = 2f, AreaMask = 0b101, UpdateRotation = false });
        // The copy is placed on the baked ground and has to be seated without a frame being run.
        var copy = world.Instantiate(template, new Vector3(2, 0, 2)).GetComponent<NavigationAgent>()!;
        Assert.Equal(1.25f, copy.Speed);
        Assert.Equal(2f, copy.StoppingDistance);
        Assert.Equal(0b101, copy.AreaMask);
        Assert.False(copy.UpdateRotation);
        Assert.True(copy.IsOnNavigationMesh);
    }
}
