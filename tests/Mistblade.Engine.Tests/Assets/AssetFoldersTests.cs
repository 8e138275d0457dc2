using Mistblade.Engine.Assets;

namespace Mistblade.Engine.Tests.Assets;

public sealed class AssetFoldersTests : IDisposable
{
    private readonly string _root = TestFolders.PathFor("assets");

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The folders of a small tree (created under a fresh root; a name ending in '/' is a folder, "repo/Mistblade.slnx"
    /// a marker file), the program's folder, and the assets folder found ("" for none).
    /// </summary>
    [Theory]
    [InlineData("game/assets/", "game", "game/assets")]                                     // installed: beside the executable
    [InlineData("repo/Mistblade.slnx repo/assets/ repo/src/bin/", "repo/src/bin", "repo/assets")] // run from source
    [InlineData("repo/Mistblade.slnx repo/assets/ repo/bin/assets/", "repo/bin", "repo/bin/assets")] // its own copy first
    [InlineData("assets/ deep/er/bin/", "deep/er/bin", "")]                                  // a folder above is not the game's
    [InlineData("assets/ repo/Mistblade.slnx repo/bin/", "repo/bin", "")]                    // nor one above the repository
    public void AssetsAreFoundBesideTheProgramOrInItsRepositoryOnly(string tree, string program, string expected)
    {
        foreach (var entry in tree.Split(' '))
        {
            var path = Path.Combine(_root, entry.TrimEnd('/'));
            if (entry.EndsWith('/')) Directory.CreateDirectory(path);
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "");
            }
        }
        var found = AssetFolders.Find(Path.Combine(_root, program));
        Assert.Equal(expected == "" ? null : Path.Combine(_root, expected), found);
    }

    [Fact]
    public void AFileLargerThanItsLimitIsNotRead()
    {
        Directory.CreateDirectory(_root);
        var path = Path.Combine(_root, "big.ttf");
        File.WriteAllBytes(path, new byte[3 << 20]);
        Assert.Null(AssetFolders.ReadBounded(path, 2 << 20, out var problem));
        Assert.Equal("larger than 2 MB", problem);
        Assert.Equal(3 << 20, AssetFolders.ReadBounded(path, 3 << 20, out problem)!.Length);
        Assert.Null(problem);
    }
}
