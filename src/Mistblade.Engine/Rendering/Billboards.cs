// Camera-facing helpers: Billboard turns its object to the drawing camera each frame (fully, or upright about
// Y only), and HideWhenFar switches its object's children off while the camera is far away (or, if asked, right
// on top of them) and on again when it comes back in range. Both run at the end of the frame, once the cameras have their final pose.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Rendering;

public enum BillboardMode
{
    /// <summary>Takes the camera's rotation: a flat object always faces the screen.</summary>
    FaceCamera,
    /// <summary>Turns about the world Y axis only, towards the camera (trees, signs).</summary>
    Upright,
}

/// <summary>Keeps its object turned to the camera (its +Z points away from the viewer, like the camera's).</summary>
public sealed class Billboard : Component
{
    public BillboardMode Mode = BillboardMode.FaceCamera;

    /// <summary>The camera to face; null: the camera the host draws with.</summary>
    public Camera? Camera;

    internal int Slot = -1;

    protected internal override void OnActivated() => CameraFacing.Of(World).Add(this);
    protected internal override void OnDeactivated() => CameraFacing.Of(World).Remove(this);

    internal void Face(Camera? current)
    {
        var cam = Camera.Alive() ? Camera : current;
        if (cam == null) return;
        var ct = cam.Transform;
        if (Mode == BillboardMode.FaceCamera)
        {
            Transform.Rotation = ct.Rotation;
            return;
        }
        var away = Transform.Position - ct.Position;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-8f) Transform.Rotation = RotationMath.LookRotation(Vector3.Normalize(away));
    }
}

/// <summary>Switches the children of its object off while the camera is farther than <see cref="MaxDistance"/> or nearer than <see cref="MinDistance"/>.</summary>
public sealed class HideWhenFar : Component
{
    /// <summary>Metres from the camera beyond which the children are hidden.</summary>
    public float MaxDistance = 80f;

    /// <summary>Metres from the camera within which the children are hidden too (0: never): a sign floating over a head that passes the lens would fill the screen.</summary>
    public float MinDistance;

    /// <summary>Seconds of game time between checks.</summary>
    public float CheckInterval = 0.25f;

    internal int Slot = -1;
    private float _wait;

    protected internal override void OnActivated()
    {
        _wait = 0f;
        CameraFacing.Of(World).Add(this);
    }

    protected internal override void OnDeactivated() => CameraFacing.Of(World).Remove(this);

    internal void Check(Camera? camera, float dt)
    {
        _wait -= dt;
        if (_wait > 0f || camera == null) return;
        _wait = CheckInterval;
        float d2 = Vector3.DistanceSquared(camera.Transform.Position, Transform.Position);
        bool inRange = d2 <= MaxDistance * MaxDistance && d2 >= MinDistance * MinDistance;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf != inRange) child.SetActive(inRange);
        }
    }
}

/// <summary>Runs the billboards and distance hiders of a world at the end of each frame.</summary>
internal sealed class CameraFacing
{
    private readonly World _world;
    private readonly List<Billboard?> _billboards = new();
    private readonly List<HideWhenFar?> _hiders = new();

    private CameraFacing(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.EndOfFrame, FrameOrder.Billboards, Update);
    }

    public static CameraFacing Of(World world) => world.GetOrAddService(w => new CameraFacing(w));

    public void Add(Billboard b)
    {
        if (b.Slot >= 0) return;
        b.Slot = _billboards.Count;
        _billboards.Add(b);
    }

    public void Remove(Billboard b)
    {
        if (b.Slot < 0) return;
        _billboards[b.Slot] = null;
        b.Slot = -1;
    }

    public void Add(HideWhenFar h)
    {
        if (h.Slot >= 0) return;
        h.Slot = _hiders.Count;
        _hiders.Add(h);
    }

    public void Remove(HideWhenFar h)
    {
        if (h.Slot < 0) return;
        _hiders[h.Slot] = null;
        h.Slot = -1;
    }

    private void Update()
    {
        var camera = CameraSystem.Of(_world).Current;
        float dt = _world.Time.DeltaTime;
        // Slots are nulled on removal (a hider may switch billboards off mid-pass) and compacted afterwards.
        for (int i = 0; i < _hiders.Count; i++) _hiders[i]?.Check(camera, dt);
        for (int i = 0; i < _billboards.Count; i++) _billboards[i]?.Face(camera);
        Compact(_hiders, static (h, i) => h.Slot = i);
        Compact(_billboards, static (b, i) => b.Slot = i);
    }

    private static void Compact<T>(List<T?> list, Action<T, int> setSlot) where T : class
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var item = list[read];
            if (item == null) continue;
            if (write != read)
            {
                list[write] = item;
                setSlot(item, write);
            }
            write++;
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }
}
