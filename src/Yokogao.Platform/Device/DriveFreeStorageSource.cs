namespace Yokogao.Platform.Device;

/// <summary>
/// Free space from the mounted drive that contains the directory. On Unix a
/// <see cref="DriveInfo"/> must be made from a mount point, so the mount is chosen as the
/// longest mounted root that contains the path.
/// </summary>
public sealed class DriveFreeStorageSource : IFreeStorageSource
{
    /// <exception cref="IOException">The file system cannot be queried.</exception>
    public long AvailableBytes(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        var path = Path.TrimEndingDirectorySeparator(ExistingAncestor(Path.GetFullPath(directory)));
        var drive = ContainingDrive(path) ?? new DriveInfo(path);
        return drive.AvailableFreeSpace;
    }

    // A directory not made yet will be made on its nearest existing ancestor's file system.
    private static string ExistingAncestor(string path)
    {
        var current = path;
        while (!Directory.Exists(current))
        {
            var parent = Path.GetDirectoryName(current);
            if (parent is null)
            {
                break;
            }
            current = parent;
        }
        return current;
    }

    private static DriveInfo? ContainingDrive(string path)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;

        DriveInfo? best = null;
        var bestLength = -1;
        foreach (var drive in DriveInfo.GetDrives())
        {
            var root = drive.RootDirectory.FullName;
            if (root.Length > bestLength && Contains(root, path, comparison) && drive.IsReady)
            {
                best = drive;
                bestLength = root.Length;
            }
        }
        return best;
    }

    private static bool Contains(string root, string path, StringComparison comparison)
    {
        // "/" and "C:\" end in a separator already; "/home" must not claim "/homework".
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.Equals(root, comparison) || path.StartsWith(prefix, comparison);
    }
}
