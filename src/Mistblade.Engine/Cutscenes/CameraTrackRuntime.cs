// The camera track at run time: picks the span that covers the time (the latest to start), the span it blends
// from (an overlapping earlier one, or the previous one during a blend-in) and the blend weight, then shows them —
// through the brain's override when the bound camera has a CameraBrain (keyed moves go through hidden virtual
// cameras under the player's object), or by writing the pose onto the bound camera or object itself.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cutscenes;

/// <summary>
/// Each Pose call refreshes the names, chooses the shown span, its blend source and the weight from
/// the end time alone, then takes one of two routes. For a brain, ShotFor turns each span into a
/// virtual camera and the pair goes to SetOverride. For other targets, PoseOf yields plain pose
/// values that are mixed and written directly. ShotFor also relies on PoseOf to place its keyed
/// helpers. The held override and the remembered starting pose outlive a frame, and Release drops
/// both at a gap, at the end and on disposal.
/// </summary>
internal sealed class CameraTrackRuntime : TrackRuntime
{
    private readonly CameraTrack _track;
    private readonly CameraTrackClip[] _clips;
    /// <summary>
    /// Helper cameras for keyed spans, made on demand by ShotFor and owned by this track. They
    /// survive End, so a restart reuses them, and only Dispose destroys them.
    /// </summary>
    private readonly VirtualCamera?[] _moveShots;
    private readonly VirtualCamera?[] _namedShots;
    private readonly Transform?[] _lookAts;
    /// <summary>
    /// Starts at −1 because a binding table counts up from 0, so the first Pose always does the
    /// lookup.
    /// </summary>
    private int _namesVersion = -1;
    /// <summary>
    /// The brain holding this track's override, remembered so that Release clears that one even
    /// after the binding has moved to another.
    /// </summary>
    private CameraBrain? _overridden;
    /// <summary>
    /// Pose of a directly posed target before this track first wrote it. It is the blend source
    /// when no earlier span can supply one.
    /// </summary>
    private CameraPose _before;
    private bool _hasBefore;

    public CameraTrackRuntime(CutscenePlayer player, CameraTrack track) : base(player, track)
    {
        _track = track;
        _clips = track.Clips.ToArray();
        _moveShots = new VirtualCamera?[_clips.Length];
        _namedShots = new VirtualCamera?[_clips.Length];
        _lookAts = new Transform?[_clips.Length];
    }

    /// <summary>
    /// A brain wins over the camera it sits on, so such a camera is shown through the override
    /// instead of being written. Describe's final cast relies on the result being a brain, camera,
    /// virtual camera or transform.
    /// </summary>
    protected override object? Resolve(object bound, out string? problem)
    {
        problem = null;
        switch (bound)
        {
            case CameraBrain b: return b;
            case Camera c: return (object?)c.GetComponent<CameraBrain>() ?? c;
            case VirtualCamera v: return v;
        }
        var o = ObjectOf(bound, out problem);
        if (o == null) return null;
        return (object?)o.GetComponent<CameraBrain>() ?? (object?)o.GetComponent<Camera>() ?? (object?)o.GetComponent<VirtualCamera>() ?? o.Transform;
    }

    public override void Begin()
    {
        _hasBefore = false;
        base.Begin();
    }

    public override void End() => Release();

    public override void Dispose()
    {
        // The override goes first, so the brain is not left showing a helper that is about to be
        // destroyed.
        Release();
        foreach (var shot in _moveShots)
            if (shot.Alive()) Player.World.Destroy(shot!.SceneObject);
        Array.Clear(_moveShots);
    }

    private void Release()
    {
        if (_overridden.Alive()) _overridden!.ClearOverride();
        _overridden = null;
        _hasBefore = false;
    }

