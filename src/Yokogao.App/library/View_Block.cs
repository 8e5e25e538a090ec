using System.Collections;
using Yokogao.App.Records;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Library;

/// <summary>
/// One record tile: loads the record's before, after and line pictures, shows its date, client
/// and number, toggles its line overlays, opens the before-and-after view and asks for a re-edit.
/// </summary>
public sealed class View_Block : Behaviour
{
    public string filename = "";
    public Text? Date;
    public Text? No;
    public Text? Client;
    public Photo_View? Befor;
    public Photo_View? After;
    public Node? Line_View_Befor;
    public Node? Line_View_After;
    public Node? Image_Base;
    public ViewManager? viewManager;
    public Texture2D? Beffore_Handle;
    public Texture2D? After_handle;
    public Texture2D? Line_handle;
    public bool PORT = true;
    public ImageRequest? request3;
    public bool Use_Line_tex;

    // Each load belongs to one generation; a load that finishes after the tile was released or
    // reloaded drops its picture instead of showing it.
    private int _generation;

    /// <summary>The loading routine is under way.</summary>
    internal bool IsLoading { get; private set; }

    public void SetFileName_Start(string name) => StartRoutine(Set_filename(name));

    public void SetImage_Base(Node? obj, Node? LandObj) => Image_Base = obj;

    public void SetManager(ViewManager manager) => viewManager = manager;

    public void Set_LAND() => PORT = false;

    public IEnumerator Set_filename(string name)
    {
        var generation = ++_generation;
        IsLoading = true;
        filename = name;
        var before = RecordPictures.Load(Runtime.Dispatcher, PhotoRecord.BeforePath(name), ShownSize(Befor));
        var after = RecordPictures.Load(Runtime.Dispatcher, PhotoRecord.AfterPath(name), ShownSize(After));
        Use_Line_tex = File.Exists(PhotoRecord.LinePath(name));
        request3 = Use_Line_tex ? RecordPictures.Load(Runtime.Dispatcher, PhotoRecord.LinePath(name), ShownSize(Line_View_Befor?.GetComponent<Photo_View>())) : null;

        while (!before.IsDone)
            yield return null;
        if (generation != _generation)
        {
            RecordPictures.Discard(before, after, request3);
            yield break;
        }
        Beffore_Handle = RecordPictures.Show(Befor, before);

        while (!after.IsDone)
            yield return null;
        if (generation != _generation)
        {
            RecordPictures.Discard(after, request3);
            yield break;
        }
        After_handle = RecordPictures.Show(After, after);

        if (Use_Line_tex && request3 is { } line)
        {
            while (!line.IsDone)
                yield return null;
            if (generation != _generation)
            {
                RecordPictures.Discard(line);
                yield break;
            }
            // One line picture serves both overlays; a line layer that cannot be read is left out.
            Line_handle = line.Texture;
            Line_View_Befor?.GetComponent<Photo_View>()?.Set_Texture(Line_handle);
            Line_View_After?.GetComponent<Photo_View>()?.Set_Texture(Line_handle);
        }

        SetLabels();
        IsLoading = false;
    }

    /// <summary>The date, client and number lines from the photo name and its label value.</summary>
    private void SetLabels()
    {
        if (Date is not null)
            Date.Content = RecordLabels.DateLine(filename);
        var (client, number) = RecordLabels.ClientAndNumber(Runtime.Services.Settings.GetString(PhotoRecord.LabelKey(filename), ""));
        if (Client is not null)
            Client.Content = client;
        if (No is not null)
            No.Content = number;
    }

    public void Trash_Texture()
    {
        _generation++;
        IsLoading = false;
        Beffore_Handle?.Dispose();
        After_handle?.Dispose();
        Line_handle?.Dispose();
        Beffore_Handle = After_handle = Line_handle = null;
        Befor?.Clear();
        After?.Clear();
        Line_View_Befor?.GetComponent<Photo_View>()?.Clear();
        Line_View_After?.GetComponent<Photo_View>()?.Clear();
    }

    public void PickOpen(bool AFTER)
    {
        var pick = Image_Base?.GetComponent<Pick_Image>();
        pick?.SetImage(filename);
        if (viewManager is null)
            return;
        viewManager.Set_Line_View_Befor(Line_View_Befor?.ActiveSelf ?? false);
        viewManager.Set_Line_View_After(Line_View_After?.ActiveSelf ?? false);
        viewManager.Set_VB(this);
        viewManager.Land_Close();
        viewManager.PickOpen(AFTER);
    }

    public void GoEdit()
    {
        var settings = Runtime.Services.Settings;
        if (!settings.HasKey(PhotoRecord.EditKey(filename)))
            return;
        settings.SetString(PhotoRecord.EditTargetKey, filename);
        if (PORT)
            viewManager?.Open_Edit_Check_P();
        else
            viewManager?.Open_Edit_Check_L();
    }

    public void Line_View_Toggle_Befor() => Toggle(Line_View_Befor);

    public void Line_View_Toggle_After() => Toggle(Line_View_After);

    public void Set_Line_View_Befor(bool F) => Line_View_Befor?.SetActive(F);

    public void Set_Line_View_After(bool F) => Line_View_After?.SetActive(F);

    private static void Toggle(Node? overlay) => overlay?.SetActive(!overlay.ActiveSelf);

    /// <summary>
    /// The picture's size as this tile shows it. Hidden sets are measured as they show when
    /// turned to, by the tile's own scale in its list.
    /// </summary>
    private (int Width, int Height) ShownSize(Photo_View? view) =>
        RecordPictures.ShownSize(view, PORT ? Photo_Read.SIZE_INSTANCE : Photo_Read.SIZE_INSTANCE_LAND);

    protected override void OnDestroyed() => Trash_Texture();
}
