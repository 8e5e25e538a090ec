using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>The interface toolkit's part of a runtime.</summary>
public static class RuntimeInterface
{
    extension(Runtime runtime)
    {
        /// <summary>The runtime's interface events: focus, hit tests, the drag threshold.</summary>
        public UiEventSystem Events => runtime.Part<UiEventSystem>();
    }
}
