// ClimbingMechanics: the player's climbing. Only what the player's set-up and the character models use lives here
// for now (the set-up call and the probe length); climbing itself comes with the climbing work, which extends this
// same file.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Abilities;

public class ClimbingMechanics : Component
{
    /// <summary>Length of the movement probes, metres; the active character model writes its own value here.</summary>
    public float positionOffset = 0.45f;

    /// <summary>Sets climbing up; called by the player's set-up, last.</summary>
    public virtual void Init() { }
}
