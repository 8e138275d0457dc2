// Splash: where the game opens. A lake at night, bands of mist drifting across; the emblem rises into view and settles,
// a blade's gleam sweeps under it, the name fades in and then the line beneath it. After five and a half seconds the
// splash's controller loads the main menu.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Menus;

public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        scene.CreateObject("Splash").AddComponent<Splash>();

        // Behind the interface: a still lake at night under a deep sky, its far shore lost in the mist.
        MenuKit.NightLake(scene);

        var canvas = InterfaceBuilder.CreateCanvas(scene, "Splash Canvas");
        var root = canvas.Transform;
        var glow = InterfaceBuilder.CreateImage(root, "Moon Glow", new Vector4(0.55f, 0.45f, 0.6f, 0.45f), Sprite.FromTexture(ParticleMaterials.SoftDot, name: "Glow"));
        glow.Layout().Place(Anchor.Center, new Vector2(0, -140), new Vector2(1000, 1000));
        glow.RaycastTarget = false;
        Fade(glow.SceneObject, 0f, 1f, 2f, 0f);

        // Mist: wide soft bands drifting slowly to and fro at different heights.
        var soft = Sprite.FromTexture(ParticleMaterials.Smoke, name: "Mist");
        for (int i = 0; i < 7; i++)
        {
            var band = InterfaceBuilder.CreateImage(root, $"Mist {i + 1}", new Vector4(0.75f, 0.8f, 0.92f, 0.16f + 0.05f * (i % 3)), soft);
            band.Layout().Place(Anchor.Center, new Vector2(-300 + i * 110, 20 + i * 70), new Vector2(1500 - i * 90, 260 - i * 18));
            band.RaycastTarget = false;
            band.SceneObject.AddComponent(new UiTween
            {
                Property = TweenProperty.PositionX, From = -240 + i * 60, To = 260 - i * 70, Duration = 6f + i * 1.5f,
                Ease = Ease.InOutSine, Loop = TweenLoop.PingPong,
            });
        }

        var emblem = InterfaceBuilder.CreateIcon(root, "Emblem", MenuArt.Get().Emblem, Vector4.One);
        emblem.Layout().Place(Anchor.Center, new Vector2(0, -140), new Vector2(380, 380));
        emblem.SceneObject.AddComponent(new UiTween { Property = TweenProperty.Scale, From = 0.7f, To = 1f, Duration = 1.4f, Ease = Ease.OutBack });
        emblem.SceneObject.AddComponent(new UiTween { Property = TweenProperty.PositionY, From = -60, To = -140, Duration = 1.4f, Ease = Ease.OutCubic });
        Fade(emblem.SceneObject, 0f, 1f, 1.1f, 0f);

        var gleam = InterfaceBuilder.CreateImage(root, "Blade Gleam", new Vector4(0.95f, 0.97f, 1f, 0.9f), Sprite.Rounded(4));
        gleam.Layout().Place(Anchor.Center, new Vector2(0, 96), new Vector2(820, 6));
        gleam.Fill = ImageFill.Horizontal;
        gleam.FillAmount = 0f;
        gleam.RaycastTarget = false;
        gleam.SceneObject.AddComponent(new UiTween { Property = TweenProperty.FillAmount, From = 0f, To = 1f, Duration = 0.5f, Delay = 1.2f, Ease = Ease.OutQuad });

        var title = MenuKit.Caption(root, "Title", "MISTBLADE", 150, TextFont.Heading, InterfaceTheme.Text);
        title.Effect = TextEffect.Outline;
        title.EffectColor = new Vector4(0.35f, 0.06f, 0.06f, 0.9f);
        title.Layout().Place(Anchor.Center, new Vector2(0, 190), new Vector2(1400, 180));
        Fade(title.SceneObject, 0f, 1f, 0.9f, 1.5f);
        title.SceneObject.AddComponent(new UiTween { Property = TweenProperty.Scale, From = 1.08f, To = 1f, Duration = 1.2f, Delay = 1.5f, Ease = Ease.OutCubic });

        var line = MenuKit.Caption(root, "Subtitle", "THE BLADE IN THE MIST", 38, TextFont.Heading, MenuKit.Gold);
        line.Layout().Place(Anchor.Center, new Vector2(0, 300), new Vector2(1000, 60));
        Fade(line.SceneObject, 0f, 1f, 0.8f, 2.4f);
    }

    // A fade of the object's group alpha over game time (the splash's wait is game time too).
    private static void Fade(SceneObject o, float from, float to, float seconds, float delay) =>
        o.AddComponent(new UiTween { Property = TweenProperty.Alpha, From = from, To = to, Duration = seconds, Delay = delay, Ease = Ease.InOutQuad, UseGameTime = true });
}
