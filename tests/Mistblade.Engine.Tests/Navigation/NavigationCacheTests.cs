/*
 * Checks that baked navigation meshes are stored in a folder and reused only when they match the
 * scene, geometry and settings. Each call of Run creates a new world on the same folder, so only
 * the file carries over from one run to the next. BakeCount then tells the outcome: 0 means the
 * mesh was read from the file, 1 that it was baked. Log lines give the reason for a rejected file.
 * The damage tests alter the file between two runs and compare the resulting meshes.
 */
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;

namespace Mistblade.Engine.Tests.Navigation;

/// <summary>Baked meshes kept in a folder between runs: read back when they fit, baked again when they do not.</summary>
public sealed class NavigationCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = TestFolders.New("navigation-cache");

    public void Dispose() => TestFolders.Remove(_folder);

    private static readonly NavigationGeometry Level = NavigationLayouts.Get("wall with a gap").Geometry;

    /// <summary>A new world (as a new run of the game would have) baking "Level" with the cache folder.</summary>
    private (World World, NavigationSystem Navigation, NavigationMesh Mesh) Run(NavigationGeometry? geometry = null, NavigationBakeSettings? settings = null)
    {
        var world = new World(1);
        var scene = world.CreateRunningScene("Level");
        var navigation = NavigationSystem.Of(world);
        navigation.CacheFolder = _folder;
        // Left-out arguments fall back to the shared level and settings, so two plain calls of Run
        // ask for exactly the same bake.
        var mesh = navigation.Bake(scene, geometry ?? Level, settings ?? NavigationLayouts.Settings);
        return (world, navigation, mesh);
    }

    /// <summary>
    /// Reading this property is itself a check: it fails unless the folder holds exactly one file,
    /// so a leftover temporary file or a second cache file is caught here.
    /// </summary>
    private string CacheFile => Assert.Single(Directory.GetFiles(_folder));

    private static IEnumerable<string> Lines(World world) => world.Log.Entries.Select(e => e.Text);

    private static void AssertSameMesh(NavigationMesh expected, NavigationMesh actual)
    {
        Assert.Equal(expected.Polygons, actual.Polygons);
        Assert.Equal(expected.Links, actual.Links);
        Assert.Equal(expected.Heights.ToArray(), actual.Heights.ToArray());
        Assert.Equal(expected.IslandCount, actual.IslandCount);
        Assert.Equal(expected.GeometryHash, actual.GeometryHash);
        // The start and end come from the same layout as Level. Finding a path on both meshes
        // shows that the one read back also answers queries, beyond holding equal arrays.
        var layout = NavigationLayouts.Get("wall with a gap");
        var expectedPath = new NavigationPath();
        var actualPath = new NavigationPath();
        Assert.True(expected.CalculatePath(layout.Start, layout.End, NavigationAreas.AllAreas, expectedPath));
        Assert.True(actual.CalculatePath(layout.Start, layout.End, NavigationAreas.AllAreas, actualPath));
        Assert.Equal(expectedPath.Corners.ToArray(), actualPath.Corners.ToArray());
    }

    [Fact]
    public void ALaterRunReadsTheMeshTheFirstOneBakedAndLeavesNoTemporaryFile()
    {
        var first = Run();
        Assert.Equal(1, first.Navigation.BakeCount);
        Assert.EndsWith(NavigationMeshFile.Extension, CacheFile);

        var second = Run();
        Assert.Equal(0, second.Navigation.BakeCount);
        AssertSameMesh(first.Mesh, second.Mesh);
        Assert.DoesNotContain(Lines(second.World), l => l.Contains("Navigation cache"));
    }

    /// <summary>
    /// The first column selects the damage in the switch below, the second is text expected in the
    /// warning. The last row is handled by the default arm, so a new row without an arm of its own
    /// would get the height damage instead.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut short", "cut short" },
        { "one byte changed", "checksum" },
        { "empty", "cut short" },
        { "a portal past the last polygon", "portal leads outside" },
        { "heights past the end", "heights lie outside" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsBakedAgainWithAWarningAndWrittenBack(string damage, string reason)
    {
        var first = Run();
        string file = CacheFile;
        byte[] bytes = File.ReadAllBytes(file);
        byte[] damaged = damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "one byte changed" => Flip(bytes, bytes.Length / 3),
            "empty" => [],
            // Sound files (their checksum matches) that would send a query outside the mesh's arrays.
            "a portal past the last polygon" => Rewritten(first.Mesh, m => m.Links[0].To = m.PolygonCount + 5),
            _ => Rewritten(first.Mesh, m => m.Polygons[0].HeightStart = m.Heights.Length),
        };
        File.WriteAllBytes(file, damaged);

        // The run after the damage has to bake once, warn once and still deliver a mesh equal to
        // the first.
        var second = Run();
        Assert.Equal(1, second.Navigation.BakeCount);
        var warning = Assert.Single(second.World.Log.Entries, e => e.Text.Contains("Navigation cache"));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("damaged", warning.Text);
        Assert.Contains(reason, warning.Text);
        AssertSameMesh(first.Mesh, second.Mesh);

        var third = Run(); // the file was written back whole
        Assert.Equal(0, third.Navigation.BakeCount);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero always changes the byte, and the clone leaves the
        // caller's array as it was.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Rewritten(NavigationMesh mesh, Action<NavigationMesh> spoil)
    {
        // Writing and reading the mesh back yields a separate copy, so spoiling it leaves the
        // first mesh intact for the later comparison. The second write gives the spoiled data a
        // matching checksum, so only the checks on its contents can reject it.
        var copy = NavigationMeshFile.Read(NavigationMeshFile.Write(mesh, "Level", mesh.GeometryHash), "Level", mesh.GeometryHash, mesh.Settings, out _, out _)!;
        spoil(copy);
        return NavigationMeshFile.Write(copy, "Level", copy.GeometryHash);
    }

    [Fact]
    public void AFileBakedFromOtherGeometryOrSettingsIsStaleAndReplaced()
    {
        // This run fills the folder from the default level; the next one uses the same scene name
        // with other geometry and so meets a file that no longer fits.
        Run();
        var moved = NavigationLayouts.Get("open field").Geometry;
        var changed = Run(moved);
        Assert.Equal(1, changed.Navigation.BakeCount);
        var line = Assert.Single(changed.World.Log.Entries, e => e.Text.Contains("Navigation cache"));
        // A stale file is normal after a level changes, so it is logged as Info, where a damaged
        // one gives a warning.
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("stale", line.Text);

        var otherSettings = Run(moved, NavigationLayouts.Settings with { AgentRadius = 0.3f });
        Assert.Equal(1, otherSettings.Navigation.BakeCount);
        // The settings are built anew here with equal values, and no bake follows, so they are
        // compared by content and the replaced file holds the new radius.
        Assert.Equal(0, Run(moved, NavigationLayouts.Settings with { AgentRadius = 0.3f }).Navigation.BakeCount);
        _ = CacheFile; // one file per scene, replaced
    }

    [Fact]
    public void AFileOfAnotherSceneIsNotTakenForThisOne()
    {
        var mesh = Run().Mesh;
        // Geometry hash and settings still fit this scene; only the stored scene name differs,
        // which must be enough to refuse the file.
        File.WriteAllBytes(CacheFile, NavigationMeshFile.Write(mesh, "Other Level", mesh.GeometryHash));
        var second = Run();
        Assert.Equal(1, second.Navigation.BakeCount);
        Assert.Contains(Lines(second.World), l => l.Contains("another scene"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenLeavesTheBakeInMemoryWithAWarning()
    {
        string blocked = Path.Combine(_folder, "not-a-folder");
        // An ordinary file on the folder's path makes writing there fail without any change of
        // access rights, and it goes away with the test folder.
        File.WriteAllText(blocked, "a file where the cache folder should be");
        var world = new World(1);
        var navigation = NavigationSystem.Of(world);
        navigation.CacheFolder = blocked;
        var mesh = navigation.Bake(world.CreateRunningScene("Level"), Level, NavigationLayouts.Settings);
        Assert.True(mesh.PolygonCount > 0);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("cannot write"));
    }

    /// <summary>
    /// Characters such as dots, slashes and spaces each become an underscore: the six in "../../"
    /// give six, so the name cannot climb out of the folder.
    /// </summary>
    [Theory]
    [InlineData("Level01", "Level01")]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("Yard 2/North", "Yard_2_North")]
    public void ASceneNameBecomesAPlainFileNameInsideTheFolder(string scene, string stem)
    {
        string path = NavigationMeshFile.PathFor(_folder, scene);
        Assert.Equal(_folder, Path.GetDirectoryName(path));
        Assert.StartsWith(stem + "-", Path.GetFileName(path));
        // Both names share the stem Yard_2_North, so the part after the dash has to tell them
        // apart, or two scenes would overwrite each other's file.
        Assert.NotEqual(NavigationMeshFile.PathFor(_folder, "Yard 2 North"), NavigationMeshFile.PathFor(_folder, "Yard 2/North"));
    }
}
