using System.Numerics;
using Yokogao.App.Records;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Library;

/// <summary>
/// Builds the portrait and the landscape record lists when the viewer starts, keeps the
/// pictures of four consecutive tiles loaded (the loaded window) and deletes a record after
/// its confirmation window.
/// </summary>
public sealed class Photo_Read : Behaviour
{
    public const int START_OFFSET_Y = 270;
    public const int START_OFFSET_X = 0;
    public const int ADD_OFFSET_Y = 476;
    public const int ADD_OFFSET_X = 740;
    public const float SIZE_INSTANCE = 0.6f;
    public const float SIZE_INSTANCE_LAND = 1.0f;

    /// <summary>Tiles whose pictures are loaded at once.</summary>
    private const int WINDOW = 4;

    /// <summary>
    /// Tiles exist only this many places either side of the loaded window: enough for a flick's
    /// jump of two, while the window catches up one record a frame. A tile is made when it comes
    /// that near and dropped when it leaves, so a long list costs no more than a short one.
    /// </summary>
    private const int MARGIN = 2;

    public Node? Block;
    public Node? canvas;
    public Node? canvas_Land;
    public Node? Image_Base;
    public Node? LandImage_Base;
    public Node? Button_Land;
    public Node? NoData;
    public ViewManager? viewManager;
    public Input_Check? Input_Check;
    public List<View_Block?> objs = new();
    public List<View_Block?> objs2 = new();
    public List<string> Names = new();
    public int data_num;
    public int offset;
    public int offset_lim;
    public float offset_y = START_OFFSET_Y;
    public float offset_x = START_OFFSET_X;
    public Node? DeleteMenu;
    public Node? DeleteMenu_P;

    private readonly HashSet<int> _made = new();
    private string? _deleteTitle;
    private string? _deleteNote;

    public const string NotDeletableTitle = "削除できません";

    /// <summary>What the large view's delete prompt says when the record cannot be deleted.</summary>
    public static string RefusedText(string reason) => NotDeletableTitle + ": " + reason + "。";

    protected override void Start()
    {
        // A photo taken but never saved is an unfinished capture: it goes, and is not listed.
        Names.AddRange(PhotoRecordStore.Of(Runtime).ListCompleteRemovingUnfinished());
        data_num = Names.Count;
        foreach (var _ in Names)
        {
            objs.Add(null);
            objs2.Add(null);
            offset_y -= ADD_OFFSET_Y;
            offset_x -= ADD_OFFSET_X;
        }
        KeepTilesNear(0);

        Input_Check?.SetLimit(data_num);
        Input_Check?.SetLimit_Land(data_num);
        if (data_num > WINDOW)
            offset_lim = data_num - WINDOW;

        for (var i = 0; i < Math.Min(data_num, WINDOW); i++)
            LoadTile(i);

        if (data_num == 0)
        {
            Button_Land?.SetActive(false);
            NoData?.SetActive(true);
            if (viewManager is not null)
            {
                viewManager.Guide_text?.SetActive(true);
                viewManager.Guide_Buck?.SetActive(true);
                viewManager.Guide_Buck_Port?.SetActive(true);
                viewManager.BackHomeButton?.SetActive(false);
            }
        }
    }

    public bool Set_Next()
    {
        if (offset == offset_lim)
            return false;
        offset++;
        var o = offset;
        KeepTilesNear(o);
        UnloadTile(o - 1);
        LoadTile(o + WINDOW - 1);
        return true;
    }

    public bool Set_Prev()
    {
        if (offset == 0)
            return false;
        offset--;
        var o = offset;
        KeepTilesNear(o);
        UnloadTile(o + WINDOW);
        LoadTile(o);
        return true;
    }

    public void DeletePhoto(string filename) => OpenDeleteMenu(DeleteMenu, filename);

    public void DeletePhoto_P(string filename) => OpenDeleteMenu(DeleteMenu_P, filename);

