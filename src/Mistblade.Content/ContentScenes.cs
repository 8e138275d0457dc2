// Every scene of the game, registered by name with the code that builds it (the levels and boss fights from the
// level table). The executable calls RegisterAll once at start-up; StartScene is where a plain launch begins.
using Mistblade.Content.Levels;
using Mistblade.Content.Menus;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;

namespace Mistblade.Content;

public static class ContentScenes
{
    /// <summary>The scene a launch without --scene opens.</summary>
    public const string StartScene = SplashScene.Name;

    public static void RegisterAll(World world)
    {
        var scenes = world.Scenes;
        scenes.Register(SandboxScene.Name, SandboxScene.Build);
        scenes.Register(InterfaceTestScene.Name, InterfaceTestScene.Build);
        AnimationGalleryScene.Register(scenes);
        scenes.Register(CastGalleryScene.Name, CastGalleryScene.Build);
        scenes.Register(DojoScene.Name, DojoScene.Build);
        scenes.Register(CameraYardScene.Name, CameraYardScene.Build);
        scenes.Register(EffectsGalleryScene.Name, EffectsGalleryScene.Build);
        scenes.Register(GamePlayScene.Name, GamePlayScene.Build);
        scenes.Register(TestLevelScene.Name, TestLevelScene.Build);
        scenes.Register(PatrolYardScene.Name, PatrolYardScene.Build);
        scenes.Register(AbilityYardScene.Name, AbilityYardScene.Build);
        scenes.Register(ArcheryYardScene.Name, ArcheryYardScene.Build);
        scenes.Register(CutsceneTestScene.Name, CutsceneTestScene.Build);
        scenes.Register(CutsceneYardScene.Name, CutsceneYardScene.Build);
        scenes.Register(StoryYardScene.Name, StoryYardScene.Build);
        scenes.Register(StoryGalleryScene.Name, StoryGalleryScene.Build);
        scenes.Register(ProgressTestScene.Name, ProgressTestScene.Build);
        scenes.Register(SplashScene.Name, SplashScene.Build);
        scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        scenes.Register(LevelSelectionScene.Name, LevelSelectionScene.Build);
        scenes.Register(SkinSelectionScene.Name, SkinSelectionScene.Build);
        LevelTable.Register(scenes);
    }
}
