using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Server;

/// <summary>The version-up notice: its headline and message, and the store control's addresses.</summary>
public sealed class VersionUpManager : Behaviour
{
    public StoreOpen? StoreOpen;
    public Text? Guide_text;
    public Text? Mes_text;

    public void SetText(string guid, string mes, string url1, string url2)
    {
        if (Guide_text is not null)
            Guide_text.Content = guid;
        if (Mes_text is not null)
            Mes_text.Content = mes;
        StoreOpen?.SetStore(url1, url2);
    }
}
