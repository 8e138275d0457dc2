// SkinSelection: the dressing room before every level and boss fight. Each of the three ninjas stands on a turntable
// in a studio of his own — dark floor, a backdrop, two lamps on stands, a warm key light — with a camera of his own;
// the screen pages through the chosen ninja's skins with their prices, buys and puts them on, pays the advert
// reward, shows the coin balance, and PLAY goes on to the level chosen on the map.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Menus;

/// <summary>
/// Builds the scene where the player picks a ninja and a skin before a level. Build sets the light
/// and fog, creates the SkinSelection component, has Studio make a set with a turntable, a ninja
/// and a camera for each player character, and then lets BuildInterface lay out the widgets.
/// SkinSelection is the shared hub: it is handed the skins, cameras, labels and buttons, and the
/// buttons call back into it. A character's index in Cast.PlayerCharacters ties his skins, camera
/// and tab together, so all three are created in that order.
/// </summary>
public static class SkinSelectionScene
{
    /// <summary>
    /// Taken from LevelSelection, so both go by one scene name.
    /// </summary>
    public const string Name = LevelSelection.SkinSelectionScene;

    /// <summary>Metres between two studios, so each camera sees only its own.</summary>
    public const float StudioSpacing = 40f;

    /// <summary>Degrees per second the turntables turn.</summary>
    public const float TurnSpeed = 22f;

