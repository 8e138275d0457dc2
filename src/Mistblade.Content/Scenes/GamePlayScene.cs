// GamePlay: the shared scene every level loads on top of itself — the managers' object (game manager, in-level
// interface, effect spawner, save manager, sound manager, character, timeline, dialogue and slow-motion managers),
// the in-level interface with its control sets, the dialogue box and the tap challenges' bar, the tutorial (inactive until the level asks for it), the cutscene
// interface (letterbox, caption, skip button, fade) with the timeline manager's cutscene list, the player with his
// own cutscene player, the gameplay camera rig, the murk over the screen while the camera is under water, and the
// settings screen the pause card opens. It has no ground of its own: the level scene provides the
// world, and its mission places the player and wires the level to these managers.
using System.Numerics;
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Interface;
using Mistblade.Content.Levels;
using Mistblade.Content.Player;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Scenes;

public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build(Scene scene)
    {
        var world = scene.World;
        ProjectSettings.ApplyCollisions(world.Physics);

        // 1. The managers' object; each singleton registers itself as it is created.
        var managers = PlayerKit.BuildManagers(scene, LevelTable.LevelScenes, dressModels: false);
        var game = managers.GetComponent<GameManager>()!;

        // 2. The in-level interface (with the tutorial, inactive until the level starts it), and the dialogue box and
        // tap-challenge bar of the story's moments.
        var hud = HudKit.Build(scene, managers);
        StoryHud.Build(scene, managers);

        // 3. The player; its model is copied in when the game manager starts the level.
        var player = PlayerKit.BuildPlayer(scene, game, Vector3.Zero);

        // 4. Cutscenes: their interface above the HUD, the timeline manager's list (the HUD hides while one plays),
        // and the player's own cutscene player (victories, stealth kills) equipped with the caption.
        var cutscenes = CutsceneKit.BuildInterface(scene);
        CutsceneKit.SetUpTimelineManager(managers, cutscenes, hideDuringCutscenes: [hud.Canvas.SceneObject]);
        CutsceneKit.EquipDirector(player.Director, cutscenes.Caption);

        // 5. The gameplay camera rig, driving the interface's lock-on buttons and the jump button's art.
        CameraRigKit.Build(scene, player.Root.Transform, new LockOnWidgets(hud.LockOnButton, hud.UnlockButton, hud.JumpImage, hud.JumpSprites, hud.SwitchTargetButton));

        // 6. Under water: a murky tint below the interface, and the view that swaps the level's fog for the water's.
        managers.AddComponent(new UnderWaterView { Tint = UnderWaterTint(scene) });

        // 7. The player's models put on their skins. Last, so everything above keeps the order of creation that the
        // recorded playthroughs were made with (a camera shake's noise follows it).
        PlayerKit.DressCharacterModels(managers.GetComponent<CharacterManager>()!);

        // 8. The settings screen over the pause card (it keeps the game paused while it shows), and the touch layout's editor.
        var editor = TouchEditorKit.Build(scene, hud.Touch, hud.PausePanel, hud.Tutorial.SceneObject);
        var settings = Menus.SettingsMenu.Build(scene, overLevel: true, editor.SceneObject);
        hud.PauseSettingsButton.OnClick.AddAuthored(settings, nameof(SettingsScreen.Open));

        // 9. What the player's abilities need beside him (after everything else, for the same reason).
        PlayerKit.EquipAbilities(player);
    }

    /// <summary>Colour of the tint over the screen while the camera is under water.</summary>
    public static readonly Vector4 MurkColor = new(0.04f, 0.28f, 0.34f, 0.3f);

    private static SceneObject UnderWaterTint(Scene scene)
    {
        var canvas = InterfaceBuilder.CreateCanvas(scene, "Under Water Tint", sortOrder: -1);
        var murk = InterfaceBuilder.CreateImage(canvas.Transform, "Murk", MurkColor);
        murk.Layout().Stretch(-20, -20, -20, -20);
        murk.RaycastTarget = false;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
