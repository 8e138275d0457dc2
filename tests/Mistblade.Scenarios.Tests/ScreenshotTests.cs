using Mistblade.Content;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Mistblade.Scenarios.Tests;

// This project's tests that open the window inside the test process (the others run the executable) run one at a
// time, after the rest: while the window is open its host measures every text of the process with its fonts.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window in this process";
}

[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests
{
    [Fact]
    public void TheTestScreenDrawsItsWidgetsInAWindow()
    {
        Assert.SkipUnless(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var world = new World(1);
        world.AddService(new LaunchOptions { Touch = true });
        GameContent.Install(world);
        world.Scenes.LoadImmediately(InterfaceTestScene.Name);
        string png = TestFolders.PathFor("interface", ".png");
        var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 1280, Height = 720, TouchControls = true });
        GameLoop.Run(world, platform, new LoopSettings { Frames = 24, FixedDeltaTime = 1f / 60f, ScreenshotAt = 20, ScreenshotPath = png });
        Assert.Empty(world.Log.Exceptions);
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains("font", StringComparison.OrdinalIgnoreCase));

        var image = Rl.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            var health = Rl.GetImageColor(image, 206, 84);     // the health bar's fill, left part
            var start = Rl.GetImageColor(image, 653, 472);     // the mission card's START button, beside its caption
            var knob = Rl.GetImageColor(image, 184, 556);      // the resting knob of the on-screen stick
            var stickBase = Rl.GetImageColor(image, 242, 556); // its base plate beside the knob
            var coins = Rl.GetImageColor(image, 998, 62);      // the coin icon, beside its square hole
            Assert.True(health.R > health.G + 80, $"health bar should be red, got {health.R},{health.G},{health.B}");
            Assert.True(start.G > start.R + 40 && start.G > start.B + 40, $"START should be green, got {start.R},{start.G},{start.B}");
            Assert.True(knob.R + knob.G + knob.B > stickBase.R + stickBase.G + stickBase.B + 90,
                $"stick knob should be lighter than its base, got {knob.R},{knob.G},{knob.B} over {stickBase.R},{stickBase.G},{stickBase.B}");
            Assert.True(coins.R > 150 && coins.G > 100 && coins.B < 90, $"coin should be gold, got {coins.R},{coins.G},{coins.B}");
        }
        finally
        {
            Rl.UnloadImage(image);
            File.Delete(png);
        }
    }
}
