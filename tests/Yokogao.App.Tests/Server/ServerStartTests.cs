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

    /// <summary>An address that comes in the background is awaited: no thread reads it while the server still starts.</summary>
    [Fact]
    public void The_login_awaits_an_address_still_coming_without_a_thread_waiting_for_it()
    {
        using var app = new TestApp();
        var address = app.App.Services.ApiBaseUrl;
        var coming = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var readWhileComing = 0;
        using var awaited = new ManualResetEventSlim();
        app.App.Services.SetApiBaseUrl(() =>
        {
            if (!coming.Task.IsCompleted)
                Interlocked.Increment(ref readWhileComing);
            return address;
        }, () => coming.Task.IsCompleted, () =>
        {
            awaited.Set();
            return coming.Task;
        });
        app.Host.BackgroundHoldLimit = TimeSpan.Zero;

        app.Host.Run(0.5);
        var login = app.Single<POST_Json_LogIn>();
        Assert.True(login.ACCESS, "the login has not been sent");
        Assert.True(awaited.Wait(TimeSpan.FromSeconds(10)), "the request did not ask for the address to come");

        coming.SetResult(address);
        app.Host.BackgroundHoldLimit = TimeSpan.FromSeconds(5);
        app.RunUntil(() => !login.ACCESS, 3);
        Assert.Equal("会員番号：000000001", app.TextOf("User_ID"));
        Assert.Equal(0, readWhileComing);
    }

    /// <summary>
    /// The program puts the server together before it knows the data directory: the app starts it
    /// there, and lets it go unstarted, its database never made, when an API address is configured
    /// or when another app has the directory.
    /// </summary>
    [Fact]
    public async Task A_server_put_together_ahead_starts_on_the_apps_directory_and_one_not_needed_is_let_go()
    {
        var root = Path.Combine(Path.GetTempPath(), "yokogao-ahead-" + Guid.NewGuid().ToString("N"));
        string Database(string dir) => Path.Combine(root, dir, EmbeddedApiServer.DatabaseFileName);
        AppOptions Options(string dir, EmbeddedApiServer.Preparation prepared, string api = "") => new()
        {
            DataDir = Path.Combine(root, dir),
            ApiBaseUrl = api,
            ConsoleLog = false,
            EmbeddedApi = prepared,
        };
        async Task AssertLetGo(EmbeddedApiServer.Preparation prepared) =>
            await Assert.ThrowsAsync<InvalidOperationException>(() => prepared.Start.StartAsync(Path.Combine(root, "never.db")));
        try
        {
            using (var app = YokogaoApp.Create(Options("own", EmbeddedApiServer.Prepare())))
            {
                Assert.StartsWith("http://127.0.0.1:", app.Services.ApiBaseUrl);
                Assert.True(File.Exists(Database("own")));

                var refused = EmbeddedApiServer.Prepare();
                Assert.Throws<Yokogao.Platform.Storage.DataDirectoryInUseException>(() => YokogaoApp.Create(Options("own", refused)));
                await AssertLetGo(refused);
            }

            var elsewhere = EmbeddedApiServer.Prepare();
            using (var app = YokogaoApp.Create(Options("elsewhere", elsewhere, api: "http://127.0.0.1:9")))
                Assert.Equal("http://127.0.0.1:9", app.Services.ApiBaseUrl);
            await AssertLetGo(elsewhere);
            Assert.False(File.Exists(Database("elsewhere")));
            Assert.False(File.Exists(Path.Combine(root, "never.db")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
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
