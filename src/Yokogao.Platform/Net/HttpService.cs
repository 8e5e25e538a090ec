using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Net;

/// <summary>
/// Requests on one shared <see cref="HttpClient"/> for the whole process. Each completes through
/// the frame dispatcher; while one is in flight the dispatcher expects its result, so a headless
/// host holds its virtual clock for it.
/// <para>
/// Nothing a server answers is followed or trusted further than needed: a redirect is a failure
/// (following one would send the body, a login id, to wherever it points), an answer larger than
/// <see cref="MaxAnswerBytes"/> is a failure, cut off as it streams in, and the text is decoded
/// and read (<see cref="HttpCall.Read"/>) here in the background, never on the frame thread.
/// </para>
/// </summary>
public sealed class HttpService(FrameDispatcher dispatcher) : IHttpService
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The largest answer taken; the web API's envelopes are a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    // Timeouts are per request (a linked cancellation), so the shared client never times out itself.
    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxResponseHeadersLength = 64, // kilobytes
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    public HttpRequest Send(HttpCall call)
    {
        var request = new HttpRequest(call);
        dispatcher.Run(() => Run(request), result => request.Complete(result.Code, result.Text, result.Error, result.Read));
        return request;
    }

    private static async Task<(int Code, string Text, string? Error, HttpRequest.ReadResult? Read)> Run(HttpRequest request)
    {
        var call = request.Call;
        (int Code, string Text, string? Error) result;
        HttpRequest.ReadResult? read = null;
        CancellationTokenSource? linked = null;
        try
        {
            linked = CancellationTokenSource.CreateLinkedTokenSource(request.CancellationToken, call.Cancellation);
            linked.CancelAfter(call.Timeout);
            // A path on an address that may still be coming: asked for on a pool thread, not the caller's.
            var url = !call.Url.StartsWith('/') ? call.Url
                : call.BaseAddressAsync is { } coming ? (await coming().WaitAsync(linked.Token).ConfigureAwait(false)).TrimEnd('/') + call.Url
                : call.BaseAddress is { } baseAddress ? (await Task.Run(baseAddress, linked.Token).ConfigureAwait(false)).TrimEnd('/') + call.Url
                : call.Url;
            using var message = new HttpRequestMessage(call.Method, url);
            if (call.Body is not null)
            {
                message.Content = new StringContent(call.Body, Encoding.UTF8);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(call.ContentType);
            }
            foreach (var (name, value) in call.Headers ?? new Dictionary<string, string>())
                message.Headers.TryAddWithoutValidation(name, value);
            using var response = await Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is >= 300 and < 400)
            {
                // Never followed: the answer names another address, and a redirect of a POST can re-send its body there.
                result = (code, "", $"HTTP {code}: a redirect, not followed");
            }
            else if (await ReadCappedAsync(response.Content, linked.Token).ConfigureAwait(false) is not { } text)
            {
                result = (code, "", $"HTTP {code}: the answer is larger than {MaxAnswerBytes / 1024} KB");
            }
            else if (!response.IsSuccessStatusCode)
            {
                result = (code, text, $"HTTP {code}");
            }
            else
            {
                read = call.Read is null ? null : HttpRequest.ReadResult.Of(call.Read, text);
                result = (code, text, read?.Error);
            }
        }
        catch (OperationCanceledException)
        {
            var canceled = call.Cancellation.IsCancellationRequested || request.CancellationToken.IsCancellationRequested;
            result = (0, "", canceled ? "canceled" : $"timed out after {call.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or FormatException or ObjectDisposedException or IOException)
        {
            result = (0, "", e.Message);
        }
        finally
        {
            linked?.Dispose();
        }
        return (result.Code, result.Text, result.Error, read);
    }

    /// <summary>The answer's text, or null when it is larger than <see cref="MaxAnswerBytes"/> (read no further than that).</summary>
    private static async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
            return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MaxAnswerBytes + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            length += n;
        }
        if (length > MaxAnswerBytes)
            return null;
        var encoding = Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, as an absent one is.
            }
        }
        // A byte-order mark is not part of the text (as the client's own reading of it treats it).
        var preamble = encoding.Preamble;
        var start = preamble.Length > 0 && buffer.AsSpan(0, length).StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(buffer, start, length - start);
    }
}
