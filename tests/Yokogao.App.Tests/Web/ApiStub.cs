using Yokogao.Platform.Core;
using Yokogao.Platform.Net;

namespace Yokogao.App.Tests.Web;

/// <summary>HTTP that answers every request on the next frame with what <see cref="Answer"/> gives, and keeps the calls.</summary>
internal sealed class ApiStub(FrameDispatcher dispatcher) : IHttpService
{
    public List<HttpCall> Calls { get; } = new();

    public Func<HttpCall, (int Code, string Body)> Answer { get; set; } = _ => (200, "{\"status\":0}");

    public HttpRequest Send(HttpCall call)
    {
        Calls.Add(call);
        var request = new HttpRequest(call);
        var (code, body) = Answer(call);
        dispatcher.Post(() => request.Complete(code, body, code == 200 ? null : "stub"));
        return request;
    }

    /// <summary>Puts a stub in place of the app's HTTP.</summary>
    public static ApiStub On(TestApp app)
    {
        var stub = new ApiStub(app.Runtime.Dispatcher);
        app.App.Services.Http = stub;
        return stub;
    }
}
