// DragonFireBreath: the burn of the dragon's fire, on the fire's particle system. Each frame that particles of the
// system touch the player he takes the fire's damage once per touching particle (his recovery window lets only the
// first through) with the fire's reaction, and the burn effect plays on him. Anything else the fire touches is left alone.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Game.Fighters;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.AI;

public sealed class DragonFireBreath : Component, IParticleCollisionHandler
{
    /// <summary>Health one touching particle takes.</summary>
    public float Damage = 10f;

    /// <summary>Recovery time passed with the damage, seconds.</summary>
    public float RecoverTime = 2f;

    /// <summary>The reaction the burnt player plays.</summary>
    public DamageType damageType = DamageType.Default;

    /// <summary>The fire (the particle system on this object, found at first tick).</summary>
    [NotCopied] public ParticleSystem? part;

    /// <summary>Scratch list of the frame's touches.</summary>
    [NotCopied] public List<ParticleCollisionEvent>? collisionEvents;

    /// <summary>Played on the burnt player, if set.</summary>
    public ParticleSystem? p;

    /// <summary>Burns dealt so far (diagnostics).</summary>
    [NotCopied] public int Burns;

    protected override void OnFirstTick()
    {
        part = GetComponent<ParticleSystem>();
        collisionEvents = new List<ParticleCollisionEvent>();
    }

    /// <summary>Particles of <paramref name="system"/> touched <paramref name="other"/>: a player is burnt once per touching particle.</summary>
    public void OnParticleCollision(ParticleSystem system, SceneObject other)
    {
        collisionEvents ??= new List<ParticleCollisionEvent>();
        part ??= system;
        int n = part.GetCollisionEvents(other, collisionEvents);
        var player = other.GetComponent<PlayerFighter>();
        if (player == null) return;
        player.EnemyDamageType = damageType;
        var at = player.Transform.Position;
        if (p.Alive())
        {
            p!.Transform.Position = at + Vector3.UnitY;
            p.Play();
        }
        for (int i = 0; i < n; i++) player.Damage(Damage, RecoverTime, null, at, null, false);
        Burns++;
    }
}
