namespace Yokogao.Platform.Core;

public sealed class RuntimeOptions
{
    /// <summary>The scene loaded on the first frame.</summary>
    public required string StartScene { get; init; }

    /// <summary>Report the development host: input components take their pointer paths.</summary>
    public bool DevelopmentHost { get; init; }
}
