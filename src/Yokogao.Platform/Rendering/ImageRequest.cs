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
    public static ImageRequest Load(string address)
    {
        string path;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile)
            path = uri.LocalPath;
        else if (!address.Contains("://", StringComparison.Ordinal))
            path = address;
        else
            return new ImageRequest(Task.FromResult<Texture2D?>(null));
        return new ImageRequest(Task.Run(() => Texture2D.Load(path)));
    }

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
