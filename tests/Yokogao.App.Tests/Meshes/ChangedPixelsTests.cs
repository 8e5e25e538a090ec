/*
 * Runs steps and mode switches one after another on a single rig and, after each, compares the
 * host's screenshot byte for byte with a snapshot from the runtime. Since the host is never
 * restarted, an area left stale by one action can also show up after a later one.
 */
using SkiaSharp;

namespace Yokogao.App.Tests.Meshes;

/// <summary>The headless host redraws only what changed; its picture must stay that of a whole frame.</summary>
public sealed class ChangedPixelsTests
{
    [Fact]
    public void Frames_drawn_from_their_changes_match_whole_frames_through_steps_turns_and_mode_switches()
    {
        using var f = new RigFixture();
        var host = f.App.Host;
        var actions = new Action[]
        {
            () => f.Mover.Move_Right_1(),
            () => f.Mover.Move_Left_2(),
            () => f.Maker.Mode_Change_Rotate(),
            () => f.Mover.Move_Right_2(),
            () => f.Mover.Move_Left_1(),
            () => f.Maker.Mode_Change_Horizon(),
            () => { for (var i = 0; i < 30; i++) f.Mover.Move_Right_1(); },
        };
        // Takes a first picture before any action, so that each later one builds on an earlier
        // frame.
        using (host.Screenshot()) { }
        foreach (var act in actions)
        {
            act();
            host.Step();
            using var retained = SKBitmap.FromImage(host.Screenshot());
            using var whole = SKBitmap.FromImage(f.App.Runtime.Snapshot());
            Assert.Equal(whole.Bytes, retained.Bytes);
        }
    }
}
