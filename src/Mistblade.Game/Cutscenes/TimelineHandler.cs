// TimelineHandler: sits on every character a cutscene may animate (the player, soldiers that can be stealth-killed)
// and hands the character to a timeline and back. Handed over, the character's animation controller runs without
// its controller asset (the timeline poses the rig directly), its foot grounding is off, its navigation agent is
// stopped, the player's input has no control and the body is kinematic; handed back, all of that is undone and the
// character is freed from whatever object the cutscene parented it under. It does not play anything itself.
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Game.Player;

namespace Mistblade.Game.Cutscenes;

public class TimelineHandler : Component
{
    /// <summary>The character's own controller asset, saved at the first hand-over and restored at every hand-back.</summary>
    [NotCopied] public ControllerDefinition? AnimatorController;

    /// <summary>The character's animation controller (taken by <see cref="Init"/>).</summary>
    [NotCopied] public AnimationController? m_Animator;

    /// <summary>The first foot grounding on the object or below it, if any.</summary>
    [NotCopied] public FootGrounding? grounder;

    /// <summary>The character's physics body, if any.</summary>
    [NotCopied] public PhysicsBody? rigidbody;

    /// <summary>The character's navigation agent, if any.</summary>
    [NotCopied] public NavigationAgent? agent;

    /// <summary>The player's input, if this is the player.</summary>
    [NotCopied] public ThirdPersonInput? controller;

    /// <summary>The locomotion controller, if any.</summary>
    [NotCopied] public ThirdPersonMovementController? movement;

    /// <summary><see cref="Init"/> has run.</summary>
    [NotCopied] public bool init;

    /// <summary>Takes the character's parts from its object and saves the current controller asset.</summary>
    public void Init()
    {
        m_Animator = GetComponent<AnimationController>();
        AnimatorController = m_Animator?.Definition;
        grounder = GetComponent<FootGrounding>() ?? GetComponentInChildren<FootGrounding>();
        rigidbody = GetComponent<PhysicsBody>();
        agent = GetComponent<NavigationAgent>();
        controller = GetComponent<ThirdPersonInput>();
        movement = GetComponent<ThirdPersonMovementController>();
        init = true;
    }

    /// <summary>
    /// True hands the character to a timeline, false gives it back (see the file header). The controller asset is
    /// saved once, at the first call, so a character first handed over mid-cutscene still gets its own asset back.
    /// </summary>
    public void IsTimeLine(bool timeline)
    {
        if (!init) Init();
        if (m_Animator.Alive()) m_Animator!.Definition = timeline ? null : AnimatorController;
        if (grounder.Alive()) grounder!.Enabled = !timeline;
        if (agent.Alive() && agent!.IsActiveAndEnabled && agent.HasPath) agent.IsStopped = timeline;
        if (controller.Alive()) controller!.CanControl = !timeline;
        if (movement.Alive()) movement!.m_IsGrounded = true;
        if (!timeline && Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
        if (rigidbody.Alive()) rigidbody!.IsKinematic = timeline;
    }
}
