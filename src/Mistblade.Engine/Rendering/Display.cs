// Display: what the game asks of the screen (size of the 3D image, frame cap, quality level) and what the host
// reports back (window size). The host applies the requests; the window itself is never resized by the game.
namespace Mistblade.Engine.Rendering;

public sealed class Display
{
    public static Display Of(Core.World world) => world.GetOrAddService(_ => new Display());

    /// <summary>Window size in pixels, kept up to date by the host.</summary>
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>Requested size of the 3D image in pixels (0 = the window size). The image is scaled up to the window;
    /// the interface always draws at window resolution.</summary>
    public int RenderWidth { get; set; }
    public int RenderHeight { get; set; }

    /// <summary>Frame cap in frames per second (0 = uncapped; vsync where available).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Quality level chosen by the player (0 low .. 2 high); the host may thin effects at low levels.</summary>
    public int QualityLevel { get; set; } = 2;

    /// <summary>True when a window exists (false in headless runs).</summary>
    public bool HasWindow { get; set; }
}
