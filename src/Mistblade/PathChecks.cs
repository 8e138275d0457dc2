// PathChecks: what the command line's paths point at, checked before the world is built, so that a report or a
// screenshot that cannot be written is found before a long run instead of after it, and a folder given where a file
// belongs (or the other way round) gets a plain sentence instead of a stack trace. Folders that a file is to be
// written into are created here, as writing the file would create them.
namespace Mistblade;

internal static class PathChecks
{
    /// <summary>Checks every path of <paramref name="options"/>; returns the first problem as one line, or null.</summary>
    public static string? Check(Options options)
    {
        if (options.InputFile is string input)
        {
            if (Directory.Exists(input)) return $"--input {input} is a folder, not an input script";
            if (!File.Exists(input)) return $"cannot read the input script {input}: there is no such file";
        }
        if (options.Screenshot is string shot)
        {
            if (!string.Equals(Path.GetExtension(shot), ".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot needs a .png file, got {shot}";
            if (WritableFile(shot) is string problem) return $"cannot write the screenshot {shot}: {problem}";
        }
        if (options.Report is string report && WritableFile(report) is string reportProblem)
            return $"cannot write the report {report}: {reportProblem}";
        if (options.DataDir is string data && WritableFolder(data) is string dataProblem)
            return $"cannot keep the saved progress in {data}: {dataProblem}";
        if (options.ExportSounds is string sounds && WritableFolder(sounds) is string soundsProblem)
            return $"cannot write the sounds to {sounds}: {soundsProblem}";
        return null;
    }

    /// <summary>Why a file cannot be written at <paramref name="path"/>, or null when it can.</summary>
    private static string? WritableFile(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }
        return WritableFolder(Path.GetDirectoryName(full) ?? full);
    }

    /// <summary>Why files cannot be written into <paramref name="folder"/> (created when missing), or null when they can.</summary>
    private static string? WritableFolder(string folder)
    {
        try
        {
            for (var d = new DirectoryInfo(Path.GetFullPath(folder)); d != null && !d.Exists; d = d.Parent)
                if (File.Exists(d.FullName)) return $"{(d.FullName == Path.GetFullPath(folder) ? folder : d.FullName)} is a file, not a folder";
            Directory.CreateDirectory(folder);
            // Permissions are only known by trying: a file that removes itself when closed.
            string probe = Path.Combine(folder, $".mistblade-write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return e is UnauthorizedAccessException ? $"no permission to write in {folder}" : e.Message;
        }
    }
}
