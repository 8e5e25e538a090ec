using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Server;

/// <summary>The web API's paths on the configured base address.</summary>
public static class ApiAddress
{
    public const string CONFIRM = "/api/user/confirm";
    public const string SHOW = "/api/user/show";
    public const string CONTACT = "/api/contact";
    public const string PAGE = "/api/page";

    /// <summary>
    /// The full address of <paramref name="path"/> on the app's web API; the path alone while the
    /// server the app runs itself is still starting (a request sent there waits for it, off the frame).
    /// </summary>
    public static string Url(Runtime runtime, string path) =>
        runtime.Services.ApiBaseUrlKnown ? runtime.Services.ApiBaseUrl.TrimEnd('/') + path : path;

    /// <summary>Whether an address from the server may be handed to the system: http or https only.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Hands a store or page address from the server to the system, only when it is an http or https address.</summary>
    /// <returns>Null when the address was refused; else whether the system took it.</returns>
    public static bool? OpenWebAddress(Runtime runtime, string? address, string source)
    {
        if (!IsWebAddress(address))
        {
            runtime.LogWarning(source, "not opened: the address from the server is not an http or https address");
            return null;
        }
        return runtime.Services.Opener.Open(address!);
    }
}
