/*
 * Checks which interface object hears a press: a button, the touch area of the list around it, or
 * a panel on top. The fixture builds the scene and gathers button callbacks, list callbacks and
 * the states a probe polls into one Events list, so the tests compare the order of events as well
 * as their presence. The host's Drag and Tap drive the input, and a test clears Events between
 * gestures so that it sees only the latest one.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Ui;

public sealed class InputRoutingTests
{
    /// <summary>A list (touch area) holding a tile with a button; a polling behaviour records what the list hears each frame.</summary>
    private sealed class ListFixture : IDisposable
    {
        public ListFixture(bool panelOver = false)
        {
            World = new TestWorld(scene =>
            {
                var canvas = UiKit.Canvas(scene);
                var list = UiKit.ColourBox(canvas, "List", 0, 200, 750, 900, SKColors.Gray).Node;
                Area = list.Add(new TouchArea());
                Area.OnTap.AddListener(() => Events.Add("list tap"));
                Button = UiKit.Button(list, "Edit", 275, 400, 200, 100);
                Button.OnClick.AddListener(() => Events.Add("click"));
                Button.OnPress.AddListener(() => Events.Add("press"));
                Button.OnRelease.AddListener(() => Events.Add("release"));
                // The callback reads World, which is null until the TestWorld constructor has
                // returned, so it relies on being run later than that.
                list.Add(new Probe("list", World!.Calls)
                {
                    OnUpdate = p =>
                    {
                        if (Area.PressedThisFrame)
                            Events.Add("list down");
                        // Dragging can last many frames, so it is recorded only once until Events
                        // is cleared.
                        if (Area.IsDragging && !Events.Contains("list drag"))
                            Events.Add("list drag");
                        if (Area.ReleasedThisFrame)
                            Events.Add("list up");
                        // True for a press on the list itself and for one on the button inside it,
                        // so this entry ends the expected events of both.
                        if (p.Input.PointerUp && p.Input.PressLandedOn(list))
                            Events.Add("landed on list");
                    },
                });
                // Added after the list and as large as the reference layout, so it lies over both
                // the list and its button.
                if (panelOver)
                    Panel = UiKit.ColourBox(canvas, "Panel", 0, 0, 750, 1334, new SKColor(0, 0, 0, 160)).Node;
            });
            World.Host.Step();
        }

        public TestWorld World { get; }
        public TouchArea Area { get; private set; } = null!;
        public Button Button { get; private set; } = null!;
        public Node? Panel { get; private set; }
        public List<string> Events { get; } = new();

        /// <summary>The button's centre in host pixels (origin top-left).</summary>
        public Vector2 ButtonCentre => World.HostCentre(Button.Node);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_flick_that_starts_on_a_tiles_button_scrolls_the_list_and_does_not_click()
    {
        using var f = new ListFixture();
        var start = f.ButtonCentre;

        // Up 200 pixels and back onto the button: a drag, whatever it ends on.
        f.World.Host.Drag(start, start - new Vector2(0, 200), 0.2);
        // The button hears its release before the list hears the press: once the finger has moved
        // far enough, the press passes from one to the other, and no click follows although the
        // finger ends on the button.
        Assert.Equal(["press", "release", "list down", "list drag", "list up", "landed on list"], f.Events);
        Assert.False(f.Button.IsPressed);

        f.Events.Clear();
        // Two pixels short of the drag threshold, so the button keeps the press and clicks, and
        // the list hears no press of its own.
        f.World.Host.Drag(start, start + new Vector2(f.World.Runtime.Events.DragThreshold - 2, 0), 0.1);
        Assert.Equal(["press", "release", "click", "landed on list"], f.Events);

        f.Events.Clear();
        // Host y grows downwards, so this is 300 pixels below the button's centre: screen height
        // 350, under the button (600 to 700) but still in the list (200 to 1100).
        f.World.Host.Tap(start.X, start.Y + 300);
        Assert.Equal(["list down", "list tap", "list up", "landed on list"], f.Events);
    }

    [Fact]
    public void A_tap_on_a_panel_reaches_neither_the_control_nor_the_touch_area_beneath()
    {
        using var f = new ListFixture(panelOver: true);
        Node? target = null;
        // The target is kept from the frame of the release, because the input has forgotten it one
        // step later.
        f.World.Runtime.Scenes[0].CreateNode("Watcher").Add(new Probe("w", f.World.Calls)
        {
            OnUpdate = p => target = p.Input.PointerUp ? p.Input.PressTarget : target,
        });

        f.World.Host.Tap(f.ButtonCentre.X, f.ButtonCentre.Y);
        Assert.Empty(f.Events);
        Assert.Same(f.Panel, target);

        // The panel closes on that tap; the next tap reaches the button, and the press target is forgotten after its release.
        f.Panel!.SetActive(false);
        f.World.Host.Tap(f.ButtonCentre.X, f.ButtonCentre.Y);
        Assert.Equal(["press", "release", "click", "landed on list"], f.Events);
        Assert.Same(f.Button.Node, target);
        f.World.Host.Step();
        Assert.Null(f.World.Runtime.Input.PressTarget);
    }
}
