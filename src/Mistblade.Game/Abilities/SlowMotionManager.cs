// SlowMotionManager: the scene's singleton for a brief global slow motion, reached by projectile hits and by the
// mission's DoSlowMotion. Minimal for now: it registers and accepts the request; the rest (the time-scale dip and
// its climb back over real time) comes with spells and slow motion.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Abilities;

public class SlowMotionManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the manager it points at dies with its scene.
    private static readonly SingletonSlot<SlowMotionManager> Slot = new();

    /// <summary>The registered manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static SlowMotionManager? Instance => Slot.Instance;


    protected override void OnCreated() => Slot.TryRegister(this);

    /// <summary>Starts a slow motion. Nothing happens yet: the slow motion itself comes with the spells.</summary>
    public void DoSlowmotion() { }
}
