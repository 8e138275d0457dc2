// StayOverCamera: keeps its object at the drawn camera's place plus an offset (in world axes, without turning), so
// weather emitted from it — ash, rain, embers — falls wherever the player looks, while the particles, simulated in
// the world, stay where they were let go.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Presentation;

public sealed class StayOverCamera : Component
{
    /// <summary>Where the object stays, from the camera, in world axes, metres.</summary>
    public Vector3 Offset;

    // After the frame's camera moves (the rig poses the camera in the late pass), so the emitter is where the frame is drawn from.
    protected override void OnLateTick()
    {
        var camera = Camera.Main(World);
        if (camera != null) Transform.Position = camera.Transform.Position + Offset;
    }
}
