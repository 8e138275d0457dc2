// The game's bundled files as a player's copy may have them: damaged, or gone. A copy of the built game outside the
// source tree runs in a window and draws its first frames; the damaged fonts are refused before they reach the native
// loader (which used to end the process with a crash and nothing logged) and the built-in font stands in.
namespace Mistblade.Scenarios.Tests;

public sealed class AssetTests
{
    [Theory]
    [InlineData("damaged fonts", "Lato-Bold.ttf is refused: ")]
    [InlineData("no assets folder", "No usable interface font in the game's folder (no assets folder)")]
    public void TheGameRunsWithTheBuiltInFontWhenItsOwnFontsAreDamagedOrGone(string copy, string warning)
    {
        Assert.SkipUnless(GameProcess.HasDisplay, "needs a display (run under xvfb-run)");
        string game = TestFolders.PathFor("copy");
        CopyFolder(Path.GetDirectoryName(GameProcess.GameDll)!, game);
        string fonts = Path.Combine(game, "assets", "fonts");
        if (copy == "no assets folder") Directory.Delete(Path.Combine(game, "assets"), recursive: true);
        else
        {
            var bold = Path.Combine(fonts, "Lato-Bold.ttf");
            File.WriteAllBytes(bold, File.ReadAllBytes(bold)[..5000]);
            var noise = new byte[60_000];
            new Random(11).NextBytes(noise);
            File.WriteAllBytes(Path.Combine(fonts, "Lato-Black.ttf"), noise);
        }
        try
        {
            string shot = Path.Combine(game, "shot.png");
            var run = GameProcess.Run(["--scene", "InterfaceTest", "--frames", "8", "--screenshot", shot, "--mute"], gameDll: Path.Combine(game, "mistblade.dll"));
            Assert.Equal(0, run.ExitCode);
            Assert.Empty(run.Exceptions);
            Assert.Contains(run.Log, l => l.Contains(warning, StringComparison.Ordinal));
            Assert.True(new FileInfo(shot).Length > 1000);
        }
        finally
        {
            Directory.Delete(game, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
