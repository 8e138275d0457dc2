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

    private QualityLevel[] _levels = [Rendering.QualityLevel.Full];
    private int _qualityLevel;

    /// <summary>The graphics quality levels, lowest first (content sets them; a display starts with one full level).</summary>
    public IReadOnlyList<QualityLevel> QualityLevels => _levels;

    /// <summary>Replaces the quality levels; the highest one is put in force.</summary>
    public void SetQualityLevels(IReadOnlyList<QualityLevel> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Count == 0) throw new ArgumentException("At least one quality level is needed.", nameof(levels));
        foreach (var level in levels) level.Validate();
        _levels = levels.ToArray();
        _qualityLevel = _levels.Length - 1;
    }

    /// <summary>Index of the quality level in force, into <see cref="QualityLevels"/>.</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            if ((uint)value >= (uint)_levels.Length)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Quality levels are 0..{_levels.Length - 1}.");
            _qualityLevel = value;
        }
    }

    /// <summary>The quality level in force.</summary>
    public QualityLevel Quality => _levels[_qualityLevel];

    /// <summary>Asks that the screen never dims or sleeps while the game runs (the host keeps it awake where the
    /// platform would otherwise dim it).</summary>
    public bool NeverSleep { get; set; }

    /// <summary>True when a window exists (false in headless runs).</summary>
    public bool HasWindow { get; set; }
}
