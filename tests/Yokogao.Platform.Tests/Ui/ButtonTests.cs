/*
 * Drives buttons through a test host with simulated fingers and checks which events come out.
 * Fixture builds one button on a canvas and records its press, release and click events in order;
 * tests with other layouts build a TestWorld themselves. Points are given in screen coordinates
 * with y up and pass through HostPoint before they reach the host. Input set with FingerDown or
 * FingerUp is followed by a Step, which runs the frame that handles it.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Ui;

public sealed class ButtonTests
{
    /// <summary>A 200 × 100 button whose bottom-left is (275, 900) on a 750 × 1334 screen, with a record of its events.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The optional callback runs last in the scene builder, so nodes it adds to the canvas
        /// become later siblings of the button and lie over it unless they are reordered.
        /// </summary>
        public Fixture(Action<Scene, Node, Button>? more = null)
        {
            World = new TestWorld(scene =>
            {
                Canvas = UiKit.Canvas(scene);
                Button = UiKit.Button(Canvas, "OK", 275, 900, 200, 100);
                Button.OnClick.AddListener(() => Events.Add("click"));
                Button.OnPress.AddListener(() => Events.Add("press"));
                Button.OnRelease.AddListener(() => Events.Add("release"));
                more?.Invoke(scene, Canvas, Button);
            });
            // Runs one frame before any input, so tests start from a scene that is already up.
            World.Host.Step();
        }

        public TestWorld World { get; }
        /// <summary>
        /// Canvas and Button are filled in by the scene builder passed to TestWorld, hence the
        /// null-forgiving start values.
        /// </summary>
        public Node Canvas { get; private set; } = null!;
        public Button Button { get; private set; } = null!;
        public List<string> Events { get; } = new();

        /// <summary>Screen point (origin bottom-left) in the button's middle.</summary>
        public static Vector2 Inside => new(375, 950);

        /// <summary>
        /// Taps at a screen point with y up; HostPoint turns it into the host's own coordinates
        /// first.
        /// </summary>
        public void Tap(Vector2 screen)
        {
            var p = World.HostPoint(screen);
            World.Host.Tap(p.X, p.Y);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_tap_on_the_button_presses_releases_and_clicks_it_and_a_tap_beside_it_does_nothing()
    {
        using var f = new Fixture();

        f.Tap(Fixture.Inside);
        // 50 units below the button's bottom edge at y = 900, so it must add no events.
        f.Tap(new Vector2(375, 850));
        // Where the button would be if the host's y were taken as y up.
        f.Tap(new Vector2(375, 1334 - 950));
        // Two opposite corners, (275, 900) and (475, 1000), count as inside. With the tap in the
        // middle they account for the three clicks expected.
        f.Tap(new Vector2(275, 900));
        f.Tap(new Vector2(475, 1000));

        Assert.Equal(["press", "release", "click", "press", "release", "click", "press", "release", "click"], f.Events);
    }

    /// <summary>
    /// The first row wobbles by a few units and still clicks. The second moves 95 across and 40 up,
    /// which is past the threshold although (470, 990) is still over the button. The last starts
    /// outside, so sliding onto the button does nothing.
    /// </summary>
    public static TheoryData<Vector2[], string[]> Paths => new()
    {
        // finger positions while down (screen, y up), then the events
        { [new(375, 950), new(380, 955), new(382, 946)], ["press", "release", "click"] },
        // Beyond the drag threshold the press is a drag: released at once, and never a click, even back over it.
        { [new(375, 950), new(470, 990)], ["press", "release"] },
        { [new(375, 950), new(375, 700), new(375, 600)], ["press", "release"] },
        { [new(375, 950), new(375, 600), new(375, 950)], ["press", "release"] },
        { [new(375, 600), new(375, 950)], [] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_click_needs_the_finger_to_go_up_over_the_button_it_went_down_on_without_dragging(Vector2[] path, string[] expected)
    {
        using var f = new Fixture();

        foreach (var p in path)
        {
            // Calling FingerDown again for finger 0 moves it. The Step after each position gives
            // it a frame of its own, so the path is seen as movement.
            var h = f.World.HostPoint(p);
            f.World.Host.FingerDown(0, h.X, h.Y);
            f.World.Host.Step();
        }
        // Checked before the finger lifts: the button is still held only in the cases that will
        // end in a click, since a drag has already released it.
        Assert.Equal(expected.Contains("click"), f.Button.IsPressed);
        f.World.Host.FingerUp(0);
        f.World.Host.Step();

        Assert.Equal(expected, f.Events);
        Assert.False(f.Button.IsPressed);
    }

    [Fact]
    public void A_pressed_button_tints_its_image_until_released()
    {
        using var f = new Fixture();
        var h = f.World.HostPoint(Fixture.Inside);

        f.World.Host.FingerDown(0, h.X, h.Y);
        f.World.Host.Step();
        // Read while the finger is down, because the release puts the colour back before the
        // assertions run.
        var pressed = f.Button.Target!.Color;
        f.World.Host.FingerUp(0);
        f.World.Host.Step();

        Assert.Equal(f.Button.PressedTint, pressed);
        Assert.Equal(SKColors.White, f.Button.Target.Color);
    }

    [Fact]
    public void A_button_hidden_while_held_is_released_without_a_click_and_comes_back_untinted()
    {
        using var f = new Fixture();
        var h = f.World.HostPoint(Fixture.Inside);

        f.World.Host.FingerDown(0, h.X, h.Y);
        f.World.Host.Step();
        // The button is hidden in one frame, the finger lifts in a later one, and only then is the
        // button shown again, so it never sees the finger go up while visible.
        f.Button.Node.SetActive(false);
        f.World.Host.Step();
        f.World.Host.FingerUp(0);
        f.World.Host.Step();
        f.Button.Node.SetActive(true);
        f.World.Host.Step();

        Assert.Equal(["press", "release"], f.Events);
        Assert.False(f.Button.IsPressed);
        Assert.Equal(SKColors.White, f.Button.Target!.Color);
        // A fresh tap shows that no held state lingers. Its three events follow the two from the
        // interrupted press.
        f.Tap(Fixture.Inside);
        Assert.Equal(["press", "release", "press", "release", "click"], f.Events);
    }

    /// <summary>
    /// The flag says whether the button still gets its click. The covers span x 0 to 750 and y 800
    /// to 1100, so they all contain the tap at (375, 950).
    /// </summary>
    public static TheoryData<string, bool> Overlays => new()
    {
        { "image over it", false },
        { "image over it, not a raycast target", true },
        { "text over it", true },
        { "hidden image over it", true },
        { "image in a higher canvas", false },
        { "image in a lower canvas", true },
        { "image under it", true },
        { "image inside it", true },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void The_topmost_touchable_graphic_decides_who_gets_the_tap(string overlay, bool clicks)
    {
        using var f = new Fixture((scene, canvas, button) =>
        {
            switch (overlay)
            {
                case "image over it":
                    UiKit.ColourBox(canvas, "Cover", 0, 800, 750, 300, SKColors.Black);
                    break;
                case "image over it, not a raycast target":
                    UiKit.ColourBox(canvas, "Cover", 0, 800, 750, 300, SKColors.Black).RaycastTarget = false;
                    break;
                case "text over it":
                    // Text does not catch touches here although RaycastTarget is left at its
                    // default, unlike the coloured box in the first case.
                    UiKit.Box(canvas, "Caption", 0, 800, 750, 300).Add(new Text { Content = "覆い" });
                    break;
                case "hidden image over it":
                    UiKit.ColourBox(canvas, "Cover", 0, 800, 750, 300, SKColors.Black).Node.SetActive(false);
                    break;
                case "image in a higher canvas":
                    UiKit.ColourBox(UiKit.Canvas(scene, "Top", sortOrder: 1), "Cover", 0, 800, 750, 300, SKColors.Black);
                    break;
                case "image in a lower canvas":
                    UiKit.ColourBox(UiKit.Canvas(scene, "Bottom", sortOrder: -1), "Cover", 0, 800, 750, 300, SKColors.Black);
                    break;
                case "image under it":
                    // Added after the button, the box would lie on top; sibling index 0 moves it
                    // beneath.
                    UiKit.ColourBox(canvas, "Under", 0, 800, 750, 300, SKColors.Black).Node.SetSiblingIndex(0);
                    break;
                // Offset (50, 25) inside the button puts the icon at x 325 to 425 and y 925 to
                // 975, right under the tap.
                case "image inside it":
                    // A touchable child of the button: the tap goes up to the control above it.
                    UiKit.ColourBox(button.Node, "Icon", 50, 25, 100, 50, SKColors.Red);
                    break;
            }
        });

        f.Tap(Fixture.Inside);

        // A blocked tap must leave the list empty: not even a press may reach the button.
        Assert.Equal(clicks ? ["press", "release", "click"] : [], f.Events);
    }

    [Fact]
    public void A_scene_loaded_on_top_blocks_the_taps_of_the_scene_under_it()
    {
        var events = new List<string>();
        using var world = new TestWorld(
        [
            new TestScene("Main", scene => UiKit.Button(UiKit.Canvas(scene), "OK", 275, 900, 200, 100).OnClick.AddListener(() => events.Add("main"))),
            new TestScene("Dialog", scene => UiKit.ColourBox(UiKit.Canvas(scene), "Shade", 0, 0, 750, 1334, new SKColor(0, 0, 0, 128))),
        ]);
        world.Host.Step();
        var ok = world.Single("OK");

        // Additive loading keeps Main loaded, so the node found above stays valid for both taps.
        world.Runtime.LoadScene("Dialog", SceneLoadMode.Additive);
        world.Host.Step();
        world.TapCentre(ok);
        world.Runtime.UnloadScene("Dialog");
        world.Host.Step();
        world.TapCentre(ok);

        // One entry for two taps: the first was stopped by the shade, half transparent as it is,
        // and the second arrived once Dialog was unloaded.
        Assert.Equal(["main"], events);
    }

    public static TheoryData<string> Disabled => ["hidden", "parent hidden", "component disabled", "not interactable"];

    [Theory]
    [MemberData(nameof(Disabled))]
    public void A_button_that_is_hidden_or_off_gets_no_tap(string how)
    {
        using var f = new Fixture();
        // Four separate ways to switch a button off, two through node visibility and two on the
        // component itself; each must suppress press and release as well as click.
        switch (how)
        {
            case "hidden": f.Button.Node.SetActive(false); break;
            case "parent hidden": f.Canvas.SetActive(false); break;
            case "component disabled": f.Button.Enabled = false; break;
            case "not interactable": f.Button.Interactable = false; break;
        }

        f.Tap(Fixture.Inside);

        Assert.Empty(f.Events);
    }

    [Fact]
    public void A_hidden_button_does_not_block_the_button_under_it()
    {
        // The cover is itself a button and lies over the tapped point, so it would take the tap if
        // hidden nodes were still considered.
        using var f = new Fixture((_, canvas, _) =>
        {
            var cover = UiKit.Button(canvas, "Cover", 0, 800, 750, 300);
            cover.Node.SetActive(false);
        });

        f.Tap(Fixture.Inside);

        Assert.Equal(["press", "release", "click"], f.Events);
    }

    [Fact]
    public void A_rect_mask_clips_the_touches_of_its_children()
    {
        var clicks = new List<string>();
        using var world = new TestWorld(scene =>
        {
            // A 300 × 200 window at (200, 600); the list inside runs past its bottom.
            var window = UiKit.Box(UiKit.Canvas(scene), "Window", 200, 600, 300, 200);
            window.Add(new RectMask());
            // The window covers y 600 to 800. "Inside" lands at y 700 to 780, within it; "Below"
            // lands at y 450 to 530, so its centre at 490 is outside the mask.
            var inside = UiKit.Button(window, "Inside", 0, 100, 300, 80);
            var below = UiKit.Button(window, "Below", 0, -150, 300, 80);
            inside.OnClick.AddListener(() => clicks.Add("inside"));
            below.OnClick.AddListener(() => clicks.Add("below"));
        });
        world.Host.Step();

        world.TapCentre(world.Single("Inside"));
        world.TapCentre(world.Single("Below"));
        // The same tap succeeds once the mask is off, which shows that the mask stopped it before
        // and not the position outside the parent.
        world.Single("Window").Require<RectMask>().Enabled = false;
        world.TapCentre(world.Single("Below"));

        Assert.Equal(["inside", "below"], clicks);
    }

    [Fact]
    public void Two_fingers_landing_together_press_nothing()
    {
        using var f = new Fixture();
        var a = f.World.HostPoint(Fixture.Inside);

        f.World.Host.FingerDown(0, a.X, a.Y);
        // Both fingers are over the button, 20 host units apart, and go down before the Step, so
        // they arrive in the same frame.
        f.World.Host.FingerDown(1, a.X + 20, a.Y);
        f.World.Host.Step();
        f.World.Host.LiftAllFingers();
        f.World.Host.Step();

        Assert.Empty(f.Events);
    }

    [Fact]
    public void On_the_development_host_the_pointer_still_clicks()
    {
        var clicks = 0;
        // Same button as in the fixture, but on a host in development mode, where a tap must still
        // end in exactly one click.
        using var world = new TestWorld(scene => UiKit.Button(UiKit.Canvas(scene), "OK", 275, 900, 200, 100).OnClick.AddListener(() => clicks++), developmentHost: true);
        world.Host.Step();

        world.TapCentre(world.Single("OK"));

        Assert.Equal(1, clicks);
    }
}
