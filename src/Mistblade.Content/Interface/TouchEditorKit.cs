// TouchEditorKit: the touch layout's edit mode as content, over the in-level interface: a bar along the top with the
// control picked (and buttons to pick the one before or after), buttons that move it, sliders for its size and its
// opacity, RESET and DONE, and a ring round the control picked. Opened from the settings screen's controls tab with
// the touch layout on; the rules live in TouchLayoutEditor.
using System.Numerics;
using Mistblade.Content.Menus;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Interface;

public static class TouchEditorKit
{
    /// <summary>Sort order of the editor's canvas: above the settings screen.</summary>
    public const int SortOrder = 40;

    /// <summary>Builds the editor in <paramref name="scene"/>, hidden, for the controls under <paramref name="touch"/>;
    /// <paramref name="pausePanel"/> (and the tutorial's card, which it holds back) is hidden while it edits.</summary>
    public static TouchLayoutEditor Build(Scene scene, TouchControls touch, SceneObject pausePanel, SceneObject? tutorial = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(touch);
        var canvas = MenuKit.MenuCanvas(scene, "Touch Editor Canvas", SortOrder);
        var root = InterfaceBuilder.CreateImage(canvas.Transform, "Touch Layout Editor", new Vector4(0.02f, 0.03f, 0.06f, 0.25f));
        root.Layout().Stretch();
        root.RaycastTarget = true;
        var editor = root.SceneObject.AddComponent(new TouchLayoutEditor
        {
            Layout = touch.GetComponent<TouchLayout>(),
            HideWhileEditing = tutorial == null ? [pausePanel] : [pausePanel, tutorial],
        });

        var ring = InterfaceBuilder.CreateImage(root.Transform, "Picked Ring", MenuKit.Gold, Sprite.Ring(6f));
        ring.RaycastTarget = false;
        ring.Layout().Place(Anchor.TopLeft, Vector2.Zero, new Vector2(100, 100));
        editor.Frame = ring.Layout();

        var bar = InterfaceBuilder.CreatePanel(root.Transform, "Editor Bar");
        bar.Layout().Place(Anchor.Top, new Vector2(0, 24), new Vector2(1560, 250));
        // Solid over the HUD's top row (the name, the alarm, the coins), which would read through it.
        bar.Color = InterfaceTheme.PanelColor with { W = 1f };
        var title = MenuKit.Caption(bar.Transform, "Editor Title", "TOUCH LAYOUT  -  DRAG A CONTROL, OR PICK ONE AND MOVE IT WITH THE BUTTONS", 26,
            TextFont.Heading, InterfaceTheme.TextDim);
        title.Layout().Place(Anchor.Top, new Vector2(0, 12), new Vector2(1500, 36));

        var previous = Small(bar.Transform, "Previous Control", "<", new Vector2(30, 64), new Vector2(70, 70));
        previous.OnClick.AddAuthored(editor, nameof(TouchLayoutEditor.Pick), -1);
        var nameBox = InterfaceBuilder.CreateImage(bar.Transform, "Picked Box", new Vector4(0.03f, 0.05f, 0.1f, 0.85f), Sprite.Rounded(12));
        nameBox.Layout().Place(Anchor.TopLeft, new Vector2(110, 64), new Vector2(360, 70));
        nameBox.RaycastTarget = false;
        var picked = MenuKit.Caption(nameBox.Transform, "Picked", "", 30, TextFont.Heading, MenuKit.Gold);
        picked.ShrinkToFit = true;
        picked.Layout().Stretch(10, 4, 10, 4);
        editor.Picked = picked;
        var next = Small(bar.Transform, "Next Control", ">", new Vector2(480, 64), new Vector2(70, 70));
        next.OnClick.AddAuthored(editor, nameof(TouchLayoutEditor.Pick), 1);

        var moves = new (string Name, string Caption, string Method, float X)[]
        {
            ("Move Left", "LEFT", nameof(TouchLayoutEditor.MoveLeft), 600), ("Move Up", "UP", nameof(TouchLayoutEditor.MoveUp), 760),
            ("Move Down", "DOWN", nameof(TouchLayoutEditor.MoveDown), 920), ("Move Right", "RIGHT", nameof(TouchLayoutEditor.MoveRight), 1080),
        };
        foreach (var (name, caption, method, x) in moves)
            Small(bar.Transform, name, caption, new Vector2(x, 64), new Vector2(150, 70)).OnClick.AddAuthored(editor, method);

        var reset = MenuKit.Button(bar.Transform, "Reset Touch Layout", "RESET", InterfaceTheme.Danger * new Vector4(0.8f, 0.8f, 0.8f, 1f), Anchor.TopLeft,
            new Vector2(1250, 64), new Vector2(130, 70), 26);
        reset.OnClick.AddAuthored(editor, nameof(TouchLayoutEditor.ResetLayout));
        var done = MenuKit.Button(bar.Transform, "Touch Layout Done", "DONE", InterfaceTheme.Success, Anchor.TopLeft, new Vector2(1390, 64), new Vector2(140, 70), 28);
        done.Shortcut = Key.Escape;
        done.GamepadShortcut = GamepadButton.East;
        done.OnClick.AddAuthored(editor, nameof(TouchLayoutEditor.Done));

        editor.Size = LabelledSlider(bar.Transform, "Touch Size", "SIZE", 30);
        editor.Opacity = LabelledSlider(bar.Transform, "Touch Opacity", "OPACITY", 800);

        root.SceneObject.SetActive(false);
        return editor;
    }

    private static Button Small(Transform parent, string name, string caption, Vector2 at, Vector2 size)
    {
        var button = MenuKit.Button(parent, name, caption, InterfaceTheme.Plate, Anchor.TopLeft, at, size, 28);
        button.GetComponent<Image>()!.OutlineColor = new Vector4(1, 1, 1, 0.35f);
        return button;
    }

    private static Slider LabelledSlider(Transform parent, string name, string caption, float x)
    {
        var label = MenuKit.Caption(parent, name + " Caption", caption, 26, TextFont.Heading, InterfaceTheme.Text);
        label.Align = TextAlign.Left;
        label.Layout().Place(Anchor.TopLeft, new Vector2(x, 168), new Vector2(160, 50));
        var slider = InterfaceBuilder.CreateSlider(parent, name, InterfaceTheme.Primary, 0f, 1f, 1f);
        slider.Layout().Place(Anchor.TopLeft, new Vector2(x + 180, 176), new Vector2(500, 36));
        return slider;
    }
}
