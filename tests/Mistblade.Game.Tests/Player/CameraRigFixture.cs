// A small running scene in a headless game for the gameplay camera rig: a followed point (standing in for the player's neck), the
// rig's root with the orbit camera and the wall protector (and, when asked, the lock-on), its pivot and camera,
// static boxes for walls, and a scripted look device (axes, mouse, touches with their pointer events).
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Testing;

namespace Mistblade.Game.Tests.Player;

internal sealed class CameraRigFixture : IDisposable
{
    public const int WallLayer = 8, PlayerLayer = 9, EnemyLayer = 10, FoliageLayer = 12;
    public const float Dt = 1f / 60f;
    public const float PivotHeight = 0.5f, CameraDistance = 4f, ProbeRadius = 0.2f;

    /// <summary>Where the followed point (the neck) stands by default.</summary>
    public static readonly Vector3 NeckHeight = new(0f, 1.5f, 0f);

    private readonly TestHost _host = new(seed: 7, inMemoryPreferences: true);
    public readonly Scene Scene;
    public readonly LookInput Input = new();
    public readonly SceneObject Followed;
    public readonly SceneObject Root, Pivot, CameraObject;
    public readonly Camera Camera;
    public readonly OrbitCamera Orbit;
    public readonly CameraWallProtector Protector;

    /// <param name="neck">Where the followed point starts (the rig root starts there too).</param>
    /// <param name="yaw">The rig's yaw, degrees.</param>
    /// <param name="touch">Play as on a phone (touch controls on) from the start.</param>
    /// <param name="configure">Changes to the orbit camera before it starts (its fields are taken on activation).</param>
    public CameraRigFixture(Vector3? neck = null, float yaw = 0f, bool touch = false, Action<OrbitCamera>? configure = null)
    {
        World.Input.AddDevice(Input);
        Scene = _host.CreateScene("Camera Rig");
        if (touch) Engine.Interface.InterfaceSystem.Of(World).TouchControlsVisible = true;
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));

        Followed = Scene.CreateObject("Neck");
        Followed.Transform.Position = neck ?? NeckHeight;

        // Children first, so the rig's components find their camera when they are created.
        Root = Scene.CreateObject("Camera Rig");
        Root.SetActive(false);
        Root.Transform.SetPositionAndRotation(Followed.Transform.Position, EulerAngles.ToQuaternion(0f, yaw, 0f));
        Pivot = Scene.CreateObject("Pivot", Root.Transform);
        Pivot.Transform.LocalPosition = new Vector3(0f, PivotHeight, 0f);
        CameraObject = Scene.CreateObject("Camera", Pivot.Transform);
        CameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        Camera = CameraObject.AddComponent<Camera>();
        Orbit = Root.AddComponent(new OrbitCamera
        {
            m_Target = Followed.Transform,
            m_AutoTargetPlayer = false,
            m_UpdateType = TargetFollower.UpdateType.AfterFrame,
            m_MoveSpeed = 1000f, // follows at once: the tests place the rig by moving the followed point
            m_LookAngle = yaw,
            Distance = CameraDistance,
        });
        configure?.Invoke(Orbit);
        Protector = Root.AddComponent(new CameraWallProtector { sphereCastRadius = ProbeRadius });
        Root.SetActive(true);
    }

    /// <summary>A static box (no body) on <paramref name="layer"/>.</summary>
    public BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = WallLayer, bool trigger = false)
    {
        var o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        return o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds, taking the scripted input each frame.</summary>
    public void Run(int frames, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Run(1, dt);
            Input.AfterFrame();
        }
    }

    public void RunSeconds(float seconds, float dt = Dt) => Run((int)MathF.Round(seconds / dt), dt);

    public World World => _host.World;

    public Vector3 CameraPosition => CameraObject.Transform.Position;

    /// <summary>Whether a small sphere at the camera touches solid static geometry.</summary>
    public bool CameraInsideGeometry(float radius = 0.05f)
    {
        var found = new List<Collider>();
        World.Physics.OverlapSphere(CameraPosition, radius, found);
        return found.Any(c => !c.IsTrigger && c.AttachedBody == null);
    }

    /// <summary>Whether static geometry lies on the line from the followed point to the camera (it would hide the player).</summary>
    public bool GeometryBetweenPlayerAndCamera()
    {
        var from = Followed.Transform.Position;
        var to = CameraPosition - from;
        float length = to.Length();
        if (length < 1e-4f) return false;
        var hits = new List<RaycastHit>();
        World.Physics.RaycastAll(from, to / length, hits, length);
        return hits.Any(h => !h.Collider.IsTrigger && h.Collider.AttachedBody == null);
    }

    // ---- lock-on parts ----

    /// <summary>A player tagged "Player" with a fighter and a movement controller, standing under the followed neck.</summary>
    public Humanoid AddPlayer() => AddPlayer<Humanoid>();

    /// <summary>As <see cref="AddPlayer()"/>, with a fighter of type <typeparamref name="T"/>.</summary>
    public T AddPlayer<T>() where T : Humanoid, new()
    {
        var player = Scene.CreateObject("Player");
        player.Tag = Tags.Player;
        player.Layer = PlayerLayer;
        player.Transform.Position = Followed.Transform.Position - NeckHeight;
        player.AddComponent<ThirdPersonMovementController>();
        var fighter = player.AddComponent<T>();
        Followed.Transform.SetParent(player.Transform);
        return fighter;
    }

    /// <summary>The lock-on on the rig root, with a cone of <paramref name="viewAngle"/> degrees and the given masks.</summary>
    public CameraLockOn AddLockOn(float viewRadius = 15f, float viewAngle = 90f, float sightHeight = 2f,
        Engine.Interface.Button? lockOnButton = null, Engine.Interface.Button? unlockButton = null)
    {
        return Root.AddComponent(new CameraLockOn
        {
            viewRadius = viewRadius,
            viewAngle = viewAngle,
            RayCastOffSet = sightHeight,
            targetMask = LayerMask.Of(EnemyLayer),
            obstacleMask = LayerMask.Of(WallLayer),
            LockOnButton = lockOnButton,
            unLockBtn = unlockButton,
        });
    }

    /// <summary>A fighter standing at <paramref name="feet"/> with a capsule on the enemy layer and a chest point to aim at.</summary>
    public T Enemy<T>(string name, Vector3 feet, bool withBody = true) where T : Humanoid, new()
    {
        var o = Scene.CreateObject(name);
        o.Layer = EnemyLayer;
        o.Transform.Position = feet;
        if (withBody) o.AddComponent(new PhysicsBody { UseGravity = false, IsKinematic = true });
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        var chest = Scene.CreateObject("Chest", o.Transform);
        chest.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        var fighter = o.AddComponent(new T());
        fighter.LockOnPointBoss = chest.Transform;
        return fighter;
    }

    public Humanoid Enemy(string name, Vector3 feet) => Enemy<Humanoid>(name, feet);


    public void Dispose() => _host.Dispose();
}

