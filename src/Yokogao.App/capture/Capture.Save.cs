using System.Collections;

namespace Yokogao.App.Capture;

public sealed partial class Capture
{
    /// <summary>
    /// Saves the record and goes back to the menu: the after image and the line layer rendered by
    /// the photo camera, the label value, the edit value and the action log. The pictures are
    /// encoded and written on a worker thread while the fade runs.
    /// </summary>
    public IEnumerator Save_Photo()
    {
        SaveRecord();
        yield break;
    }

    /// <summary>The save in one go; gives the writing of the record's files, or null when there was nothing to save.</summary>
    internal Task? SaveRecord()
    {
        Task? writing = null;
        if (MainCamera is { } main && PhotoCamera is { } photo && Mesh_Maker is { } maker && Point_Mover_3D is { } mover
            && Photoname.Length > 0)
        {
            var label = LabelValue.Build(Name?.Text ?? "", Name_yomi?.Text ?? "", No?.Text ?? "");
            writing = RecordSaving.Save(main, photo, Photo_mat?.MainTexture, maker, mover, Photoname, label, Log, nameof(Capture));
        }
        Log("///保存処理終了");
        fade?.Fade_Start("Menu");
        END = true;
        return writing;
    }
}
