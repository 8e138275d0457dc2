// Spell: the three timed spells the player holds charges of. Stored as an int (the values are fixed); the name of
// each value is also the preference key of its charge count.
namespace Mistblade.Game.Abilities;

/// <summary>A timed spell of the player.</summary>
public enum Spell
{
    SlowMotion = 0,
    FastMotion = 1,
    Invisible = 2,
}
