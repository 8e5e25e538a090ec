using Yokogao.App.Records;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

public sealed partial class Capture
{
    /// <summary>The save page's message: why a save failed and what to do (on a card hidden while empty).</summary>
    public Text? Save_mes;

    /// <summary>What the save page says now (empty, "保存しています…", or why a save failed).</summary>
    internal string SaveMessage => _scaffold.Save.Message;

    /// <summary>Starts the save; gives the writing, or null when nothing is being written (refused, or nothing to save).</summary>
    internal Task<RecordWrite>? SaveRecord()
    {
        if (MainCamera is not { } main || PhotoCamera is not { } photo || Mesh_Maker is not { } maker || Point_Mover_3D is not { } mover
            || Photoname.Length == 0)
        {
            // Nothing to save (no photo, a scene without its cameras): leave as the save control always did.
            LeaveForMenu();
            return null;
        }
        var label = LabelValue.Build(Name?.Text ?? "", Name_yomi?.Text ?? "", No?.Text ?? "");
        return _scaffold.Save.Start(Runtime, Save_mes, Photoname, label,
            () => RecordSaving.Save(main, photo, Photo_mat?.MainTexture, maker, mover, Photoname, label, Log, nameof(Capture)), nameof(Capture));
    }

    private void LeaveForMenu()
    {
        Log("///保存処理終了");
        fade?.Fade_Start("Menu");
        END = true;
    }
}
