using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Server;

/// <summary>What a user reads on the screen: texts by object name, whether an object is shown.</summary>
internal static class Screens
{
    public static string TextOf(this TestApp app, string name) =>
        app.Runtime.FindAll(name, includeHidden: true).Single().Require<Text>().Content;

    public static bool Shows(this TestApp app, string name) =>
        app.Runtime.FindAll(name, includeHidden: true).Single().ActiveInHierarchy;

    /// <summary>Runs until the login's exchange has been answered (or the title has gone).</summary>
    public static void LoginAnswered(this TestApp app)
    {
        app.Host.Step(); // the title starts and sends
        app.RunUntil(() => !app.Runtime.ComponentsOf<Yokogao.App.Server.POST_Json_LogIn>().Any(l => l.ACCESS), 3);
    }
}
