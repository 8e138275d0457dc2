// DamageType: the hit reaction a blow causes. Its number goes into the animation int "DamageType" and picks the
// reaction clip, so the values are fixed.
namespace Mistblade.Game.Fighters;

/// <summary>Which hit-reaction animation a victim plays (stored as a 32-bit int; values are part of the animation content).</summary>
public enum DamageType
{
    Default = 0,
    RightFromFront = 1,
    LeftFromFront = 2,
    FrontFallBack = 3,
    LowFromFront = 4,
}
