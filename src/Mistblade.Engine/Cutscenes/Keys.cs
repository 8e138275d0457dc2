// Keyframe lists of timeline tracks: validation and sorting when a timeline is built, and evaluation at a time.
// A segment moves into its later key with that key's ease; before the first key the first value holds, after
// the last key the last. Evaluation walks the (short) arrays and allocates nothing.
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Engine.Cutscenes;

internal static class Keys
{
    public static PositionKey[] Sorted(PositionKey[]? keys, string name) => Sort(keys, static k => k.Time, name);
    public static RotationKey[] Sorted(RotationKey[]? keys, string name) => Sort(keys, static k => k.Time, name);
    public static FloatKey[] Sorted(FloatKey[]? keys, string name) => Sort(keys, static k => k.Time, name);

    private static T[] Sort<T>(T[]? keys, Func<T, float> time, string name)
    {
        if (keys == null || keys.Length == 0) return Array.Empty<T>();
        foreach (var k in keys)
        {
            float t = time(k);
            if (!float.IsFinite(t) || t < 0f) throw new ArgumentException($"Key times must be finite and 0 or more, got {t}.", name);
        }
        return keys.OrderBy(time).ToArray();
    }

    public static Vector3 Evaluate(PositionKey[] keys, float t)
    {
        int count = keys.Length;
        if (count == 1 || t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < count; i++)
        {
            var b = keys[i];
            if (t >= b.Time) continue;
            var a = keys[i - 1];
            return Vector3.Lerp(a.Value, b.Value, Easing.Evaluate(b.Ease, Fraction(a.Time, b.Time, t)));
        }
        return keys[^1].Value;
    }

    public static Quaternion Evaluate(RotationKey[] keys, float t)
    {
        int count = keys.Length;
        if (count == 1 || t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < count; i++)
        {
            var b = keys[i];
            if (t >= b.Time) continue;
            var a = keys[i - 1];
            return Quaternion.Normalize(Quaternion.Slerp(a.Value, b.Value, Easing.Evaluate(b.Ease, Fraction(a.Time, b.Time, t))));
        }
        return keys[^1].Value;
    }

    public static float Evaluate(FloatKey[] keys, float t)
    {
        int count = keys.Length;
        if (count == 1 || t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < count; i++)
        {
            var b = keys[i];
            if (t >= b.Time) continue;
            var a = keys[i - 1];
            return a.Value + (b.Value - a.Value) * Easing.Evaluate(b.Ease, Fraction(a.Time, b.Time, t));
        }
        return keys[^1].Value;
    }

    private static float Fraction(float a, float b, float t) => b - a <= 0f ? 1f : (t - a) / (b - a);
}
