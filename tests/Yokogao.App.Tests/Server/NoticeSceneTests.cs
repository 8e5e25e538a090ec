/*
 * Checks the three notice scenes: maintenance, version update and error. Each test starts a
 * TestApp directly in its scene, waits with ArriveAt, then feeds the scene's component by hand and
 * drives it with taps and frames. Outcomes are read from label texts, the recorded Opened
 * addresses and the list of loaded scenes.
 */
using Yokogao.App.Server;

namespace Yokogao.App.Tests.Server;

public sealed class NoticeSceneTests
{
    [Fact]
    public void The_maintenance_texts_are_shown_as_they_came_and_empty_ones_leave_the_labels()
    {
        using var app = new TestApp(startScene: "Maintenance");
        app.ArriveAt("Maintenance");
        // The start time and the message are empty here, so Time1 keeps its label with the
        // ideographic space and Mes_text ends up empty.
        app.Single<Maintenance>().SetTime("", "2027/01/05 12:00 頃", "");
        Assert.Equal(("開始\u3000", "終了\u30002027/01/05 12:00 頃", ""), (app.TextOf("Time1"), app.TextOf("Time2"), app.TextOf("Mes_text")));
        app.Host.Tap(540, 960);
        Assert.True(app.Single<Maintenance>().END);
        app.Host.Run(1);
        Assert.Equal(new[] { "Maintenance" }, app.Scenes); // no way on
    }

    [Fact]
    public void The_store_control_opens_the_store_at_most_once_in_1_5_s_and_only_web_addresses()
    {
        using var app = new TestApp(startScene: "VersionUp");
        app.ArriveAt("VersionUp");
        app.Single<VersionUpManager>().SetText("バージョンエラー", "更新してください。", "https://store.example/yokogao", "https://apps.example/yokogao");
        Assert.Equal("バージョンエラー", app.TextOf("Guide_text"));

        app.TapObject("StoreButton");
        app.Host.Run(1);
        app.TapObject("StoreButton");
        Assert.Single(app.Opened);
        // This second on top of the earlier one puts the next tap 2 s after the first, past the
        // 1.5 s hold, so it opens the store again.
        app.Host.Run(1);
        app.TapObject("StoreButton");
        Assert.Equal(new[] { "https://store.example/yokogao", "https://store.example/yokogao" }, app.Opened);

        app.Single<StoreOpen>().SetStore("javascript:alert(1)", "");
        // Waiting 2 s lets the hold expire, so the unchanged count of 2 comes from the refused
        // address and not from the hold.
        app.Host.Run(2);
        app.TapObject("StoreButton");
        Assert.Equal(2, app.Opened.Count);
    }

    [Fact]
    public void The_error_screen_returns_to_the_title_only_once_ready()
    {
        using var app = new TestApp(startScene: "ERROR");
        app.ArriveAt("ERROR");
        var window = app.Single<ERROR_window>();
        app.Host.Run(0.3);
        window.BACK_OK = false;

        window.SetBACK_OK();
        app.Host.Run(0.05);
        app.Host.Tap(540, 960);
        app.Host.Step();
        Assert.Equal(new[] { "ERROR" }, app.Scenes);

        // The first tap came 0.05 s after SetBACK_OK and was ignored; now about 0.15 s have passed
        // and the same tap leads to the title.
        app.Host.Run(0.1);
        app.Host.Tap(540, 960);
        app.Host.Step();
        Assert.Equal(new[] { "Title" }, app.Scenes);
    }
}
