// RaylibPlatform: the window host. Opens a resizable window (with the multisampling of the graphics level in
// force, whose default it picks for the GL it finds), feeds the keyboard, mouse and gamepad into the input
// snapshot, draws each frame (3D image, at the graphics level's render scale and scaled up or through the final
// colour pass, brightened or darkened by the player's choice, then the 2D overlay at window resolution), keeps the
// frame cap (the player's, and a lower one while the window is in the background), records its drawing in the
// frame-time record, takes PNG screenshots, and applies the player's window mode, window size and vsync. F11 and
// Alt+Enter switch between a window and borderless full screen. The window is only ever resized by the player (by
// hand or on the settings screen).
using System.Diagnostics;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Rendering;
using Raylib_cs;

namespace Mistblade.Engine.Raylib;

public sealed class RaylibPlatformOptions
{
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public bool TouchControls;
    public bool Mute;
    public string Title = "Mistblade";
    /// <summary>The folder of bundled files (fonts); null finds the game's own beside the executable.</summary>
    public string? AssetDirectory;

    /// <summary>The binding table (null: the world's own, which the player's settings rebind).</summary>
    public InputBindings? Bindings;

    /// <summary>Keep the frame cap the game asks for (false: draw as fast as possible, no vsync; for measuring).</summary>
    public bool FrameCap = true;

    /// <summary>
    /// An input script plays the run: the window's focus is not a player's, so losing it (another window opening on
    /// the same display) neither pauses the game nor lowers the frame cap; the script says when the focus goes.
    /// </summary>
    public bool Scripted;
}

public sealed class RaylibPlatform : IPlatform
{
    private readonly RaylibPlatformOptions _options;
    private GpuResources? _gpu;
    private SceneRenderer? _scene;
    private FinalPass? _final;
    private OverlayRenderer? _overlay;
    private RaylibInputDevice? _input;
    private AudioOutput? _audio;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _targetFps;
    private bool _pointerLocked;
    private bool _pointerHidden;
    private string? _screenshotPath;
    private long _lastFrameStart;
    private FrameTimes? _times;

    public RaylibPlatform(RaylibPlatformOptions options) => _options = options;

    /// <summary>
    /// The _gpu test comes first so that raylib is not asked about a window that is not open:
    /// before Start and after Stop the answer is false.
    /// </summary>
    public bool ShouldClose => _gpu != null && Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Screenshots written so far (a run that asked for one and ends with none written has failed).</summary>
    public int ScreenshotsWritten { get; private set; }

    /// <summary>Called once the window and GL exist, to add effect programs or other host extensions.</summary>
    public Action<RaylibPlatform, World>? OnStarted { get; set; }

    internal SceneRenderer Scene => _scene!;
    internal GpuResources Gpu => _gpu!;

    /// <summary>The GL renderer the window got, and whether it is a software rasteriser.</summary>
    public string? Renderer { get; private set; }
    public bool SoftwareRenderer { get; private set; }

    /// <summary>Samples per pixel the window was opened with (0: none).</summary>
    public int Multisampling { get; private set; }

    public void Start(World world)
    {
        _times = FrameTimes.Of(world);
        var quality = Display.Of(world);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Until the GL is known, a level chosen earlier says whether to multisample; the machine's default waits
        // for the GL, and a window reopens with multisampling only when that default asks for it.
        OpenWindow(quality.QualityChosen ? quality.Quality.Multisampling : 0);
        Renderer = GlInfo.Renderer();
        SoftwareRenderer = GlInfo.IsSoftware(Renderer);
        quality.SoftwareRenderer = SoftwareRenderer;
        if (!quality.QualityChosen)
        {
            quality.QualityLevel = quality.DefaultQualityLevel;
            if (quality.Quality.Multisampling > 1)
            {
                Raylib_cs.Raylib.CloseWindow();
                OpenWindow(quality.Quality.Multisampling);
            }
        }
        world.Log.Info($"Graphics: {Renderer ?? "an unknown GL"}{(SoftwareRenderer ? " (software)" : "")}, level \"{quality.Quality.Name}\", " +
            (Multisampling > 1 ? $"{Multisampling}x multisampling" : "no multisampling"));
        var display = quality;
        if (_options.Fullscreen) display.WindowMode = WindowMode.Borderless;
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        display.MonitorWidth = Math.Max(1, Raylib_cs.Raylib.GetMonitorWidth(monitor));
        display.MonitorHeight = Math.Max(1, Raylib_cs.Raylib.GetMonitorHeight(monitor));
        _windowedSize = (_options.Width, _options.Height);
        ApplyWindow(display);

        _gpu = new GpuResources();
        _scene = new SceneRenderer(_gpu);
        _overlay = new OverlayRenderer(_gpu, world.Log, _options.AssetDirectory);
        _input = new RaylibInputDevice(_options.Bindings ?? InputBindings.Of(world), _options.TouchControls, _options.Scripted);
        world.Input.AddDevice(_input);

        display.HasWindow = true;
        UpdateDisplay(display, world);
        if (!_options.Mute)
        {
            if (AudioDeviceLikely()) _audio = AudioOutput.TryStart(Audio.AudioSystem.Of(world).Mixer, world.Log);
            else world.Log.Warning("Audio: this machine has no sound device; the game runs silently.");
        }
        OnStarted?.Invoke(this, world);
    }

