/*
 * Checks that AtomicFile swaps in complete new content, and that neither a successful nor a failed
 * write leaves an extra file in the directory.
 */
using Yokogao.Platform.Storage;

namespace Yokogao.Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Writes_replace_the_whole_file_and_leave_nothing_beside_it()
    {
        var path = _dir.Combine("record.json");
        File.WriteAllText(path, "an older and much longer content that must not survive in part");

        AtomicFile.WriteAllText(path, "{\"名前\":\"横顔\"}");
        Assert.Equal("{\"名前\":\"横顔\"}"u8.ToArray(), File.ReadAllBytes(path)); // UTF-8, no byte order mark

        AtomicFile.WriteAllBytes(path, [0xFF, 0xD8, 0xFF]);
        Assert.Equal([0xFF, 0xD8, 0xFF], File.ReadAllBytes(path));

        // A leftover temporary file would show up here as a second entry.
        Assert.Equal([path], Directory.GetFileSystemEntries(_dir.Path));
    }

    [Fact]
    public void A_failed_replace_removes_its_temporary_file()
    {
        // A directory in the way makes the final rename fail after the data was written.
        var blocked = _dir.Combine("photo.jpg");
        Directory.CreateDirectory(blocked);

        // ThrowsAny also accepts subclasses of IOException, so the test does not depend on which
        // one the rename raises.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(blocked, new byte[1024]));

        // The blocking directory itself must survive the failed write.
        Assert.Equal([blocked], Directory.GetFileSystemEntries(_dir.Path));
    }
}
