using System.Text;

namespace Yokogao.Api;

/// <summary>
/// The outermost step of every request: whatever goes wrong inside is answered with a short JSON
/// reason and written to the log as one line, never with a stack trace, a header or any of the
/// request's own text, whatever the environment. Bytes a client sent wrongly (a chunk size that
/// overflows, text that is not UTF-8) are a 400; anything else is a 500.
/// </summary>
internal static class RequestFaults
{
    public static IApplicationBuilder UseRequestFaults(this IApplicationBuilder app, ILogger log) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException)
        {
            // The client went away: nothing to answer.
        }
        catch (Exception e)
        {
            var code = IsClientFault(e) ? StatusCodes.Status400BadRequest : StatusCodes.Status500InternalServerError;
            if (code == StatusCodes.Status400BadRequest)
                log.LogInformation("refused {Method} {Path}: {Code}, {Reason}", context.Request.Method, context.Request.Path.Value, code, Reason(e));
            else
                log.LogError("failed {Method} {Path}: {Reason}", context.Request.Method, context.Request.Path.Value, Reason(e));
            if (context.Response.HasStarted)
            {
                context.Abort();
                return;
            }
            context.Response.Clear();
            context.Response.StatusCode = code;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(code == StatusCodes.Status400BadRequest
                ? """{"error":"the request could not be read"}"""
                : """{"error":"the server could not answer this request"}""");
        }
    });

    /// <summary>Whether the exception comes from what the client sent rather than from the server.</summary>
    public static bool IsClientFault(Exception e) => e switch
    {
        BadHttpRequestException => true,
        DecoderFallbackException => true,
        // Kestrel's chunked reader reports an overflowing chunk size as an I/O error of the body.
        IOException { InnerException: OverflowException or BadHttpRequestException } => true,
        _ => e.InnerException is { } inner && IsClientFault(inner),
    };

    /// <summary>The kind of failure and its message, on one line.</summary>
    public static string Reason(Exception e)
    {
        var innermost = e;
        while (innermost.InnerException is { } inner)
            innermost = inner;
        var text = innermost == e ? $"{e.GetType().Name}: {e.Message}" : $"{e.GetType().Name}: {e.Message} ({innermost.GetType().Name}: {innermost.Message})";
        return text.ReplaceLineEndings(" ");
    }
}
