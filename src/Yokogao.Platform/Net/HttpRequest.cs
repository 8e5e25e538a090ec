namespace Yokogao.Platform.Net;

/// <summary>A request in flight; <see cref="IsDone"/> turns true once its answer (or failure) is in.</summary>
public sealed class HttpRequest
{
    private readonly Task<(int Code, string Text, string? Error)> _task;

    internal HttpRequest(Task<(int Code, string Text, string? Error)> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>The HTTP status code; 0 when no answer came (connection failure).</summary>
    public int ResponseCode => IsDone ? _task.Result.Code : 0;

    public string Text => IsDone ? _task.Result.Text : "";

    /// <summary>Why the request failed, or null when it succeeded.</summary>
    public string? Error => IsDone ? _task.Result.Error : null;

    /// <summary>Waits for the answer (tests and scripts only; the app polls).</summary>
    public bool Wait(TimeSpan timeout) => _task.Wait(timeout);
}
