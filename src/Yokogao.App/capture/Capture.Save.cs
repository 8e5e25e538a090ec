using System.Collections;

namespace Yokogao.App.Capture;

public sealed partial class Capture
{
    /// <summary>Saves the record and goes back to the menu.</summary>
    public IEnumerator Save_Photo()
    {
        fade?.Fade_Start("Menu");
        END = true;
        yield break;
    }
}
