// Soldiers whose navigation agent carries them keep to the floor: a kick that would leave a body a vertical speed
// (a moment lifted out of the ground ray's reach, pressed into the floor, thrown down) leaves none, and a crowd
// chasing the player round a crate for a while stays on the floor with sane speeds.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Enemies;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Game.AI;

namespace Mistblade.Game.Tests.AI;

public sealed class SoldierGroundTests
{
    private const float Dt = 1f / 60f;

    // Metres a soldier's feet may be off the floor's top (y = 0), and the largest sane speed, m/s.
    private const float HeightBand = 0.05f, SaneSpeed = 10f;

    // m/s: what a step's contacts may leave; a speed the body carried on from frame to frame would grow past it.
    private const float MaxVerticalSpeed = 0.1f;

    private static PatrolFixture Yard(params (Vector3 Center, Vector3 Size)[] crates)
    {
        var f = new PatrolFixture();
        foreach (var (center, size) in crates) f.Wall(center, size);
        NavigationSystem.Of(f.World).BakeFromPhysics(f.Scene, new NavigationBakeSettings { AgentRadius = SoldierKit.AgentRadius }, SoldierKit.Walkable);
        return f;
    }

    private static void Run(PatrolFixture f, int frames, IEnumerable<PhysicsBody> bodies, int checkFrom = 0, string context = "")
    {
        for (int i = 0; i < frames; i++)
        {
            f.World.RunFrame(Dt);
            if (i < checkFrom) continue;
            foreach (var b in bodies) AssertOnTheFloor(b, i, context);
        }
    }

    private static void AssertOnTheFloor(PhysicsBody body, int frame, string context)
    {
        var p = body.Position;
        var v = body.Velocity;
        string who = $"{context}{body.SceneObject.Name} at frame {frame}: y {p.Y}, velocity {v}";
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), who);
        Assert.True(MathF.Abs(p.Y) <= HeightBand, who);
        Assert.True(v.Length() < SaneSpeed, who);
        Assert.True(MathF.Abs(v.Y) < MaxVerticalSpeed, who);
    }

    [Theory]
    [InlineData("lifted out of the ground ray's reach", 0.3f, 0f)]
    [InlineData("pressed into the floor", -0.6f, 0f)]
    [InlineData("thrown down", 0f, -30f)]
    public void AWalkingSoldierKickedOffItsHeightIsBackOnTheFloorWithNoVerticalSpeed(string kick, float lift, float downSpeed)
    {
        using var f = Yard();
        var soldier = SoldierKit.Soldier(f.Scene, "Walker", Vector3.Zero, waypoints: [new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f)], idleTime: 0.5f);
        var body = soldier.GetComponent<PhysicsBody>()!;
        Run(f, 120, [body]);
        Assert.Equal(CurrentStates.Patrolling, soldier.currentStates);

        body.Position += new Vector3(0f, lift, 0f);
        body.Velocity += new Vector3(0f, downSpeed, 0f);
        // One frame for the agent to seat it again, then ten seconds of walking and pausing at the stops.
        Run(f, 600, [body], checkFrom: 1, context: kick + ": ");
    }

    [Fact]
    public void ACrowdChasingThePlayerRoundACrateStaysOnTheFloor()
    {
        using var f = Yard((new Vector3(2f, 1.2f, 0f), new Vector3(1.6f, 2.4f, 1.6f)));
        var player = f.Player(Vector3.Zero);
        player.maxhealth = player.health = 1e9f;
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 10; i++)
        {
            float angle = i * MathF.Tau / 10f;
            var at = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * 5f;
            float yaw = angle * 180f / MathF.PI + 180f; // facing the player
            var soldier = SoldierKit.Soldier(f.Scene, $"Soldier {i + 1}", at, yaw, skin: i % 3, waypoints: [at]);
            bodies.Add(soldier.GetComponent<PhysicsBody>()!);
        }
        Run(f, 60 * 30, bodies);
        // The crate hides the player from one or two of them; the rest closed in on him.
        Assert.True(bodies.Count(b => b.SceneObject.GetComponent<Enemy>()!.Detect) >= 8, "too few soldiers saw the player");
    }
}
