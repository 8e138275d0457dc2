// The animation track at run time: samples its clips onto the bound rig after the state machines of the frame
// have written it, blending by each clip's ease weight from the pose the rig was given (by the state machine, or
// the pose it was left in when its controller has no definition), and moves the bound object by the clips' root
// motion. Bones the clips do not animate are never touched. Buffers are sized when the rig is first seen.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cutscenes;

internal sealed class AnimationTrackRuntime : TrackRuntime
{
    private readonly AnimationTrackClip[] _clips;

    private Skeleton? _rig;
    private int _rigVersion;
    private Transform[] _bones = Array.Empty<Transform>();
    private Vector3[] _rest = Array.Empty<Vector3>();
    private int[][] _maps = Array.Empty<int[]>();   // per clip: the rig bone of each of the clip's bone tracks (−1: none)
    private int[] _touched = Array.Empty<int>();    // every rig bone some clip animates

    // Per rig bone: the pose being built, what this track last wrote, the pose someone else gave it last.
    private Quaternion[] _rot = Array.Empty<Quaternion>(), _lastRot = Array.Empty<Quaternion>(), _givenRot = Array.Empty<Quaternion>();
    private Vector3[] _pos = Array.Empty<Vector3>(), _lastPos = Array.Empty<Vector3>(), _givenPos = Array.Empty<Vector3>();
    private bool[] _hasLast = Array.Empty<bool>(), _written = Array.Empty<bool>();

    public AnimationTrackRuntime(CutscenePlayer player, AnimationTrack track) : base(player, track) => _clips = track.Clips.ToArray();

    protected override object? Resolve(object bound, out string? problem)
    {
        problem = null;
        switch (bound)
        {
            case AnimationController c: return c;
            case Skeleton s: return s;
        }
        var o = ObjectOf(bound, out problem);
        if (o == null) return null;
        object? found = o.GetComponent<AnimationController>() ?? (object?)o.GetComponentInChildren<Skeleton>();
        if (found == null) problem = $"is bound to '{o.Name}', which has no animation controller or rig";
        return found;
    }

    public override void Begin()
    {
        Array.Clear(_hasLast);
        base.Begin();
    }

    public override void End() => Array.Clear(_hasLast);

    public override void Pose(double from, double to)
    {
        var target = Target();
        if (target == null) return;
        var rig = target is AnimationController controller ? controller.Skeleton : (Skeleton)target;
        var mover = ((Component)target).Transform;
        if (rig == null || rig.IsDestroyed)
        {
            ReportOnce("is bound to a controller without a rig");
            return;
        }
        EnsureRig(rig);
        if (to > from) MoveRoot(mover, from, to);

        bool started = false;
        // Clips that ended since the last pose (without easing out) leave their exact last pose, however far this step went.
        if (to > from)
            for (int i = 0; i < _clips.Length; i++)
            {
                var c = _clips[i];
                if (c.HoldAfterEnd || c.EaseOut > 0f || !(from < c.End && c.End < to)) continue;
                Sample(i, c.ClipTimeAt(c.End), 1f, ref started);
            }
        for (int i = 0; i < _clips.Length; i++)
        {
            float w = Weight(i, to, out double clipTime);
            if (w > 0f) Sample(i, clipTime, w, ref started);
        }
        if (started) Write();
    }

    /// <summary>The weight of clip <paramref name="i"/> at <paramref name="t"/> and the clip time to sample.</summary>
    private float Weight(int i, double t, out double clipTime)
    {
        var c = _clips[i];
        clipTime = 0;
        if (t < c.Start) return 0f;
        if (t <= c.End)
        {
            float w = 1f;
            float inside = (float)(t - c.Start);
            if (c.EaseIn > 0f && inside < c.EaseIn) w *= Easing.Evaluate(Ease.InOut, inside / c.EaseIn);
            float left = (float)(c.End - t);
            if (!c.HoldAfterEnd && c.EaseOut > 0f && left < c.EaseOut) w *= Easing.Evaluate(Ease.InOut, left / c.EaseOut);
            clipTime = c.ClipTimeAt(t);
            return w;
        }
        if (c.HoldAfterEnd && (i == _clips.Length - 1 || t < _clips[i + 1].Start))
        {
            clipTime = c.ClipTimeAt(c.End);
            return 1f;
        }
        return 0f;
    }

