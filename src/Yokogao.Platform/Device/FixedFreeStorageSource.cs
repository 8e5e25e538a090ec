namespace Yokogao.Platform.Device;

/// <summary>A free-storage figure set by hand, for tests and scripted runs.</summary>
public sealed class FixedFreeStorageSource(long bytes) : IFreeStorageSource
{
    public long Bytes { get; set; } = bytes;

    public long AvailableBytes(string directory) => Bytes;
}
