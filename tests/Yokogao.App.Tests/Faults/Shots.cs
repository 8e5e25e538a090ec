namespace Yokogao.App.Tests.Faults;

/// <summary>Screenshots of what a fault shows, for a person to look at: written when YOKOGAO_TEST_SHOTS names a folder.</summary>
internal static class Shots
{
    public static void Take(TestApp app, string name)
    {
        if (Environment.GetEnvironmentVariable("YOKOGAO_TEST_SHOTS") is { Length: > 0 } dir)
            app.Host.SaveScreenshot(Path.Combine(dir, $"{name}-{app.Host.Width}x{app.Host.Height}.png"));
    }
}
