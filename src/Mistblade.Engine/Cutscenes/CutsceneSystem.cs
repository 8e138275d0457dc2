// CutsceneSystem: the world's cutscene service. Once per frame, in the animation phase right after the state
// machines and before IK (FrameOrder.CutscenePlayers), it moves every active cutscene player on by the frame's
// time, in the order the players became active; animation tracks thus override the state machines' output. It does not own players;
// they register while active and enabled.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cutscenes;

public sealed class CutsceneSystem
{
    private readonly World _world;
    private CutscenePlayer?[] _items = new CutscenePlayer?[8];
    private int _count, _holes;

    public CutsceneSystem(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.Animation, FrameOrder.CutscenePlayers, Update);
    }

    /// <summary>The world's cutscene system, installed on first use.</summary>
    public static CutsceneSystem Of(World world) => world.GetOrAddService(w => new CutsceneSystem(w));

    /// <summary>Active cutscene players (playing, paused or stopped).</summary>
    public int PlayerCount => _count - _holes;

    internal void Add(CutscenePlayer p)
    {
        if (p.SystemSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = p;
        p.SystemSlot = _count++;
    }

    internal void Remove(CutscenePlayer p)
    {
        int slot = p.SystemSlot;
        if (slot < 0) return;
        _items[slot] = null;
        p.SystemSlot = -1;
        _holes++;
    }

    private void Update()
    {
        var time = _world.Time;
        float dt = time.DeltaTime, real = time.UnscaledDeltaTime;
        int count = _count; // players activated during the pass start next frame
        for (int i = 0; i < count; i++)
        {
            var p = _items[i];
            if (p == null) continue;
            try
            {
                p.Advance(p.UseUnscaledTime ? real : dt);
            }
            catch (Exception e)
            {
                _world.Log.Exception($"{p.Name}: {nameof(CutscenePlayer)} update", e);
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
            var p = _items[r];
            if (p == null) continue;
            _items[w] = p;
            p.SystemSlot = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
