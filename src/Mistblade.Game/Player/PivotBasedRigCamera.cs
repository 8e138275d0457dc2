// PivotBasedRigCamera: the base of rig cameras built on three levels — this component on the rig's root, the
// pivot (the camera's parent) and the camera below it. It only finds the camera and the pivot when created.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Player;

/// <summary>A <see cref="TargetFollower"/> that knows its rig's camera and pivot.</summary>
public abstract class PivotBasedRigCamera : TargetFollower
{
    /// <summary>The first camera below the rig root (its transform).</summary>
    [NotCopied] public Transform? m_Cam;

    /// <summary>The camera's parent: the pivot that carries the tilt.</summary>
    [NotCopied] public Transform? m_Pivot;

    /// <summary>Where the target was at the last follow step (for subclasses).</summary>
    [NotCopied] public Vector3 m_LastTargetPosition;

    protected override void OnCreated() => FindCameraAndPivot();

    protected override void OnFirstTick()
    {
        // A rig assembled after this component was added gets its camera here.
        if (!m_Cam.Alive()) FindCameraAndPivot();
        if (!m_Cam.Alive()) Log.WarningOnce($"rig-camera-{Name}", $"{GetType().Name} on '{Name}' has no camera below it.");
        base.OnFirstTick();
    }

    /// <summary>Takes the first camera below this object and its parent.</summary>
    protected void FindCameraAndPivot()
    {
        var camera = GetComponentInChildren<Camera>();
        m_Cam = camera?.Transform;
        m_Pivot = m_Cam?.Parent;
    }
}
