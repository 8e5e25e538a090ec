using System.Text;

namespace Yokogao.Platform.Net;

/// <summary>POST requests on one shared client; the app polls each request's completion once per frame.</summary>
public sealed class HttpService
{
    private static readonly HttpClient Shared = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Starts a POST of <paramref name="body"/> to <paramref name="url"/>; it completes in the background.</summary>
    public HttpRequest Post(string url, string body, string contentType, IReadOnlyDictionary<string, string>? headers = null)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8) };
        message.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
                message.Headers.TryAddWithoutValidation(name, value);
        }
        return new HttpRequest(Send(message));
    }

    private static async Task<(int Code, string Text, string? Error)> Send(HttpRequestMessage message)
    {
        try
        {
            using var response = await Shared.SendAsync(message).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return ((int)response.StatusCode, text, response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return (0, "", e.Message);
        }
        finally
        {
            message.Dispose();
        }
    }
}
