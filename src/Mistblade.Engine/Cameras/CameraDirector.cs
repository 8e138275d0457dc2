// CameraDirector: the camera-kit service of a world. It knows the live virtual cameras, brains and shakers, and
// runs them in a fixed order at FramePhase.Cameras: every live shot computes its pose, every brain writes its
// camera, then every shaker puts its offset on top. At FramePhase.Input it takes last frame's shake offsets off.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cameras;

public sealed class CameraDirector
{
    private readonly World _world;
    private readonly List<VirtualCamera> _shots = new();
    private readonly List<CameraBrain> _brains = new();
    private readonly List<CameraShaker> _shakers = new();
    private long _activations;

    public CameraDirector(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.Input, RestoreShakes);
        world.AddFrameHook(FramePhase.Cameras, Update);
    }

    public static CameraDirector Of(World world) => world.GetOrAddService(w => new CameraDirector(w));

    /// <summary>Live virtual cameras, in order of activation.</summary>
    public IReadOnlyList<VirtualCamera> Shots => _shots;

    public IReadOnlyList<CameraBrain> Brains => _brains;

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
        if (s.Slot >= 0) return;
        s.Slot = _shots.Count;
        _shots.Add(s);
    }

    internal void Remove(VirtualCamera s)
    {
        if (s.Slot < 0) return;
        _shots.RemoveAt(s.Slot);
        for (int i = s.Slot; i < _shots.Count; i++) _shots[i].Slot = i;
        s.Slot = -1;
    }

    internal void Add(CameraBrain b)
    {
        if (b.Slot >= 0) return;
        b.Slot = _brains.Count;
        _brains.Add(b);
    }

    internal void Remove(CameraBrain b)
    {
        if (b.Slot < 0) return;
        _brains.RemoveAt(b.Slot);
        for (int i = b.Slot; i < _brains.Count; i++) _brains[i].Slot = i;
        b.Slot = -1;
    }

    internal void Add(CameraShaker s)
    {
        if (s.Slot >= 0) return;
        s.Slot = _shakers.Count;
        _shakers.Add(s);
    }

    // Removals keep the order: it decides which shaker is the main one.
    internal void Remove(CameraShaker s)
    {
        if (s.Slot < 0) return;
        _shakers.RemoveAt(s.Slot);
        for (int i = s.Slot; i < _shakers.Count; i++) _shakers[i].Slot = i;
        s.Slot = -1;
    }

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
