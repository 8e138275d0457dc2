// WeaponSet: the weapons of a character model and its bow aim, declared once: the character model's PlayerWeapons
// holds the set of its own parts and hands a copy to the archery above it, which shows and hides them.
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;

namespace Mistblade.Game.Player;

/// <summary>The bow and sword on the back and in the hands, the nocked arrow, the bow's aim point and the aim IK.</summary>
public sealed class WeaponSet : IAuthoredData
{
    /// <summary>A point on the bow that turns towards the aim point.</summary>
    public Transform? BowAimPoint;

    /// <summary>Bow on the back.</summary>
    public SceneObject? ShowBow;

    /// <summary>Sword on the back.</summary>
    public SceneObject? ShowSword;

    /// <summary>The nocked arrow.</summary>
    public SceneObject? ShowArrow;

    /// <summary>Bow in the hand.</summary>
    public SceneObject? HandBow;

    /// <summary>Sword in the hand.</summary>
    public SceneObject? HandSword;

    /// <summary>Bends the upper body towards the aim point.</summary>
    public AimIK? AimSolver;

    /// <summary>Puts every reference of this set into <paramref name="other"/>.</summary>
    public void CopyTo(WeaponSet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.BowAimPoint = BowAimPoint;
        other.ShowBow = ShowBow;
        other.ShowSword = ShowSword;
        other.ShowArrow = ShowArrow;
        other.HandBow = HandBow;
        other.HandSword = HandSword;
        other.AimSolver = AimSolver;
    }
}
