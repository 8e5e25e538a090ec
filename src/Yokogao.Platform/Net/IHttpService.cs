namespace Yokogao.Platform.Net;

/// <summary>
/// HTTP for the app: start a request, then poll <see cref="HttpRequest.IsDone"/> once per frame or
/// handle <see cref="HttpRequest.Completed"/>. A request completes on the frame thread, at the
/// start of a frame, through the runtime's dispatcher, so its result never changes in the middle
/// of a frame. Tests put their own implementation in <c>PlatformServices.Http</c>.
/// <code>
/// var request = services.Http.Post(url, json, "application/json", headers, TimeSpan.FromSeconds(5));
/// ... later frames: if (request.IsDone) Use(request.ResponseCode, request.Text);
/// </code>
/// </summary>
public interface IHttpService
{
    /// <summary>Starts a request; it runs in the background and completes through the dispatcher.</summary>
    HttpRequest Send(HttpCall call);

    /// <summary>Starts a POST of <paramref name="body"/> to <paramref name="url"/>.</summary>
    HttpRequest Post(string url, string body, string contentType, IReadOnlyDictionary<string, string>? headers = null,
        TimeSpan? timeout = null, CancellationToken cancellation = default) =>
        Send(new HttpCall(HttpMethod.Post, url)
        {
            Body = body,
            ContentType = contentType,
            Headers = headers,
            Timeout = timeout ?? HttpService.DefaultTimeout,
            Cancellation = cancellation,
        });

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    HttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null,
        CancellationToken cancellation = default) =>
        Send(new HttpCall(HttpMethod.Get, url)
        {
            Headers = headers,
            Timeout = timeout ?? HttpService.DefaultTimeout,
            Cancellation = cancellation,
        });
}