    public static void Build(Scene scene)
    {
        // The fog ends at 34, short of the 40 between two studios' centres, so the middle of the
        // next studio is lost in it. The ninja, about 6.4 from his camera, stands well before its
        // start at 10.
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.65f, -0.6f)),
            SunColor = new Vector3(1f, 0.9f, 0.78f),
            SunIntensity = 1.05f,
            AmbientSky = new Vector3(0.36f, 0.4f, 0.52f),
            AmbientGround = new Vector3(0.16f, 0.14f, 0.16f),
            FogColor = new Vector3(0.07f, 0.08f, 0.12f),
            FogStart = 10f,
            FogEnd = 34f,
            SkyTop = new Vector3(0.03f, 0.04f, 0.08f),
            SkyHorizon = new Vector3(0.1f, 0.11f, 0.16f),
            ShadowStrength = 0.6f,
        });

        var holder = scene.CreateObject("Skin Selection");
        holder.AddComponent<SaveManager>();
        var selection = holder.AddComponent(new SkinSelection { LevelSceneName = LevelSelectionScene.LevelTable() });

        var characters = Cast.PlayerCharacters;
        for (int i = 0; i < characters.Count; i++)
        {
            // With three characters (i - 1) gives x = -40, 0 and 40. Skins and camera are added in
            // the same turn, so Characters[i] and Cam[i] belong to one ninja, as the tabs' indices
            // require.
            var (skins, camera) = Studio(scene, characters[i], new Vector3((i - 1) * StudioSpacing, 0f, 0f));
            selection.Characters.Add(skins);
            selection.Cam.Add(camera);
        }
        BuildInterface(scene, selection);
    }

    /// <summary>
    /// These materials are static, so all studios share one instance of each and a change of colour
    /// shows in every one.
    /// </summary>
    private static readonly Material Floor = new(Material.LitShader, "Studio Floor") { Color = new Vector4(0.16f, 0.16f, 0.19f, 1f) };
    private static readonly Material Table = new(Material.LitShader, "Turntable") { Color = new Vector4(0.42f, 0.4f, 0.38f, 1f) };
    /// <summary>
    /// Unlit, like the lamp's: it keeps its full colour whatever light falls on it, and so seems to
    /// glow.
    /// </summary>
    private static readonly Material Rim = new(Material.UnlitShader, "Turntable Rim") { Color = new Vector4(1f, 0.72f, 0.32f, 1f) };
    private static readonly Material Backdrop = new(Material.LitShader, "Studio Backdrop") { Color = new Vector4(0.24f, 0.26f, 0.34f, 1f) };
    private static readonly Material Stand = new(Material.LitShader, "Lamp Stand") { Color = new Vector4(0.08f, 0.08f, 0.09f, 1f) };
    private static readonly Material Lamp = new(Material.UnlitShader, "Lamp") { Color = new Vector4(1f, 0.93f, 0.8f, 1f) };

    // One studio round a turntable at centre; returns the ninja's skins and the studio's camera (inactive).
    private static (Skins Skins, SceneObject Camera) Studio(Scene scene, CharacterDefinition character, Vector3 centre)
    {
        var studio = scene.CreateObject($"{character.Name} Studio");
        studio.Transform.Position = centre;
        // Meshes are centred on their position: a floor 0.1 thick at -0.05 has its top at 0, and
        // the backdrop, 9 high at 4.5, stands on that level.
        Prop(scene, studio, "Floor", MeshPrimitives.Cylinder(7f, 0.1f), Floor, new Vector3(0f, -0.05f, 0f));
        Prop(scene, studio, "Backdrop", MeshPrimitives.Box(new Vector3(18f, 9f, 0.4f)), Backdrop, new Vector3(0f, 4.5f, -4.5f));
        foreach (float side in new[] { -1f, 1f })
        {
            // side mirrors the pair: x is -2.3 or 2.3, and the lamp's yaw 50 or -50. The stand's
            // top is at 2.1, just inside the lamp centred at 2.25.
            Prop(scene, studio, "Lamp Stand", MeshPrimitives.Cylinder(0.05f, 2.1f), Stand, new Vector3(side * 2.3f, 1.05f, -2.2f));
            Prop(scene, studio, "Lamp", MeshPrimitives.Box(new Vector3(0.6f, 0.4f, 0.12f)), Lamp, new Vector3(side * 2.3f, 2.25f, -2.2f),
                new Vector3(25f, side * -50f, 0f));
        }

        // Whatever hangs under this object turns with it: platform, rim and ninja. At 22 degrees a
        // second a full turn takes about 16 seconds.
        var turntable = scene.CreateObject("Turntable", studio.Transform);
        turntable.Transform.LocalPosition = Vector3.Zero;
        turntable.AddComponent(new Turntable { DegreesPerSecond = TurnSpeed });
        Prop(scene, turntable, "Platform", MeshPrimitives.Cylinder(1.1f, 0.22f), Table, new Vector3(0f, 0.11f, 0f));
        // A glowing band round the platform's edge (its top lies below the platform's, so only the edge shows).
        Prop(scene, turntable, "Platform Rim", MeshPrimitives.Cylinder(1.16f, 0.06f), Rim, new Vector3(0f, 0.11f, 0f));

        // The ninja stands on the platform, named after himself (his ownership keys use the name).
        var ninja = character.Spawn(scene, centre + new Vector3(0f, 0.22f, 0f), yawDegrees: 0f, name: character.Name);
        // Root motion would let his animations carry him off the middle of the turntable.
        ninja.GetComponent<AnimationController>()!.ApplyRootMotion = false;
        // His position is already a world one. Read as local it would add the studio's offset
        // twice and put the first ninja at x = -80 instead of -40.
        ninja.Transform.SetParent(turntable.Transform, worldPositionStays: true);
        var skins = PlayerSkins.Add(ninja, character);

        // A child of the studio and not of the turntable, so the view holds still while the ninja
        // turns.
        var camera = scene.CreateObject($"{character.Name} Camera", studio.Transform);
        camera.Tag = Tags.MainCamera;
        camera.Transform.LocalPosition = new Vector3(0.6f, 1.6f, 6.4f);
        // LookAt takes a world point and needs the camera in place first. Camera and target share
        // x = 0.6, so the view runs straight along z, tilted slightly down, with the ninja off the
        // middle.
        camera.Transform.LookAt(centre + new Vector3(0.6f, 1.0f, 0f));
        camera.AddComponent(new Camera { FieldOfView = 34f, FarClip = 60f });
        // Every studio's camera has the main camera's tag, so they all start inactive;
        // SkinSelection gets them through Cam.
        camera.SetActive(false);
        return (skins, camera);
    }

    private static void Prop(Scene scene, SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler = default)
    {
        var o = scene.CreateObject(name, parent.Transform);
        // Position and angles (in degrees) are relative to the parent, so the same numbers serve
        // each studio.
        o.Transform.SetLocalPositionAndRotation(position, EulerAngles.ToQuaternion(euler));
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
    }

    private static void BuildInterface(Scene scene, SkinSelection selection)
    {
        var art = MenuArt.Get();
        var canvas = MenuKit.MenuCanvas(scene, "Skin Selection Canvas");
        var root = canvas.Transform;

        var back = MenuKit.IconButton(root, "Back", art.Left, Anchor.TopLeft, new Vector2(50, 30), 100);
        back.Shortcut = Engine.Input.Key.Escape;
        back.GamepadShortcut = Engine.Input.GamepadButton.East;
        back.OnClick.AddAuthored(selection, s => s.SceneLoad(LevelSelectionScene.Name));
        var title = MenuKit.Caption(root, "Title", "CHOOSE YOUR NINJA", 64, TextFont.Heading, InterfaceTheme.Text);
        title.Layout().Place(Anchor.Top, new Vector2(0, 36), new Vector2(1000, 90));

        selection.Coinstxt = MenuKit.CoinCounter(root, Anchor.TopRight, new Vector2(-50, 40));
        var reward = MenuKit.Button(root, "Reward Coins", "+" + SkinSelection.RewardCoinsAmount, MenuKit.Gold, Anchor.TopRight, new Vector2(-50, 140),
            new Vector2(300, 84), 40, art.Video);
        // The label exists because the caption is not empty; MenuKit.Button adds none for an empty
        // text.
        reward.Label!.Color = InterfaceTheme.Ink;
        reward.Label.Effect = TextEffect.None;
        reward.OnClick.AddAuthored(selection, nameof(SkinSelection.RewardedAdds));
        reward.OnClick.AddAuthored(selection, nameof(SkinSelection.RewardCoins));

        var characters = Cast.PlayerCharacters;
        for (int i = 0; i < characters.Count; i++)
        {
            // A copy for the lambda, which runs on a later press, when i itself would equal
            // characters.Count.
            int c = i;
            var tab = MenuKit.Button(root, characters[i].Name, characters[i].Name.ToUpperInvariant(), InterfaceTheme.PanelColor, Anchor.TopLeft,
                new Vector2(60, 250 + i * 120), new Vector2(320, 100), 40);
            tab.OnClick.AddAuthored(selection, s => s.CharacterSelect(c));
        }


        var plate = InterfaceBuilder.CreatePanel(root, "Skin Plate");
        // The plate spans 16 to 316 above the canvas's bottom. The widgets shown on it are
        // children of root, so moving the plate does not move them: action 40 to 140, price 150 to
        // 206, name 210 to 290.
        plate.Layout().Place(Anchor.Bottom, new Vector2(0, -16), new Vector2(820, 300));
        plate.Color = InterfaceTheme.PanelColor with { W = 0.8f };
        selection.SkinLeftButton = MenuKit.IconButton(root, "Previous Skin", art.Left, Anchor.Bottom, new Vector2(-330, -200), 100);
        selection.SkinLeftButton.OnClick.AddAuthored(selection, nameof(SkinSelection.Left));
        selection.SkinRightButton = MenuKit.IconButton(root, "Next Skin", art.Right, Anchor.Bottom, new Vector2(330, -200), 100);
        selection.SkinRightButton.OnClick.AddAuthored(selection, nameof(SkinSelection.Right));
        var skinName = MenuKit.Caption(root, "Skin Name", "", 52, TextFont.Heading, InterfaceTheme.Text);
        skinName.Layout().Place(Anchor.Bottom, new Vector2(0, -210), new Vector2(520, 80));
        // The skin's name is written through this component, while the price label below is handed
        // to the selection directly.
        canvas.SceneObject.AddComponent(new SkinCaption { Screen = selection, Label = skinName });
        selection.Skintxt = MenuKit.Caption(root, "Skintxt", "", 40, TextFont.Heading, MenuKit.Gold);
        selection.Skintxt.Layout().Place(Anchor.Bottom, new Vector2(0, -150), new Vector2(520, 56));
        // The padlock beside the price of a skin not owned yet.
        var padlock = InterfaceBuilder.CreateIcon(root, "Lock", art.Lock, MenuKit.Gold);
        padlock.Layout().Place(Anchor.Bottom, new Vector2(-90, -150), new Vector2(50, 50));
        // Handed over as an object, so the whole padlock can be switched on and off.
        selection.Lock = padlock.SceneObject;

        // White, so the state's tint shows unmixed. The caption must not be empty, since the label
        // is used below.
        selection.ActionButton = MenuKit.Button(root, "Action", "Buy", Vector4.One, Anchor.Bottom, new Vector2(0, -40), new Vector2(380, 100), 44);
        // Its tint tells the state (owned green, too dear red, to buy white); closed, it stays readable.
        selection.OwnedColor = new Vector4(0.45f, 0.85f, 0.45f, 1f);
        selection.CantBuyColor = new Vector4(0.95f, 0.45f, 0.4f, 1f);
        selection.ActionButton.DisabledTint = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        selection.ActionButton.DisabledContentAlpha = 0.85f;
        selection.ActionButton.Label!.Color = InterfaceTheme.Ink;
        selection.ActionButton.Label.Effect = TextEffect.None;
        selection.PlayButton = MenuKit.Button(root, "Play", "PLAY", InterfaceTheme.Success, Anchor.BottomRight, new Vector2(-60, -40), new Vector2(420, 130), 64,
            art.Right);
        selection.PlayButton.FocusFirst = true;
        selection.PlayButton.Shortcut = Engine.Input.Key.Enter;
        // Called without a scene name, unlike the back button, which names the map.
        selection.PlayButton.OnClick.AddAuthored(selection, s => s.SceneLoad());

        var loading = MenuKit.Loading(scene, "Tip: skins are bought with the coins that levels and fallen guards pay.");
        // The loading screen is built hidden on a canvas of its own, sorted at 50 over this menu's
        // 0. Its three parts are handed over so that SkinSelection can show it and its progress.
        selection.Loading = loading.Screen;
        selection.LoadingSlider = loading.Bar;
        selection.LoadingText = loading.Percent;
    }
}