    public override void Pose(double from, double to)
    {
        var target = Target();
        if (target == null) return;
        RefreshNames();

        // Both ends of a span count, and the search runs backwards: where one span ends at 2 and
        // the next starts at 2, time 2 shows the later one.
        int show = -1;
        for (int i = _clips.Length - 1; i >= 0; i--)
            if (_clips[i].Start <= to && to <= _clips[i].End) { show = i; break; }
        if (show < 0)
        {
            // In a gap the camera is given back, and the next span captures a fresh starting pose.
            Release();
            return;
        }
        var clip = _clips[show];
        int blendFrom = -1;
        float weight = 1f;
        for (int j = show - 1; j >= 0; j--)
        {
            var other = _clips[j];
            // An overlap sets the blend length itself and takes precedence over BlendIn. With an
            // earlier span ending at 5 and this one starting at 4, time 4.25 is 0.25 into a blend
            // of 1 second. Spans that merely touch fall below the threshold.
            float overlap = other.End - clip.Start;
            if (overlap > 1e-5f && to <= other.End)
            {
                blendFrom = j;
                weight = new CameraBlend(clip.BlendStyle, overlap).Weight((float)(to - clip.Start));
                break;
            }
        }
        bool blendFromBefore = false;
        if (blendFrom < 0 && clip.BlendIn > 0f && to - clip.Start < clip.BlendIn)
        {
            weight = new CameraBlend(clip.BlendStyle, clip.BlendIn).Weight((float)(to - clip.Start));
            // The previous span counts as the source only if it ends where this one starts. It is
            // then evaluated past its own end, where PoseOf holds a keyed move at its last keys.
            for (int j = show - 1; j >= 0; j--)
                if (MathF.Abs(_clips[j].End - clip.Start) < 1e-4f) { blendFrom = j; break; }
            blendFromBefore = blendFrom < 0;
        }

        if (target is CameraBrain brain)
        {
            var toShot = ShotFor(show, to, brain.Transform, brain.GetComponent<Camera>());
            if (toShot == null) { Release(); return; }
            var fromShot = blendFrom >= 0 ? ShotFor(blendFrom, to, brain.Transform, brain.GetComponent<Camera>()) : null;
            // Only one brain is remembered, so the old one must be released before the field is
            // overwritten.
            if (!ReferenceEquals(_overridden, brain)) Release();
            _overridden = brain;
            brain.SetOverride(weight >= 1f ? null : fromShot, toShot, weight);
            return;
        }

        var (transform, fov) = Describe(target);
        // Must run before the write below, or the captured pose would be this track's own.
        if (!_hasBefore)
        {
            _before = new CameraPose(transform.Position, transform.Rotation, fov);
            _hasBefore = true;
        }
        if (!PoseOf(show, to, transform, fov, out var pose)) return;
        if (weight < 1f)
        {
            CameraPose start = _before;
            // A failed PoseOf has already reset start to default, so the remembered pose must be
            // assigned again.
            if (!blendFromBefore && blendFrom >= 0 && !PoseOf(blendFrom, to, transform, fov, out start)) start = _before;
            pose = CameraPose.Lerp(start, pose, weight);
        }
        transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        switch (target)
        {
            case Camera c: c.FieldOfView = pose.FieldOfView; break;
            case VirtualCamera v: v.FieldOfView = pose.FieldOfView; break;
        }
    }

    private static (Transform Transform, float FieldOfView) Describe(object target) => target switch
    {
        Camera c => (c.Transform, c.FieldOfView),
        VirtualCamera v => (v.Transform, v.FieldOfView),
        _ => ((Transform)target, 60f),
    };

    /// <summary>Looks the named shots and aim targets up again after the bindings changed.</summary>
    private void RefreshNames()
    {
        // Lookups run only after a binding change; a target destroyed in between is caught by the
        // Alive checks at use.
        int version = Player.Bindings.Version;
        if (_namesVersion == version) return;
        _namesVersion = version;
        for (int i = 0; i < _clips.Length; i++)
        {
            var c = _clips[i];
            _namedShots[i] = c.ShotName == null ? null : FindShot(Player.GetBinding(c.ShotName));
            _lookAts[i] = c.LookAtName == null ? null : Bound.ObjectOf(Player.GetBinding(c.LookAtName))?.Transform;
        }
    }

    private static VirtualCamera? FindShot(object? bound) =>
        bound as VirtualCamera ?? Bound.ObjectOf(bound)?.GetComponent<VirtualCamera>();

