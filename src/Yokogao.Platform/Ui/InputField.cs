using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.Platform.Ui;

/// <summary>
/// A field the user types into, as on any desktop: a tap focuses it with the caret at the end;
/// typed text (Japanese through the system's input method) goes in at the caret, replacing a
/// selection; ← → Home End move the caret (with Shift they select); Backspace and Delete remove
/// the character before or after it, or the selection; Ctrl+A selects everything, Ctrl+C / X / V
/// copy, cut and paste through the clipboard. Enter ends the editing of a single-line field (a
/// multi-line field takes a line feed), and a tap elsewhere ends it too.
/// </summary>
public sealed class InputField : Component, IPointerTarget
{
    private string _text = "";

    public bool Interactable { get; set; } = true;

    /// <summary>Shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>Its outline lights up while the field has the focus.</summary>
    public Image? Frame { get; set; }

    public SKColor FocusColor { get; set; } = new(0x2B, 0x7C, 0xD3);

    public bool MultiLine { get; set; }

    /// <summary>0 for no limit; counts characters as a person sees them.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Applied to every new text before it is taken (for characters a field must not hold).</summary>
    public Func<string, string>? Filter { get; set; }

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused { get; private set; }

    private SKColor _restOutline;

    // The caret and the other end of the selection, as char indices on text-element boundaries.
    private int _caret;
    private int _anchor;

    /// <summary>Where the caret stands (a char index into <see cref="Text"/>).</summary>
    public int CaretPosition => _caret;

    /// <summary>The selected text, empty when nothing is selected.</summary>
    public string SelectedText => _text[SelectionFrom..SelectionTo];

    private int SelectionFrom => Math.Min(_caret, _anchor);

