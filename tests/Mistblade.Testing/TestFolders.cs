// TestFolders: where tests put what they write (data folders, reports, input scripts, screenshots). Everything goes
// under one folder per test process in the system's temporary folder, and that folder is removed when the process
// exits, so a run leaves nothing behind however its tests end. A test that is done with a folder early removes it
// (Remove), so a long run does not pile them up.
namespace Mistblade.Testing;

public static class TestFolders
{
    private static readonly Lazy<string> RootFolder = new(CreateRoot);

    /// <summary>This test process's folder (created on first use, removed at exit).</summary>
    public static string Root => RootFolder.Value;

    /// <summary>A new empty folder of its own, named after <paramref name="purpose"/>.</summary>
    public static string New(string purpose)
    {
        string path = PathFor(purpose);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A path of its own for a file (not created), named after <paramref name="purpose"/>, ending in <paramref name="extension"/>.</summary>
    public static string PathFor(string purpose, string extension = "") => Path.Combine(Root, $"{purpose}-{Guid.NewGuid():N}{extension}");

    /// <summary>Removes a folder or file and everything in it; one that is gone already, or still held open, is left.</summary>
    public static void Remove(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever is left goes with the process's folder at exit.
        }
    }

    private static string CreateRoot()
    {
        string root = Path.Combine(Path.GetTempPath(), $"mistblade-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(root);
        return root;
    }
}
