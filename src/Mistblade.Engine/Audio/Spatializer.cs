// Spatializer: the gains of a positional sound for a listener — distance rolloff between a minimum and a
// maximum distance, and a constant-power stereo pan from the sound's side in the listener's frame, blended
// with the flat (unpanned, unattenuated) gains by the spatial blend. No Doppler, no occlusion, no reverb.
using System.Numerics;

namespace Mistblade.Engine.Audio;

/// <summary>How a positional sound fades with distance.</summary>
public enum AudioRolloff
{
    /// <summary>Gain = MinDistance / distance between the two distances (halves per doubling); constant beyond MaxDistance.</summary>
    Inverse,
    /// <summary>Gain falls in a straight line from 1 at MinDistance to 0 at MaxDistance.</summary>
    Linear,
}

/// <summary>Where the listener is and how it is turned (its inverse rotation, to bring sounds into its frame).</summary>
internal readonly record struct ListenerPose(Vector3 Position, Quaternion InverseRotation)
{
    /// <summary>At the origin facing +Z with +X on its right: the pose when no listener is active.</summary>
    public static readonly ListenerPose Origin = new(Vector3.Zero, Quaternion.Identity);
}

internal static class Spatializer
{
    /// <summary>Largest pan: a sound fully to one side still reaches the far ear a little, as with a head between the ears.</summary>
    public const float MaxPan = 0.85f;

    /// <summary>Left and right gains (before volume) of a sound at <paramref name="position"/>.</summary>
    public static void Gains(in ListenerPose listener, Vector3 position, float spatialBlend, float minDistance, float maxDistance,
        AudioRolloff rolloff, out float left, out float right)
    {
        left = right = 1f;
        if (spatialBlend <= 0f) return;

        var offset = position - listener.Position;
        float distance = offset.Length();
        float attenuation = Attenuation(distance, minDistance, maxDistance, rolloff);
        float pan = 0f;
        if (distance > 1e-4f)
        {
            var local = Vector3.Transform(offset, listener.InverseRotation);
            pan = Math.Clamp(local.X / distance, -1f, 1f) * MaxPan;
        }
        PanGains(pan, out float pl, out float pr);
        left = 1f + (attenuation * pl - 1f) * spatialBlend;
        right = 1f + (attenuation * pr - 1f) * spatialBlend;
    }

    /// <summary>Distance gain 0..1.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloff rolloff)
    {
        if (distance <= minDistance) return 1f;
        if (rolloff == AudioRolloff.Linear)
            return maxDistance <= minDistance ? 0f : Math.Clamp(1f - (distance - minDistance) / (maxDistance - minDistance), 0f, 1f);
        return minDistance / MathF.Min(distance, maxDistance);
    }

    /// <summary>Constant-power pan scaled so the centre has gain 1 on both sides; the near side is capped at 1.</summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        float angle = (pan + 1f) * (MathF.PI / 4f);
        left = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle));
        right = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle));
    }
}
