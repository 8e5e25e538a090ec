using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.Platform.Ui;

/// <summary>
/// A field the user types into: a tap focuses it, typed text (Japanese through the system's
/// input method) goes in, Backspace removes the last character, Enter ends the editing of a
/// single-line field (a multi-line field takes a line feed), and a tap elsewhere ends it too.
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
            Show();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        Show();
    }

    public void Focus()
    {
        if (IsFocused || !Interactable)
            return;
        Runtime.Events.SetFocus(this);
        IsFocused = true;
        if (Frame is { } f)
        {
            _restOutline = f.OutlineColor;
            f.OutlineColor = FocusColor;
        }
    }

    /// <summary>Ends the editing: the field loses the focus and its end-of-editing event runs.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        if (Frame is { } f)
            f.OutlineColor = _restOutline;
        Runtime.Events.ClearFocus(this);
        OnEndEdit.Invoke(_text);
    }

    internal void Type(string typed, IReadOnlyList<HostKey> keys)
    {
        foreach (var key in keys)
        {
            switch (key)
            {
                case HostKey.Backspace when _text.Length > 0:
                    var elements = StringInfo.ParseCombiningCharacters(_text);
                    Text = _text[..elements[^1]];
                    break;
                case HostKey.Enter when MultiLine:
                    Text = _text + "\n";
                    break;
                case HostKey.Enter:
                    // Text typed in the frame of the Enter came before it: keep it in the field it was typed into.
                    if (typed.Length > 0)
                        Text = _text + typed;
                    EndEdit();
                    return;
            }
        }
        if (typed.Length > 0)
            Text = _text + typed;
    }

    void IPointerTarget.PointerDown(Vector2 screen) => Focus();

    void IPointerTarget.PointerDrag(Vector2 screen) { }

    void IPointerTarget.PointerUp(Vector2 screen, bool over) { }

    internal void Show()
    {
        if (TextComponent is { } t)
            t.Content = _text;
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
