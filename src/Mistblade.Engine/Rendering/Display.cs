// Display: what the game asks of the screen (the frame cap, the graphics quality level) and what the host reports
// back (window size, whether the GL is a software rasteriser). The host applies the requests; the window itself is
// never resized by the game. The 3D image takes the quality level's share of the window.
namespace Mistblade.Engine.Rendering;

public sealed class Display
{
    /// <summary>The preference key of the chosen quality level (an index into <see cref="QualityLevels"/>).</summary>
    public const string QualitySettingKey = "Graphics";

    public static Display Of(Core.World world) => world.GetOrAddService(_ => new Display());

    /// <summary>Window size in pixels, kept up to date by the host.</summary>
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>Frame cap in frames per second (0 = uncapped; vsync where available).</summary>
    public int TargetFrameRate { get; set; } = 60;

    private QualityLevel[] _levels = [Rendering.QualityLevel.Full];
    private int _qualityLevel;

    /// <summary>The graphics quality levels, lowest first (content sets them; a display starts with one full level).</summary>
    public IReadOnlyList<QualityLevel> QualityLevels => _levels;

    /// <summary>Replaces the quality levels; the machine's default (<see cref="DefaultQualityLevel"/>) is put in force.</summary>
    public void SetQualityLevels(IReadOnlyList<QualityLevel> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Count == 0) throw new ArgumentException("At least one quality level is needed.", nameof(levels));
        foreach (var level in levels) level.Validate();
        _levels = levels.ToArray();
        _qualityLevel = DefaultQualityLevel;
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

    /// <summary>True once a level was chosen (stored earlier, picked in a menu or given on the command line); until
    /// then the host puts the machine's default in force when it knows the GL.</summary>
    public bool QualityChosen { get; set; }

    /// <summary>True when the host found a software rasteriser (also assumed until a window says otherwise).</summary>
    public bool SoftwareRenderer { get; set; } = true;

    /// <summary>
    /// The level for this machine while the player has chosen none: the best level without multisampling on a
    /// software rasteriser (multisampling costs it about twice the frame), else the highest.
    /// </summary>
    public int DefaultQualityLevel
    {
        get
        {
            if (!SoftwareRenderer) return _levels.Length - 1;
            for (int i = _levels.Length - 1; i >= 0; i--)
                if (_levels[i].Multisampling <= 1) return i;
            return 0;
        }
    }

    /// <summary>The index of the level with that name (any case), or −1.</summary>
    public int IndexOfQuality(string name)
    {
        for (int i = 0; i < _levels.Length; i++)
            if (string.Equals(_levels[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Asks that the screen never dims or sleeps while the game runs (the host keeps it awake where the
    /// platform would otherwise dim it).</summary>
    public bool NeverSleep { get; set; }

    /// <summary>True when a window exists (false in headless runs).</summary>
    public bool HasWindow { get; set; }
}