    private void OpenDeleteMenu(Node? menu, string filename)
    {
        if (menu is null)
            return;
        var yes = ChildButton(menu, "YesButton");
        var no = ChildButton(menu, "NoButton");
        if (yes is null || no is null)
            return;
        // One record per opening: an action left from an earlier opening must not delete too.
        yes.OnClick.RemoveAllListeners();
        no.OnClick.RemoveAllListeners();
        var title = menu.SelfAndDescendants().FirstOrDefault(n => n.Name == "Title")?.GetComponent<Text>();
        var note = menu.SelfAndDescendants().FirstOrDefault(n => n.Name == "Message")?.GetComponent<Text>();
        _deleteTitle ??= title?.Content;
        _deleteNote ??= note?.Content;
        var store = PhotoRecordStore.Of(Runtime);
        // A record that cannot be deleted now (a read-only data directory) says so in place of the question.
        void Ask(string? refusedBecause)
        {
            if (title is not null)
                title.Content = refusedBecause is null ? _deleteTitle ?? "" : NotDeletableTitle;
            if (note is not null)
                note.Content = refusedBecause is null ? _deleteNote ?? "" : refusedBecause + "。";
            yes.Node.SetActive(refusedBecause is null);
        }
        Ask(store.ReadOnlyReason);
        yes.OnClick.AddListener(() =>
        {
            if (!store.TryDelete(filename, out var problem))
            {
                Runtime.LogWarning(nameof(Photo_Read), "record " + PhotoRecord.Stamp(filename) + " not deleted: " + problem);
                Ask(problem ?? "");
                return;
            }
            yes.OnClick.RemoveAllListeners();
            no.OnClick.RemoveAllListeners();
            viewManager?.ReLoad();
            menu.SetActive(false);
        });
        no.OnClick.AddListener(() =>
        {
            yes.OnClick.RemoveAllListeners();
            no.OnClick.RemoveAllListeners();
            menu.SetActive(false);
        });
        menu.SetActive(true);
    }

    /// <summary>Starts the pictures of tile i in both lists and gives their delete buttons this record.</summary>
    private void LoadTile(int i)
    {
        var name = Names[i];
        if (objs[i] is not { } port || objs2[i] is not { } land)
            return;
        port.SetFileName_Start(name);
        land.SetFileName_Start(name);
        DeleteButton(port)?.OnClick.AddListener(() => DeletePhoto_P(name));
        DeleteButton(land)?.OnClick.AddListener(() => DeletePhoto(name));
    }

    private void UnloadTile(int i)
    {
        foreach (var tile in new[] { objs[i], objs2[i] })
        {
            if (tile is null)
                continue;
            tile.Trash_Texture();
            DeleteButton(tile)?.OnClick.RemoveAllListeners();
        }
    }

    /// <summary>Makes the tiles near the loaded window starting at <paramref name="o"/> and drops the others.</summary>
    private void KeepTilesNear(int o)
    {
        var from = Math.Max(0, o - MARGIN);
        var to = Math.Min(Names.Count, o + WINDOW + MARGIN);
        foreach (var i in _made.Where(i => i < from || i >= to).ToList())
        {
            objs[i]?.Node.Destroy();
            objs2[i]?.Node.Destroy();
            objs[i] = objs2[i] = null;
            _made.Remove(i);
        }
        for (var i = from; i < to; i++)
        {
            if (!_made.Add(i))
                continue;
            // Tile k sits at (0, 270 - 476k) in the portrait list and at (-740k, 0), turned, in the landscape list.
            if (NewTile(canvas, new Vector3(0, START_OFFSET_Y - ADD_OFFSET_Y * i, 0), 0f, SIZE_INSTANCE) is { } port)
            {
                Adopt(port);
                objs[i] = port;
            }
            if (NewTile(canvas_Land, new Vector3(START_OFFSET_X - ADD_OFFSET_X * i, 0, 0), -90f, SIZE_INSTANCE_LAND) is { } land)
            {
                Adopt(land);
                land.Set_LAND();
                objs2[i] = land;
            }
        }
    }

    private static Button? ChildButton(Node window, string name) =>
        window.SelfAndDescendants().FirstOrDefault(n => n.Name == name)?.GetComponent<Button>();

    private static Button? DeleteButton(View_Block tile) => tile.Node.Find("Block_BG/deleteButton")?.GetComponent<Button>();

    private View_Block? NewTile(Node? parent, Vector3 position, float angle, float scale)
    {
        if (Block is null || parent is null)
            return null;
        var node = Runtime.Copy(Block, parent);
        node.SetActive(true);
        node.LocalPosition = position;
        node.LocalAngleZ = angle;
        node.LocalScale = new Vector3(scale, scale, 1);
        return node.GetComponent<View_Block>();
    }

    private void Adopt(View_Block tile)
    {
        tile.SetImage_Base(Image_Base, LandImage_Base);
        tile.viewManager = viewManager;
    }
}
