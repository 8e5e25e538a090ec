namespace Yokogao.App;

/// <summary>The headless script run: the app without a window, playing a JSON script.</summary>
internal static class ScriptCommand
{
    public static int Run(string scriptPath, int width, int height, string outDir, AppOptions options)
    {
        Console.Error.WriteLine("run-script is not available yet.");
        return 2;
    }
}
