namespace Yokogao.Platform.Device;

/// <summary>Free space on the file system that holds a directory.</summary>
public interface IFreeStorageSource
{
    /// <summary>Bytes this process may still write under <paramref name="directory"/>.</summary>
    long AvailableBytes(string directory);
}
