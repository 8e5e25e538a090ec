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

    /// <summary>Cancels the request from outside (besides <see cref="HttpRequest.Cancel"/>).</summary>
    public CancellationToken Cancellation { get; init; }

    /// <summary>
    /// Reads a successful answer's text into the caller's records, off the frame thread; its
    /// result is <see cref="HttpRequest.Value"/>. It must only read the text (no state of a scene).
    /// When it throws, the request fails with <see cref="HttpRequest.Error"/> set and no value.
    /// </summary>
    public Func<string, object>? Read { get; init; }
}
