// Keyframe lists of timeline tracks: validation and sorting when a timeline is built, and evaluation at a time.
// A segment moves into its later key with that key's ease; before the first key the first value holds, after
// the last key the last. Evaluation walks the (short) arrays and allocates nothing.
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Engine.Cutscenes;

internal static class Keys
{
    /// <summary>The keys sorted by time (none for null); a time that is not finite or below 0 throws.</summary>
    public static T[] Sorted<T>(T[]? keys, string name) where T : struct, ITimedKey
    {
        if (keys == null || keys.Length == 0) return Array.Empty<T>();
        foreach (var k in keys)
        {
            float t = k.Time;
            if (!float.IsFinite(t) || t < 0f) throw new ArgumentException($"Key times must be finite and 0 or more, got {t}.", name);
        }
        return keys.OrderBy(static k => k.Time).ToArray();
    }

    public static Vector3 Evaluate(PositionKey[] keys, float t) =>
        Segment(keys, t, out int i, out float f) ? Vector3.Lerp(keys[i - 1].Value, keys[i].Value, f) : keys[i].Value;

    public static Quaternion Evaluate(RotationKey[] keys, float t) =>
        Segment(keys, t, out int i, out float f) ? Quaternion.Normalize(Quaternion.Slerp(keys[i - 1].Value, keys[i].Value, f)) : keys[i].Value;

    public static float Evaluate(FloatKey[] keys, float t) =>
        Segment(keys, t, out int i, out float f) ? keys[i - 1].Value + (keys[i].Value - keys[i - 1].Value) * f : keys[i].Value;

    /// <summary>
    /// Where <paramref name="t"/> falls: true with the key it moves into (<paramref name="index"/>, 1 or more) and the
    /// eased fraction of that segment, or false with the key whose value holds (the first before it, the last after).
    /// </summary>
    private static bool Segment<T>(T[] keys, float t, out int index, out float eased) where T : struct, ITimedKey
    {
        int count = keys.Length;
        eased = 0f;
        index = 0;
        if (count == 1 || t <= keys[0].Time) return false;
        for (int i = 1; i < count; i++)
        {
            var b = keys[i];
            if (t >= b.Time) continue;
            index = i;
            eased = Easing.Evaluate(b.Ease, Fraction(keys[i - 1].Time, b.Time, t));
            return true;
        }
        index = count - 1;
        return false;
    }

    private static float Fraction(float a, float b, float t) => b - a <= 0f ? 1f : (t - a) / (b - a);
}
