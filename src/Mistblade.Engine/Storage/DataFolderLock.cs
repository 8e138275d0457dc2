// DataFolderLock: one copy of the game at a time writes a data folder. The lock is an exclusive lock on a small
// file in the folder, held open for the whole run; the operating system lets go of it when the process ends however
// it ends (a crash or a kill leaves no stale lock behind). A second copy that finds the folder held opens the store
// read-only: it plays with the saved progress as it was, and saves nothing over the first copy's.
namespace Mistblade.Engine.Storage;

/// <summary>The exclusive hold of one process on a data folder.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "preferences.lock";

    /// <summary>The reason given to the player when another copy holds the folder.</summary>
    public const string HeldElsewhere = "another copy of the game is running with the same save folder";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder (created if needed). Returns null when it cannot be taken: <paramref name="heldElsewhere"/>
    /// says whether another process holds it; otherwise the folder itself is unusable and the store will say so.
    /// </summary>
    public static DataFolderLock? TryTake(string directory, out bool heldElsewhere)
    {
        heldElsewhere = false;
        string path;
        try
        {
            Directory.CreateDirectory(directory);
            path = Path.Combine(directory, FileName);
            if (Directory.Exists(path)) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        try
        {
            // FileShare.None is an exclusive advisory lock on the file for as long as it is open, here and in other processes.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            file.SetLength(0);
            file.Write(pid);
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (IOException) when (File.Exists(path))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
