// RaylibPlatform: the window host. Opens a resizable window (with the multisampling of the graphics level in
// force, whose default it picks for the GL it finds), feeds the keyboard, mouse and gamepad into the input
// snapshot, draws each frame (3D image, at the graphics level's render scale and scaled up or through the final
// colour pass, then the 2D overlay at window resolution), keeps the frame cap, records its drawing in the frame-time record, takes PNG
// screenshots and toggles full screen (F11, Alt+Enter). The window is only ever resized by the player.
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
    public InputBindings Bindings = InputBindings.CreateDefault();

    /// <summary>Keep the frame cap the game asks for (false: draw as fast as possible, no vsync; for measuring).</summary>
    public bool FrameCap = true;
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

    public bool ShouldClose => _gpu != null && Raylib_cs.Raylib.WindowShouldClose();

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

        _gpu = new GpuResources();
        _scene = new SceneRenderer(_gpu);
        _overlay = new OverlayRenderer(_gpu, world.Log);
        _input = new RaylibInputDevice(_options.Bindings, _options.TouchControls);
        world.Input.AddDevice(_input);

        var display = Display.Of(world);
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
        if (_options.Fullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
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

    public bool Screenshot(World world, string path)
    {
        _screenshotPath = path;
        return true;
    }

    public void Present(World world)
    {
        long start = Stopwatch.GetTimestamp();
        var display = Display.Of(world);
        HandleWindowKeys();
        UpdateDisplay(display, world);

        int width = Raylib_cs.Raylib.GetScreenWidth();
        int height = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Color.Black);

        float scale = Math.Clamp(display.Quality.RenderScale, 0.25f, 1f);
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
        _overlay!.Draw(Overlay.Of(world));

        if (_screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            var full = Path.GetFullPath(_screenshotPath);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib_cs.Raylib.ExportImage(image, full);
            Raylib_cs.Raylib.UnloadImage(image);
            if (ok) world.Log.Info($"Screenshot written to {full}");
            else world.Log.Error($"Could not write the screenshot {full}");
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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private void UpdateDisplay(Display display, World world)
    {
        display.WindowWidth = Raylib_cs.Raylib.GetScreenWidth();
        display.WindowHeight = Raylib_cs.Raylib.GetScreenHeight();
        world.Input.ScreenSize = new Vector2(display.WindowWidth, display.WindowHeight);
        _targetFps = display.TargetFrameRate;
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

    private static void HandleWindowKeys()
    {
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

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