/// <summary>Scripted look input: named axes, mouse buttons and movement, and touches (with their pointer events).</summary>
internal sealed class LookInput : IInputDevice
{
    public readonly Dictionary<string, float> Axes = new();
    public readonly HashSet<MouseButton> Mouse = new();
    public Vector2 PointerDelta = Vector2.Zero;
    public Vector2 ScreenSize = new(1280f, 720f);
    private readonly List<Touch> _touches = new();

    /// <summary>Adds a touch to the next frame only.</summary>
    public void Touch(int id, TouchPhase phase, Vector2 position, Vector2 delta = default) =>
        _touches.Add(new Touch(id, phase, position, delta));

    public void Contribute(InputState input, int frame)
    {
        input.ScreenSize = ScreenSize;
        foreach (var (name, value) in Axes) input.ContributeAxis(name, value);
        foreach (var b in Mouse) input.HoldMouse(b);
        input.SetPointer(new Vector2(640f, 360f), PointerDelta);
        foreach (var t in _touches)
        {
            input.AddTouch(t);
            var kind = t.Phase switch
            {
                TouchPhase.Began => PointerEventKind.Down,
                TouchPhase.Ended => PointerEventKind.Up,
                _ => PointerEventKind.Move,
            };
            input.AddPointerEvent(new PointerEvent(kind, t.Id, t.Position));
        }
    }

    public void AfterFrame() => _touches.Clear();
}
