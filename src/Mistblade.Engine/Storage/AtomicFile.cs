// AtomicFile: replaces a file in one step, the way the preference store saves: the new content goes to a temporary
// file beside it, is flushed, and one rename puts it in place, so a reader sees the old file or the new one, never a
// mix. The temporary name is unique to the writer, so two copies of the game writing the same file at once do not
// share a temporary file; a write that fails leaves no temporary file behind.
namespace Mistblade.Engine.Storage;

public static class AtomicFile
{
    /// <summary>The ending of the temporary files a write makes beside its target.</summary>
    public const string TemporaryEnding = ".tmp";

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>. With <paramref name="durable"/> the content is
    /// on the disk before the rename (a save that must survive a power cut); without it only handed to the system
    /// (a cache that can be rebuilt). Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, bool durable)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string temporary = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}{TemporaryEnding}";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                file.Write(content);
                file.Flush(flushToDisk: durable);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write has failed already; that error is the one worth reporting.
            }
            throw;
        }
    }
}
