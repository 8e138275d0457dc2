// InterfaceBuilder and InterfaceTheme: short calls that build interface objects in code with the house look
// (colours, rounded plates, shadows, readable captions), so content layouts read top to bottom and every
// screen looks of one piece. Each call makes one object (with its RectLayout) and returns its main component;
// place it with Layout().Place(...) or Layout().Stretch(...).
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Interface;

/// <summary>The colours and sizes of the house look.</summary>
public static class InterfaceTheme
{
    public static readonly Vector4 Ink = new(0.06f, 0.08f, 0.13f, 1f);
    public static readonly Vector4 PanelColor = new(0.07f, 0.09f, 0.15f, 0.88f);
    public static readonly Vector4 PanelEdge = new(1f, 1f, 1f, 0.14f);
    public static readonly Vector4 Plate = new(0.04f, 0.06f, 0.1f, 0.55f);
    public static readonly Vector4 Accent = new(1f, 0.77f, 0.26f, 1f);
    public static readonly Vector4 Primary = new(0.18f, 0.56f, 0.93f, 1f);
    public static readonly Vector4 Success = new(0.3f, 0.76f, 0.38f, 1f);
    public static readonly Vector4 Danger = new(0.88f, 0.25f, 0.24f, 1f);
    public static readonly Vector4 Text = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 TextDim = new(0.76f, 0.8f, 0.88f, 1f);
    public static readonly Vector4 Shadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Vector4 Track = new(0.02f, 0.03f, 0.06f, 0.7f);

    /// <summary>Corner radius of buttons and panels, reference pixels.</summary>
    public const float CornerRadius = 22f;
}

/// <summary>Builds interface objects in code.</summary>
public static class InterfaceBuilder
{
    /// <summary>The layout of a component's object (every object these builders make has one).</summary>
    public static RectLayout Layout(this Component component) =>
        component.GetComponent<RectLayout>() ?? component.SceneObject.AddComponent<RectLayout>();

