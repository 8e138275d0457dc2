// Guards that keep NaN and infinite values out of poses and simulations: they fail at the call that
// introduced the bad value, with the parameter's name, instead of poisoning later frames.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mistblade.Engine.Core;

public static class MathChecks
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Finite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, got {v}.", name);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Finite(float v, string name)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"{name} must be finite, got {v}.", name);
    }

    /// <summary>Returns the rotation normalised; a zero or non-finite quaternion is rejected.</summary>
    public static Quaternion NormalizedRotation(Quaternion q, string name)
    {
        float len = q.LengthSquared();
        if (!float.IsFinite(len) || len < 1e-12f) throw new ArgumentException($"{name} is not a rotation: {q}.", name);
        return MathF.Abs(len - 1f) < 1e-5f ? q : Quaternion.Normalize(q);
    }
}
