/*
 * Walks a capture from the photo to its last page, types a client's name and number there and
 * saves. It then checks that the menu follows, with both picture files on disk and the label in
 * the settings.
 */
using Yokogao.App.Capture;
using Yokogao.App.Records;

namespace Yokogao.App.Tests.Capture;

public sealed class SaveFromLastPageTests
{
    [Fact]
    public void The_last_page_keeps_the_typed_client_and_its_save_control_ends_the_capture_at_the_menu()
    {
        using var stage = new CaptureStage();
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
        Assert.False(stage.Capture.Bit_Base!.ActiveSelf);

        stage.Capture.Name!.Text = "山田 太郎";
        stage.Capture.No!.Text = "12";
        stage.Press("SaveButton");
        // The page waits for the files, then leaves.
        stage.App.RunUntil(() => stage.Capture.END, 5);
        // Taken before moving on to the menu, because both file paths and the settings key are
        // built from it.
        var photo = stage.Capture.Photoname;
        stage.App.ArriveAt("Menu");
        Assert.True(File.Exists(photo + "_A.jpg"));
        Assert.True(File.Exists(photo + "_B.jpg"));
        // Only the name and number were typed, so the middle part reads 未設定 (not set).
        Assert.Equal("山田 太郎@未設定@12", stage.App.App.Services.Settings.GetString(PhotoRecord.LabelKey(photo)));
    }
}
