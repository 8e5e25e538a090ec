namespace Yokogao.Platform.Core;

/// <summary>The system's clipboard for text; without a window, one kept in memory.</summary>
public class Clipboard
{
    private string _text = "";

    public virtual string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
