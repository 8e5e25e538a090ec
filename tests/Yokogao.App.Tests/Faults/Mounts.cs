using System.Diagnostics;

namespace Yokogao.App.Tests.Faults;

/// <summary>
/// Real file-system faults for a test: a small tmpfs of its own (to fill up), and a read-only
/// bind mount laid over a directory (new files there are refused, while files already open stay
/// writable, as when a disk is remounted read-only under a running app). Needs the superuser; a
/// machine that refuses to mount skips the test with the reason.
/// </summary>
internal sealed class Mounts : IDisposable
{
    private readonly List<string> _mounted = new();

    private Mounts(string root) => Root = root;

    /// <summary>The tmpfs's mount point.</summary>
    public string Root { get; }

    /// <summary>A tmpfs of <paramref name="megabytes"/> MB; skips the test when mounting is refused.</summary>
    public static Mounts Tmpfs(int megabytes)
    {
        var root = Path.Combine(Path.GetTempPath(), "yokogao-mount-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var (ok, output) = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", root);
        if (!ok)
        {
            Directory.Delete(root);
            Skip.If(true, "this machine does not let the test mount a tmpfs (it needs the superuser): " + output);
        }
        var mounts = new Mounts(root);
        mounts._mounted.Add(root);
        return mounts;
    }

    /// <summary>Lays a read-only view over a directory; <see cref="Writable"/> takes it off again.</summary>
    public void ReadOnly(string directory)
    {
        Must("mount", "--bind", directory, directory);
        _mounted.Add(directory);
        Must("mount", "-o", "remount,bind,ro", directory);
    }

    public void Writable(string directory)
    {
        Must("umount", directory);
        _mounted.Remove(directory);
    }

    /// <summary>Fills the file system to its last byte with one file; gives the file, which frees it all when deleted.</summary>
    public string Fill()
    {
        var filler = Path.Combine(Root, "filler");
        var chunk = new byte[64 * 1024];
        using (var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1))
        {
            try
            {
                while (true)
                    stream.Write(chunk);
            }
            catch (IOException)
            {
            }
            // What is left is smaller than a chunk: byte by byte to the end.
            try
            {
                while (true)
                {
                    stream.WriteByte(0);
                    stream.Flush();
                }
            }
            catch (IOException)
            {
            }
        }
        return filler;
    }

    public void Dispose()
    {
        for (var i = _mounted.Count - 1; i >= 0; i--)
            Run("umount", "-l", _mounted[i]);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Must(params string[] args)
    {
        var (ok, output) = Run(args);
        Assert.True(ok, string.Join(' ', args) + ": " + output);
    }

    private static (bool Ok, string Output) Run(params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args[1..])
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode == 0, output.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, e.Message);
        }
    }
}
