/*
 * Sets up a headless game for the interface tests, which step it one frame at a time. Input goes
 * through a device registered with the world: Frame queues a one-shot feed and runs the host for a
 * single frame, while Held stays in force across frames. Tap, Down, Move and Up are frames with
 * pointer events, so each of them also advances the game.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Testing;

namespace Mistblade.Engine.Tests.Interface;

/// <summary>A headless game with one canvas, a window size and a hand-fed input device.</summary>
internal sealed class InterfaceFixture
{
    private sealed class HandDevice : IInputDevice
    {
        public readonly List<Action<InputState>> Next = new();
        public Action<InputState>? Held;

        public void Contribute(InputState input, int frame)
        {
            // Queued feeds run once and are then dropped, so what they press is gone by the next
            // frame unless Held or another feed reports it again.
            foreach (var a in Next) a(input);
            Next.Clear();
            Held?.Invoke(input);
        }
    }

    private readonly HandDevice _device = new();
    private readonly TestHost _host;

    public InterfaceFixture(int width = 1920, int height = 1080, bool touch = false)
    {
        _host = new TestHost(seed: 3, touch: touch);
        var display = Display.Of(World);
        // The window size goes to both the display and the input, so that layout and pointer
        // positions agree on the same pixels.
        display.WindowWidth = width;
        display.WindowHeight = height;
        World.Input.ScreenSize = new Vector2(width, height);
        World.Input.AddDevice(_device);
        Scene = World.CreateRunningScene("Interface");
        Canvas = InterfaceBuilder.CreateCanvas(Scene, "Canvas");
    }

    public World World => _host.World;
    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;
    public InterfaceSystem Ui => InterfaceSystem.Of(World);

    /// <summary>Runs one frame; <paramref name="feed"/> writes into that frame's snapshot like a device.</summary>
    public void Frame(Action<InputState>? feed = null)
    {
        if (feed != null) _device.Next.Add(feed);
        _host.Run(1);
    }

    /// <summary>Keeps feeding the snapshot every frame (held keys, held fingers) until set to null.</summary>
    public Action<InputState>? Held
    {
        set => _device.Held = value;
    }

    /// <summary>
    /// Both events land in one snapshot, so a whole tap takes a single frame; use Down and Up to
    /// spread a press over several.
    /// </summary>
    public void Tap(Vector2 point) => Frame(i =>
    {
        i.AddPointerEvent(new PointerEvent(PointerEventKind.Down, 1, point));
        i.AddPointerEvent(new PointerEvent(PointerEventKind.Up, 1, point));
    });

    public void Down(Vector2 point, int id = 1) => Frame(i => i.AddPointerEvent(new PointerEvent(PointerEventKind.Down, id, point)));
    public void Move(Vector2 point, int id = 1) => Frame(i => i.AddPointerEvent(new PointerEvent(PointerEventKind.Move, id, point)));
    public void Up(Vector2 point, int id = 1) => Frame(i => i.AddPointerEvent(new PointerEvent(PointerEventKind.Up, id, point)));

    /// <summary>A button at a fixed place that counts its clicks.</summary>
    public (Button Button, Func<int> Clicks) CountingButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = InterfaceBuilder.CreateButton(parent, name, label, InterfaceTheme.Primary);
        button.Layout().Place(anchor, position, size);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The count is handed out as a function because the listener goes on raising the captured
        // variable; a plain int would stay at 0.
        return (button, () => clicks);
    }
}
