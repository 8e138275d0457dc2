// CameraBrain: sits on a real camera and shows virtual cameras through it. Each frame (at FramePhase.Cameras)
// it picks the live shot of highest priority among the channels it listens to, blends onto a new pick over the
// shot's (or its own default) blend, and writes the camera's pose and field of view. With no live shot it leaves
// the camera alone, so game code can pose it. A cutscene can take over with an override that mixes two given
// shots by a weight it drives.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cameras;

public sealed class CameraBrain : Component
{
    /// <summary>The blend onto a new shot that has no <see cref="VirtualCamera.BlendIn"/> of its own.</summary>
    public CameraBlend DefaultBlend = new(CameraBlendStyle.EaseInOut, 1.5f);

    /// <summary>Bit mask of the shot channels this brain shows (a shot shows when its channels share a bit).</summary>
    public uint Channels = uint.MaxValue;

    /// <summary>Blend in real time instead of game time.</summary>
    public bool UseRealTime;

    private VirtualCamera? _active;
    private VirtualCamera? _fromShot;
    private CameraPose _fromPose;
    private CameraPose _output;
    private CameraBlend _blend;
    private float _elapsed;
    private bool _blending, _hasOutput, _started;
    private VirtualCamera? _overrideFrom, _overrideTo;
    private float _overrideWeight;
    private bool _override;
    private Camera? _camera;
    internal int Slot = -1;

    /// <summary>The shot shown (or being blended onto); null while game code poses the camera.</summary>
    public VirtualCamera? ActiveShot => _active;

    /// <summary>True while moving from one shot to another.</summary>
    public bool IsBlending => _blending;

    /// <summary>Weight of the active shot in the current blend (1 when not blending).</summary>
    public float BlendWeight => _blending ? _blend.Weight(_elapsed) : 1f;

    /// <summary>The pose written to the camera this frame.</summary>
    public CameraPose OutputPose => _output;

    /// <summary>
    /// Shows <paramref name="to"/> mixed with <paramref name="from"/> (null: the pose shown before the override) by
    /// <paramref name="weight"/> 0..1, whatever the priorities, until <see cref="ClearOverride"/> (cutscene camera tracks).
    /// </summary>
    public void SetOverride(VirtualCamera? from, VirtualCamera to, float weight)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (!_override) _fromPose = _hasOutput ? _output : CurrentCameraPose();
        _override = true;
        _overrideFrom = from;
        _overrideTo = to;
        _overrideWeight = MathUtil.Clamp01(weight);
    }

    /// <summary>Returns to priority picking; the brain blends from the override's last pose with its default blend.</summary>
    public void ClearOverride()
    {
        if (!_override) return;
        _override = false;
        _overrideFrom = _overrideTo = null;
        _active = null;
        _blending = false;
        _fromShot = null;
        _fromPose = _output;
    }

    protected internal override void OnActivated()
    {
        _camera = GetComponent<Camera>();
        _hasOutput = _started = false;
        _active = null;
        _blending = false;
        CameraDirector.Of(World).Add(this);
    }

    protected internal override void OnDeactivated() => CameraDirector.Of(World).Remove(this);

    internal bool Shows(VirtualCamera shot) =>
        _active == shot || (_blending && _fromShot == shot) || (_override && (_overrideFrom == shot || _overrideTo == shot));

    private CameraPose CurrentCameraPose()
    {
        var t = Transform;
        return new CameraPose(t.Position, t.Rotation, _camera?.FieldOfView ?? 60f);
    }

    internal void UpdateBrain(CameraDirector director, long frame, float gameDt, float realDt)
    {
        float dt = UseRealTime ? realDt : gameDt;
        if (_override)
        {
            var to = _overrideTo!;
            to.EnsurePose(frame, gameDt);
            CameraPose from = _fromPose;
            if (_overrideFrom != null)
            {
                _overrideFrom.EnsurePose(frame, gameDt);
                from = _overrideFrom.Pose;
            }
            Write(CameraPose.Lerp(from, to.Pose, _overrideWeight));
            return;
        }

        bool first = !_started;
        _started = true;
        var best = director.Best(Channels);
        if (best != _active)
        {
            if (best == null)
            {
                // Nothing to show: the camera is game code's again, from where it is now.
                _active = null;
                _blending = false;
                _fromShot = null;
                return;
            }
            var blend = best.BlendIn ?? DefaultBlend;
            if (blend.Style == CameraBlendStyle.Cut || blend.Duration <= 0f || first)
            {
                _blending = false;
                _fromShot = null;
            }
            else
            {
                if (_blending || _active == null || !_active.IsActiveAndEnabled)
                {
                    // Interrupted blends and vanished shots blend on from the pose last shown.
                    _fromShot = null;
                    _fromPose = _active == null && !_blending ? CurrentCameraPose() : _output;
                }
                else _fromShot = _active;
                _blend = blend;
                _elapsed = 0f;
                _blending = true;
            }
            _active = best;
        }
        else if (_blending) _elapsed += dt;
        if (_active == null) return;

        var target = _active.Pose;
        if (_blending)
        {
            var from = _fromShot != null ? _fromShot.Pose : _fromPose;
            float w = _blend.Weight(_elapsed);
            Write(CameraPose.Lerp(from, target, w));
            if (_elapsed >= _blend.Duration)
            {
                _blending = false;
                _fromShot = null;
            }
        }
        else Write(target);
    }

    private void Write(in CameraPose pose)
    {
        _output = pose;
        _hasOutput = true;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (_camera != null && !_camera.IsDestroyed) _camera.FieldOfView = pose.FieldOfView;
    }
}
