// PendulumSwing: swings its object to and fro about its own forward axis (a blade hung from a beam), a sine of
// Degrees either side every Period seconds of game time, shifted by Offset seconds.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Presentation;

public sealed class PendulumSwing : Component
{
    /// <summary>Degrees either side of hanging straight down.</summary>
    public float Degrees = 60f;

    /// <summary>Seconds of one swing there and back.</summary>
    public float Period = 2.4f;

    /// <summary>Seconds by which the swing is shifted.</summary>
    public float Offset;

    protected override void OnTick()
    {
        float period = MathF.Max(Period, 0.01f);
        float angle = Degrees * MathF.Sin(MathF.Tau * (float)((Time.TimeAsDouble + Offset) / period));
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
    }
}
