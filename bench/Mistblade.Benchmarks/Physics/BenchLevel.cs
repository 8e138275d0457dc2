// The level both physics benchmarks run on, built twice from the same seed: once through the facade (scene
// objects, colliders, bodies) and once straight on Jitter2, so the two can be compared in the same run.
// 500 static boxes (one is the 200 m floor), 60 rotation-frozen capsule characters walking by velocity, 20 loose boxes.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using JWorld = Jitter2.World;

namespace Mistblade.Benchmarks.Physics;

internal static class BenchLevel
{
    public const int StaticBoxes = 500, Characters = 60, LooseBoxes = 20;
    public const int StaticLayer = 0, CharacterLayer = 8, LooseLayer = 9;
    private const int Seed = 1234;

    private readonly record struct Placement(Vector3 Position, Vector3 Size);

    private static (Placement[] Statics, Vector3[] Characters, Vector3[] Directions, Vector3[] Loose) Layout()
    {
        var rnd = new Random(Seed);
        float F() => (float)rnd.NextDouble();
        var statics = new Placement[StaticBoxes];
        statics[0] = new Placement(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        for (int i = 1; i < StaticBoxes; i++)
        {
            var s = new Vector3(1 + F() * 4, 1 + F() * 3, 1 + F() * 4);
            statics[i] = new Placement(new Vector3(F() * 180 - 90, s.Y / 2, F() * 180 - 90), s);
        }
        var characters = new Vector3[Characters];
        for (int i = 0; i < Characters; i++) characters[i] = new Vector3(F() * 160 - 80, 6, F() * 160 - 80);
        var loose = new Vector3[LooseBoxes];
        for (int i = 0; i < LooseBoxes; i++) loose[i] = new Vector3(F() * 40 - 20, 8 + i, F() * 40 - 20);
        var directions = new Vector3[Characters];
        for (int i = 0; i < Characters; i++) directions[i] = Vector3.Normalize(new Vector3(F() * 2 - 1, 0, F() * 2 - 1)) * 3f;
        return (statics, characters, directions, loose);
    }

    /// <summary>Turns a walking direction a quarter left every 100 steps.</summary>
    public static Vector3 Walk(Vector3 direction, int step) => step % 100 == 0 ? new Vector3(-direction.Z, 0, direction.X) : direction;

    public static World BuildFacade()
    {
        var (statics, characters, directions, loose) = Layout();
        var world = new World(Seed);
        var scene = world.CreateRunningScene("BenchLevel");
        for (int i = 0; i < statics.Length; i++)
        {
            var o = scene.CreateObject($"Static{i}");
            o.Layer = StaticLayer;
            o.Transform.Position = statics[i].Position;
            o.AddComponent<BoxCollider>().Size = statics[i].Size;
        }
        for (int i = 0; i < characters.Length; i++)
        {
            var o = scene.CreateObject($"Character{i}");
            o.Layer = CharacterLayer;
            o.Transform.Position = characters[i];
            var body = o.AddComponent<PhysicsBody>();
            body.Constraints = BodyConstraints.FreezeRotation;
            body.Friction = 0f;
            // Jitter2's own defaults, so both sides damp alike.
            body.Drag = 0.1f;
            body.AngularDrag = 0.25f;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            o.AddComponent(new BenchWalker { Direction = directions[i] });
        }
        for (int i = 0; i < loose.Length; i++)
        {
            var o = scene.CreateObject($"Loose{i}");
            o.Layer = LooseLayer;
            o.Transform.Position = loose[i];
            var body = o.AddComponent<PhysicsBody>();
            body.Drag = 0.1f;
            body.AngularDrag = 0.25f;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.7f);
        }
        return world;
    }

    /// <summary>The same level on a bare Jitter2 world with a layer filter of the same matrix; returns the characters.</summary>
    public static (JWorld World, RigidBody[] Characters, Vector3[] Directions) BuildRaw()
    {
        var (statics, characters, directions, loose) = Layout();
        var world = new JWorld { SubstepCount = 2, BroadPhaseFilter = new RawLayerFilter() };
        foreach (var s in statics) Body(world, new BoxShape(s.Size.X, s.Size.Y, s.Size.Z), s.Position, MotionType.Static, StaticLayer);
        var bodies = new RigidBody[characters.Length];
        for (int i = 0; i < characters.Length; i++)
        {
            var c = Body(world, new CapsuleShape(0.4f, 1.0f), characters[i], MotionType.Dynamic, CharacterLayer);
            c.AllowedMotion = MotionAxes.Linear;
            c.Friction = 0f;
            bodies[i] = c;
        }
        foreach (var p in loose) Body(world, new BoxShape(0.7f), p, MotionType.Dynamic, LooseLayer);
        return (world, bodies, (Vector3[])directions.Clone());
    }

    private static RigidBody Body(JWorld world, RigidBodyShape shape, Vector3 position, MotionType motion, int layer)
    {
        var b = world.CreateRigidBody();
        b.AddShape(shape);
        b.Position = position;
        b.MotionType = motion;
        b.Tag = layer;
        return b;
    }

    /// <summary>All layer pairs collide, as in the facade's default matrix; the lookup is what a bare game would do.</summary>
    private sealed class RawLayerFilter : IBroadPhaseFilter
    {
        private readonly uint[] _masks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape { RigidBody.Tag: int a } || proxyB is not RigidBodyShape { RigidBody.Tag: int b }) return true;
            return (_masks[a] & (1u << b)) != 0;
        }
    }
}

/// <summary>A character that walks by setting its body's velocity each physics step, as the game's controllers do.</summary>
internal sealed class BenchWalker : Component
{
    public Vector3 Direction;
    private PhysicsBody? _body;
    private int _step;

    protected internal override void OnPhysicsStep()
    {
        _body ??= GetComponent<PhysicsBody>();
        Direction = BenchLevel.Walk(Direction, _step++);
        var v = _body!.Velocity;
        _body.Velocity = new Vector3(Direction.X, v.Y, Direction.Z);
    }
}