    private void OpenWindow(int samples)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.FrameCap) flags |= ConfigFlags.VSyncHint;
        if (samples > 1) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        Raylib_cs.Raylib.SetWindowMinSize(640, 360);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; closing is the window's business
        Raylib_cs.Raylib.SetTargetFPS(0); // the frame cap is kept here, so drawing is timed without the wait
        Multisampling = samples > 1 ? 4 : 0;
    }

    public float WaitForNextFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastFrameStart == 0)
        {
            _lastFrameStart = now;
            return 1f / 60f;
        }
        int cap = _options.FrameCap && _targetFps > 0 ? _targetFps : 0;
        if (cap > 0)
        {
            long due = _lastFrameStart + Stopwatch.Frequency / cap;
            // Sleep while more than two milliseconds remain, then spin: sleeping alone overshoots by a millisecond or more.
            while (due - now > Stopwatch.Frequency / 500)
            {
                Thread.Sleep(1);
                now = Stopwatch.GetTimestamp();
            }
            while (now < due)
            {
                Thread.SpinWait(64);
                now = Stopwatch.GetTimestamp();
            }
        }
        float seconds = (float)((now - _lastFrameStart) / (double)Stopwatch.Frequency);
        _lastFrameStart = now;
        return seconds;
    }

    /// <summary>
    /// Only stores the path, as the pixels exist only once a frame is drawn. True means the request
    /// was taken; a failed export shows up only in the log.
    /// </summary>
    public bool Screenshot(World world, string path)
    {
        _screenshotPath = path;
        return true;
    }

    public void Present(World world)
    {
        long start = Stopwatch.GetTimestamp();
        var display = Display.Of(world);
        HandleWindowKeys(display);
        ApplyWindow(display);
        UpdateDisplay(display, world);

        int width = Raylib_cs.Raylib.GetScreenWidth();
        int height = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Color.Black);

        float scale = display.EffectiveRenderScale;
        int renderWidth = Math.Max(1, (int)(width * scale)), renderHeight = Math.Max(1, (int)(height * scale));
        // The sun's shadow map is drawn first: it binds a target of its own.
        _scene!.Prepare(world, renderWidth, renderHeight);
        if (display.Quality.FinalPass)
        {
            _final ??= new FinalPass();
            _final.Begin(renderWidth, renderHeight);
            _scene.DrawPrepared(renderWidth, renderHeight);
            _final.End(_scene.Settings.Grade, width, height);
        }
        else if (renderWidth < width || renderHeight < height)
        {
            EnsureTarget(renderWidth, renderHeight);
            Raylib_cs.Raylib.BeginTextureMode(_target);
            Raylib_cs.Raylib.ClearBackground(Color.Black);
            _scene.DrawPrepared(renderWidth, renderHeight);
            Raylib_cs.Raylib.EndTextureMode();
            // Render textures are stored bottom-up: draw with a negative source height to flip.
            var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            Raylib_cs.Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        }
        else
        {
            _scene.DrawPrepared(width, height);
        }
        ApplyBrightness(display.Brightness, width, height);
        _overlay!.Draw(Overlay.Of(world));

        if (_screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            var full = Path.GetFullPath(_screenshotPath);
            bool ok;
            try
            {
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                ok = Raylib_cs.Raylib.ExportImage(image, full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ok = false;
            }
            Raylib_cs.Raylib.UnloadImage(image);
            if (ok) world.Log.Info($"Screenshot written to {full}");
            else world.Log.Error($"Could not write the screenshot {full}");
            if (ok) ScreenshotsWritten++;
            _screenshotPath = null;
        }
        Raylib_cs.Raylib.EndDrawing();
        _times!.RecordDrawing(FrameTimes.Milliseconds(start, Stopwatch.GetTimestamp()), _scene!.DrawCalls, _scene.Triangles);
        _audio?.Update();
    }

    /// <summary>
    /// Whether a sound device may exist. On Linux without /dev/snd or a sound server socket, opening the device only
    /// fills the terminal with driver errors before it fails, so it is not tried.
    /// </summary>
    private static bool AudioDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        // A set PULSE_SERVER may point to a sound server elsewhere, so no local device is
        // required.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // With XDG_RUNTIME_DIR at /run/user/1000 this looks for /run/user/1000/pulse/native, then
        // /run/user/1000/pipewire-0.
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private void UpdateDisplay(Display display, World world)
    {
        display.WindowWidth = Raylib_cs.Raylib.GetScreenWidth();
        display.WindowHeight = Raylib_cs.Raylib.GetScreenHeight();
        world.Input.ScreenSize = new Vector2(display.WindowWidth, display.WindowHeight);
        display.HasFocus = _options.Scripted || Raylib_cs.Raylib.IsWindowFocused();
        _targetFps = display.EffectiveFrameCap;
        if (_options.FrameCap && display.VSync != _vsync)
        {
            _vsync = display.VSync;
            if (_vsync) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        bool locked = world.Input.PointerLocked && !_options.TouchControls;
        if (locked != _pointerLocked)
        {
            _pointerLocked = locked;
            if (locked) Raylib_cs.Raylib.DisableCursor();
            else Raylib_cs.Raylib.EnableCursor();
        }
        bool hidden = !locked && world.Input.PointerHidden && !_options.TouchControls;
        if (hidden != _pointerHidden)
        {
            _pointerHidden = hidden;
            if (hidden) Raylib_cs.Raylib.HideCursor();
            else Raylib_cs.Raylib.ShowCursor();
        }
    }

    private static void HandleWindowKeys(Display display)
    {
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter)))
            display.ReportWindowModeSwitched(display.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed);
    }

    private bool _vsync = true;
    private WindowMode _appliedMode = WindowMode.Windowed;
    private (int Width, int Height) _appliedSize, _windowedSize;

    /// <summary>Puts the window in the mode and size the player chose, when they changed.</summary>
    private void ApplyWindow(Display display)
    {
        var size = (display.RequestedWidth, display.RequestedHeight);
        if (display.WindowMode == _appliedMode && size == _appliedSize) return;
        bool wasWindowed = _appliedMode == WindowMode.Windowed;
        if (wasWindowed) _windowedSize = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        if (Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        if (Raylib_cs.Raylib.IsWindowFullscreen()) Raylib_cs.Raylib.ToggleFullscreen();
        bool sized = size.RequestedWidth > 0 && size.RequestedHeight > 0;
        switch (display.WindowMode)
        {
            case WindowMode.Windowed:
                var (w, h) = sized ? size : _windowedSize;
                if (w > 0 && h > 0 && (w != Raylib_cs.Raylib.GetScreenWidth() || h != Raylib_cs.Raylib.GetScreenHeight()))
                    Raylib_cs.Raylib.SetWindowSize(w, h);
                break;
            case WindowMode.Borderless:
                Raylib_cs.Raylib.ToggleBorderlessWindowed();
                break;
            default:
                Raylib_cs.Raylib.SetWindowSize(sized ? size.RequestedWidth : display.MonitorWidth, sized ? size.RequestedHeight : display.MonitorHeight);
                Raylib_cs.Raylib.ToggleFullscreen();
                break;
        }
        _appliedMode = display.WindowMode;
        _appliedSize = size;
    }

    // Brightness multiplies the 3D image in place by blending a flat colour over it: below 1 the image is scaled by
    // the colour, above 1 the image is added to itself in part (destination x colour + destination).
    private static void ApplyBrightness(float brightness, int width, int height)
    {
        if (MathF.Abs(brightness - 1f) < 0.005f) return;
        const int Zero = 0, One = 1, SrcColor = 0x0300, DstColor = 0x0306, Add = 0x8006;
        bool darker = brightness < 1f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(darker ? Zero : DstColor, darker ? SrcColor : One, Add);
        Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        byte v = (byte)Math.Clamp((int)MathF.Round((darker ? brightness : brightness - 1f) * 255f), 0, 255);
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, new Color(v, v, v, (byte)255));
        Raylib_cs.Raylib.EndBlendMode();
    }

    /// <summary>
    /// Keeps one render target and rebuilds it only when the requested size changes. The old one is
    /// unloaded first, and the filter is set again because it belongs to the texture.
    /// </summary>
    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    public void Stop(World world)
    {
        if (_gpu == null) return;
        if (_input != null) world.Input.RemoveDevice(_input);
        _audio?.Dispose();
        _audio = null;
        if (_hasTarget) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _final?.Dispose();
        _final = null;
        _overlay?.Dispose();
        _scene?.Dispose();
        _gpu.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        _gpu = null;
    }
}
