// AnimationSystem: the world's single animation service. It evaluates every active controller once per frame at
// FramePhase.Animation, in the order they became active, and keeps the "warn once" bookkeeping for unknown names.
// It does not own controllers; they register themselves while active and enabled.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Animation;

public sealed class AnimationSystem
{
    private readonly World _world;
    private AnimationController?[] _items = new AnimationController?[64];
    private int _count, _holes;
    private readonly HashSet<(ControllerDefinition, int, string?, int)> _warned = new();

    public AnimationSystem(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.Animation, FrameOrder.AnimationControllers, Update);
    }

    /// <summary>The world's animation system, installed on first use.</summary>
    public static AnimationSystem Of(World world) => world.GetOrAddService(w => new AnimationSystem(w));

    /// <summary>Controllers evaluated each frame.</summary>
    public int ControllerCount => _count - _holes;

    internal void Add(AnimationController c)
    {
        if (c.SystemSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        c.SystemSlot = _count++;
    }

    internal void Remove(AnimationController c)
    {
        int slot = c.SystemSlot;
        if (slot < 0) return;
        _items[slot] = null;
        c.SystemSlot = -1;
        _holes++;
    }

    private void Update()
    {
        var time = _world.Time;
        Evaluate(time.DeltaTime, time.UnscaledDeltaTime);
    }

    /// <summary>Evaluates every registered controller (game time <paramref name="deltaTime"/>, real time <paramref name="unscaledDeltaTime"/>).</summary>
    internal void Evaluate(float deltaTime, float unscaledDeltaTime)
    {
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            try
            {
                c.Evaluate(c.UseUnscaledTime ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                _world.Log.Exception($"{c.Name}: {nameof(AnimationController)} evaluation", e);
            }
        }
        Sweep();
    }

    private void Sweep()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            c.SystemSlot = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>True the first time this (asset, kind, name, index) is reported in this world.</summary>
    internal bool FirstWarning(ControllerDefinition definition, int kind, string? name, int index) =>
        _warned.Add((definition, kind, name, index));
}
