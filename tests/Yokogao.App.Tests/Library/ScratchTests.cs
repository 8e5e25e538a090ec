/*
 * Opens a five-record viewer, saves a screenshot, opens the first portrait tile's picture and
 * saves another after 30 frames.
 */
namespace Yokogao.App.Tests.Library;

public sealed class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        using var stage = new ViewerStage(5).Open();
        stage.App.Host.SaveScreenshot("/tmp/lib/portrait.png");
        stage.Reader.objs[0].PickOpen(false);
        stage.App.Host.Step(30);
        stage.App.Host.SaveScreenshot("/tmp/lib/pick.png");
    }
}
