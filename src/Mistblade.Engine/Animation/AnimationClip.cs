// AnimationClip: bone rotations and position offsets sampled on a uniform grid, a root-motion track, named events
// and named float curves. Clips are immutable assets shared by every character that plays them; they address bones
// by name, so one clip serves every skeleton built from the same rig description. Build them with
// AnimationClipBuilder. Sampling is a grid lookup and a blend of two neighbouring samples (no searching).
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Animation;

/// <summary>Something a controller state can play: a clip or a blend tree of motions.</summary>
public abstract class Motion
{
    private protected Motion() { }
}

/// <summary>A call by name on the components of the animated object at a time of a clip.</summary>
/// <param name="Time">Seconds from the start of the clip (0..length).</param>
/// <param name="Operation">Name of a public operation of a component on the controller's object.</param>
/// <param name="Argument">Int, float, string, bool or object argument (none by default).</param>
public readonly record struct AnimationEvent(float Time, string Operation, MessageArgument Argument);

/// <summary>Samples of one bone: rotations (local) and position offsets from the rest pose, either may be absent.</summary>
internal sealed class BoneTrack(string bone, Quaternion[]? rotations, Vector3[]? positions)
{
    public readonly string Bone = bone;
    public readonly Quaternion[]? Rotations = rotations;
    public readonly Vector3[]? Positions = positions;
}

/// <summary>Samples of one named float curve.</summary>
internal sealed class CurveTrack(string name, float[] samples)
{
    public readonly string Name = name;
    public readonly float[] Samples = samples;
}

