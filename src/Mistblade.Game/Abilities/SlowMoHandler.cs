// SlowMoHandler: a fighter's switch for the slow-motion spell — while the spell holds it, the fighter's animation
// controller plays at SlowMotion of its speed; released, it plays at 1 again.
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Abilities;

public class SlowMoHandler : Component
{
    /// <summary>The handler drives the animation speed (set and cleared by <see cref="Slow"/>).</summary>
    public bool UseSlowMotion;

    /// <summary>Animation speed while slowed.</summary>
    public float SlowMotion = 0.2f;

    /// <summary>The fighter's animation controller (taken on first tick).</summary>
    public AnimationController? m_Animator;

    /// <summary>Slowed now.</summary>
    public bool slow;

    protected override void OnFirstTick() => m_Animator = GetComponent<AnimationController>();

    protected override void OnTick()
    {
        if (!UseSlowMotion || !m_Animator.Alive()) return;
        m_Animator!.Speed = slow ? SlowMotion : 1f;
    }

    /// <summary>Holds (true) or releases (false) the fighter; releasing puts its animation speed back to 1.</summary>
    public void Slow(bool value)
    {
        slow = value;
        UseSlowMotion = value;
        m_Animator ??= GetComponent<AnimationController>();
        if (!value && m_Animator.Alive()) m_Animator!.Speed = 1f;
    }
}
