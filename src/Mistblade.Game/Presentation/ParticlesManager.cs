// ParticlesManager: spawns the hit and blood effects. Copies are kept once their particles have died out and are
// shown again for the next hit of the same effect, so a fight does not make (and collect) a new copy per blow.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;

namespace Mistblade.Game.Presentation;

public sealed class ParticlesManager : Component
{
    /// <summary>Blood effect made at each hit.</summary>
    public SceneObject? BloodParticle;

    /// <summary>Impact effect made at each hit.</summary>
    public SceneObject? Hit;

    private sealed class Pooled
    {
        public required SceneObject Copy;
        public readonly List<ParticleSystem> Systems = new(4);
        // The active flags the template gave each object of the copy, restored when the copy is used again.
        public readonly List<(SceneObject Object, bool Active)> Flags = new(4);
    }

    private readonly Dictionary<SceneObject, List<Pooled>> _pool = new(ReferenceEqualityComparer.Instance);

    /// <summary>A copy of <paramref name="Particle"/> at <paramref name="Position"/>, no rotation.</summary>
    public SceneObject? ParticleInstantiate(SceneObject? Particle, Vector3 Position)
    {
        if (!Particle.Alive()) return null;
        if (!_pool.TryGetValue(Particle!, out var copies)) _pool[Particle!] = copies = new List<Pooled>(4);
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            var p = copies[i];
            if (!p.Copy.Alive())
            {
                copies.RemoveAt(i); // ended with its scene, or removed by its own content
                continue;
            }
            if (Finished(p)) return Reuse(p, Position);
        }
        var copy = World.Instantiate(Particle!, Position, Quaternion.Identity);
        var pooled = new Pooled { Copy = copy };
        copy.GetComponentsInChildren(pooled.Systems);
        // A system that would destroy its copy when done hides it instead, so the copy can serve again.
        foreach (var s in pooled.Systems)
            if (s.StopAction == ParticleStopAction.Destroy) s.StopAction = ParticleStopAction.Disable;
        Record(copy, pooled.Flags);
        copies.Add(pooled);
        return copy;
    }

    private static void Record(SceneObject o, List<(SceneObject, bool)> flags)
    {
        flags.Add((o, o.ActiveSelf));
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Record(children[i].SceneObject, flags);
    }

    private static bool Finished(Pooled p)
    {
        if (p.Systems.Count == 0) return !p.Copy.ActiveSelf;
        foreach (var s in p.Systems)
            if (s.IsActiveAndEnabled && s.IsAlive) return false;
        return true;
    }

    private static SceneObject Reuse(Pooled p, Vector3 position)
    {
        var root = p.Copy;
        root.SetActive(false); // replay from the start: activation plays the systems again
        root.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        foreach (var (o, active) in p.Flags) if (o != root && o.Alive()) o.SetActive(active);
        root.SetActive(true);
        return root;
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
