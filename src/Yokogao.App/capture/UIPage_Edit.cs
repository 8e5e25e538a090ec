namespace Yokogao.App.Capture;

/// <summary>A page of the re-edit scene: a capture page that tells <see cref="Re_Edit"/> when its fade is over.</summary>
public sealed class UIPage_Edit : UIPage
{
    public Re_Edit? re_Edit;

    protected override void FadeEnded() => re_Edit?.ClearActive(Page_Num);
}
