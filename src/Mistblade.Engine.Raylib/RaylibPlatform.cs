// RaylibPlatform: the window host. Opens a resizable window, feeds the keyboard, mouse and gamepad into the
// input snapshot, draws each frame (3D image, optionally at a lower render size and scaled up, then the 2D
// overlay at window resolution), takes PNG screenshots and toggles full screen (F11, Alt+Enter).
// The window is only ever resized by the player, never by the game.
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
}

public sealed class RaylibPlatform : IPlatform
{
    private readonly RaylibPlatformOptions _options;
    private GpuResources? _gpu;
    private SceneRenderer? _scene;
    private OverlayRenderer? _overlay;
    private RaylibInputDevice? _input;
    private AudioOutput? _audio;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _targetFps = -1;
    private bool _pointerLocked;
    private bool _pointerHidden;
    private string? _screenshotPath;
    private bool _firstFrame = true;

    public RaylibPlatform(RaylibPlatformOptions options) => _options = options;

    public bool ShouldClose => _gpu != null && Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Called once the window and GL exist, to add effect programs or other host extensions.</summary>
    public Action<RaylibPlatform, World>? OnStarted { get; set; }

    internal SceneRenderer Scene => _scene!;
    internal GpuResources Gpu => _gpu!;

    public void Start(World world)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        Raylib_cs.Raylib.SetWindowMinSize(640, 360);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; closing is the window's business
        if (_options.Fullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();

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

    public float WaitForNextFrame()
    {
        if (_firstFrame)
        {
            _firstFrame = false;
            return 1f / 60f;
        }
        return Raylib_cs.Raylib.GetFrameTime();
    }

    public bool Screenshot(World world, string path)
    {
        _screenshotPath = path;
        return true;
    }

    public void Present(World world)
    {
        var display = Display.Of(world);
        HandleWindowKeys();
        UpdateDisplay(display, world);

        int width = Raylib_cs.Raylib.GetScreenWidth();
        int height = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Color.Black);

        // The requested image size (the window's unless a level asked for another), then the quality level's share of it.
        bool requested = display.RenderWidth > 0 && display.RenderHeight > 0;
        float share = display.Quality.RenderScale;
        int renderWidth = Math.Max(1, (int)((requested ? display.RenderWidth : width) * share));
        int renderHeight = Math.Max(1, (int)((requested ? display.RenderHeight : height) * share));
        bool scaled = renderWidth < width || renderHeight < height;
        if (scaled)
        {
            EnsureTarget(renderWidth, renderHeight);
            Raylib_cs.Raylib.BeginTextureMode(_target);
            Raylib_cs.Raylib.ClearBackground(Color.Black);
            _scene!.Draw(world, renderWidth, renderHeight);
            Raylib_cs.Raylib.EndTextureMode();
            // Render textures are stored bottom-up: draw with a negative source height to flip.
            var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            Raylib_cs.Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        }
        else
        {
            _scene!.Draw(world, width, height);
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
        if (display.TargetFrameRate != _targetFps)
        {
            _targetFps = display.TargetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, _targetFps));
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
        _overlay?.Dispose();
        _scene?.Dispose();
        _gpu.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        _gpu = null;
    }
}
