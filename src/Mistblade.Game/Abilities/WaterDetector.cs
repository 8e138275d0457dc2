// WaterDetector: a small collider in the player's hierarchy that tells his swimming whether it touches water
// (volumes tagged "Water"). On its first tick it registers with the swimmer above it and switches his water
// effects off; a detector with no swimmer above it removes itself. The swimming switches the effects it lists.
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Abilities;

public class WaterDetector : Component, ITriggerListener
{
    /// <summary>Object tags of water volumes.</summary>
    public List<string> TriggerTags = new() { "Water" };

    /// <summary>Effects shown while under water (bubbles).</summary>
    public List<ParticleSystem> UnderWaterParticle = new();

    /// <summary>Effects shown while swimming at the surface (ripples).</summary>
    public List<ParticleSystem> SurfaceWaterParticle = new();

    /// <summary>The swimmer this detector serves (found on the first tick).</summary>
    [NotCopied] public SwimMechanics? mechanics;

    protected override void OnFirstTick()
    {
        mechanics = GetComponentInParent<SwimMechanics>();
        if (mechanics == null)
        {
            World.Destroy(SceneObject);
            return;
        }
        mechanics.Detector = this;
        ParticleSet(UnderWaterParticle, false);
        ParticleSet(SurfaceWaterParticle, false);
    }

    /// <summary>Sets the active flag of the object of every particle system in <paramref name="list"/>.</summary>
    public void ParticleSet(List<ParticleSystem>? list, bool value)
    {
        if (list == null) return;
        foreach (var particles in list)
            if (particles.Alive() && particles.SceneObject.ActiveSelf != value) particles.SceneObject.SetActive(value);
    }

    public void OnTriggerEnter(Collider other) => Touch(other, true);

    public void OnTriggerStay(Collider other) => Touch(other, true);

    public void OnTriggerExit(Collider other) => Touch(other, false);

    private void Touch(Collider other, bool wet)
    {
        if (!other.Alive() || !mechanics.Alive()) return;
        foreach (var tag in TriggerTags)
            if (other.SceneObject.CompareTag(tag)) mechanics!.InWater = wet;
    }
}
