using Yokogao.App.Server;
using Yokogao.Platform.Net;

namespace Yokogao.App.Tests.Server;

/// <summary>The server the app runs itself starts beside the first frames: the title's login waits for it, the screen does not.</summary>
public sealed class ServerStartTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public async Task The_title_draws_while_the_server_is_still_starting_and_the_login_goes_out_once_it_listens(int width, int height)
    {
        using var app = new TestApp(width: width, height: height);
        var http = new RecordingHttp(app.Runtime.Dispatcher);
        app.App.Services.Http = http;
        // The embedded server as it is while it still starts: its address is not known yet, and
        // asking for it waits until it is.
        var address = app.App.Services.ApiBaseUrl;
        using var listening = new ManualResetEventSlim();
        app.App.Services.SetApiBaseUrl(() => { listening.Wait(); return address; }, () => listening.IsSet);
        // As a window: frames go on while a reply is on its way.
        app.Host.BackgroundHoldLimit = TimeSpan.Zero;
        app.Host.RenderEveryFrame = true;

        // A second of frames, drawn, while the server has not come up; a frame that waited for it would never end.
        var frames = Task.Run(() => app.Host.Run(1.0));
        Assert.Same(frames, await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Equal("Title", app.Scenes.Single());
        Assert.True(app.Host.Frame >= 60, $"{app.Host.Frame} frames");
        var login = app.Single<POST_Json_LogIn>();
        Assert.True(login.ACCESS, "the login has not been sent");
        Assert.Equal(ApiAddress.CONFIRM, Assert.Single(http.Calls).Url);

        // The server listens: the request reaches it and the title shows the issued account.
        listening.Set();
        app.Host.BackgroundHoldLimit = TimeSpan.FromSeconds(5);
        app.RunUntil(() => !login.ACCESS, 3);
        Assert.Equal("会員番号：000000001", app.TextOf("User_ID"));
        Assert.True(app.App.Services.Settings.GetString("login_id", "").Length >= 43);
    }

    /// <summary>The app's own HTTP, keeping what each call asked for.</summary>
    private sealed class RecordingHttp(Yokogao.Platform.Core.FrameDispatcher dispatcher) : IHttpService
    {
        private readonly HttpService _http = new(dispatcher);

        public List<HttpCall> Calls { get; } = new();

        public HttpRequest Send(HttpCall call)
        {
            Calls.Add(call);
            return _http.Send(call);
        }
    }
}
