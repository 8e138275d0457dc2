// DissolveType: which way a dissolve runs (stored as a 32-bit int; the values are fixed).
namespace Mistblade.Game.Abilities;

public enum DissolveType
{
    /// <summary>Appear: "_DissolveAmount" runs from 1 to 0.</summary>
    DissolveIn = 0,

    /// <summary>Vanish: "_DissolveAmount" runs from 0 to 1.</summary>
    DissolveOut = 1,
}
