// Display: what the game asks of the screen (the frame cap, the graphics quality level), what the player chose
// (window mode and size, vsync, frame caps in and out of focus, brightness) and what the host reports back (window
// and monitor size, focus, whether the GL is a software rasteriser). The host applies the requests; the window is
// only ever resized or switched to full screen by the player's own choice, never behind the player's back. The 3D
// image takes the quality level's share of the window.
namespace Mistblade.Engine.Rendering;

/// <summary>How the game's window shows.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

public sealed class Display
{
    /// <summary>The preference key of the chosen quality level (an index into <see cref="QualityLevels"/>).</summary>
    public const string QualitySettingKey = "Graphics";

    public static Display Of(Core.World world) => world.GetOrAddService(_ => new Display());

    /// <summary>Window size in pixels, kept up to date by the host.</summary>
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>Frame cap in frames per second that the game asks for (0 = uncapped; vsync where available).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The player's frame cap, which wins over <see cref="TargetFrameRate"/> when set (0 = uncapped).</summary>
    public int? PlayerFrameCap { get; set; }

    /// <summary>The frame cap while the window does not have the focus (0 = the same as with it).</summary>
    public int UnfocusedFrameCap { get; set; }

    /// <summary>The frame cap in force now, frames per second (0 = uncapped).</summary>
    public int EffectiveFrameCap
    {
        get
        {
            int cap = PlayerFrameCap ?? TargetFrameRate;
            if (HasFocus || UnfocusedFrameCap <= 0) return cap;
            return cap <= 0 ? UnfocusedFrameCap : Math.Min(cap, UnfocusedFrameCap);
        }
    }

    /// <summary>Wait for the screen's refresh before showing a frame.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>How the window shows (the player's choice; F11 switches between a window and borderless).</summary>
    public WindowMode WindowMode { get; set; }

    /// <summary>The window size the player chose (0: the size the window opened with); in full screen, the screen mode.</summary>
    public int RequestedWidth { get; set; }
    public int RequestedHeight { get; set; }

    /// <summary>Multiplies the 3D image's colours (1: as drawn; the interface is not touched), 0.5..1.5.</summary>
    public float Brightness
    {
        get => _brightness;
        set => _brightness = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1.5f) : _brightness;
    }

    private float _brightness = 1f;

    /// <summary>The player's size of the 3D image as a share of the window, 0.5..1 (the interface stays sharp); it
    /// multiplies the graphics level's own share.</summary>
    public float PlayerRenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : _renderScale;
    }

    private float _renderScale = 1f;

    /// <summary>The share of the window the 3D image is drawn at: the graphics level's times the player's.</summary>
    public float EffectiveRenderScale => Math.Clamp(Quality.RenderScale * _renderScale, 0.25f, 1f);

    /// <summary>The window has the focus (kept up to date by the host; always true without a window).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Size of the screen the window is on, pixels (the host's; 1920 x 1080 without a window).</summary>
    public int MonitorWidth { get; set; } = 1920;
    public int MonitorHeight { get; set; } = 1080;

    /// <summary>Raised when the player switched the window mode from the window itself (F11, Alt+Enter).</summary>
    public event Action<WindowMode>? WindowModeSwitched;

    /// <summary>The host's report of a switch made from the window (F11): the mode becomes <paramref name="mode"/>.</summary>
    public void ReportWindowModeSwitched(WindowMode mode)
    {
        WindowMode = mode;
        WindowModeSwitched?.Invoke(mode);
    }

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