    private void Sample(int clipIndex, double clipTime, float weight, ref bool started)
    {
        if (!started)
        {
            started = true;
            TakeBasePose();
        }
        var clip = _clips[clipIndex].Clip;
        float local = clip.LocalTime(clipTime);
        var map = _maps[clipIndex];
        var tracks = clip.Tracks;
        for (int k = 0; k < tracks.Length; k++)
        {
            int b = map[k];
            if (b < 0) continue;
            var track = tracks[k];
            if (track.Rotations != null)
            {
                var q = clip.SampleRotation(track.Rotations, local);
                _rot[b] = weight >= 1f ? q : Nlerp(_rot[b], q, weight);
                _written[b] = true;
            }
            if (track.Positions != null)
            {
                var p = _rest[b] + clip.SamplePosition(track.Positions, local);
                _pos[b] = weight >= 1f ? p : Vector3.Lerp(_pos[b], p, weight);
                _written[b] = true;
            }
        }
    }

    /// <summary>
    /// Starts the frame's pose from what the rig shows now. A bone still holding what this track wrote last frame
    /// was not posed by anyone since (no state machine drives it), so it starts from the pose it was given before.
    /// </summary>
    private void TakeBasePose()
    {
        for (int i = 0; i < _touched.Length; i++)
        {
            int b = _touched[i];
            var bone = _bones[b];
            var rot = bone.LocalRotation;
            var pos = bone.LocalPosition;
            if (_hasLast[b] && rot == _lastRot[b] && pos == _lastPos[b])
            {
                rot = _givenRot[b];
                pos = _givenPos[b];
            }
            else
            {
                _givenRot[b] = rot;
                _givenPos[b] = pos;
            }
            _rot[b] = rot;
            _pos[b] = pos;
            _written[b] = false;
        }
    }

    private void Write()
    {
        for (int i = 0; i < _touched.Length; i++)
        {
            int b = _touched[i];
            if (!_written[b]) continue;
            var bone = _bones[b];
            if (bone.SceneObject.IsDestroyed) continue;
            bone.SetLocalPositionAndRotation(_pos[b], _rot[b]);
            // What the transform keeps (it may renormalise), so the next frame recognises its own write.
            _lastRot[b] = bone.LocalRotation;
            _lastPos[b] = bone.LocalPosition;
            _hasLast[b] = true;
        }
    }

    /// <summary>Moves the bound object by the root motion of the clip spans covered between the two times.</summary>
    private void MoveRoot(Transform mover, double from, double to)
    {
        for (int i = 0; i < _clips.Length; i++)
        {
            var c = _clips[i];
            if (!c.ApplyRootMotion || !c.Clip.HasRootMotion) continue;
            double lo = Math.Max(from, c.Start), hi = Math.Min(to, c.End);
            if (hi <= lo) continue;
            c.Clip.RootDelta(c.ClipTimeAt(lo), c.ClipTimeAt(hi), out var dp, out var dq);
            var r = mover.Rotation;
            float scale = MathF.Abs(mover.LossyScale.X);
            mover.Position += Vector3.Transform(dp * scale, r);
            mover.Rotation = Quaternion.Normalize(r * dq);
        }
    }

    private void EnsureRig(Skeleton rig)
    {
        if (ReferenceEquals(rig, _rig) && rig.Version == _rigVersion) return;
        _rig = rig;
        _rigVersion = rig.Version;
        _bones = rig.Bones.ToArray();
        _rest = rig.RestPositions.ToArray();
        int n = _bones.Length;
        var touched = new bool[n];
        _maps = new int[_clips.Length][];
        for (int c = 0; c < _clips.Length; c++)
        {
            var tracks = _clips[c].Clip.Tracks;
            var map = new int[tracks.Length];
            for (int k = 0; k < tracks.Length; k++)
            {
                map[k] = rig.IndexOf(tracks[k].Bone);
                if (map[k] >= 0) touched[map[k]] = true;
            }
            _maps[c] = map;
        }
        var list = new List<int>();
        for (int b = 0; b < n; b++) if (touched[b]) list.Add(b);
        _touched = list.ToArray();
        _rot = new Quaternion[n]; _lastRot = new Quaternion[n]; _givenRot = new Quaternion[n];
        _pos = new Vector3[n]; _lastPos = new Vector3[n]; _givenPos = new Vector3[n];
        _hasLast = new bool[n];
        _written = new bool[n];
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(a * (1f - t) + b * t);
    }
}
