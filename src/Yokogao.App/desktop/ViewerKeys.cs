using Yokogao.App.Library;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Desktop;

/// <summary>
/// The keyboard in the record viewer. Escape goes back one step: a question open over the list
/// is answered no, the before-and-after view closes, else the list goes back to the menu. In the
/// list, Page Up / Page Down go a screen of tiles, ↑ ↓ one tile, Home and End to the first and
/// the last record; in the before-and-after view ← and → change the page.
/// </summary>
public sealed class ViewerKeys : Behaviour
{
    public ViewManager? manager;
    public Input_Check? scroller;

    /// <summary>The before-and-after view's pages: ← the before page, → the after page.</summary>
    public Yokogao.App.Geometry.View_Swipe_PickImage? pages;

    /// <summary>The before-and-after view's root, and its close control.</summary>
    public Node? pickView;
    public Button? closePick;

    /// <summary>The delete and re-edit questions (portrait and landscape), each with its "NoButton".</summary>
    public Node[] questions = [];

    protected override void Update()
    {
        var input = UserInput;
        if (Runtime.Scenes.Count != 1 || Runtime.Events.Focused is not null)
            return;
        if (input.BackKeyDown)
        {
            Back();
            return;
        }
        if (questions.Any(q => q.ActiveInHierarchy))
            return;
        if (pickView is { ActiveInHierarchy: true })
        {
            if (input.KeyWentDown(HostKey.Left))
                pages?.Set_MAX_Right();
            if (input.KeyWentDown(HostKey.Right))
                pages?.Set_MAX_Left();
            return;
        }
        if (scroller is null)
            return;
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case HostKey.PageDown: scroller.ScrollTiles(scroller.PageTiles); break;
                case HostKey.PageUp: scroller.ScrollTiles(-scroller.PageTiles); break;
                case HostKey.Down: scroller.ScrollTiles(1); break;
                case HostKey.Up: scroller.ScrollTiles(-1); break;
                case HostKey.Home: scroller.ScrollToEnd(last: false); break;
                case HostKey.End: scroller.ScrollToEnd(last: true); break;
            }
        }
    }

    private void Back()
    {
        if (questions.FirstOrDefault(q => q.ActiveInHierarchy) is { } question)
        {
            question.SelfAndDescendants().FirstOrDefault(n => n.Name == "NoButton")?.GetComponent<Button>()?.Click();
            question.SetActive(false);
            return;
        }
        if (pickView is { ActiveInHierarchy: true })
        {
            closePick?.Click();
            return;
        }
        manager?.GoMenu();
    }
}
