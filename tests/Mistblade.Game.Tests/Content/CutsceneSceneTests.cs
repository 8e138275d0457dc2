/*
 * Plays the cutscene test scene in a hosted game and checks its caption and banner at two moments,
 * 60 frames (2 seconds) and 135 frames (4.5 seconds) in, then that the cutscene still runs and
 * that no exception or cutscene player message was logged.
 */
using Mistblade.Content.Scenes;
using Mistblade.Engine.Cutscenes;

namespace Mistblade.Game.Tests.Content;

public sealed class CutsceneSceneTests
{
    [Fact]
    public void TheTestSceneBindsEveryTrackAndPlaysItsDuelWithoutFaults()
    {
        using var game = GameHost.Create(seed: 1, frameTime: 1f / 30f);
        var world = game.World;
        game.Load(CutsceneTestScene.Name);
        var caption = world.FindFirst<CutsceneTestScene.Caption>()!;
        var banner = world.FindByName("Banner")!;
        game.Run(60);
        Assert.True(banner.ActiveSelf);
        Assert.Equal("They bow.", caption.Text);
        game.Run(75);
        Assert.Equal("One falls.", caption.Text);
        Assert.True(world.FindFirst<CutscenePlayer>()!.IsPlaying);
        Assert.Empty(world.Log.Exceptions);
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains("Cutscene player", StringComparison.Ordinal));
    }
}
