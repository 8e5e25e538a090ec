using System.Numerics;
using Yokogao.App.Capture;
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

    public Node? Block;
    public Node? canvas;
    public Node? canvas_Land;
    public Node? Image_Base;
    public Node? LandImage_Base;
    public Node? Button_Land;
    public Node? NoData;
    public ViewManager? viewManager;
    public Input_Check? Input_Check;
    public List<View_Block> objs = new();
    public List<View_Block> objs2 = new();
    public List<string> Names = new();
    public int data_num;
    public int offset;
    public int offset_lim;
    public float offset_y = START_OFFSET_Y;
    public float offset_x = START_OFFSET_X;
    public Node? DeleteMenu;
    public Node? DeleteMenu_P;

    protected override void Start()
    {
        var store = PhotoRecordStore.Of(Runtime);
        var records = store.List();
        data_num = records.Count;
        foreach (var name in records)
        {
            if (!store.IsComplete(name))
            {
                // A photo was taken but never saved: the capture was not finished. (A record
                // whose saving is still being written out is left alone and not listed.)
                if (!PhotoRecordStore.IsBeingWritten(name))
                    store.Delete(name);
                data_num--;
                continue;
            }
            var tile = NewTile(canvas, new Vector3(0, offset_y, 0), 0f, SIZE_INSTANCE);
            if (tile is null)
                break;
            Adopt(tile);
            objs.Add(tile);
            var land = NewTile(canvas_Land, new Vector3(offset_x, 0, 0), -90f, SIZE_INSTANCE_LAND)!;
            Adopt(land);
            land.Set_LAND();
            objs2.Add(land);
            Names.Add(name);
            offset_y -= ADD_OFFSET_Y;
            offset_x -= ADD_OFFSET_X;
        }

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
        yes.OnClick.AddListener(() =>
        {
            PhotoRecordStore.Of(Runtime).Delete(filename);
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
        objs[i].SetFileName_Start(name);
        objs2[i].SetFileName_Start(name);
        DeleteButton(objs[i])?.OnClick.AddListener(() => DeletePhoto_P(name));
        DeleteButton(objs2[i])?.OnClick.AddListener(() => DeletePhoto(name));
    }

    private void UnloadTile(int i)
    {
        objs[i].Trash_Texture();
        objs2[i].Trash_Texture();
        DeleteButton(objs[i])?.OnClick.RemoveAllListeners();
        DeleteButton(objs2[i])?.OnClick.RemoveAllListeners();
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
