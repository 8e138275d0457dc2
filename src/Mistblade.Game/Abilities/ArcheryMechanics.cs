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

    /// <summary>The weapons handed over by the character model (PlayerWeapons).</summary>
    public WeaponSet Weapons = new();

    /// <summary>The movement controller on this object (taken by <see cref="Init"/>).</summary>
    public ThirdPersonMovementController? Controller;

    /// <summary>Takes the references and switches to the sword.</summary>
    public virtual void Init()
    {
        Controller = GetComponent<ThirdPersonMovementController>();
        Weapons.AimSolver ??= GetComponentInChildren<AimIK>();
        InArcherMode = true;
        ArcherMode();
    }

    /// <summary>Switches between sword and bow: the weapons shown, the controller's bow stance and the aim IK.</summary>
    public virtual void ArcherMode()
    {
        var w = Weapons;
        SetActive(w.HandSword, InArcherMode);
        InArcherMode = !InArcherMode;
        bool m = InArcherMode;
        SetActive(w.ShowSword, m);
        SetActive(w.ShowBow, !m);
        SetActive(w.HandBow, m);
        SetActive(w.ShowArrow, m);
        if (Controller.Alive()) Controller!.ArcherMode = m;
        if (w.AimSolver.Alive()) w.AimSolver!.Enabled = m;
    }

    private static void SetActive(SceneObject? o, bool value)
    {
        if (o.Alive()) o!.SetActive(value);
    }
}
