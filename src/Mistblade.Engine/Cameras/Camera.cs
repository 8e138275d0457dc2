// Camera: a view into the world (vertical field of view, near and far planes, and a see-through that keeps one
// point in view through what stands before it). The host draws with the current camera: the enabled camera of
// highest Depth (the first one wins a tie). Projection maths for the
// game (world to screen, screen to ray) live here so they work without a window.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cameras;

public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (clamped to 1..170).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 170f) : _fov;
    }

    [Authored] private float _fov = 60f;

    /// <summary>The player's field-of-view choice applies to this camera (the gameplay camera; cutscene cameras keep
    /// their framing).</summary>
    public bool FollowsPlayerFieldOfView;

    /// <summary>The field of view drawn: <see cref="FieldOfView"/>, scaled by the player's choice when it follows it.</summary>
    public float DrawnFieldOfView =>
        FollowsPlayerFieldOfView ? Math.Clamp(_fov * CameraSystem.Of(World).PlayerFieldOfViewScale, 1f, 170f) : _fov;

    /// <summary>Near clipping plane in metres.</summary>
    public float NearClip = 0.1f;

    /// <summary>Far clipping plane in metres.</summary>
    public float FarClip = 400f;

    /// <summary>Among enabled cameras, the highest depth is drawn.</summary>
    public int Depth;

    /// <summary>
    /// The point the see-through keeps in view (the player's neck on the gameplay camera): whatever stands between
    /// the camera and it, inside the cone from the camera through a circle of <see cref="SeeThroughRadius"/> round
    /// it, is drawn thinned out. None: off.
    /// </summary>
    public Transform? SeeThroughTarget;

    /// <summary>Radius of the see-through's circle round its point, metres (0: off).</summary>
    public float SeeThroughRadius = 0.9f;

    /// <summary>Colour behind everything when the scene has no sky.</summary>
    public Vector4 ClearColor = new(0.55f, 0.65f, 0.8f, 1f);

    internal int Slot = -1;

    /// <summary>The first active camera tagged "MainCamera" in the world, or null.</summary>
    public static Camera? Main(World world) => CameraSystem.Of(world).Main;

    protected internal override void OnActivated() => CameraSystem.Of(World).Add(this);
    protected internal override void OnDeactivated() => CameraSystem.Of(World).Remove(this);

    /// <summary>World to view space: +Z ahead of the camera, +X to its right, +Y up.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var rot = Matrix4x4.CreateFromQuaternion(t.Rotation);
            var world = rot * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    private static Vector2 Screen(World w) => w.Input.ScreenSize;

    /// <summary>
    /// The screen position (pixels, origin top left) of a world point, and its distance ahead of the camera in Z
    /// (negative: behind the camera).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Screen(World);
        var v = Vector3.Transform(world, ViewMatrix);
        float tan = MathF.Tan(DrawnFieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X / (z * tan * aspect);
        float ndcY = v.Y / (z * tan);
        return new Vector3((ndcX * 0.5f + 0.5f) * screen.X, (0.5f - ndcY * 0.5f) * screen.Y, v.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Screen(World);
        float tan = MathF.Tan(DrawnFieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float ndcX = screenPoint.X / MathF.Max(1f, screen.X) * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / MathF.Max(1f, screen.Y) * 2f;
        var local = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, 1f));
        return (Transform.Position, Transform.TransformDirection(local));
    }
}

/// <summary>The active cameras of a world.</summary>
public sealed class CameraSystem
{
    private readonly SlotList<Camera> _cameras = new(static c => ref c.Slot, keepOrder: true);

    public static CameraSystem Of(World world) => world.GetOrAddService(_ => new CameraSystem());

    /// <summary>The player's field of view against the authored one, for cameras that follow it (1: as authored).</summary>
    public float PlayerFieldOfViewScale
    {
        get => _fovScale;
        set => _fovScale = float.IsFinite(value) && value > 0f ? value : _fovScale;
    }

    private float _fovScale = 1f;

    public IReadOnlyList<Camera> Cameras => _cameras.Items;

    /// <summary>The camera the host draws with: the enabled camera of highest depth.</summary>
    public Camera? Current
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (best == null || c.Depth > best.Depth) best = c;
            return best;
        }
    }

    /// <summary>The first active camera tagged "MainCamera".</summary>
    public Camera? Main
    {
        get
        {
            foreach (var c in _cameras) if (c.CompareTag(Tags.MainCamera)) return c;
            return null;
        }
    }

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
}
