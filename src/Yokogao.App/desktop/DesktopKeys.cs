using Yokogao.App.Editing;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Desktop;

/// <summary>
/// The keyboard on the desktop, for the capture and re-edit scenes: Left/Right step the chosen
/// control (holding a key repeats as holding the control does, through the same press and
/// release), Up/Down and Tab choose the landmark or the lip, Ctrl+Z and Ctrl+Shift+Z (Ctrl+Y)
/// take steps back and again, Enter presses the page's way on, F1 or "?" shows the keys.
/// Escape is the back key: it closes the key list or a tutorial open over the page, else it
/// asks to go back as the header's back control does (the dialog then answers a second Escape).
/// Nothing else happens while a dialog or a page over the scene is open, a text field has the
/// keyboard, or the scene is changing.
/// </summary>
public sealed class DesktopKeys : Behaviour
{
    /// <summary>The page shown now ("5", "1", …).</summary>
    internal Func<string> page = () => "";

    /// <summary>Whether the scene takes input now (its controller's gate is open).</summary>
    internal Func<bool> ready = () => true;

    /// <summary>The control that leads on from each page, by object name.</summary>
    internal Dictionary<string, string> nextControls = new(StringComparer.Ordinal);

    /// <summary>The page with the lip controls, and the landmark page (none in re-edit).</summary>
    public string adjustPage = "";
    public string? landmarkPage;

    public Point_Mover_3D? mover;
    public Point_Mover? landmarks;
    public Node? helpPanel;

    /// <summary>The header's back step (the back dialog); Escape runs it.</summary>
    internal Action? back;

    /// <summary>Closes a panel open over the page (a tutorial) and says whether there was one.</summary>
    internal Func<bool> closeOverlay = () => false;

    /// <summary>A ring round the chosen row of lip controls, shown once the keyboard is used; one per control, upper first.</summary>
    public Node? upperRing;
    public Node? lowerRing;

    /// <summary>The lip control the arrow keys step: 2 the upper pair (TUL / SN), 1 the lower (TLL / SB).</summary>
    public int activeControl = 2;

    /// <summary>The save page's fields in order, and that page: Enter or Tab goes on to the next field, Enter in the last saves.</summary>
    internal InputField[] formFields = [];
    internal string? formPage;

    /// <summary>The guide line's page and its line: ← → move an end by a pixel of the photo, Tab picks the end.</summary>
    internal string? guidePage;
    internal View_Swipe_Guide? guide;

    private InputField? _focusedBefore;

    private readonly Dictionary<HostKey, Action> _held = new();
    private bool _ringsShown;

    private AdjustHistory? History => mover?.GetComponent<AdjustHistory>();

    protected override void Update()
    {
        var input = UserInput;
        if (input.BackKeyDown && Escape())
            return;
        var focusedBefore = _focusedBefore;
        _focusedBefore = Runtime.Events.Focused;
        if (FormKeys(input, focusedBefore))
            return;
        if (!TakesKeys())
        {
            ReleaseAll();
            return;
        }

        if (input.KeyWentDown(HostKey.Help) || input.TypedText.Contains('?') || input.TypedText.Contains('？'))
        {
            ToggleHelp();
            return;
        }
        if (helpPanel is { ActiveSelf: true })
        {
            // Any key closes the list, and does nothing else.
            if (input.KeysPressed.Count > 0)
                helpPanel.SetActive(false);
            return;
        }

        var shown = page();
        if (shown == adjustPage)
            AdjustKeys(input);
        else if (shown == landmarkPage)
            LandmarkKeys(input);
        else if (shown == guidePage)
            GuideKeys(input);
        if (input.KeyWentDown(HostKey.Enter) && nextControls.TryGetValue(shown, out var next))
            Press(next);

        // A key let go ends its hold, in the same frame it went down when it was only tapped.
        // Most frames hold nothing: skip the copy of the table then.
        if (_held.Count == 0)
            return;
        foreach (var (key, up) in _held.ToList())
        {
            if (!input.KeyHeld(key))
            {
                _held.Remove(key);
                up();
            }
        }
    }

    /// <summary>
    /// On the save page: Tab and Shift+Tab go from field to field; Enter (which has ended the
    /// field's editing by now) goes on to the next field, and in the last field saves.
    /// </summary>
    private bool FormKeys(InputSnapshotView input, InputField? focusedBefore)
    {
        if (formFields.Length == 0 || page() != formPage || Runtime.Scenes.Count != 1 || !ready())
            return false;
        var focused = Runtime.Events.Focused;
        if (input.KeyWentDown(HostKey.Tab))
        {
            var at = Array.IndexOf(formFields, focused);
            var next = at < 0 ? (input.Shift ? formFields.Length - 1 : 0)
                : (at + (input.Shift ? formFields.Length - 1 : 1)) % formFields.Length;
            formFields[next].Focus();
            _focusedBefore = formFields[next];
            return true;
        }
        if (!input.KeyWentDown(HostKey.Enter) || focused is not null)
            return false;
        var ended = Array.IndexOf(formFields, focusedBefore);
        if (ended < 0 || ended == formFields.Length - 1)
            return false; // the page's way on: save
        formFields[ended + 1].Focus();
        _focusedBefore = formFields[ended + 1];
        return true;
    }

