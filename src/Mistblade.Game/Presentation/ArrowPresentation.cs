// ArrowPresentation: what an arrow shows beyond its flight. The arrow that fells a fighter stays in him — it is held
// in his chest, its body and colliders at rest, its hit test over — instead of flying on out of the far side; one
// that strikes scenery thuds where it sticks.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Abilities;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Presentation;

public sealed class ArrowPresentation : Component, ICollisionListener
{
    /// <summary>How deep the arrow's point goes into the body it stays in, metres.</summary>
    public float LodgeDepth = 0.25f;

    /// <summary>Played where the arrow sticks in scenery.</summary>
    public AudioClip? ImpactClip;

    /// <summary>Volume of the thud.</summary>
    public float ImpactVolume = 0.8f;

    private Arrows? _arrow;
    private readonly List<Collider> _colliders = new();
    private bool _stuck;

    protected override void OnActivated()
    {
        _arrow = GetComponent<Arrows>();
        if (_arrow != null) _arrow.FighterHit += OnFighterHit;
        _stuck = false;
    }

    protected override void OnDeactivated()
    {
        if (_arrow != null) _arrow.FighterHit -= OnFighterHit;
    }

    private void OnFighterHit(Arrows arrow, Humanoid fighter, Vector3 hitPoint)
    {
        if (!fighter.isDead || _stuck) return;
        _stuck = true;
        arrow.stopCheckingCollision();
        var body = GetComponent<PhysicsBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        _colliders.Clear();
        SceneObject.GetComponentsInChildren(_colliders);
        foreach (var c in _colliders) c.Enabled = false;
        // Held by the chest (or the body), its point a little way in along its flight.
        var holder = fighter.GetComponent<AnimationController>()?.GetBoneTransform(HumanBone.Chest) ?? fighter.Transform;
        Transform.Position = hitPoint + Transform.Forward * LodgeDepth - Transform.Forward * ArrowTipOffset();
        Transform.SetParent(holder, worldPositionStays: true);
    }

    // How far ahead of the arrow's origin its point is (half its length, from its hit box's front).
    private float ArrowTipOffset() => _arrow != null ? _arrow.BoxPosition.Z + _arrow.boxSize.Z : 0f;

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (_stuck || other.IsTrigger || other.CompareTag("Enemy") || other.CompareTag("Player")) return;
        _stuck = true;
        if (ImpactClip == null) return;
        var source = GetComponent<AudioSource>();
        source?.PlayOneShot(ImpactClip, ImpactVolume);
    }
}