    /// <summary>The virtual camera that shows span <paramref name="i"/> at <paramref name="t"/> (keyed moves are posed first).</summary>
    private VirtualCamera? ShotFor(int i, double t, Transform camera, Camera? lens)
    {
        // The first source that is set decides: direct shot, named shot, then keyed move. A
        // destroyed or unbound one gives null and does not fall through to the next.
        var c = _clips[i];
        if (c.Shot != null)
        {
            if (c.Shot.Alive()) return c.Shot;
            ReportOnce("shows a virtual camera that was destroyed");
            return null;
        }
        if (c.ShotName != null)
        {
            var named = _namedShots[i];
            if (named.Alive()) return named;
            ReportOnce($"has no virtual camera bound to \"{c.ShotName}\"");
            return null;
        }
        // Each keyed span has its own helper, so two overlapping moves can be handed to the brain
        // as distinct cameras.
        var shot = _moveShots[i];
        if (!shot.Alive())
        {
            // A hidden helper: inactive, so no brain picks it by priority; only this track's override shows it.
            var scene = Player.SceneObject.Scene;
            if (scene == null) return null;
            var holder = scene.CreateObject($"{_track.StreamName} camera move {i + 1}", Player.Transform);
            holder.SetActive(false);
            shot = holder.AddComponent(new VirtualCamera { Channels = 0u });
            _moveShots[i] = shot;
        }
        if (!PoseOf(i, t, camera, lens?.FieldOfView ?? 60f, out var pose)) return null;
        shot!.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        shot.FieldOfView = pose.FieldOfView;
        return shot;
    }

    /// <summary>The pose of span <paramref name="i"/> at <paramref name="t"/>; keyed parts missing from a move keep the camera's own.</summary>
    private bool PoseOf(int i, double t, Transform camera, float fov, out CameraPose pose)
    {
        var c = _clips[i];
        pose = default;
        if (!c.IsMove)
        {
            var shot = c.Shot ?? _namedShots[i];
            if (!shot.Alive())
            {
                ReportOnce(c.ShotName != null ? $"has no virtual camera bound to \"{c.ShotName}\"" : "shows a virtual camera that was destroyed");
                return false;
            }
            if (shot!.Follow.Alive() || shot.LookAt.Alive())
            {
                // A shot that places itself from its targets: have it do so now (it may be switched off, and then
                // nothing else would).
                var time = Player.World.Time;
                shot.EnsurePose(time.FrameCount, time.DeltaTime);
                pose = shot.Pose;
            }
            else pose = new CameraPose(shot.Transform.Position, shot.Transform.Rotation, shot.FieldOfView);
            return true;
        }
        if (!Basis(c.Space, c.ReferenceName, out var reference)) return false;
        // Clamped to the span: with start 2 and duration 3, time 6 gives 3.
        float u = (float)Math.Clamp(t - c.Start, 0, c.Duration);
        var position = camera.Position;
        if (c.Positions.Length > 0)
        {
            var p = Keys.Evaluate(c.Positions, u);
            position = reference == null ? p : reference.TransformPoint(p);
        }
        var rotation = camera.Rotation;
        // Aim order is named target, keyed points, then keyed rotations. A missing named target
        // skips the points but still lets rotation keys apply.
        Vector3? aim = null;
        var lookAt = c.LookAtName != null ? _lookAts[i] : null;
        if (lookAt.Alive()) aim = lookAt!.Position + c.LookAtOffset;
        else if (c.LookAtName != null) ReportOnce($"has no aim target bound to \"{c.LookAtName}\"");
        else if (c.LookAtPoints.Length > 0)
        {
            var p = Keys.Evaluate(c.LookAtPoints, u);
            aim = reference == null ? p : reference.TransformPoint(p);
        }
        if (aim is { } point)
        {
            var forward = point - position;
            // The position must be final by here. When the aim point practically coincides with it
            // there is no direction to face, and the camera keeps its current rotation.
            if (forward.LengthSquared() > 1e-8f) rotation = RotationMath.LookRotation(forward);
        }
        else if (c.Rotations.Length > 0)
        {
            var r = Keys.Evaluate(c.Rotations, u);
            rotation = reference == null ? r : Quaternion.Normalize(reference.Rotation * r);
        }
        // The limits apply to keyed values only; without keys the caller's value passes through
        // unchanged.
        if (c.FieldOfView.Length > 0) fov = Math.Clamp(Keys.Evaluate(c.FieldOfView, u), 1f, 170f);
        pose = new CameraPose(position, rotation, fov);
        return true;
    }
}
