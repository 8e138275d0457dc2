namespace Mistblade.Scenarios.Tests;

// Its screenshots are read back pixel by pixel: apart from other tests' windows.
[Collection(ScreenReadCollection.Name)]
public sealed class SandboxTests
{
    [Fact]
    public void AHeadlessRunReportsTheSceneItsObjectsAndTheClock()
    {
        var run = GameProcess.Run(new[] { "--headless", "--frames", "60", "--dt", "0.0166", "--scene", "Sandbox" });
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(60, run.R.GetProperty("frames").GetInt32());
        // 60 frames of 0.0166 s make 0.996 s, compared to three decimals.
        Assert.Equal(0.996, run.R.GetProperty("gameTime").GetDouble(), 3);
        Assert.Equal(new[] { "Sandbox" }, run.R.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.Single(run.Objects("Figure"));
        Assert.Single(run.Objects("Main Camera"));
        Assert.Empty(run.Exceptions);
    }

    [Fact]
    public void TheSandboxLooksLikeALitScene()
    {
        Assert.SkipUnless(GameProcess.HasDisplay, "needs a display (run under xvfb-run)");
        string png = TestFolders.PathFor("sandbox", ".png");
        var run = GameProcess.Run(new[] { "--scene", "Sandbox", "--frames", "20", "--screenshot", png, "--screenshot-at", "15", "--window", "640x360" });
        Assert.Equal(0, run.ExitCode);
        var image = Png.Read(png);
        Assert.Equal(640, image.Width);
        // Sky at the top, lit ground at the bottom, and many shades in between: not one flat colour.
        // The sky has drifting clouds: the bluest of a row of samples along its top is the open sky.
        var sky = Enumerable.Range(0, 16).Select(i => image.Pixel(20 + i * 40, 5)).MaxBy(p => p.B - p.R);
        var ground = image.Pixel(600, 350);
        Assert.True(sky.B > sky.R + 40, $"sky should be blue, got {sky}");
        Assert.True(ground.G > ground.B, $"ground should be green, got {ground}");
        Assert.True(image.DistinctColors() > 40, $"only {image.DistinctColors()} colours");
        File.Delete(png);
    }
}
