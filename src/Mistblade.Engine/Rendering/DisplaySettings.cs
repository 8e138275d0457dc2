// DisplaySettings: the player's graphics choices, saved as settings, and their application to the display and the
// cameras: the graphics level (kept by the display under "Graphics", with the machine's default while none is
// chosen), the window mode and size, vsync, the frame cap (and a lower one while the window is
// in the background), the gameplay camera's field of view and the brightness of the 3D image. Each change is in
// force from the next frame; the window host does the rest. The choices offered (frame caps, window sizes) are here
// too, so every screen offers the same.
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Rendering;

public sealed class DisplaySettings
{
    /// <summary>The settings screen's tab of these settings.</summary>
    public const string Group = "Graphics";

    /// <summary>Frame caps offered, frames per second (0: no cap).</summary>
    public static readonly int[] FrameCaps = [30, 60, 90, 120, 144, 165, 240, 0];

    /// <summary>Caps offered for a window in the background (0: the same as in front).</summary>
    public static readonly int[] BackgroundFrameCaps = [10, 15, 30, 60, 0];

    /// <summary>Window sizes offered (those that fit the screen are shown).</summary>
    public static readonly (int Width, int Height)[] WindowSizes =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160)];

    private readonly World _world;
    private readonly Display _display;

    private DisplaySettings(World world)
    {
        _world = world;
        _display = Display.Of(world);
        var settings = Settings.Of(world);
        WindowMode = settings.Int("WindowMode", 0, 0, 2, Group, choice: true);
        WindowWidth = settings.Int("WindowWidth", 0, 0, 16384, Group);
        WindowHeight = settings.Int("WindowHeight", 0, 0, 16384, Group);
        VSync = settings.Bool("VSync", true, Group);
        FrameCap = settings.Int("FrameCap", 60, 0, 1000, Group);
        BackgroundFrameCap = settings.Int("BackgroundFrameCap", 30, 0, 1000, Group);
        FieldOfView = settings.Float("FieldOfView", 55f, 40f, 90f, Group);
        Brightness = settings.Float("Brightness", 1f, 0.5f, 1.5f, Group);
        RenderScale = settings.Float("RenderScale", 1f, 0.5f, 1f, Group);
        settings.Changed += OnChanged;
        _display.WindowModeSwitched += mode => WindowMode.Value = (int)mode;
    }

    /// <summary>The display settings of <paramref name="world"/>, made (and applied) on first use.</summary>
    public static DisplaySettings Of(World world) => world.GetOrAddService(w =>
    {
        var s = new DisplaySettings(w);
        s.Apply();
        return s;
    });

    /// <summary>Puts graphics level <paramref name="index"/> in force and keeps it under "Graphics", as the main menu does.</summary>
    public void SetQuality(int index)
    {
        index = Math.Clamp(index, 0, _display.QualityLevels.Count - 1);
        _display.QualityLevel = index;
        _display.QualityChosen = true;
        _world.TryGetService<PreferenceStore>()?.SetInt(Display.QualitySettingKey, index);
        Settings.Of(_world).NotifyOutside();
    }

    /// <summary>The graphics level back to the machine's default (kept as chosen).</summary>
    public void ResetQuality() => SetQuality(_display.DefaultQualityLevel);

    /// <summary>0 a window, 1 borderless full screen, 2 full screen (<see cref="Rendering.WindowMode"/>).</summary>
    public IntSetting WindowMode { get; }

    /// <summary>The window size chosen, pixels (0: the size the window opened with).</summary>
    public IntSetting WindowWidth { get; }
    public IntSetting WindowHeight { get; }

    public BoolSetting VSync { get; }

    /// <summary>Frames per second at most (0: no cap).</summary>
    public IntSetting FrameCap { get; }

    /// <summary>Frames per second at most while the window is in the background (0: as in front).</summary>
    public IntSetting BackgroundFrameCap { get; }

    /// <summary>The gameplay camera's vertical field of view, degrees.</summary>
    public FloatSetting FieldOfView { get; }

    /// <summary>Multiplies the 3D image's colours, 0.5..1.5.</summary>
    public FloatSetting Brightness { get; }

    /// <summary>The size of the 3D image as a share of the window, 0.5..1 (on top of the graphics level's).</summary>
    public FloatSetting RenderScale { get; }

    /// <summary>The field of view the gameplay camera is authored with; the player's choice scales it from there.</summary>
    public float ReferenceFieldOfView
    {
        get => _reference;
        set
        {
            if (!(value > 1f && value < 170f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A field of view is 1..170 degrees.");
            _reference = value;
            Apply();
        }
    }

    private float _reference = 55f;

    /// <summary>Keeps the window size the command line gave for this run instead of the saved one.</summary>
    public bool WindowSizeFromCommandLine { get; set; }

    /// <summary>Keeps the window mode the command line gave for this run instead of the saved one.</summary>
    public bool WindowModeFromCommandLine { get; set; }

    private void OnChanged(Setting s)
    {
        if (s == WindowMode || s == WindowWidth || s == WindowHeight || s == VSync || s == FrameCap ||
            s == BackgroundFrameCap || s == FieldOfView || s == Brightness || s == RenderScale)
        {
            // A choice made on the settings screen wins over what the command line gave at the start.
            if (s == WindowMode) WindowModeFromCommandLine = false;
            if (s == WindowWidth || s == WindowHeight) WindowSizeFromCommandLine = false;
            Apply();
        }
    }

    /// <summary>Puts the settings in force on the display and the cameras.</summary>
    public void Apply()
    {
        if (!WindowModeFromCommandLine) _display.WindowMode = (WindowMode)WindowMode.Value;
        if (!WindowSizeFromCommandLine)
        {
            int w = WindowWidth.Value, h = WindowHeight.Value;
            bool sized = w >= 320 && h >= 240;
            _display.RequestedWidth = sized ? w : 0;
            _display.RequestedHeight = sized ? h : 0;
        }
        _display.VSync = VSync.Value;
        _display.PlayerFrameCap = FrameCap.Value;
        _display.UnfocusedFrameCap = BackgroundFrameCap.Value;
        _display.Brightness = Brightness.Value;
        _display.PlayerRenderScale = RenderScale.Value;
        CameraSystem.Of(_world).PlayerFieldOfViewScale = FieldOfView.Value / _reference;
    }

    /// <summary>The window sizes offered on this screen: those that fit the monitor, and the one in force.</summary>
    public List<(int Width, int Height)> SizesThatFit()
    {
        var list = new List<(int Width, int Height)>();
        foreach (var size in WindowSizes)
            if (size.Width <= _display.MonitorWidth && size.Height <= _display.MonitorHeight) list.Add(size);
        if (list.Count == 0) list.Add(WindowSizes[0]);
        var current = (WindowWidth.Value, WindowHeight.Value);
        if (current.Item1 >= 320 && current.Item2 >= 240 && !list.Contains(current)) list.Add(current);
        return list;
    }
}
