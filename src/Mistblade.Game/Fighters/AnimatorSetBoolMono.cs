// AnimatorSetBoolMono: lets authored event lists set a bool of an animation controller (a door "IsOpen").
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Fighters;

public sealed class AnimatorSetBoolMono : Component
{
    public AnimationController? animator;

    /// <summary>Name of the bool parameter.</summary>
    public string str = "IsOpen";

    /// <summary>Sets the bool named <see cref="str"/> of <see cref="animator"/> (called from event lists).</summary>
    public void SetBool(bool Bool)
    {
        if (animator.Alive()) animator!.SetBool(str, Bool);
    }
}
