namespace Yokogao.Platform.Net;

/// <summary>What to send: method, address, body, headers, and how long to wait for the answer.</summary>
public sealed record HttpCall(HttpMethod Method, string Url)
{
    /// <summary>The request body; null sends none (a GET).</summary>
    public string? Body { get; init; }

    public string ContentType { get; init; } = "application/json";

    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>How long the answer may take before the request fails with a timeout.</summary>
    public TimeSpan Timeout { get; init; } = HttpService.DefaultTimeout;

    /// <summary>
    /// Where a relative <see cref="Url"/> (a path) is sent: read on the request's own thread, so a
    /// server that is still starting is waited for there, never on the frame thread.
    /// </summary>
    public Func<string>? BaseAddress { get; init; }

    /// <summary>
    /// As <see cref="BaseAddress"/>, for an address that comes in the background (a server still
    /// starting): awaited, so no thread waits for it. Taken over <see cref="BaseAddress"/>.
    /// </summary>
    public Func<Task<string>>? BaseAddressAsync { get; init; }

    /// <summary>Cancels the request from outside (besides <see cref="HttpRequest.Cancel"/>).</summary>
    public CancellationToken Cancellation { get; init; }

    /// <summary>
    /// Reads a successful answer's text into the caller's records, off the frame thread; its
    /// result is <see cref="HttpRequest.Value"/>. It must only read the text (no state of a scene).
    /// When it throws, the request fails with <see cref="HttpRequest.Error"/> set and no value.
    /// </summary>
    public Func<string, object>? Read { get; init; }
}
