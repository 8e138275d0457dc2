// StealthMechanics: the player's hiding in bushes and stealth kills. Only what the player's set-up and the spells
// use lives here for now (the set-up call and the hiding flag); the target search, the bushes and the kill
// cutscenes come with the stealth work, which extends this same file.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Abilities;

public class StealthMechanics : Component
{
    /// <summary>True while the player hides.</summary>
    public bool stealthmode;

    /// <summary>Sets stealth up; called once by the player's set-up, after archery.</summary>
    public virtual void Init() { }
}
