// The advertising facade's card: a rewarded video shows it over the active scene for five real seconds (also while
// the game is slowed), a skip takes it away at once, a second request restarts it instead of stacking another, and
// without a presenter requests are only logged.
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Services;

namespace Mistblade.Engine.Tests.Services;

public sealed class AdvertCardTests
{
    private static (World World, Advertising Ads) Game(bool card = true)
    {
        var world = new World(1);
        world.CreateRunningScene("Level");
        var ads = Advertising.Of(world);
        if (card) ads.Presenter = new AdvertCard(world);
        return (world, ads);
    }

    private static int Cards(World world)
    {
        int n = 0;
        foreach (var scene in world.Scenes.Loaded) scene.ForEachObject(o => { if (o.Name == AdvertCard.CanvasName && o.ActiveInHierarchy) n++; });
        return n;
    }

    private static void Run(World world, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) world.RunFrame(1f / 60f);
    }

    [Fact]
    public void ARewardedVideoShowsTheCardForFiveRealSecondsEvenWhileTheGameIsSlowed()
    {
        var (world, ads) = Game();
        world.Time.TimeScale = 0.01f;
        ads.ShowRewardedVideo();
        Assert.Equal(1, Cards(world));
        Run(world, 4.9f);
        Assert.Equal(1, Cards(world));
        Run(world, 0.2f);
        Assert.Equal(0, Cards(world));
    }

    [Fact]
    public void SkippingTakesTheCardAwayAtOnceAndASecondRequestRestartsIt()
    {
        var (world, ads) = Game();
        ads.ShowRewardedVideo();
        Run(world, 3f);
        ads.ShowRewardedVideo();
        Assert.Equal(1, Cards(world));
        Run(world, 3f);
        Assert.Equal(1, Cards(world)); // restarted three seconds ago, not five
        Assert.True(InterfaceSystem.Of(world).Click(AdvertCard.SkipButtonName));
        world.RunFrame(1f / 60f);
        Assert.Equal(0, Cards(world));
        Assert.Equal(["rewarded video", "rewarded video"], ads.Requests);
    }

    [Fact]
    public void WithoutAPresenterOrForAnInterstitialNoCardShows()
    {
        var (bare, plain) = Game(card: false);
        plain.ShowRewardedVideo();
        Assert.Equal(0, Cards(bare));

        var (world, ads) = Game();
        ads.ShowInterstitial();
        Assert.Equal(0, Cards(world));
        Assert.Equal(["interstitial"], ads.Requests);
    }
}
