using Yokogao.Platform.Hosting;

namespace Yokogao.Platform.Tests.Hosting;

public sealed class WindowShapeTests
{
    private static readonly WindowRect Monitor = new(0, 0, 1920, 1080);

    public static TheoryData<WindowRect, WindowRect> Remembered => new()
    {
        // On the monitor: exactly where it was.
        { new WindowRect(140, 60, 500, 820), new WindowRect(140, 60, 500, 820) },
        // Off to the right (a monitor since unplugged): pulled back whole.
        { new WindowRect(2500, 100, 500, 820), new WindowRect(1420, 100, 500, 820) },
        // Under the title bar's room at the top: moved down to it.
        { new WindowRect(100, -40, 500, 820), new WindowRect(100, WindowShape.TitleBarAllowance, 500, 820) },
        // Taller than the monitor: shrunk, keeping its shape.
        { new WindowRect(0, 0, 1000, 2000), new WindowRect(0, 32, 524, 1048) },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_window_opens_where_it_was_as_far_as_it_lies_on_the_monitor(WindowRect remembered, WindowRect opened) =>
        Assert.Equal(opened, WindowShape.KeepOnDisplay(remembered, Monitor));
}
