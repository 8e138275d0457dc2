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

    /// <summary>Starts <paramref name="shake"/> on the gameplay camera (nothing for a zero magnitude).</summary>
    public static void Once(World world, ShakeSettings shake)
    {
        if (shake.Magnitude > 0f) Once(world, shake.Magnitude, shake.Roughness, shake.FadeIn, shake.FadeOut);
    }

    /// <summary>The jolt of a heavy blow (a finisher, a blow to the player), as the camera rig has it.</summary>
    public static void Heavy(World world) => Once(world, CameraManager.Instance?.HeavyHitShake ?? CameraManager.DefaultHeavyHitShake);

    /// <summary>The jolt of a fighter falling, as the camera rig has it.</summary>
    public static void Death(World world) => Once(world, CameraManager.Instance?.DeathShake ?? CameraManager.DefaultDeathShake);
}

/// <summary>One camera shake: magnitude, roughness (wobbles per second), fade-in and fade-out seconds.</summary>
public readonly record struct ShakeSettings(float Magnitude, float Roughness, float FadeIn, float FadeOut);
