namespace Yokogao.Platform.Net;

/// <summary>
/// A request in flight. Its result is set on the frame thread (<see cref="Complete"/>), after which
/// <see cref="IsDone"/> stays true and <see cref="Completed"/> has run.
/// </summary>
public sealed class HttpRequest
{
    private readonly CancellationTokenSource _cancel = new();

    /// <summary>A request for <paramref name="call"/>; a service (or a test's stand-in) completes it.</summary>
    public HttpRequest(HttpCall call)
    {
        Call = call;
    }

    public HttpCall Call { get; }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status code; 0 when no answer came (connection failure, timeout, cancel).</summary>
    public int ResponseCode { get; private set; }

    public string Text { get; private set; } = "";

    /// <summary>Why the request failed, or null when it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>What <see cref="HttpCall.Read"/> made of a successful answer; null without a reader or when it failed.</summary>
    public object? Value { get; private set; }

    public bool IsCanceled { get; private set; }

    /// <summary>Runs once, on the frame thread, when the result is in.</summary>
    public event Action<HttpRequest>? Completed;

    /// <summary>Signalled when the request is cancelled; the service stops sending.</summary>
    public CancellationToken CancellationToken => _cancel.Token;

    /// <summary>Gives up on the request at once: it is done, with no answer; a late answer is dropped.</summary>
    public void Cancel()
    {
        if (IsDone)
            return;
        IsCanceled = true;
        _cancel.Cancel();
        Complete(0, "", "canceled");
    }

    /// <summary>
    /// Sets the result (frame thread). Later calls change nothing. A successful answer to a call
    /// with a reader is read here unless the service read it already (<paramref name="read"/>).
    /// </summary>
    public void Complete(int code, string text, string? error, ReadResult? read = null)
    {
        if (IsDone)
            return;
        if (error is null && Call.Read is not null)
            (Value, error) = read ?? ReadResult.Of(Call.Read, text);
        ResponseCode = code;
        Text = text;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }

    /// <summary>What a reader made of an answer: its value, or why it could not read it.</summary>
    public readonly record struct ReadResult(object? Value, string? Error)
    {
        public static ReadResult Of(Func<string, object> read, string text)
        {
            try
            {
                return new ReadResult(read(text), null);
            }
            catch (Exception e)
            {
                // Only the kind of failure: the text may hold a secret (a login id).
                return new ReadResult(null, "the answer could not be read (" + e.GetType().Name + ")");
            }
        }
    }
}
