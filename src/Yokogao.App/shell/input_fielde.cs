using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>Keeps its input field on one line: line feeds are removed when editing ends.</summary>
public sealed class input_fielde : Behaviour
{
    public InputField? InputField;

    public void End()
    {
        if (InputField is not null)
            InputField.Text = InputField.Text.Replace("\n", "", StringComparison.Ordinal);
    }
}
