/*
 * Drives the save page through key presses alone and checks what is stored when Enter saves.
 * CaptureStage is first pressed through the earlier pages to page 6, where the name, reading and
 * number fields are. The test then edits the name, moves the focus between fields, and saves from
 * the number field. The stored label is read back from the settings once the menu has been
 * reached.
 */
using Yokogao.App.Records;
using Yokogao.App.Tests.Capture;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Tests.Desktop;

/// <summary>The save page's fields edited with the keyboard, and Enter saving the record.</summary>
public sealed class SaveFormKeysTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_name_edited_with_home_arrows_selection_and_paste_is_saved_with_enter(int width, int height)
    {
        using var stage = new CaptureStage(width: width, height: height);
        var app = stage.App;
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        stage.Press("ToMeshButton");
        stage.Settle();
        stage.Press("ToSaveButton");
        stage.Settle();
        Assert.Equal("6", stage.Page);

        // Steps one frame after the press, so each key is handled before the next one arrives.
        void Key(HostKey key, bool ctrl = false, bool shift = false)
        {
            app.Host.PressKey(key, ctrl, shift);
            app.Host.Step();
        }
        app.App.Services.Clipboard.Text = "佐藤";
        var rect = Yokogao.Platform.Ui.UiGeometry.ScreenRect(stage.Capture.Name!.Node);
        // ScreenRect measures y from the bottom and Tap from the top, so y is turned over.
        app.Host.Tap(rect.Center.X, app.Host.Height - rect.Center.Y);
        app.Host.Step();
        app.Host.TypeText("山田太郎");
        app.Host.Step();
        Key(HostKey.Home);
        Key(HostKey.Right, shift: true);
        Key(HostKey.Right, shift: true);
        // The paste replaces the selected 山田, giving 佐藤太郎 with the caret after 藤. Right passes 太,
        // a space goes in and is deleted again from its left side, then End and Backspace take off
        // 郎.
        Key(HostKey.V, ctrl: true);
        Key(HostKey.Right);
        app.Host.TypeText(" ");
        app.Host.Step();
        Key(HostKey.Left);
        Key(HostKey.Delete);
        Key(HostKey.End);
        Key(HostKey.Backspace);
        Assert.Equal("佐藤太", stage.Capture.Name!.Text);

        // Enter goes on to the reading, Tab to the number; Enter in the number saves, as the save control does.
        Key(HostKey.Enter);
        Assert.False(stage.Capture.END);
        Assert.True(stage.Capture.Name_yomi!.IsFocused);
        Key(HostKey.Tab);
        Assert.True(stage.Capture.No!.IsFocused);
        Key(HostKey.Tab, shift: true);
        Assert.True(stage.Capture.Name_yomi.IsFocused);
        Key(HostKey.Tab);
        app.Host.TypeText("12");
        app.Host.Step();
        Key(HostKey.Enter);
        // The save waits for the disk before it leaves the page.
        app.RunUntil(() => stage.Capture.END, 5);
        // Read while the capture page is still there, as the settings key is built from it after
        // the move to the menu.
        var photo = stage.Capture.Photoname;
        app.ArriveAt("Menu");
        // The label joins name, reading and number with @; the reading was left empty, so 未設定
        // stands in its place.
        Assert.Equal("佐藤太@未設定@12", app.App.Services.Settings.GetString(Yokogao.App.Records.PhotoRecord.LabelKey(photo)));
    }
}
