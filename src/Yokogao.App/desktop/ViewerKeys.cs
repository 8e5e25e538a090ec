using Yokogao.App.Library;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Desktop;

/// <summary>
/// The keyboard in the record viewer. Escape goes back one step: a question open over the list
/// is answered no, the before-and-after view closes, else the list goes back to the menu.
/// </summary>
public sealed class ViewerKeys : Behaviour
{
    public ViewManager? manager;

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
            Back();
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
