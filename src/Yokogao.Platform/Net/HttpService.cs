using System.Net.Http.Headers;
using System.Text;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Net;

/// <summary>
/// Requests on one shared <see cref="HttpClient"/> for the whole process. Each completes through
/// the frame dispatcher; while one is in flight the dispatcher expects its result, so a headless
/// host holds its virtual clock for it.
/// </summary>
public sealed class HttpService(FrameDispatcher dispatcher) : IHttpService
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    // Timeouts are per request (a linked cancellation), so the shared client never times out itself.
    private static readonly HttpClient Shared = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public HttpRequest Send(HttpCall call)
    {
        var request = new HttpRequest(call);
        var expected = dispatcher.Expect();
        _ = Run(request, expected);
        return request;
    }

    private async Task Run(HttpRequest request, IDisposable expected)
    {
        var call = request.Call;
        (int Code, string Text, string? Error) result;
        CancellationTokenSource? linked = null;
        try
        {
            linked = CancellationTokenSource.CreateLinkedTokenSource(request.CancellationToken, call.Cancellation);
            linked.CancelAfter(call.Timeout);
            // A path on an address that may still be coming: asked for on a pool thread, not the caller's.
            var url = call.BaseAddress is { } baseAddress && call.Url.StartsWith('/')
                ? (await Task.Run(baseAddress, linked.Token).ConfigureAwait(false)).TrimEnd('/') + call.Url
                : call.Url;
            using var message = new HttpRequestMessage(call.Method, url);
            if (call.Body is not null)
            {
                message.Content = new StringContent(call.Body, Encoding.UTF8);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(call.ContentType);
            }
            foreach (var (name, value) in call.Headers ?? new Dictionary<string, string>())
                message.Headers.TryAddWithoutValidation(name, value);
            using var response = await Shared.SendAsync(message, linked.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
            result = ((int)response.StatusCode, text, response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}");
        }
        catch (OperationCanceledException)
        {
            var canceled = call.Cancellation.IsCancellationRequested || request.CancellationToken.IsCancellationRequested;
            result = (0, "", canceled ? "canceled" : $"timed out after {call.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or FormatException or ObjectDisposedException)
        {
            result = (0, "", e.Message);
        }
        finally
        {
            linked?.Dispose();
        }
        dispatcher.Post(() => request.Complete(result.Code, result.Text, result.Error));
        expected.Dispose();
    }
}
