using Yokogao.Platform.Device;
using Yokogao.Platform.Tests.Storage;

namespace Yokogao.Platform.Tests.Device;

public sealed class DriveFreeStorageSourceTests
{
    [Fact]
    public void Reports_free_space_for_existing_and_not_yet_made_directories()
    {
        using var dir = new TempDirectory();
        var source = new DriveFreeStorageSource();

        var free = source.AvailableBytes(dir.Path);

        Assert.True(free > 0);
        // Same file system, so the same figure give or take what other processes wrote meanwhile.
        var notYetMade = source.AvailableBytes(dir.Combine("cache", "thumbnails"));
        Assert.InRange(notYetMade, free / 2, free * 2);
    }
}
