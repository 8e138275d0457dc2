// SwimMechanics: the player's swimming. Only what the player's set-up and its animation events use lives here for
// now (the set-up call and the current water surface); swimming itself comes with the swimming work, which extends
// this same file.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Abilities;

public class SwimMechanics : Component
{
    /// <summary>The surface of the current water, if any.</summary>
    public Transform? surfaceWater;

    /// <summary>The surface of the current water (its height places the splashes).</summary>
    public Transform? SurfaceWater
    {
        get => surfaceWater;
        set => surfaceWater = value;
    }

    /// <summary>Sets swimming up; called by the player's set-up, after stealth.</summary>
    public virtual void Init() { }
}
