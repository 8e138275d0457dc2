// ArcheryMechanics: the player's bow. Only what the player, the character models and the mission-complete cutscene
// use lives here for now — the weapons handed over by the model, the set-up and the sword/bow switch (weapons shown,
// the controller's bow stance, the aim IK); aiming, zoom, the camera framing and the arrows come with the archery
// work, which extends this same file.
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Game.Player;

namespace Mistblade.Game.Abilities;

public class ArcheryMechanics : Component
{
    /// <summary>Bow mode is on (true before set-up; the set-up switches to the sword).</summary>
    public bool InArcherMode = true;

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

    /// <summary>The movement controller on this object (taken by <see cref="Init"/>).</summary>
    public ThirdPersonMovementController? Controller;

    /// <summary>Takes the references and switches to the sword.</summary>
    public virtual void Init()
    {
        Controller = GetComponent<ThirdPersonMovementController>();
        AimSolver ??= GetComponentInChildren<AimIK>();
        InArcherMode = true;
        ArcherMode();
    }

    /// <summary>Switches between sword and bow: the weapons shown, the controller's bow stance and the aim IK.</summary>
    public virtual void ArcherMode()
    {
        SetActive(HandSword, InArcherMode);
        InArcherMode = !InArcherMode;
        bool m = InArcherMode;
        SetActive(ShowSword, m);
        SetActive(ShowBow, !m);
        SetActive(HandBow, m);
        SetActive(ShowArrow, m);
        if (Controller.Alive()) Controller!.ArcherMode = m;
        if (AimSolver.Alive()) AimSolver!.Enabled = m;
    }

    private static void SetActive(SceneObject? o, bool value)
    {
        if (o.Alive()) o!.SetActive(value);
    }
}
