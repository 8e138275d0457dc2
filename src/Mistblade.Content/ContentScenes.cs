// Every scene of the game, registered by name with the code that builds it. The executable calls RegisterAll
// once at start-up; StartScene is where a plain launch begins.
using Mistblade.Content.Levels.Episode1;
using Mistblade.Content.Levels.Episode2;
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
        scenes.Register(CutsceneTestScene.Name, CutsceneTestScene.Build);
        scenes.Register(CutsceneYardScene.Name, CutsceneYardScene.Build);
        scenes.Register(StoryYardScene.Name, StoryYardScene.Build);
        scenes.Register(StoryGalleryScene.Name, StoryGalleryScene.Build);
        scenes.Register(ProgressTestScene.Name, ProgressTestScene.Build);
        scenes.Register(SplashScene.Name, SplashScene.Build);
        scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        scenes.Register(LevelSelectionScene.Name, LevelSelectionScene.Build);
        scenes.Register(SkinSelectionScene.Name, SkinSelectionScene.Build);
        scenes.Register(Camp.Name, Camp.Build);
        scenes.Register(Valley.Name, Valley.Build);
        scenes.Register(Courtyard.Name, Courtyard.Build);
        scenes.Register(MountainPass.Name, MountainPass.Build);
    }

    /// <summary>The level scene of each level index ("Level"), in play order: the game manager's and the skin selection's table.</summary>
    /// <remarks>The mountain pass (the campaign's eighth level) follows the fortress until the levels between are built.</remarks>
    public static IReadOnlyList<string> LevelScenes { get; } = [Camp.Name, Valley.Name, Courtyard.Name, MountainPass.Name];

    /// <summary>The scene of level <paramref name="level"/> (0-based), or null when there is no such level.</summary>
    public static string? LevelSceneName(int level) => (uint)level < (uint)LevelScenes.Count ? LevelScenes[level] : null;
}
