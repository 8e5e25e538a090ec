/*
 * Checks where the landmark page, page 4, puts its eight handles and how the mesh on page 5 takes
 * them over. Each test drives a CaptureStage through the pages and settles after a page change,
 * because a step made during a fade changes nothing. The handles are read from the controller's
 * Wire_Frames and compared either with a row of FrameTemplates or with the mesh maker's pin
 * points.
 */
using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;

namespace Yokogao.App.Tests.Capture;

public sealed class LandmarkEntryTests
{
    private static Vector2[] Handles(CaptureStage stage) =>
        stage.Capture.Wire_Frames.Select(w => new Vector2(w.LocalPosition.X, w.LocalPosition.Y)).ToArray();

    private static void AssertTemplate(CaptureStage stage, int template)
    {
        var handles = Handles(stage);
        for (var i = 0; i < 8; i++)
        {
            // Both values are rounded to two decimals, so float noise from placing a handle does
            // not fail the test.
            Assert.Equal(FrameTemplates.Rows[template][i].X, handles[i].X, 2);
            Assert.Equal(FrameTemplates.Rows[template][i].Y, handles[i].Y, 2);
        }
    }

    [Fact]
    public void Entering_from_the_guide_line_starts_on_the_first_template_and_from_page_3_on_the_chosen_one()
    {
        using var stage = new CaptureStage();
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        Assert.Equal(8, stage.Capture.Wire_Frames.Length);
        AssertTemplate(stage, 0);

        // Another template and a nudged handle; through page 3 the template stays, the nudge does not.
        var templates = stage.App.Single<Frame_Point_Data>();
        var mover = stage.App.Single<Point_Mover>();
        templates.SetFrame(3);
        mover.To_Right();
        // Leads from the landmarks to page 3 directly, without the back dialog.
        stage.Capture.SetP4toP3();
        stage.Settle();
        stage.Press("ToLandmarksButton");
        stage.Settle();
        AssertTemplate(stage, 3);
        Assert.Equal(0, mover.num);

        // Through the guide line the first template is current again.
        stage.Back();
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        AssertTemplate(stage, 0);
    }

    [Fact]
    public void The_first_entry_through_page_3_places_the_handles_on_the_first_template()
    {
        // Page 4 has never been shown yet: the template table must be filled all the same.
        using var stage = new CaptureStage();
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("CheckScaleButton");
        stage.Settle();
        stage.Press("ToLandmarksButton");
        stage.Settle();
        Assert.Equal("4", stage.Page);
        AssertTemplate(stage, 0);
    }

    [Fact]
    public void The_mesh_is_pinned_where_the_handles_stand_and_built_again_on_each_entry()
    {
        using var stage = new CaptureStage();
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        var mover = stage.App.Single<Point_Mover>();
        // Takes a handle off its template place, so the pins can match only if they are read from
        // the handles and not from the table.
        mover.To_Up();
        var handles = Handles(stage);

        stage.Press("ToMeshButton");
        stage.Settle();
        var maker = stage.App.Single<Mesh_Maker>();
        for (var i = 0; i < 8; i++)
            Assert.Equal(handles[i], new Vector2(maker.PinPoints[i].X, maker.PinPoints[i].Y));
        Assert.Equal(240, maker.indexList.Count);
        Assert.NotEmpty(maker.bits);

        // Back to the landmarks removes the markers; the next entry builds on the new places.
        stage.Back();
        stage.Settle();
        Assert.Equal("4", stage.Page);
        Assert.Empty(maker.bits);
        // Moves the selection on from handle 0 to handle 1, which is why index 1 is compared
        // below.
        mover.Next();
        mover.To_Left();
        var moved = Handles(stage);
        stage.Press("ToMeshButton");
        stage.Settle();
        Assert.Equal(moved[1], new Vector2(maker.PinPoints[1].X, maker.PinPoints[1].Y));
        // The same count as after the first entry: a rebuild that appended to the list would give
        // 480.
        Assert.Equal(240, maker.indexList.Count);
        Assert.NotEmpty(maker.bits);
    }
}
