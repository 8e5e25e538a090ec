using Yokogao.Api;
using Yokogao.Platform.Net;

namespace Yokogao.App.Tests.Web;

/// <summary>The settings screen, arrived at, whose contact and web-page rows the tests tap.</summary>
internal static class ConfigScreen
{
    public static TestApp Open()
    {
        var app = new TestApp(startScene: "Config");
        try
        {
            app.ArriveAt("Config");
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>The screen with its requests answered on the next frame by <paramref name="answer"/> instead of the embedded server.</summary>
    public static TestApp Open(Func<HttpCall, (int Code, string Body)> answer, out ApiStub api)
    {
        var app = Open();
        api = ApiStub.On(app);
        api.Answer = answer;
        return app;
    }

    /// <summary>Sets what the operator has set on the embedded server (its database in the app's data directory).</summary>
    public static void SetServerSettings(TestApp app, params (string Key, string? Value)[] values)
    {
        var database = new ApiDatabase(Path.Combine(app.DataDir, "api.db"));
        database.Initialise();
        database.SetSettings(values);
    }
}
