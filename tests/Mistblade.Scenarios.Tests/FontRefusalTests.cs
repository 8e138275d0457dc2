using Mistblade.Content;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Assets;
using Mistblade.Engine.Core;
using Mistblade.Engine.Raylib;

namespace Mistblade.Scenarios.Tests;

/// <summary>Damaged fonts in the assets folder never reach the native loader: the window draws its text with the
/// font that is left, or the built-in one, and says which file was refused.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontRefusalTests
{
    [Theory]
    [InlineData(false, "No usable interface font")]          // both faces damaged: the built-in font
    [InlineData(true, "Lato-Black.ttf is refused")]          // the heavy face damaged: headings use the body face
    public void ADamagedFontIsRefusedAndTheTextIsStillDrawn(bool keepBody, string expected)
    {
        Assert.SkipUnless(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var bundled = File.ReadAllBytes(Path.Combine(AssetFolders.Find()!, "fonts", "Lato-Bold.ttf"));
        string assets = TestFolders.PathFor("fonts");
        string fonts = Path.Combine(assets, "fonts");
        Directory.CreateDirectory(fonts);
        var noise = new byte[40_000];
        new Random(3).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(fonts, "Lato-Bold.ttf"), keepBody ? bundled : noise);
        File.WriteAllBytes(Path.Combine(fonts, "Lato-Black.ttf"), bundled[..5000]);
        try
        {
            var world = new World(1);
            GameContent.Install(world);
            world.Scenes.LoadImmediately(InterfaceTestScene.Name);
            var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 640, Height = 360, AssetDirectory = assets });
            GameLoop.Run(world, platform, new LoopSettings { Frames = 4, FixedDeltaTime = 1f / 60f });

            Assert.Empty(world.Log.Exceptions);
            var warnings = world.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
            Assert.Contains(warnings, w => w.Contains(expected, StringComparison.Ordinal));
            Assert.Equal(keepBody ? 1 : 2, warnings.Count(w => w.Contains(" is refused: ", StringComparison.Ordinal)));
            Assert.DoesNotContain(warnings, w => w.Contains("did not load", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}
