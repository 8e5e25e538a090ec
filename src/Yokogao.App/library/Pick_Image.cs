using Yokogao.App.Records;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Library;

/// <summary>
/// The content of the before-and-after view: the record's pictures on the two pages and the
/// overlays, and its delete control, which asks to be pressed twice.
/// </summary>
public sealed class Pick_Image : Behaviour
{
    public const string DELETE_PROMPT = "この写真を削除する場合は\n再度ボタンを押して下さい";

    /// <summary>A second press earlier than this after the first is ignored (no deleting by a double tap).</summary>
    private const float ARM_SECONDS = 0.5f;

    /// <summary>The pages can be zoomed to twice their size: decode for that.</summary>
    private const float MAX_SHOWN_SCALE = 2f;

    public Photo_View? Befor;
    public Photo_View? After;
    public Node? Line_View_Befor;
    public Node? Line_View_After;
    public ViewManager? manager;
    public Text? messege_Del;

    /// <summary>What the prompt shows in place of (the measurement strip's caption).</summary>
    public Node? promptReplaces;
    public string File_Name = "";
    public bool STANBY;
    public bool DEL_STANBY;
    public float count;
    public Texture2D? Beffore_Handle;
    public Texture2D? After_handle;
    public Texture2D? Line_handle;
    public bool Use_Line_tex;

    private int _generation;
    private int _decoding;

    /// <summary>The shown record's pictures are still being decoded.</summary>
    public bool IsLoading => _decoding > 0;

    /// <summary>
    /// Shows a record: its pictures are decoded on workers, each holder saying so meanwhile, and
    /// each is shown as it arrives (an unreadable one as such); a record left before its pictures
    /// came drops them.
    /// </summary>
    public void SetImage(string name)
    {
        ReleasePictures();
        var generation = _generation;
        File_Name = name;
        Use_Line_tex = File.Exists(PhotoRecord.LinePath(name));
        var befor = Line_View_Befor?.GetComponent<Photo_View>();
        var after = Line_View_After?.GetComponent<Photo_View>();
        Befor?.Set_Loading();
        After?.Set_Loading();
        Decode(generation, PhotoRecord.BeforePath(name), Befor, texture => Beffore_Handle = RecordPictures.Show(Befor, texture));
        Decode(generation, PhotoRecord.AfterPath(name), After, texture => After_handle = RecordPictures.Show(After, texture));
        if (Use_Line_tex)
        {
            // One line picture serves both overlays; a line layer that cannot be read is left out.
            Decode(generation, PhotoRecord.LinePath(name), befor, texture =>
            {
                Line_handle = texture;
                befor?.Set_Texture(texture);
                after?.Set_Texture(texture);
            });
        }
        else
        {
            befor?.Set_Texture(null);
            after?.Set_Texture(null);
        }
    }

    /// <summary>Decodes a picture for a holder at the size it can be shown, and gives it (null if there is none) on the frame thread.</summary>
    private void Decode(int generation, string path, Photo_View? view, Action<Texture2D?> show)
    {
        var (width, height) = RecordPictures.ShownSize(view, MAX_SHOWN_SCALE);
        _decoding++;
        Runtime.Services.Dispatcher.Run(() => Texture2D.Load(path, width, height), texture =>
        {
            if (generation != _generation || IsDestroyed)
            {
                texture?.Dispose();
                return;
            }
            _decoding--;
            show(texture);
        }, e =>
        {
            if (generation != _generation || IsDestroyed)
                return;
            _decoding--;
            Runtime.LogWarning(nameof(Pick_Image), "picture not decoded: " + Path.GetFileName(path) + ": " + e.Message);
            show(null);
        });
    }

    public void Delete_Photo()
    {
        var store = PhotoRecordStore.Of(Runtime);
        if (store.ReadOnlyReason is { } why)
        {
            // Nothing to arm: the record cannot be deleted now, and the prompt says why.
            if (messege_Del is not null)
                messege_Del.Content = Photo_Read.RefusedText(why);
            return;
        }
        if (!STANBY)
        {
            STANBY = true;
            if (messege_Del is not null)
                messege_Del.Content = DELETE_PROMPT;
            promptReplaces?.SetActive(false);
            return;
        }
        if (!DEL_STANBY)
            return;
        if (!store.TryDelete(PhotoRecord.NameFromPath(File_Name), out var problem))
        {
            Runtime.LogWarning(nameof(Pick_Image), "record not deleted: " + problem);
            if (messege_Del is not null)
                messege_Del.Content = Photo_Read.RefusedText(problem ?? "");
            return;
        }
        manager?.ReLoad();
    }

    public void ClearSTANBY()
    {
        STANBY = false;
        DEL_STANBY = false;
        if (messege_Del is not null)
            messege_Del.Content = "";
        promptReplaces?.SetActive(true);
        count = 0;
        ReleasePictures();
    }

    protected override void Update()
    {
        if (!STANBY)
            return;
        count += Time.DeltaTime;
        if (count > ARM_SECONDS)
            DEL_STANBY = true;
    }

    private void ReleasePictures()
    {
        // Pictures still being decoded are for a record no longer shown.
        _generation++;
        _decoding = 0;
        Beffore_Handle?.Dispose();
        After_handle?.Dispose();
        Line_handle?.Dispose();
        Beffore_Handle = After_handle = Line_handle = null;
        Befor?.Clear();
        After?.Clear();
        Line_View_Befor?.GetComponent<Photo_View>()?.Clear();
        Line_View_After?.GetComponent<Photo_View>()?.Clear();
    }

    protected override void OnDestroyed() => ReleasePictures();
}
