using Yokogao.Platform.Core;

namespace Yokogao.Platform.Rendering;

/// <summary>An image file being decoded in the background; poll <see cref="IsDone"/> once per frame.</summary>
public sealed class ImageRequest
{
    private readonly Task<Texture2D?> _task;

    private ImageRequest(Task<Texture2D?> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>The decoded texture, or null when the file is missing or is no image (or not yet done).</summary>
    public Texture2D? Texture => _task.IsCompletedSuccessfully ? _task.Result : null;

    /// <summary>Why the load gave no texture, or null.</summary>
    public string? Error => !IsDone ? null : _task.IsFaulted ? _task.Exception!.GetBaseException().Message : Texture is null ? "not an image" : null;

    /// <summary>
    /// Starts loading a local image by "file://" address (or a plain path). Other schemes are
    /// refused: the app loads only its own files this way.
    /// </summary>
    public static ImageRequest Load(string address, FrameDispatcher? dispatcher = null) => Load(address, 0, 0, dispatcher);

    /// <summary>
    /// Starts loading a local image scaled down to fit <paramref name="maxWidth"/> ×
    /// <paramref name="maxHeight"/> pixels (0 on a side leaves that side free), decoded at that
    /// size rather than decoded whole and shrunk, so a thumbnail costs what it shows. Given the
    /// frame's dispatcher, a host on a virtual clock waits for the decode as for any background
    /// result, so a picture is not "seconds" late in its time; a window never waits.
    /// </summary>
    public static ImageRequest Load(string address, int maxWidth, int maxHeight, FrameDispatcher? dispatcher = null)
    {
        string path;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile)
            path = uri.LocalPath;
        else if (!address.Contains("://", StringComparison.Ordinal))
            path = address;
        else
            return new ImageRequest(Task.FromResult<Texture2D?>(null));
        // The request is polled (and may be waited for), so it is done when the decode is; the
        // frame takes the texture, or the failure, from it and is handed nothing itself.
        var task = dispatcher is null
            ? Task.Run(() => Texture2D.Load(path, maxWidth, maxHeight))
            : dispatcher.Run(() => Texture2D.Load(path, maxWidth, maxHeight), _ => { }, _ => { });
        return new ImageRequest(task);
    }

    /// <summary>Nobody will take the texture: it is released as soon as it is decoded (or now, if it is).</summary>
    public void Abandon() => _task.ContinueWith(t =>
    {
        if (t.IsCompletedSuccessfully)
            t.Result?.Dispose();
    }, TaskScheduler.Default);

    /// <summary>Waits for the decode (tests only; the app polls).</summary>
    public bool Wait(TimeSpan timeout)
    {
        try
        {
            return _task.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}
