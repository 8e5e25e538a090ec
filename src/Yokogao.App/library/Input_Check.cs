using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Library;

/// <summary>
/// Scrolls the record lists: a quick flick moves the portrait list two tiles or the landscape
/// list one, both together; the scroll bars show where they are, and the list builder's loaded
/// window follows the position one record per frame.
/// </summary>
public sealed class Input_Check : Behaviour
{
    public const int BODER_ONE = 476;
    public const int BODER_ONE_LAND = 740;
    public const int STANBY = 0;
    public const int HOLD = 1;

    /// <summary>A flick must be released within this many seconds.</summary>
    private const float FLICK_SECONDS = 1f;

    /// <summary>...and cover more than this share of the screen.</summary>
    private const float FLICK_SHARE = 0.1f;

    public Photo_Read? Photo_Read;
    public Node? Photo_Base;
    public Node? Photo_Base_Land;
    public ScrollBar? bar;
    public ScrollBar? bar_Land;
    public int data_num;
    public float limit;
    public float limit_Land;
    public float nextBorder = 770;
    public float nextBorder_Land = 750;
    public float nowMove_V;
    public float nowMove_V_Land;
    public bool LANDSCAPE;
    public int MODE = STANBY;
    public float time;
    public Vector2 start_vec2;
    public Vector3 start_vec3;
    public int MAX_LAND_block;
    public int LAND_block;
    public int MAX_PORT_block;
    public int PORT_block;

    /// <summary>Flicks are not taken while the before-and-after view is open over the lists.</summary>
    public bool Paused;

    public void SetLimit(int num)
    {
        data_num = num;
        if (num <= 2)
        {
            limit = 0;
            HideBar(bar);
            return;
        }
        limit = BODER_ONE * num - 1168;
        if (bar is not null)
        {
            bar.Size = 1f / (num - 1);
            bar.SetValueWithoutNotify(bar.Value);
        }
        MAX_PORT_block = num - 2;
    }

    public void SetLimit_Land(int num)
    {
        if (num <= 1)
        {
            limit_Land = 0;
            HideBar(bar_Land);
            return;
        }
        limit_Land = BODER_ONE_LAND * num - 740;
        if (bar_Land is not null)
        {
            bar_Land.Size = 1f / num;
            bar_Land.SetValueWithoutNotify(bar_Land.Value);
        }
        MAX_LAND_block = num - 1;
    }

    public void SetLandscape(bool f) => LANDSCAPE = f;

    public int GetDataNum() => data_num;

    protected override void Update()
    {
        if (MODE == STANBY)
        {
            if (!Paused && PrimaryPress.Down(UserInput, out var at))
            {
                MODE = HOLD;
                time = 0;
                if (UserInput.IsDevelopmentHost)
                    start_vec3 = new Vector3(at, 0);
                else
                    start_vec2 = at;
            }
        }
        else if (MODE == HOLD)
        {
            time += Time.DeltaTime;
            if (time > FLICK_SECONDS)
            {
                MODE = STANBY;
                return;
            }
            if (PrimaryPress.Up(UserInput, out var end))
            {
                MODE = STANBY;
                var start = UserInput.IsDevelopmentHost ? new Vector2(start_vec3.X, start_vec3.Y) : start_vec2;
                Flick(end - start);
            }
        }
        CheckWindow();
    }

    private void Flick(Vector2 d)
    {
        if (!LANDSCAPE)
        {
            var least = FLICK_SHARE * UserInput.ScreenHeight;
            if (d.Y > least && PORT_block < MAX_PORT_block)
            {
                PORT_block += 2;
                LAND_block += 2;
                if (PORT_block > MAX_PORT_block)
                {
                    PORT_block = MAX_PORT_block;
                    LAND_block = MAX_LAND_block;
                }
                Apply();
            }
            else if (d.Y < -least && PORT_block > 0)
            {
                PORT_block -= 2;
                LAND_block -= 2;
                if (PORT_block < 0)
                {
                    PORT_block = 0;
                    LAND_block = 0;
                }
                Apply();
            }
            return;
        }

        var leastX = FLICK_SHARE * UserInput.ScreenWidth;
        if (d.X > leastX && LAND_block < MAX_LAND_block)
        {
            LAND_block += 1;
            PORT_block = Math.Min(PORT_block + 1, MAX_PORT_block);
            Apply();
        }
        else if (d.X < -leastX && LAND_block > 0)
        {
            LAND_block -= 1;
            PORT_block = Math.Max(PORT_block - 1, 0);
            Apply();
        }
    }

    /// <summary>Puts both lists and both bars at the current blocks; the lists jump.</summary>
    private void Apply()
    {
        nowMove_V = BODER_ONE * PORT_block;
        nowMove_V_Land = BODER_ONE_LAND * LAND_block;
        if (Photo_Base is not null)
            Photo_Base.LocalPosition = new Vector3(0, nowMove_V, 0);
        if (Photo_Base_Land is not null)
            Photo_Base_Land.LocalPosition = new Vector3(nowMove_V_Land, 0, 0);
        SetBar(bar, nowMove_V, limit);
        SetBar(bar_Land, nowMove_V_Land, limit_Land);
    }

    private static void SetBar(ScrollBar? scrollBar, float position, float length)
    {
        if (scrollBar is null)
            return;
        if (length == 0)
        {
            HideBar(scrollBar);
            return;
        }
        scrollBar.Value = position / length;
    }

    private static void HideBar(ScrollBar? scrollBar)
    {
        if (scrollBar is null)
            return;
        scrollBar.Size = 1;
        scrollBar.Node.SetActive(false);
    }

    /// <summary>Moves the loaded window one record when the position has passed a border.</summary>
    private void CheckWindow()
    {
        if (Photo_Read is null)
            return;
        var (p, b, s) = LANDSCAPE
            ? (nowMove_V_Land, nextBorder_Land, (float)BODER_ONE_LAND)
            : (nowMove_V, nextBorder, (float)BODER_ONE);
        if (p > b)
        {
            if (Photo_Read.Set_Next())
            {
                nextBorder += BODER_ONE;
                nextBorder_Land += BODER_ONE_LAND;
            }
        }
        else if (p < b - s && Photo_Read.Set_Prev())
        {
            nextBorder -= BODER_ONE;
            nextBorder_Land -= BODER_ONE_LAND;
        }
    }
}