    private int SelectionTo => Math.Max(_caret, _anchor);

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text)
            {
                Show();
                return;
            }
            _text = v;
            _caret = _anchor = v.Length;
            Show();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        _caret = _anchor = _text.Length;
        Show();
    }

    /// <summary>Selects the characters from one index to another (the caret at the second).</summary>
    public void Select(int from, int to)
    {
        _anchor = Snap(Math.Clamp(from, 0, _text.Length));
        _caret = Snap(Math.Clamp(to, 0, _text.Length));
        Show();
    }

    public void Focus()
    {
        if (IsFocused || !Interactable)
            return;
        Runtime.Events.SetFocus(this);
        IsFocused = true;
        _caret = _anchor = _text.Length;
        if (Frame is { } f)
        {
            _restOutline = f.OutlineColor;
            f.OutlineColor = FocusColor;
        }
        Show();
    }

    /// <summary>Ends the editing: the field loses the focus and its end-of-editing event runs.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        _anchor = _caret;
        if (Frame is { } f)
            f.OutlineColor = _restOutline;
        Runtime.Events.ClearFocus(this);
        Show();
        OnEndEdit.Invoke(_text);
    }

    internal void Type(string typed, IReadOnlyList<HostKey> keys, bool ctrl = false, bool shift = false)
    {
        foreach (var key in keys)
        {
            switch (key)
            {
                case HostKey.Enter when MultiLine:
                    Insert("\n");
                    break;
                case HostKey.Enter:
                    // Text typed in the frame of the Enter came before it: keep it in the field it was typed into.
                    if (typed.Length > 0)
                        Insert(typed);
                    EndEdit();
                    return;
                case HostKey.Backspace:
                    if (SelectionFrom == SelectionTo)
                        _anchor = Previous(_caret);
                    Insert("");
                    break;
                case HostKey.Delete:
                    if (SelectionFrom == SelectionTo)
                        _anchor = Next(_caret);
                    Insert("");
                    break;
                case HostKey.Left:
                    MoveCaret(shift || SelectionFrom == SelectionTo ? Previous(_caret) : SelectionFrom, shift);
                    break;
                case HostKey.Right:
                    MoveCaret(shift || SelectionFrom == SelectionTo ? Next(_caret) : SelectionTo, shift);
                    break;
                case HostKey.Home:
                    MoveCaret(0, shift);
                    break;
                case HostKey.End:
                    MoveCaret(_text.Length, shift);
                    break;
                case HostKey.A when ctrl:
                    Select(0, _text.Length);
                    break;
                case HostKey.C when ctrl && SelectionFrom < SelectionTo:
                    Runtime.BaseServices.Clipboard.Text = SelectedText;
                    break;
                case HostKey.X when ctrl && SelectionFrom < SelectionTo:
                    Runtime.BaseServices.Clipboard.Text = SelectedText;
                    Insert("");
                    break;
                case HostKey.V when ctrl:
                    Insert(Pasteable(Runtime.BaseServices.Clipboard.Text));
                    break;
            }
        }
        // With Ctrl held a letter is a shortcut, not text (some systems still report it typed).
        if (typed.Length > 0 && !ctrl)
            Insert(typed);
    }

    /// <summary>Puts text in place of the selection (at the caret when none); the caret after it.</summary>
    private void Insert(string inserted)
    {
        var (from, to) = (SelectionFrom, SelectionTo);
        if (from == to && inserted.Length == 0)
            return;
        var before = _text[..from];
        var result = Limit(before + inserted + _text[to..]);
        // The filter and the limit may change what went in: the caret goes after as much of it as was kept.
        var kept = Limit(before + inserted);
        var caret = result.StartsWith(kept, StringComparison.Ordinal) ? kept.Length : Math.Min(from + inserted.Length, result.Length);
        var changed = result != _text;
        _text = result;
        _caret = _anchor = Snap(Math.Clamp(caret, 0, _text.Length));
        Show();
        if (changed)
            OnValueChanged.Invoke(_text);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = to;
        if (!extend)
            _anchor = to;
        Show();
    }

    /// <summary>Clipboard text as one line of a single-line field, control characters left out.</summary>
    private string Pasteable(string text)
    {
        var s = text.Replace("\r\n", "\n");
        if (!MultiLine)
            s = s.Replace('\n', ' ').Replace('\t', ' ').Trim();
        return new string(s.Where(c => !char.IsControl(c) || (MultiLine && c == '\n')).ToArray());
    }

    private int[] Boundaries()
    {
        var starts = StringInfo.ParseCombiningCharacters(_text);
        return [.. starts, _text.Length];
    }

    private int Previous(int index)
    {
        var b = Boundaries();
        for (var i = b.Length - 1; i >= 0; i--)
        {
            if (b[i] < index)
                return b[i];
        }
        return 0;
    }

    private int Next(int index)
    {
        foreach (var at in Boundaries())
        {
            if (at > index)
                return at;
        }
        return _text.Length;
    }

    /// <summary>The text-element boundary at or before an index.</summary>
    private int Snap(int index)
    {
        var b = Boundaries();
        var snapped = 0;
        foreach (var at in b)
        {
            if (at <= index)
                snapped = at;
        }
        return snapped;
    }

    void IPointerTarget.PointerDown(Vector2 screen) => Focus();

    void IPointerTarget.PointerDrag(Vector2 screen) { }

    void IPointerTarget.PointerUp(Vector2 screen, bool over) { }

    internal void Show()
    {
        if (TextComponent is { } t)
        {
            t.Content = _text;
            t.CaretIndex = IsFocused ? _caret : -1;
            t.SelectionStart = IsFocused ? SelectionFrom : 0;
            t.SelectionEnd = IsFocused ? SelectionTo : 0;
        }
        Placeholder?.Node.SetActive(_text.Length == 0);
    }

    private string Limit(string value)
    {
        if (Filter is { } filter)
            value = filter(value);
        if (!MultiLine)
            value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit <= 0)
            return value;
        var info = new StringInfo(value);
        return info.LengthInTextElements <= CharacterLimit ? value : info.SubstringByTextElements(0, CharacterLimit);
    }

    protected internal override void OnCopied() => IsFocused = false;

    protected internal override void OnDestroyed()
    {
        if (IsFocused)
            Runtime.Events.ClearFocus(this);
    }
}
