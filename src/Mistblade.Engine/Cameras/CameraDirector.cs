// CameraDirector: the camera-kit service of a world. It knows the live virtual cameras, brains and shakers, and
// runs them in a fixed order at FramePhase.Cameras: every live shot computes its pose, every brain writes its
// camera, then every shaker puts its offset on top. At FramePhase.Input it takes last frame's shake offsets off.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cameras;

public sealed class CameraDirector
{
    private readonly World _world;
    private readonly SlotList<VirtualCamera> _shots = new(static s => ref s.Slot, keepOrder: true);
    private readonly SlotList<CameraBrain> _brains = new(static b => ref b.Slot, keepOrder: true);
    private readonly SlotList<CameraShaker> _shakers = new(static s => ref s.Slot, keepOrder: true);
    private long _activations;

    public CameraDirector(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.Input, FrameOrder.CameraShakeRestore, RestoreShakes);
        world.AddFrameHook(FramePhase.Cameras, FrameOrder.CameraDirector, Update);
    }

    public static CameraDirector Of(World world) => world.GetOrAddService(w => new CameraDirector(w));

    /// <summary>How much of every camera shake is shown, 0 (none) .. 1 (as authored): the player's comfort choice.</summary>
    public float ShakeStrength
    {
        get => _shakeStrength;
        set => _shakeStrength = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _shakeStrength;
    }

    private float _shakeStrength = 1f;

    /// <summary>Live virtual cameras, in order of activation.</summary>
    public IReadOnlyList<VirtualCamera> Shots => _shots.Items;

    public IReadOnlyList<CameraBrain> Brains => _brains.Items;

    internal CameraShaker? FirstShaker => _shakers.Count > 0 ? _shakers[0] : null;

    /// <summary>The shot a brain listening to <paramref name="channels"/> shows: highest priority, then the latest switched on.</summary>
    public VirtualCamera? Best(uint channels)
    {
        VirtualCamera? best = null;
        foreach (var s in _shots)
        {
            if ((s.Channels & channels) == 0) continue;
            if (best == null || s.Priority > best.Priority || (s.Priority == best.Priority && s.ActivationOrder > best.ActivationOrder))
                best = s;
        }
        return best;
    }

    /// <summary>True when some brain shows <paramref name="shot"/> (or blends from or to it).</summary>
    public bool IsShown(VirtualCamera shot)
    {
        foreach (var b in _brains) if (b.Shows(shot)) return true;
        return false;
    }

    internal void Add(VirtualCamera s)
    {
        s.ActivationOrder = ++_activations;
        _shots.Add(s);
    }

    internal void Remove(VirtualCamera s) => _shots.Remove(s);
    internal void Add(CameraBrain b) => _brains.Add(b);
    internal void Remove(CameraBrain b) => _brains.Remove(b);
    internal void Add(CameraShaker s) => _shakers.Add(s);

    // Removals keep the order: it decides which shaker is the main one.
    internal void Remove(CameraShaker s) => _shakers.Remove(s);

    private void RestoreShakes()
    {
        for (int i = 0; i < _shakers.Count; i++) _shakers[i].Restore();
    }

    private void Update()
    {
        var time = _world.Time;
        long frame = time.FrameCount;
        float dt = time.DeltaTime, real = time.UnscaledDeltaTime;
        for (int i = 0; i < _shots.Count; i++)
        {
            var shot = _shots[i];
            try
            {
                shot.EnsurePose(frame, dt);
            }
            catch (Exception e)
            {
                _world.Log.Exception($"{shot.Name}: virtual camera", e);
            }
        }
        for (int i = 0; i < _brains.Count; i++)
        {
            var b = _brains[i];
            try
            {
                b.UpdateBrain(this, frame, dt, real);
            }
            catch (Exception e)
            {
                _world.Log.Exception($"{b.Name}: camera brain", e);
            }
        }
        for (int i = 0; i < _shakers.Count; i++)
        {
            var s = _shakers[i];
            try
            {
                s.Apply(dt, real);
            }
            catch (Exception e)
            {
                _world.Log.Exception($"{s.Name}: camera shaker", e);
            }
        }
    }
}
