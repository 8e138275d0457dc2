using Mistblade.Content;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;

namespace Mistblade.Game.Tests.Content;

public sealed class CutsceneSceneTests
{
    [Fact]
    public void TheTestSceneBindsEveryTrackAndPlaysItsDuelWithoutFaults()
    {
        var world = new World(seed: 1);
        ContentScenes.RegisterAll(world);
        world.Scenes.LoadImmediately(CutsceneTestScene.Name);
        var caption = world.FindFirst<CutsceneTestScene.Caption>()!;
        var banner = world.FindByName("Banner")!;
        for (int i = 0; i < 60; i++) world.RunFrame(1f / 30f);
        Assert.True(banner.ActiveSelf);
        Assert.Equal("They bow.", caption.Text);
        for (int i = 0; i < 75; i++) world.RunFrame(1f / 30f);
        Assert.Equal("One falls.", caption.Text);
        Assert.True(world.FindFirst<CutscenePlayer>()!.IsPlaying);
        Assert.Empty(world.Log.Exceptions);
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains("Cutscene player", StringComparison.Ordinal));
    }
}
