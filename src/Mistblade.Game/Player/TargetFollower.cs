// TargetFollower: the part of a camera rig that keeps a follow target and moves the rig towards it at a chosen
// moment — each physics step, after each frame, or only when asked. It finds the object tagged "Player" by itself
// when told to. How the rig moves is the subclass's business (FollowTarget); this base only decides when.
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Player;

/// <summary>Keeps a follow target and calls <see cref="FollowTarget"/> at the moment <see cref="m_UpdateType"/> names.</summary>
public abstract class TargetFollower : Component
{
    /// <summary>When the rig follows its target.</summary>
    public enum UpdateType
    {
        /// <summary>Each physics step, with the step's length.</summary>
        PhysicsStep = 0,
        /// <summary>After each frame (once the physics steps are done), with the frame's length.</summary>
        AfterFrame = 1,
        /// <summary>Only when <see cref="ManualUpdate"/> is called.</summary>
        Manual = 2,
    }

    /// <summary>The follow target (authored, or found); read through <see cref="Target"/>.</summary>
    public Transform? m_Target;

    /// <summary>When set, the first active object tagged "Player" becomes the target whenever the target is missing or inactive (first tick included).</summary>
    public bool m_AutoTargetPlayer = true;

    /// <summary>The moment at which the rig follows.</summary>
    public UpdateType m_UpdateType = UpdateType.PhysicsStep;

    /// <summary>The target's physics body, taken on first tick (kept for subclasses; not read here).</summary>
    [NotCopied] public PhysicsBody? targetRigidbody;

    /// <summary>The follow target.</summary>
    public Transform? Target => m_Target;

    /// <summary>Makes <paramref name="newTransform"/> the follow target.</summary>
    public virtual void SetTarget(Transform? newTransform) => m_Target = newTransform;

    /// <summary>Targets the first active object tagged "Player", when one exists.</summary>
    public void FindAndTargetPlayer()
    {
        var player = World.FindWithTag(Tags.Player);
        if (player != null) SetTarget(player.Transform);
    }

    /// <summary>The follow step of <see cref="UpdateType.Manual"/> mode, with this frame's length.</summary>
    public void ManualUpdate() => FollowStep(UpdateType.Manual);

    /// <summary>Moves the rig towards its target over <paramref name="deltaTime"/> seconds. Empty here.</summary>
    protected virtual void FollowTarget(float deltaTime) { }

    protected override void OnFirstTick()
    {
        // Only a missing target is replaced, as in the follow steps: a target given before this first tick (the
        // camera manager's neck bone) must not depend on which of the two starts first.
        if (m_AutoTargetPlayer && !m_Target.Alive()) FindAndTargetPlayer();
        if (m_Target.Alive()) targetRigidbody = m_Target!.SceneObject.GetComponent<PhysicsBody>();
    }

    protected override void OnPhysicsStep() => FollowStep(UpdateType.PhysicsStep);

    protected override void OnLateTick() => FollowStep(UpdateType.AfterFrame);

    private void FollowStep(UpdateType moment)
    {
        if (m_AutoTargetPlayer && (!m_Target.Alive() || !m_Target!.SceneObject.ActiveInHierarchy)) FindAndTargetPlayer();
        if (m_UpdateType == moment) FollowTarget(Time.DeltaTime);
    }
}
