using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Library;

/// <summary>
/// Scrolls the record lists: a quick flick moves the portrait list two tiles or the landscape
/// list one, both together; a slower drag moves the list with the finger and, let go, it settles
/// on the nearest tile; the wheel moves it a tile a notch, and the viewer's keys by tiles. The
/// scroll bars show where they are, and the list builder's loaded window follows the position
/// one record per frame.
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

    // Where the lists stood when the press began, and whether it has become a drag that moves them.
    private float _dragFrom;
    private float _dragFromLand;
    private bool _dragging;

    // Where the lists stand unscrolled, as the scene placed them; scrolling adds to it.
    private Vector3 _rest;
    private Vector3 _restLand;

    protected override void Start()
    {
        _rest = Photo_Base?.LocalPosition ?? Vector3.Zero;
        _restLand = Photo_Base_Land?.LocalPosition ?? Vector3.Zero;
    }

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
        var input = UserInput;
        // Two fingers (or the wheel's and Ctrl + drag's stand-ins) are no scroll.
        var pinching = input.EmulatedPinch != Yokogao.Platform.Core.EmulatedPinch.None || input.TouchCount > 1;
        if (MODE == STANBY)
        {
            if (!Paused && input.WheelNotches != 0)
                ScrollTiles(-Math.Sign(input.WheelNotches) * Math.Max(1, (int)Math.Round(Math.Abs(input.WheelNotches))));
            else if (!Paused && !pinching && PrimaryPress.Down(input, out var at))
            {
                MODE = HOLD;
                time = 0;
                if (input.IsDevelopmentHost)
                    start_vec3 = new Vector3(at, 0);
                else
                    start_vec2 = at;
                _dragFrom = nowMove_V;
                _dragFromLand = nowMove_V_Land;
                _dragging = false;
            }
        }
        else if (MODE == HOLD)
        {
            time += Time.DeltaTime;
            var start = input.IsDevelopmentHost ? new Vector2(start_vec3.X, start_vec3.Y) : start_vec2;
            if (Paused || pinching)
            {
                MODE = STANBY;
                if (_dragging)
                    Settle();
            }
            else if (PrimaryPress.Up(input, out var end))
            {
                MODE = STANBY;
                var d = end - start;
                var blocks = (PORT_block, LAND_block);
                if (time <= FLICK_SECONDS)
                    Flick(d);
                // Not a flick: a drag comes to rest on the nearest tile.
                if (_dragging && blocks == (PORT_block, LAND_block))
                    Settle();
            }
            else if (Pointer(input) is { } now)
            {
                Follow(start, now);
            }
        }
        CheckWindow();
    }

    /// <summary>Where the first finger (or the pointer on the development host) is now, while it is down.</summary>
    private static Vector2? Pointer(InputSnapshotView input)
    {
        if (input.IsDevelopmentHost)
            return input.PointerHeld ? input.PointerPosition : null;
        return input.TouchCount > 0 ? input.GetTouch(0).Position : null;
    }

    /// <summary>The list moves with the finger once the press has moved as far as a drag.</summary>
    private void Follow(Vector2 start, Vector2 now)
    {
        var d = now - start;
        if (!_dragging && Math.Abs(LANDSCAPE ? d.X : d.Y) < Runtime.Events.DragThreshold)
            return;
        var list = LANDSCAPE ? Photo_Base_Land : Photo_Base;
        if (list?.Parent is not { } parent)
            return;
        _dragging = true;
        // In the list's own units, whatever its scale and turn on the screen.
        var moved = UiGeometry.ScreenToLocal(parent, now) - UiGeometry.ScreenToLocal(parent, start);
        if (LANDSCAPE)
            nowMove_V_Land = Math.Clamp(_dragFromLand + moved.X, 0, BODER_ONE_LAND * MAX_LAND_block);
        else
            nowMove_V = Math.Clamp(_dragFrom + moved.Y, 0, BODER_ONE * MAX_PORT_block);
        Place();
    }

    /// <summary>The nearest tile to where a drag left the list; the other list follows.</summary>
    private void Settle()
    {
        _dragging = false;
        if (LANDSCAPE)
        {
            LAND_block = Math.Clamp((int)MathF.Round(nowMove_V_Land / BODER_ONE_LAND), 0, MAX_LAND_block);
            PORT_block = Math.Min(LAND_block, MAX_PORT_block);
        }
        else
        {
            PORT_block = Math.Clamp((int)MathF.Round(nowMove_V / BODER_ONE), 0, MAX_PORT_block);
            LAND_block = Math.Min(PORT_block, MAX_LAND_block);
        }
        Apply();
    }

    /// <summary>Moves the shown list some tiles on (back, for a negative count), within its ends; the other list follows.</summary>
    public void ScrollTiles(int tiles)
    {
        if (tiles == 0 || MODE == HOLD)
            return;
        if (LANDSCAPE)
        {
            LAND_block = Math.Clamp(LAND_block + tiles, 0, MAX_LAND_block);
            PORT_block = Math.Min(LAND_block, MAX_PORT_block);
        }
        else
        {
            PORT_block = Math.Clamp(PORT_block + tiles, 0, MAX_PORT_block);
            LAND_block = Math.Min(PORT_block, MAX_LAND_block);
        }
        Apply();
    }

    /// <summary>The first or the last tile of the shown list.</summary>
    public void ScrollToEnd(bool last) => ScrollTiles(last ? int.MaxValue / 2 : int.MinValue / 2);

    /// <summary>Tiles a page key moves: those a screen shows.</summary>
    public int PageTiles => LANDSCAPE ? 1 : 2;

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
        Place();
    }

    /// <summary>Puts both lists and both bars where the positions say.</summary>
    private void Place()
    {
        if (Photo_Base is not null)
            Photo_Base.LocalPosition = _rest + new Vector3(0, nowMove_V, 0);
        if (Photo_Base_Land is not null)
            Photo_Base_Land.LocalPosition = _restLand + new Vector3(nowMove_V_Land, 0, 0);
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
