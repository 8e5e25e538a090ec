using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;

namespace Yokogao.App.Tests.Capture;

public sealed class ScaleTests
{
    [Fact]
    public void A_guide_line_set_on_3_cm_of_the_sample_ruler_makes_a_step_one_tenth_of_a_millimetre_on_the_subject()
    {
        // The sample picture as the camera: its ruler is the scale the user sets the guide on.
        using var stage = new CaptureStage(desktopSources: true);
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();

        // 3 cm of the ruler on screen: sample pixels per cm, scaled as the photo is shown.
        var photo = ProfileLayout.PhotoScreenRect(stage.App.Host.Width, stage.App.Host.Height);
        var threeCm = 3 * SampleProfilePicture.PixelsPerCm * photo.Width / SampleProfilePicture.Width;
        var guide = stage.App.Runtime.FindAll("OneLine").Single();
        guide.Layout!.SizeDelta = guide.Layout.SizeDelta with { X = threeCm };

        stage.Press("CheckScaleButton");
        stage.Settle();
        Assert.Equal("3", stage.Page);

        // Ten steps are 1 mm of the subject, in mesh units: the photo's 5.6 units span 21 cm.
        var mover = stage.App.Single<Point_Mover_3D>();
        var oneMillimetre = ProfileLayout.PhotoSize.X / (SampleProfilePicture.Width / SampleProfilePicture.PixelsPerCm * 10);
        Assert.Equal(oneMillimetre, mover.Base_mm * 10, 4);
        // Page 3 says what that means: the sample picture spans 21 cm of the subject.
        Assert.Contains("写真幅 21.0 cm", stage.App.Runtime.FindAll("ConfirmNote").Single().Require<Yokogao.Platform.Ui.Text>().Content);
    }
}
