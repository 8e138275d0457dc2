// Display: what the game asks of the screen (the frame cap) and what the host reports back (window size). The
// size of the 3D image and the rest of the look come from the graphics level (GraphicsQuality); the window
// itself is never resized by the game.
namespace Mistblade.Engine.Rendering;

public sealed class Display
{
    public static Display Of(Core.World world) => world.GetOrAddService(_ => new Display());

    /// <summary>Window size in pixels, kept up to date by the host.</summary>
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>Frame cap in frames per second (0 = uncapped; vsync where available).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True when a window exists (false in headless runs).</summary>
    public bool HasWindow { get; set; }
}
