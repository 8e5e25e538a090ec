using Yokogao.App.Records;
using Yokogao.Platform.Core;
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
    public ImageRequest? request3;
    public bool Use_Line_tex;

    /// <summary>Shows a record; its pictures are in place when this returns.</summary>
    public void SetImage(string name)
    {
        ReleasePictures();
        File_Name = name;
        Beffore_Handle = RecordPictures.Show(Befor, LoadNow(PhotoRecord.BeforePath(name), Befor));
        After_handle = RecordPictures.Show(After, LoadNow(PhotoRecord.AfterPath(name), After));

        Use_Line_tex = File.Exists(PhotoRecord.LinePath(name));
        var befor = Line_View_Befor?.GetComponent<Photo_View>();
        var after = Line_View_After?.GetComponent<Photo_View>();
        if (Use_Line_tex)
        {
            request3 = LoadNow(PhotoRecord.LinePath(name), befor);
            Line_handle = request3.Texture;
        }
        befor?.Set_Texture(Line_handle);
        after?.Set_Texture(Line_handle);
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

    private ImageRequest LoadNow(string path, Photo_View? view)
    {
        var request = RecordPictures.Load(Runtime.Dispatcher, path, RecordPictures.ShownSize(view, MAX_SHOWN_SCALE));
        request.Wait(TimeSpan.FromSeconds(30));
        return request;
    }

    private void ReleasePictures()
    {
        Beffore_Handle?.Dispose();
        After_handle?.Dispose();
        Line_handle?.Dispose();
        Beffore_Handle = After_handle = Line_handle = null;
        request3 = null;
        Befor?.Clear();
        After?.Clear();
        Line_View_Befor?.GetComponent<Photo_View>()?.Clear();
        Line_View_After?.GetComponent<Photo_View>()?.Clear();
    }

    protected override void OnDestroyed() => ReleasePictures();
}
