// CameraRigReport: what the run report tells about the camera rig — whether it is locked on and to whom, the
// fighters in view, the camera's world position and its distance behind the pivot, whether a wall shortens it,
// whether the camera is clear of walls and sees the followed point (through thin obstacles when the camera sees
// through to it), the rig's yaw and tilt and the focus mode.
// Scenario tests read it; the game does not.
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Player;

public sealed class CameraRigReport : Component, IReportFields
{
    public void WriteReportFields(Utf8JsonWriter writer)
    {
        var orbit = GetComponent<OrbitCamera>();
        var protector = GetComponent<CameraWallProtector>();
        var lockOn = GetComponent<CameraLockOn>();
        var manager = GetComponent<CameraManager>();
        if (lockOn != null)
        {
            writer.WriteBoolean("lockedOn", lockOn.InBattleMode);
            var target = orbit?.focusTarget;
            var fighter = target.Alive() ? target!.SceneObject.GetComponentInParent<Humanoid>() : null;
            writer.WriteString("lockTarget", lockOn.InBattleMode && fighter != null ? fighter.Name : "");
            writer.WriteStartArray("visibleTargets");
            foreach (var t in lockOn.visibleTargets)
                if (t.Alive()) writer.WriteStringValue(t.SceneObject.Name);
            writer.WriteEndArray();
        }
        if (protector != null)
        {
            writer.WriteNumber("cameraDistance", Math.Round(protector.m_CurrentDist, 4));
            writer.WriteBoolean("protecting", protector.protecting);
        }
        var cam = manager?.GamePlayCamera;
        if (cam.Alive())
        {
            var p = cam!.Transform.Position;
            writer.WriteStartArray("cameraPosition");
            writer.WriteNumberValue(Math.Round(p.X, 4));
            writer.WriteNumberValue(Math.Round(p.Y, 4));
            writer.WriteNumberValue(Math.Round(p.Z, 4));
            writer.WriteEndArray();
            if (protector != null)
            {
                writer.WriteBoolean("cameraClear", !InsideGeometry(protector, p));
                var followed = orbit?.Target;
                bool seeThrough = cam.SeeThroughTarget.Alive() && cam.SeeThroughRadius > 0f;
                writer.WriteBoolean("seeThrough", seeThrough);
                if (followed.Alive()) writer.WriteBoolean("playerInView", !GeometryBetween(protector, followed!.Position, p, seeThrough));
            }
        }
        if (orbit != null)
        {
            writer.WriteNumber("lookAngle", Math.Round(orbit.m_LookAngle, 3));
            writer.WriteNumber("tiltAngle", Math.Round(orbit.m_TiltAngle, 3));
            writer.WriteBoolean("orbitEnabled", orbit.Enabled);
        }
        if (manager != null) writer.WriteBoolean("focus", manager.focus);
    }

    // A few centimetres around the camera: touching solid static geometry there means seeing into it.
    private const float ClearRadius = 0.05f;

    private bool InsideGeometry(CameraWallProtector protector, Vector3 at)
    {
        var found = new List<Collider>();
        World.Physics.OverlapSphere(at, ClearRadius, found);
        return found.Exists(protector.IsObstacle);
    }

    // Solid geometry on the line from the followed point to the camera; with the camera's see-through, a thin obstacle
    // (a trunk, a post) does not hide the player.
    private bool GeometryBetween(CameraWallProtector protector, Vector3 from, Vector3 to, bool seeThrough)
    {
        var line = to - from;
        float length = line.Length();
        if (length < 1e-4f) return false;
        var hits = new List<RaycastHit>();
        World.Physics.RaycastAll(from, line / length, hits, length);
        return hits.Exists(h => protector.IsObstacle(h.Collider) && !(seeThrough && protector.IsThin(h.Collider)));
    }
}
