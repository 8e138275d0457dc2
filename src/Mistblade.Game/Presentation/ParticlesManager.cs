// ParticlesManager: spawns the hit and blood effects. The copies remove themselves (their own content ends them).
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Presentation;

public sealed class ParticlesManager : Component
{
    /// <summary>Blood effect made at each hit.</summary>
    public SceneObject? BloodParticle;

    /// <summary>Impact effect made at each hit.</summary>
    public SceneObject? Hit;

    /// <summary>A copy of <paramref name="Particle"/> at <paramref name="Position"/>, no rotation.</summary>
    public SceneObject? ParticleInstantiate(SceneObject? Particle, Vector3 Position)
    {
        if (!Particle.Alive()) return null;
        return World.Instantiate(Particle!, Position, Quaternion.Identity);
    }

    /// <summary>A copy of <paramref name="Particle"/> at the position of <paramref name="Position"/>, no rotation.</summary>
    public SceneObject? ParticleInstantiate(SceneObject? Particle, Transform Position)
    {
        ArgumentNullException.ThrowIfNull(Position);
        return ParticleInstantiate(Particle, Position.Position);
    }

    /// <summary>A copy at the position of <paramref name="Position"/> + <paramref name="Direction"/> × <paramref name="Offset"/>, no rotation.</summary>
    public SceneObject? ParticleInstantiate(SceneObject? Particle, Transform Position, Vector3 Direction, float Offset)
    {
        ArgumentNullException.ThrowIfNull(Position);
        return ParticleInstantiate(Particle, Position.Position + Direction * Offset);
    }
}