    /// <summary>A canvas at the root of <paramref name="scene"/>.</summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        return o.AddComponent(new Canvas { SortOrder = sortOrder });
    }

    /// <summary>An empty box (a container) under <paramref name="parent"/>, filling it.</summary>
    public static RectLayout CreateBox(Transform parent, string name)
    {
        var o = NewObject(parent, name);
        return o.AddComponent(new RectLayout()).Stretch();
    }

    /// <summary>An image (a plain box when <paramref name="sprite"/> is null), 100 x 100 at the parent's centre.</summary>
    public static Image CreateImage(Transform parent, string name, Vector4 color, Sprite? sprite = null)
    {
        var o = NewObject(parent, name);
        o.AddComponent(new RectLayout());
        return o.AddComponent(new Image { Color = color, Sprite = sprite });
    }

    /// <summary>An icon from a texture that keeps its aspect and lets pointers through to the button under it.</summary>
    public static Image CreateIcon(Transform parent, string name, Texture? texture, Vector4 tint)
    {
        var image = CreateImage(parent, name, tint, Sprite.FromTexture(texture, name: name));
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A text filling its parent (centred, with a soft shadow).</summary>
    public static TextLabel CreateLabel(Transform parent, string name, string text, float fontSize = 36f, TextFont font = TextFont.Body)
    {
        var o = NewObject(parent, name);
        o.AddComponent(new RectLayout()).Stretch();
        return o.AddComponent(new TextLabel { Text = text ?? "", FontSize = fontSize, Font = font, Color = InterfaceTheme.Text });
    }

    /// <summary>A background plate: a rounded dark panel with a faint edge and a shadow.</summary>
    public static Panel CreatePanel(Transform parent, string name)
    {
        var o = NewObject(parent, name);
        o.AddComponent(new RectLayout()).Stretch();
        return o.AddComponent(new Panel
        {
            Color = InterfaceTheme.PanelColor,
            Sprite = Sprite.Rounded(InterfaceTheme.CornerRadius + 6f),
            OutlineColor = InterfaceTheme.PanelEdge,
            OutlineThickness = 2f,
            ShadowColor = InterfaceTheme.Shadow,
            ShadowOffset = new Vector2(0, 10),
        });
    }

    /// <summary>A rounded button with a caption (heading face) and a shadow, 360 x 110 at the parent's centre.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector4 color, float fontSize = 40f)
    {
        var o = NewObject(parent, name);
        o.AddComponent(new RectLayout { Size = new Vector2(360, 110) });
        var image = o.AddComponent(new Image
        {
            Color = color,
            Sprite = Sprite.Rounded(InterfaceTheme.CornerRadius),
            ShadowColor = InterfaceTheme.Shadow,
            ShadowOffset = new Vector2(0, 7),
            OutlineColor = new Vector4(1, 1, 1, 0.22f),
            OutlineThickness = 2f,
        });
        var button = o.AddComponent(new Button { TargetGraphic = image });
        if (!string.IsNullOrEmpty(label))
        {
            var caption = CreateLabel(o.Transform, "Label", label, fontSize, TextFont.Heading);
            caption.Layout().Stretch(16, 6, 16, 10);
            caption.ShrinkToFit = true;
        }
        return button;
    }

    /// <summary>A round button of the in-level interface: a dark translucent disc with a light ring and an icon,
    /// <paramref name="diameter"/> reference pixels wide at the parent's centre.</summary>
    public static Button CreateRoundButton(Transform parent, string name, Texture? icon, float diameter = 150f)
    {
        var o = NewObject(parent, name);
        o.AddComponent(new RectLayout { Size = new Vector2(diameter) });
        var image = o.AddComponent(new Image
        {
            Color = InterfaceTheme.Plate,
            Sprite = Sprite.Disc,
            OutlineColor = new Vector4(1, 1, 1, 0.7f),
            OutlineThickness = 4f,
            ShadowColor = new Vector4(0, 0, 0, 0.22f),
            ShadowOffset = new Vector2(0, 5),
        });
        var button = o.AddComponent(new Button
        {
            TargetGraphic = image,
            HighlightedTint = new Vector4(1.25f, 1.25f, 1.3f, 1f),
            PressedTint = new Vector4(1.6f, 1.4f, 0.9f, 1.3f),
        });
        if (icon != null) CreateIcon(o.Transform, "Icon", icon, Vector4.One).Layout().Stretch(diameter * 0.2f, diameter * 0.2f, diameter * 0.2f, diameter * 0.2f);
        return button;
    }

    /// <summary>A bar (a non-interactive slider): a dark rounded track with a coloured fill, 600 x 36 at the parent's centre.</summary>
    public static Slider CreateBar(Transform parent, string name, Vector4 fillColor, float min = 0f, float max = 1f, float value = 1f)
    {
        var o = NewObject(parent, name);
        o.AddComponent(new RectLayout { Size = new Vector2(600, 36) });
        o.AddComponent(new Image
        {
            Color = InterfaceTheme.Track,
            Sprite = Sprite.Rounded(18),
            OutlineColor = new Vector4(1, 1, 1, 0.28f),
            OutlineThickness = 2f,
            ShadowColor = new Vector4(0, 0, 0, 0.25f),
            ShadowOffset = new Vector2(0, 4),
            RaycastTarget = false,
        });
        var fill = CreateImage(o.Transform, "Fill", fillColor, Sprite.Rounded(14));
        fill.Layout().Stretch(5, 5, 5, 5);
        fill.RaycastTarget = false;
        var shine = CreateImage(fill.Transform, "Shine", new Vector4(1, 1, 1, 0.18f), Sprite.Rounded(8));
        shine.Layout().Stretch(8, 3, 8, 0);
        shine.Layout().AnchorMax = new Vector2(1f, 0.5f);
        shine.RaycastTarget = false;
        var slider = o.AddComponent(new Slider { FillImage = fill, Interactable = false, DisabledTint = Vector4.One, DisabledContentAlpha = 1f });
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A slider the player drags: a track, a fill and a round handle, 600 x 56 at the parent's centre.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector4 fillColor, float min, float max, float value)
    {
        var slider = CreateBar(parent, name, fillColor, min, max, value);
        slider.Layout().Size = new Vector2(600, 40);
        var handle = CreateImage(slider.Transform, "Handle", Vector4.One, Sprite.Disc);
        handle.Layout().Place(Anchor.Left, Vector2.Zero, new Vector2(64, 64));
        handle.Layout().Pivot = Anchor.Center;
        handle.ShadowColor = InterfaceTheme.Shadow;
        handle.ShadowOffset = new Vector2(0, 4);
        handle.RaycastTarget = false;
        // The track takes the pointer; the handle shows the state tints.
        slider.GetComponent<Image>()!.RaycastTarget = true;
        slider.Interactable = true;
        slider.DisabledTint = new Vector4(0.5f, 0.5f, 0.52f, 0.72f);
        slider.DisabledContentAlpha = 0.55f;
        slider.TargetGraphic = handle;
        handle.TintOwner = slider;
        slider.Handle = handle.Layout();
        slider.SyncVisuals();
        return slider;
    }

    private static SceneObject NewObject(Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var owner = parent.SceneObject;
        return owner.IsTemplate ? owner.World.CreateTemplate(name, parent) : owner.Scene!.CreateObject(name, parent);
    }
}
