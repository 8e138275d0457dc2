// A small running scene in a headless game for the movement controller: a ground slab, a capsule character with a physics body, an
// animation controller with the states and parameters the controller reads, and a driver or held input.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Physics;
using Mistblade.Game.Player;
using Mistblade.Testing;

namespace Mistblade.Game.Tests.Player;

internal sealed class LocomotionRig
{
    public const int GroundLayer = 8;
    public const float Dt = 0.02f;
    public const float CapsuleHeight = 1.8f;
    public const float CapsuleRadius = 0.3f;

    private readonly TestHost _host = new(seed: 3, inMemoryPreferences: true);
    public readonly Scene Scene;
    public readonly SceneObject Hero;
    public readonly PhysicsBody Body;
    public readonly CapsuleCollider Capsule;
    public readonly AnimationController Animator;
    public readonly ThirdPersonMovementController Controller;
    public readonly HeldInput Input = new();

    /// <param name="walkSpeed">Root-motion speed (m/s) of the "Grounded" state at "Forward" 1 (0: the state does not move).</param>
    /// <param name="ground">Whether to lay the 40 m ground slab (top at y = 0).</param>
    /// <param name="start">Where the character's feet start (the origin by default).</param>
    public LocomotionRig(float walkSpeed = 0f, bool ground = true, Vector3? start = null)
    {
        World.Input.AddDevice(Input);
        Scene = _host.CreateScene("Locomotion");
        if (ground) Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Hero = Scene.CreateObject("Hero");
        Hero.Transform.Position = start ?? Vector3.Zero;
        Body = Hero.AddComponent(new PhysicsBody { Mass = 1f });
        Capsule = Hero.AddComponent(new CapsuleCollider { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0, CapsuleHeight / 2, 0) });
        Animator = Hero.AddComponent(new AnimationController { Definition = Definition(walkSpeed) });
        Controller = Hero.AddComponent(new ThirdPersonMovementController
        {
            GroundMask = LayerMask.Of(GroundLayer),
            CrouchMask = LayerMask.Of(GroundLayer),
        });
    }

    public SceneObject Box(string name, Vector3 center, Vector3 size)
    {
        var box = Scene.CreateObject(name);
        box.Layer = GroundLayer;
        box.Transform.Position = center;
        box.AddComponent(new BoxCollider { Size = size });
        return box;
    }

    public World World => _host.World;

    public T Add<T>() where T : Component, new() => Hero.AddComponent<T>();

    /// <summary>Runs frames of <paramref name="dt"/> seconds, taking the held input each frame.</summary>
    public void Run(int frames, float dt = Dt) => _host.Run(frames, dt);

    /// <summary>Runs frames until <paramref name="done"/> holds (at most <paramref name="limit"/>); false when it never did.</summary>
    public bool RunUntil(Func<bool> done, int limit = 300, float dt = Dt)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return true;
            Run(1, dt);
        }
        return done();
    }

    public Vector3 Position => Hero.Transform.Position;

    public string State(int layer) => Animator.GetCurrentStateName(layer);

    private static readonly AnimationClip Still = new AnimationClipBuilder("Still", 1f, loop: true).Build();
    private static readonly AnimationClip Burst = new AnimationClipBuilder("Burst", 0.5f, loop: false).Build();

    /// <summary>Layer 0 "Grounded" / "Airborne" / "Attack", layer 1 "None" / "Dash", layer 2 the archer layer.</summary>
    private static ControllerDefinition Definition(float walkSpeed)
    {
        var c = new ControllerBuilder("LocomotionTest")
            .Floats("Forward", "Turn", "Jump", "JumpLeg")
            .Bool("OnGround", true)
            .Bools("Crouch", "BattleMode", "ArcherMode", "RotationFreeze")
            .Trigger("Dash");
        var layer = c.Layer("Base");
        Motion motion = Still;
        if (walkSpeed > 0f)
        {
            var walk = new AnimationClipBuilder("Walk", 1f, loop: true).RootMotionLinear(new Vector3(0, 0, walkSpeed)).Build();
            motion = new BlendTree1D("Forward").Add(Still, 0f).Add(walk, 1f);
        }
        var grounded = layer.State("Grounded", motion);
        var airborne = layer.State("Airborne", Still);
        layer.State("Attack", Still);
        grounded.To(airborne).WhenNot("OnGround").FixedDuration(0f);
        airborne.To(grounded).When("OnGround").FixedDuration(0f);
        var dash = c.Layer("Dash");
        var none = dash.State("None");
        dash.State("Dash", Burst).To(none).ExitTime(1f).FixedDuration(0f);
        c.Layer("Archer", 0f).State("Aim");
        return c.Build();
    }
}

/// <summary>Calls Move each frame and each physics step with the values set on it.</summary>
internal sealed class Driver : Component
{
    public Vector3 Direction;
    public bool Crouch, Jump;
    private ThirdPersonMovementController? _controller;

    protected override void OnTick() => Pass();
    protected override void OnPhysicsStep() => Pass();

    private void Pass()
    {
        _controller ??= GetComponent<ThirdPersonMovementController>();
        _controller!.Move(Direction, Crouch, Jump);
    }
}

/// <summary>Holds the named buttons and axes it is given, every frame, until told otherwise.</summary>
internal sealed class HeldInput : IInputDevice
{
    public readonly HashSet<string> Buttons = new();
    public readonly Dictionary<string, float> Axes = new();

    public void Contribute(InputState input, int frame)
    {
        foreach (var b in Buttons) input.HoldButton(b);
        foreach (var (name, value) in Axes) input.ContributeAxis(name, value);
    }
}