/// <summary>
/// An authored animation. Times are seconds of the clip; rotations are bone-local; positions are offsets added to the
/// bone's rest position (so the clip fits skeletons of other proportions); the root motion is the path of the
/// character's root (position in metres and yaw) relative to where the clip started.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly float _rate;
    private readonly int _last;

    internal readonly BoneTrack[] Tracks;
    internal readonly CurveTrack[] CurveTracks;
    internal readonly Vector3[]? RootPositions;
    internal readonly Quaternion[]? RootRotations;
    internal readonly AnimationEvent[] EventArray;

    internal AnimationClip(string name, float length, bool loop, int intervals, BoneTrack[] tracks, CurveTrack[] curves,
        Vector3[]? rootPositions, Quaternion[]? rootRotations, AnimationEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        _last = intervals;
        _rate = intervals / length;
        Tracks = tracks;
        CurveTracks = curves;
        RootPositions = rootPositions;
        RootRotations = rootRotations;
        EventArray = events;
        if (rootPositions != null)
        {
            RootDisplacement = rootPositions[^1] - rootPositions[0];
            var q = Quaternion.Inverse(rootRotations![0]) * rootRotations[^1];
            RootTurnDegrees = 2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;
        }
    }

    public string Name { get; }

    /// <summary>Duration of one cycle in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the clip repeats (its time wraps) or holds its last pose.</summary>
    public bool Loop { get; }

    /// <summary>Number of samples per track.</summary>
    public int SampleCount => _last + 1;

    /// <summary>Events sorted by time.</summary>
    public ReadOnlySpan<AnimationEvent> Events => EventArray;

    /// <summary>True when the clip moves its character (it has a root-motion track).</summary>
    public bool HasRootMotion => RootPositions != null;

    /// <summary>Root displacement over one whole cycle in metres, in the character's space at the cycle's start.</summary>
    public Vector3 RootDisplacement { get; }

    /// <summary>Root yaw over one whole cycle in degrees (positive turns right).</summary>
    public float RootTurnDegrees { get; }

    /// <summary>Average root velocity over a cycle, metres per second.</summary>
    public Vector3 AverageVelocity => RootDisplacement / Length;

    /// <summary>Names of the animated bones.</summary>
    public IEnumerable<string> BoneNames => Tracks.Select(t => t.Bone);

    /// <summary>Names of the float curves.</summary>
    public IEnumerable<string> CurveNames => CurveTracks.Select(c => c.Name);

    public bool AnimatesBone(string bone) => Array.FindIndex(Tracks, t => t.Bone == bone) >= 0;

    // ---- sampling ----

    /// <summary>Maps a time on the unwrapped timeline (seconds, may pass the length) into 0..length.</summary>
    internal float LocalTime(double time)
    {
        if (time <= 0) return 0f;
        if (!Loop) return time >= Length ? Length : (float)time;
        double r = time % Length;
        return (float)r;
    }

    private void Locate(float time, out int i, out float f)
    {
        float x = time * _rate;
        if (x <= 0f) { i = 0; f = 0f; return; }
        if (x >= _last) { i = _last - 1; f = 1f; return; }
        i = (int)x;
        f = x - i;
    }

    internal Quaternion SampleRotation(Quaternion[] samples, float time)
    {
        Locate(time, out int i, out float f);
        var a = samples[i];
        var b = samples[i + 1];
        // Neighbouring samples were made sign-continuous when the clip was built.
        var q = a + (b - a) * f;
        return Quaternion.Normalize(q);
    }

    internal Vector3 SamplePosition(Vector3[] samples, float time)
    {
        Locate(time, out int i, out float f);
        return Vector3.Lerp(samples[i], samples[i + 1], f);
    }

    internal float SampleCurve(float[] samples, float time)
    {
        Locate(time, out int i, out float f);
        return samples[i] + (samples[i + 1] - samples[i]) * f;
    }

    /// <summary>Rotation and position offset of a bone at <paramref name="time"/> (seconds); false when not animated.</summary>
    public bool TrySampleBone(string bone, float time, out Quaternion rotation, out Vector3 positionOffset)
    {
        rotation = Quaternion.Identity;
        positionOffset = Vector3.Zero;
        foreach (var t in Tracks)
        {
            if (t.Bone != bone) continue;
            float local = LocalTime(time);
            if (t.Rotations != null) rotation = SampleRotation(t.Rotations, local);
            if (t.Positions != null) positionOffset = SamplePosition(t.Positions, local);
            return true;
        }
        return false;
    }

    /// <summary>The named curve's value at <paramref name="time"/>, or <paramref name="fallback"/> when there is none.</summary>
    public float SampleCurve(string curve, float time, float fallback = 0f)
    {
        foreach (var c in CurveTracks)
            if (c.Name == curve) return SampleCurve(c.Samples, LocalTime(time));
        return fallback;
    }

    /// <summary>Root position and rotation at <paramref name="time"/> (seconds within one cycle) relative to the start.</summary>
    public (Vector3 Position, Quaternion Rotation) SampleRoot(float time)
    {
        if (RootPositions == null) return (Vector3.Zero, Quaternion.Identity);
        float local = LocalTime(time);
        return (SamplePosition(RootPositions, local) - RootPositions[0], Quaternion.Normalize(Quaternion.Inverse(RootRotations![0]) * SampleRotation(RootRotations, local)));
    }

    /// <summary>
    /// Root movement from <paramref name="from"/> to <paramref name="to"/> (seconds on the unwrapped timeline,
    /// from ≤ to): the displacement in the root's frame at <paramref name="from"/> and the turn. Whole loops in
    /// between count (at most 64, enough for any frame).
    /// </summary>
    public void RootDelta(double from, double to, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (RootPositions == null || to <= from) return;
        if (!Loop)
        {
            Segment(LocalTime(from), LocalTime(to), out position, out rotation);
            return;
        }
        double ka = Math.Floor(from / Length), kb = Math.Floor(to / Length);
        float la = (float)(from - ka * Length), lb = (float)(to - kb * Length);
        if (ka == kb)
        {
            Segment(la, lb, out position, out rotation);
            return;
        }
        Segment(la, Length, out position, out rotation);
        int whole = (int)Math.Min(64, kb - ka - 1);
        if (whole > 0)
        {
            Segment(0f, Length, out var cycleP, out var cycleR);
            for (int k = 0; k < whole; k++) Compose(ref position, ref rotation, cycleP, cycleR);
        }
        Segment(0f, lb, out var tailP, out var tailR);
        Compose(ref position, ref rotation, tailP, tailR);
    }

    private void Segment(float a, float b, out Vector3 position, out Quaternion rotation)
    {
        var ra = SampleRotation(RootRotations!, a);
        var rb = SampleRotation(RootRotations!, b);
        var inv = Quaternion.Conjugate(ra);
        rotation = Quaternion.Normalize(inv * rb);
        position = Vector3.Transform(SamplePosition(RootPositions!, b) - SamplePosition(RootPositions!, a), inv);
    }

    private static void Compose(ref Vector3 position, ref Quaternion rotation, Vector3 nextPosition, Quaternion nextRotation)
    {
        position += Vector3.Transform(nextPosition, rotation);
        rotation = Quaternion.Normalize(rotation * nextRotation);
    }

    /// <summary>
    /// A clip with the same motion under the name <paramref name="name"/>, whose events are this clip's and
    /// <paramref name="events"/> (times 0..length), in time order. For a character that calls out of a shared clip
    /// where others do not.
    /// </summary>
    public AnimationClip WithEvents(string name, params AnimationEvent[] events)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(events);
        foreach (var e in events)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(e.Operation, nameof(events));
            if (!float.IsFinite(e.Time) || e.Time < 0f || e.Time > Length)
                throw new ArgumentOutOfRangeException(nameof(events), e.Time, $"Event '{e.Operation}' of '{name}' must lie within 0..{Length} s.");
        }
        // A stable sort: events at the same time keep their order, this clip's first.
        var all = EventArray.Concat(events).Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
        return new AnimationClip(name, Length, Loop, _last, Tracks, CurveTracks, RootPositions, RootRotations, all);
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s{(Loop ? ", loop" : "")})";
}