    /// <summary>Escape: the innermost thing open over the page closes, else the page asks to go back.</summary>
    private bool Escape()
    {
        // A dialog scene over this one answers the key itself.
        if (Runtime.Scenes.Count != 1)
            return false;
        if (helpPanel is { ActiveSelf: true })
        {
            helpPanel.SetActive(false);
            return true;
        }
        if (closeOverlay())
            return true;
        if (Runtime.Events.Focused is { } field)
        {
            // A text field gives the keyboard back first; the next Escape goes back.
            field.EndEdit();
            return true;
        }
        if (!ready())
            return true;
        ReleaseAll();
        back?.Invoke();
        return true;
    }

    /// <summary>Shows or hides the key list (F1, "?", or its control).</summary>
    public void ToggleHelp() => helpPanel?.SetActive(!helpPanel.ActiveSelf);

    /// <summary>Closes the key list (its tap target).</summary>
    public void CloseHelp() => helpPanel?.SetActive(false);

    private bool TakesKeys() =>
        Runtime.Scenes.Count == 1 && Runtime.Events.Focused is null && ready();

    private void AdjustKeys(InputSnapshotView input)
    {
        if (mover is null)
            return;
        if (input.Ctrl)
        {
            // Undo and redo repeat while held, as the system repeats the key.
            if (input.KeysPressed.Contains(HostKey.Z))
            {
                if (input.Shift)
                    History?.Redo();
                else
                    History?.Undo();
            }
            if (input.KeysPressed.Contains(HostKey.Y))
                History?.Redo();
            return;
        }
        if (input.KeyWentDown(HostKey.Up))
            Choose(2);
        if (input.KeyWentDown(HostKey.Down))
            Choose(1);
        if (input.KeyWentDown(HostKey.Tab))
            Choose(activeControl == 2 ? 1 : 2);
        var m = mover;
        if (activeControl == 1)
        {
            Hold(input, HostKey.Left, m.Down_L1, m.Move_Left_1, m.Up_L1);
            Hold(input, HostKey.Right, m.Down_R1, m.Move_Right_1, m.Up_R1);
        }
        else
        {
            Hold(input, HostKey.Left, m.Down_L2, m.Move_Left_2, m.Up_L2);
            Hold(input, HostKey.Right, m.Down_R2, m.Move_Right_2, m.Up_R2);
        }
    }

    private void GuideKeys(InputSnapshotView input)
    {
        if (guide is null)
            return;
        var pixel = landmarks?.FineStep ?? 1f;
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case HostKey.Left: guide.StepEnd(-pixel); break;
                case HostKey.Right: guide.StepEnd(pixel); break;
                case HostKey.Tab: guide.KeyEnd = -guide.KeyEnd; break;
            }
        }
    }

    private void LandmarkKeys(InputSnapshotView input)
    {
        if (landmarks is not { } p || p.drug_2Ds.Length == 0)
            return;
        // One pixel of the photo a press (and a repeat while held): Alt with any arrow, Shift with ← →.
        var fine = false;
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case HostKey.Left when input.Alt || input.Shift: p.Fine_Left(); fine = true; break;
                case HostKey.Right when input.Alt || input.Shift: p.Fine_Right(); fine = true; break;
                case HostKey.Up when input.Alt: p.Fine_Up(); fine = true; break;
                case HostKey.Down when input.Alt: p.Fine_Down(); fine = true; break;
            }
        }
        if (fine || input.Alt)
            return;
        if (input.Shift && !input.KeyWentDown(HostKey.Tab))
        {
            Hold(input, HostKey.Up, p.Down_U, p.To_Up, p.Up_U);
            Hold(input, HostKey.Down, p.Down_D, p.To_Down, p.Up_D);
        }
        else if (input.KeyWentDown(HostKey.Up) || (input.KeyWentDown(HostKey.Tab) && input.Shift))
        {
            p.Prev();
        }
        else if (input.KeyWentDown(HostKey.Down) || input.KeyWentDown(HostKey.Tab))
        {
            p.Next();
        }
        if (input.Shift)
            return;
        Hold(input, HostKey.Left, p.Down_L, p.To_Left, p.Up_L);
        Hold(input, HostKey.Right, p.Down_R, p.To_Right, p.Up_R);
    }

    /// <summary>A key that went down presses the control and makes one step; its release (see Update) lets go.</summary>
    private void Hold(InputSnapshotView input, HostKey key, Action down, Action step, Action up)
    {
        if (!input.KeyWentDown(key) || _held.ContainsKey(key))
            return;
        down();
        step();
        _held[key] = up;
        ShowRings();
    }

    private void Choose(int control)
    {
        ReleaseAll();
        activeControl = control;
        ShowRings();
    }

    private void ShowRings()
    {
        _ringsShown = true;
        upperRing?.SetActive(activeControl == 2);
        lowerRing?.SetActive(activeControl == 1);
    }

    private void ReleaseAll()
    {
        foreach (var up in _held.Values.ToList())
            up();
        _held.Clear();
    }

    private void Press(string name)
    {
        var target = Runtime.FindAll(name).FirstOrDefault();
        target?.GetComponent<Button>()?.Click();
    }

    /// <summary>Whether the rings have been shown (the keyboard was used on the adjustment page).</summary>
    internal bool RingsShown => _ringsShown;
}
