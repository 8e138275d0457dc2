// PlayerWeapons: on each character model, the model's weapons (carried on the back and held in the hands), its bow
// aim point and aim IK. Each time the model becomes active it hands them to the archery above it, sets the
// archery up again and gives the climbing its probe length. It does not switch weapons itself (archery does).
using Mistblade.Engine.Core;
using Mistblade.Game.Abilities;

namespace Mistblade.Game.Player;

public class PlayerWeapons : Component
{
    /// <summary>The archery on the model's object or above it (found by <see cref="Init"/>).</summary>
    [NotCopied] public ArcheryMechanics? archery;

    /// <summary>Handed to the climbing as its probe length, metres.</summary>
    public float ClimbPositionOffset = 1.5f;

    /// <summary>The model's weapons and bow aim.</summary>
    public WeaponSet Weapons = new();

    protected override void OnActivated() => Init();

    /// <summary>Hands the weapons to the archery above, sets it up and gives the climbing <see cref="ClimbPositionOffset"/>.</summary>
    public void Init()
    {
        archery = GetComponentInParent<ArcheryMechanics>();
        if (archery == null)
        {
            Log.WarningOnce($"weapons-{Name}", $"PlayerWeapons on '{Name}' has no archery above it; the weapons are not handed over.");
            return;
        }
        Weapons.CopyTo(archery.Weapons);
        archery.Init();
        var climbing = archery.GetComponent<ClimbingMechanics>();
        if (climbing != null) climbing.positionOffset = ClimbPositionOffset;
    }
}
