/*
 * Checks that AtomicFile.Write replaces a file whole and cleans up after itself, whether it
 * succeeds or fails. The tests share a folder that Dispose removes.
 */
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = TestFolders.New("atomic-file");

    public void Dispose() => TestFolders.Remove(_folder);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWriteReplacesTheFileAndLeavesNothingElse(bool durable)
    {
        string path = Path.Combine(_folder, "cache.bin");
        // Had the new text been written over the old without cutting it, the old tail would
        // remain.
        File.WriteAllText(path, "the old content, longer than the new");
        AtomicFile.Write(path, "new"u8, durable);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void AWriteThatFailsLeavesNoTemporaryFile()
    {
        string taken = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(taken); // nothing can be renamed over a folder
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(taken, "content"u8, durable: false));
        // GetFiles does not list folders, so "taken" itself does not count.
        Assert.Empty(Directory.GetFiles(_folder));
    }
}
