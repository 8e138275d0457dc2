// CameraShake: the one way game code shakes the gameplay camera. It uses the camera rig's shaker when the camera
// manager has one, else the world's first shaker; with neither the shake is skipped.
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Game.Player;

namespace Mistblade.Game.Presentation;

public static class CameraShake
{
    /// <summary>The shaker game shakes go to, or null.</summary>
    public static CameraShaker? Find(World world)
    {
        var rig = CameraManager.Instance?.Shaker;
        return rig.Alive() ? rig : CameraShaker.Main(world);
    }

    /// <summary>Starts one shake (magnitude, roughness, fade-in and fade-out seconds) on the gameplay camera.</summary>
    public static void Once(World world, float magnitude, float roughness, float fadeIn, float fadeOut) =>
        Find(world)?.ShakeOnce(magnitude, roughness, fadeIn, fadeOut);
}
