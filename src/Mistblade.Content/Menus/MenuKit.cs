// MenuKit: the pieces every menu screen is built from, so the screens look of one piece: the loading screen with
// its bar and percentage, the coin counter, captions, the menu's buttons (with an optional icon), icon buttons, and
// the padlock a closed button shows as its first child.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Menus;

/// <summary>The loading screen's parts: the screen object, its bar and its percentage.</summary>
public sealed record LoadingScreen(SceneObject Screen, Slider Bar, TextLabel Percent);

public static class MenuKit
{
    public static readonly Vector4 Gold = new(1f, 0.82f, 0.3f, 1f);
    public static readonly Vector4 Crimson = new(0.72f, 0.14f, 0.12f, 1f);
    public static readonly Vector4 Night = new(0.03f, 0.04f, 0.08f, 1f);
    public static readonly Vector4 Parchment = new(0.93f, 0.87f, 0.72f, 1f);

    /// <summary>Sort order of the loading screen's canvas: above every menu canvas, below the advert card.</summary>
    public const int LoadingSortOrder = 50;

    /// <summary>
    /// A loading screen on its own canvas in <paramref name="scene"/>, hidden: the title, a bar 0..1 and the percentage
    /// ("0%"), with a tip along the bottom.
    /// </summary>
    public static LoadingScreen Loading(Scene scene, string tip = "Tip: crouch in tall grass to slip out of a guard's sight.")
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = InterfaceBuilder.CreateCanvas(scene, "Loading Canvas", LoadingSortOrder);
        canvas.Role = CanvasRole.Fixed;
        var screen = InterfaceBuilder.CreateImage(canvas.Transform, "Loading", Night);
        screen.Layout().Stretch();
        screen.RaycastTarget = true;
        var emblem = InterfaceBuilder.CreateIcon(screen.Transform, "Loading Emblem", MenuArt.Get().Emblem, Vector4.One);
        emblem.Layout().Place(Anchor.Center, new Vector2(0, -250), new Vector2(200, 200));
        var title = Caption(screen.Transform, "Game Title", "MISTBLADE", 110, TextFont.Heading, InterfaceTheme.Text);
        title.Effect = TextEffect.Outline;
        title.EffectColor = new Vector4(0.3f, 0.05f, 0.05f, 0.9f);
        title.Layout().Place(Anchor.Center, new Vector2(0, -70), new Vector2(1200, 140));
        var caption = Caption(screen.Transform, "Loading Caption", "LOADING", 28, TextFont.Heading, InterfaceTheme.TextDim);
        caption.Layout().Place(Anchor.Center, new Vector2(0, 50), new Vector2(400, 40));
        var bar = InterfaceBuilder.CreateBar(screen.Transform, "LoadingSlider", InterfaceTheme.Accent, 0, 1, 0);
        bar.Layout().Place(Anchor.Center, new Vector2(0, 110), new Vector2(900, 40));
        var percent = Caption(screen.Transform, "LoadingText", "0%", 40, TextFont.Heading, Gold);
        percent.Effect = TextEffect.Outline;
        percent.Layout().Place(Anchor.Center, new Vector2(0, 180), new Vector2(300, 56));
        var hint = Caption(screen.Transform, "Tip", tip, 28, TextFont.Body, InterfaceTheme.TextDim);
        hint.Layout().Place(Anchor.Bottom, new Vector2(0, -60), new Vector2(1400, 40));
        screen.SceneObject.SetActive(false);
        return new LoadingScreen(screen.SceneObject, bar, percent);
    }

    /// <summary>A menu's canvas: it follows the player's menu size, and the keyboard's arrows and the gamepad move a
    /// focus between its buttons (Enter or the pad's A presses the one focused).</summary>
    public static Canvas MenuCanvas(Scene scene, string name, int sortOrder = 0)
    {
        var canvas = InterfaceBuilder.CreateCanvas(scene, name, sortOrder);
        canvas.Role = CanvasRole.Menu;
        canvas.KeyboardNavigation = true;
        return canvas;
    }

    /// <summary>A caption of one line in the given face and colour, without a shadow for body text.</summary>
    public static TextLabel Caption(Transform parent, string name, string text, float size, TextFont font, Vector4 color)
    {
        var label = InterfaceBuilder.CreateLabel(parent, name, text, size, font);
        label.Color = color;
        label.Effect = font == TextFont.Heading ? TextEffect.Shadow : TextEffect.None;
        return label;
    }

    /// <summary>The coin counter: a plate with the coin and the balance (the label is returned; it shows "0" until set).</summary>
    public static TextLabel CoinCounter(Transform parent, Vector2 anchor, Vector2 position)
    {
        var plate = InterfaceBuilder.CreateImage(parent, "Coin Counter", InterfaceTheme.Plate, Sprite.Rounded(30));
        plate.Layout().Place(anchor, position, new Vector2(300, 80));
        plate.OutlineColor = new Vector4(1, 1, 1, 0.2f);
        plate.OutlineThickness = 2f;
        var coin = InterfaceBuilder.CreateIcon(plate.Transform, "Coin", MenuArt.Get().Coin, Vector4.One);
        coin.Layout().Place(Anchor.Left, new Vector2(14, 0), new Vector2(60, 60));
        var balance = Caption(plate.Transform, "Coinstxt", "0", 44, TextFont.Heading, Gold);
        balance.Align = TextAlign.Right;
        balance.Layout().Stretch(80, 6, 24, 6);
        return balance;
    }

    /// <summary>
    /// A menu button: a rounded plate in <paramref name="color"/> with its caption (and <paramref name="icon"/> on the
    /// left when given). With <paramref name="lockable"/> its first child is a padlock (hidden), as locked buttons need.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Vector4 color, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 40f, Texture? icon = null, bool lockable = false)
    {
        var button = InterfaceBuilder.CreateButton(parent, name, "", color, fontSize);
        button.Layout().Place(anchor, position, size);
        if (lockable)
        {
            var padlock = InterfaceBuilder.CreateIcon(button.Transform, "Lock", MenuArt.Get().Lock, new Vector4(1f, 0.95f, 0.85f, 1f));
            padlock.Layout().Place(Anchor.TopRight, new Vector2(-6, 6), new Vector2(size.Y * 0.5f, size.Y * 0.5f));
            padlock.Layout().Pivot = Anchor.Center;
            padlock.SceneObject.SetActive(false);
        }
        if (icon != null)
        {
            var image = InterfaceBuilder.CreateIcon(button.Transform, "Icon", icon, Vector4.One);
            image.Layout().Place(Anchor.Left, new Vector2(size.Y * 0.2f, 0), new Vector2(size.Y * 0.6f, size.Y * 0.6f));
        }
        if (!string.IsNullOrEmpty(label))
        {
            var caption = InterfaceBuilder.CreateLabel(button.Transform, "Label", label, fontSize, TextFont.Heading);
            caption.Layout().Stretch(icon != null ? size.Y * 0.85f : 16, 6, 16, 10);
            caption.ShrinkToFit = true;
        }
        return button;
    }

    /// <summary>A square icon button (back, arrows, rating): a dark plate with the icon.</summary>
    public static Button IconButton(Transform parent, string name, Texture icon, Vector2 anchor, Vector2 position, float size = 110f, Vector4? color = null)
    {
        var button = InterfaceBuilder.CreateButton(parent, name, "", color ?? InterfaceTheme.Plate, 30);
        button.Layout().Place(anchor, position, new Vector2(size, size));
        var image = InterfaceBuilder.CreateIcon(button.Transform, "Icon", icon, Vector4.One);
        image.Layout().Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        return button;
    }

    /// <summary>The 3D picture behind the splash and the level map: a still lake at night under a deep sky, its far
    /// shore lost in the mist, seen from just above the water.</summary>
    public static void NightLake(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0f, -0.4f, 1f)),
            SunColor = new Vector3(0.55f, 0.5f, 0.65f),
            AmbientSky = new Vector3(0.2f, 0.22f, 0.34f),
            AmbientGround = new Vector3(0.06f, 0.06f, 0.1f),
            FogColor = new Vector3(0.16f, 0.16f, 0.26f),
            FogStart = 10f,
            FogEnd = 160f,
            SkyTop = new Vector3(0.02f, 0.03f, 0.08f),
            SkyHorizon = new Vector3(0.2f, 0.18f, 0.3f),
        });
        var lake = scene.CreateObject("Lake");
        lake.AddComponent(new MeshRenderer
        {
            Mesh = MeshPrimitives.Box(new Vector3(600f, 0.1f, 600f)),
            SharedMaterial = new Material(Material.LitShader, "Night Lake") { Color = new Vector4(0.08f, 0.1f, 0.18f, 1f) },
        });
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 2f, 0f), EulerAngles.ToQuaternion(-7f, 0f, 0f));
        camera.AddComponent(new Camera { FieldOfView = 55f, FarClip = 300f });
    }

    /// <summary>A full-screen picture or colour behind a screen's widgets.</summary>
    public static Image Backdrop(Transform parent, string name, Vector4 color, Texture? picture = null)
    {
        var image = InterfaceBuilder.CreateImage(parent, name, color, picture != null ? Sprite.FromTexture(picture, name: name) : null);
        image.Layout().Stretch();
        image.RaycastTarget = false;
        return image;
    }
}
