// A full screen of 200 widgets (panels, buttons with captions, bars, icons with fills, labels): one frame of the
// interface (pointer routing and hit test, layout, draw-list build) with a finger moving over it, and the
// layout-and-draw pass alone.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Benchmarks.Interface;

[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    private sealed class Finger : IInputDevice
    {
        public int Frame;

        public void Contribute(InputState input, int frame)
        {
            Frame++;
            float x = 100 + Frame % 1700;
            if (Frame % 120 == 0) input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, 1, new Vector2(x, 500)));
            else if (Frame % 120 == 60) input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, 1, new Vector2(x, 500)));
            else input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, 1, new Vector2(x, 500)));
            input.SetPointer(new Vector2(x, 500), Vector2.UnitX);
        }
    }

    private World _world = null!;
    private InterfaceSystem _ui = null!;
    private int _frame;

    /// <summary>Widgets (objects that draw or take pointers) on the screen.</summary>
    public int Widgets { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        var display = Display.Of(_world);
        display.WindowWidth = 1920;
        display.WindowHeight = 1080;
        _world.Input.AddDevice(new Finger());
        var scene = _world.CreateRunningScene("Bench");
        var canvas = InterfaceBuilder.CreateCanvas(scene, "Canvas").Transform;
        Widgets = Build(canvas);
        _ui = InterfaceSystem.Of(_world);
        for (int i = 0; i < 240; i++) Frame();
    }

    private static int Build(Transform canvas)
    {
        int widgets = 0;
        // Four panels, each with 8 buttons (plate + caption), 5 bars (track, fill, shine), 6 icons with fills, 4 labels.
        for (int p = 0; p < 4; p++)
        {
            var panel = InterfaceBuilder.CreatePanel(canvas, $"Panel {p}");
            panel.Layout().Place(new Vector2(0.125f + p * 0.25f, 0.5f), Vector2.Zero, new Vector2(440, 1000));
            panel.Layout().Pivot = Anchor.Center;
            widgets++;
            for (int i = 0; i < 8; i++)
            {
                var b = InterfaceBuilder.CreateButton(panel.Transform, $"Button {p}.{i}", $"Button {i}", InterfaceTheme.Primary, 30);
                b.Layout().Place(Anchor.Top, new Vector2(0, 20 + i * 60), new Vector2(380, 52));
                if (i == 3) b.Interactable = false;
                widgets += 2;
            }
            for (int i = 0; i < 5; i++)
            {
                var bar = InterfaceBuilder.CreateBar(panel.Transform, $"Bar {p}.{i}", InterfaceTheme.Danger, 0, 100, 20 * i);
                bar.Layout().Place(Anchor.Top, new Vector2(0, 520 + i * 40), new Vector2(380, 28));
                widgets += 3;
            }
            for (int i = 0; i < 6; i++)
            {
                var icon = InterfaceBuilder.CreateImage(panel.Transform, $"Icon {p}.{i}", InterfaceTheme.Accent, Sprite.Disc);
                icon.Layout().Place(Anchor.TopLeft, new Vector2(20 + i * 68, 740), new Vector2(60, 60));
                icon.Fill = i % 2 == 0 ? ImageFill.Radial : ImageFill.Vertical;
                icon.FillAmount = 0.2f + 0.1f * i;
                widgets++;
            }
            for (int i = 0; i < 4; i++)
            {
                var label = InterfaceBuilder.CreateLabel(panel.Transform, $"Label {p}.{i}", $"Line of text number {i}", 26);
                label.Layout().Place(Anchor.Top, new Vector2(0, 820 + i * 40), new Vector2(380, 36));
                widgets++;
            }
        }
        // Plus a row of round HUD buttons with icons.
        for (int i = 0; i < 8; i++)
        {
            var b = InterfaceBuilder.CreateRoundButton(canvas, $"Round {i}", null, 100);
            b.Layout().Place(Anchor.Bottom, new Vector2(-420 + i * 120, -10), new Vector2(100, 100));
            widgets++;
        }
        return widgets;
    }

    /// <summary>One whole frame: input (pointer routing and hit test), the interface's Input-phase work, layout and draw list.</summary>
    [Benchmark]
    public int Frame()
    {
        _world.Input.Update(_frame++);
        _world.RunFrame(1f / 60f);
        return Overlay.Of(_world).Commands.Length;
    }

    /// <summary>Layout and draw-list build alone (what the Cameras phase does).</summary>
    [Benchmark]
    public int LayoutAndDraw()
    {
        Overlay.Of(_world).Clear();
        _ui.RunLayoutAndDraw();
        return Overlay.Of(_world).Commands.Length;
    }

    /// <summary>A hit test at a point (what every pointer event and the over-interface query costs).</summary>
    [Benchmark]
    public bool HitTest() => _ui.IsOverInterface(new Vector2(700 + (_frame++ % 400), 300));
}
