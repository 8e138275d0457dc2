// FireBreath: the switch of a fire particle system for authored event lists (the dragon's fire start and end): the
// fire pours at 500 particles a second while on and holds while off.
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;

namespace Mistblade.Game.AI;

public sealed class FireBreath : Component
{
    /// <summary>Particles per second while the fire pours.</summary>
    public const float PouringRate = 500f;

    /// <summary>The emission settings of the particle system on this object, taken at first tick.</summary>
    [NotCopied] public ParticleEmission? emission;

    protected override void OnFirstTick()
    {
        TakeEmission();
        if (emission != null) emission.RateOverTime = 0f;
    }

    /// <summary>Pours (<paramref name="value"/> true) or holds the fire.</summary>
    public void Activate(bool value)
    {
        // A fire switched on before its first tick still finds its particle system.
        TakeEmission();
        if (emission != null) emission.RateOverTime = value ? PouringRate : 0f;
    }

    private void TakeEmission() => emission ??= GetComponent<ParticleSystem>()?.Emission;
}
