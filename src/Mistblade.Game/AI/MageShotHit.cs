// MageShotHit: what an energy shot does when it arrives — the first hurt box it touches that is not its thrower's
// takes a hit without an attacker (the shot plays no hit pause on the thrower), and the shot is gone. It finds hurt
// boxes by a sphere test each physics step, like a weapon's hit box, and only flies: the thrower gives it its speed.
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.AI;

public sealed class MageShotHit : Component
{
    /// <summary>Health one shot takes.</summary>
    public float Damage = 15f;

    /// <summary>Seconds of game time its victim ignores further hits.</summary>
    public float RecoverTime = 0.5f;

    /// <summary>Radius of the shot's hit test, metres.</summary>
    public float Radius = 0.35f;

    /// <summary>The fighter that threw it; never hit by it.</summary>
    [NotCopied] public Humanoid? Owner;

    /// <summary>True once it has hit someone.</summary>
    [NotCopied] public bool Spent;

    private readonly List<Collider> _found = new(8);
    private LayerMask _hurtBoxes = LayerMask.Nothing;

    protected override void OnFirstTick()
    {
        int layer = World.Layers.NameToLayer(HitBox.HurtBoxLayerName);
        _hurtBoxes = layer < 0 ? LayerMask.Nothing : LayerMask.Of(layer);
    }

    protected override void OnPhysicsStep()
    {
        if (Spent) return;
        var center = Transform.Position;
        int count = World.Physics.OverlapSphere(center, Radius, _found, _hurtBoxes);
        for (int i = 0; i < count; i++)
        {
            var hurtBox = _found[i].Alive() ? _found[i].SceneObject.GetComponentInChildren<HurtBox>() : null;
            if (hurtBox == null) continue;
            var victim = hurtBox.Owner.Alive() ? hurtBox.Owner : hurtBox.GetComponentInParent<Humanoid>();
            if (victim == null || ReferenceEquals(victim, Owner)) continue;
            Spent = true;
            hurtBox.HurtBoxReaction(Damage, RecoverTime, null, _found[i].ClosestPoint(center));
            World.Destroy(SceneObject);
            break;
        }
        _found.Clear();
    }
}
