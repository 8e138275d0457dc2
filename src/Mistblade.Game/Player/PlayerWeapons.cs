// PlayerWeapons: on each character model, the model's weapons (carried on the back and held in the hands), its bow
// aim point and aim IK. Each time the model becomes active it hands them to the archery above it, sets the
// archery up again and gives the climbing its probe length. It does not switch weapons itself (archery does).
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Game.Abilities;

namespace Mistblade.Game.Player;

public class PlayerWeapons : Component
{
    /// <summary>The archery on the model's object or above it (found by <see cref="Init"/>).</summary>
    [NotCopied] public ArcheryMechanics? archery;

    /// <summary>Handed to the climbing as its probe length, metres.</summary>
    public float ClimbPositionOffset = 1.5f;

    /// <summary>Aim point of the bow.</summary>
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

    /// <summary>Bends the upper body towards the aim.</summary>
    public AimIK? AimSolver;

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
        archery.BowAimPoint = BowAimPoint;
        archery.ShowBow = ShowBow;
        archery.ShowSword = ShowSword;
        archery.ShowArrow = ShowArrow;
        archery.HandBow = HandBow;
        archery.HandSword = HandSword;
        archery.AimSolver = AimSolver;
        archery.Init();
        var climbing = archery.GetComponent<ClimbingMechanics>();
        if (climbing != null) climbing.positionOffset = ClimbPositionOffset;
    }
}
