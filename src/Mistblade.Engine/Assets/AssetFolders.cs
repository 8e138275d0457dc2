// AssetFolders: where the game's files on disk (the interface fonts) are found. They travel beside the executable;
// a build run from the source tree (tests, tools, `dotnet run`) uses the repository's own folder. No other folder is
// searched: a folder of the same name somewhere above the game is not the game's.
namespace Mistblade.Engine.Assets;

public static class AssetFolders
{
    /// <summary>Name of the folder of bundled files.</summary>
    public const string FolderName = "assets";

    /// <summary>The file at the root of the source tree that marks a build as run from source.</summary>
    public const string RepositoryMarker = "Mistblade.slnx";

    /// <summary>
    /// The assets folder of a program in <paramref name="programDirectory"/> (the running one when null): its own
    /// "assets" folder, else that of the repository it was built in; null when there is neither.
    /// </summary>
    public static string? Find(string? programDirectory = null)
    {
        programDirectory ??= AppContext.BaseDirectory;
        var own = Path.Combine(programDirectory, FolderName);
        if (Directory.Exists(own)) return own;
        for (var d = new DirectoryInfo(programDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, RepositoryMarker))) continue;
            var repository = Path.Combine(d.FullName, FolderName);
            return Directory.Exists(repository) ? repository : null;
        }
        return null;
    }

    /// <summary>Reads a file of at most <paramref name="maxBytes"/>; null (and why) when it is larger or cannot be read.</summary>
    public static byte[]? ReadBounded(string path, int maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(0, file.Length) + 1)];
            int length = 0, read;
            while (length < buffer.Length && (read = file.Read(buffer, length, buffer.Length - length)) > 0) length += read;
            if (length > maxBytes)
            {
                problem = $"larger than {maxBytes >> 20} MB";
                return null;
            }
            return buffer.AsSpan(0, length).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
