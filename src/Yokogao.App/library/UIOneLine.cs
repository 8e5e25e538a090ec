using System.Numerics;
using SkiaSharp;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Library;

/// <summary>
/// The measurement bar: a horizontal band between a left and a right end, with an end marker at
/// each end. A drag that starts within the band between <see cref="rt1"/> and <see cref="rt2"/>
/// moves the whole bar; four press-and-hold controls lengthen or shorten it from either end.
/// The markers are instances that take no input; the main bar places them.
/// </summary>
public sealed class UIOneLine : Behaviour
{
    /// <summary>Holds repeat after this long...</summary>
    private const float REPEAT_DELAY = 1f;

    /// <summary>...every this often.</summary>
    private const float REPEAT_STEP = 0.05f;

    /// <summary>Half the width of an end marker.</summary>
    private const float MARKER_HALF = 3f;

    public View_Swipe? View_Swipe;
    public Node? rt1;
    public Node? rt2;
    public UIOneLine? oneLine_L;
    public UIOneLine? oneLine_R;
    public float count;
    public bool DOWN_LL;
    public bool DOWN_LR;
    public bool DOWN_RL;
    public bool DOWN_RR;
    public Vector2 _position1 = new(-100, 0);
    public Vector2 _position2 = new(100, 0);
    public float _weight = 4;
    public Vector2 Base_pos;
    public Vector2 offset_pos;
    public bool STANBY;
    public bool ACTIVE;

    /// <summary>The colour of the band.</summary>
    public SKColor color = SKColors.White;

    /// <summary>Kept still while the bar is dragged, so the same finger does not also drive it (the page strip).</summary>
    public Behaviour? Pauses;

    private BandGraphic? _band;

    /// <summary>Draws the band: the toolkit asks it for its geometry.</summary>
    private sealed class BandGraphic(UIOneLine line) : CustomGraphic
    {
        public UIOneLine Line { get; set; } = line;

        protected override void PopulateMesh(UiMesh mesh) => Line.PopulateMesh(mesh);
    }

    public float GetWide() => _position2.X - _position1.X;

    protected override void Start()
    {
        Band();
        if (ACTIVE)
            View_Swipe?.Setmin(5);
    }

    protected override void Update()
    {
        if (!ACTIVE)
            return;
        if (STANBY)
        {
            var swipe = View_Swipe?.GetNowSwipe() ?? SwipeDirection.NONE;
            if (swipe is SwipeDirection.NONE or SwipeDirection.TAP)
            {
                offset_pos = Base_pos;
                oneLine_L?.Setoffset(Base_pos);
                oneLine_R?.Setoffset(Base_pos);
            }
            else
            {
                Base_pos = offset_pos + ToLocal(View_Swipe!.GetSwipeRangeVec());
                PlaceMarkers();
                Redraw();
            }
            if (PrimaryPress.Up(UserInput, out _))
                EndDrag();
        }
        else if (PrimaryPress.Down(UserInput, out var at) && rt1 is not null && rt2 is not null && at.Y < rt1.WorldPosition.Y && at.Y > rt2.WorldPosition.Y)
        {
            STANBY = true;
            if (Pauses is not null)
                Pauses.Enabled = false;
            if (PrimaryPress.Up(UserInput, out _))
                EndDrag();
        }

        if (DOWN_LL || DOWN_LR || DOWN_RL || DOWN_RR)
        {
            count += Time.DeltaTime;
            if (count > REPEAT_DELAY)
            {
                count -= REPEAT_STEP;
                _holdRepeated = true;
                if (DOWN_LL)
                    move_pos_LL();
                if (DOWN_LR)
                    move_pos_LR();
                if (DOWN_RL)
                    move_pos_RL();
                if (DOWN_RR)
                    move_pos_RR();
            }
        }
    }

    public void AllReset()
    {
        _position1.X = -100;
        _position2.X = 100;
        offset_pos = Base_pos = Vector2.Zero;
        oneLine_L?.SetEnds(new Vector2(-100 - MARKER_HALF, _position1.Y), new Vector2(-100 + MARKER_HALF, _position1.Y), Vector2.Zero);
        oneLine_R?.SetEnds(new Vector2(100 - MARKER_HALF, _position2.Y), new Vector2(100 + MARKER_HALF, _position2.Y), Vector2.Zero);
        Redraw();
    }

    public void Down_LL() => Hold(ref DOWN_LL);
    public void Down_LR() => Hold(ref DOWN_LR);
    public void Down_RL() => Hold(ref DOWN_RL);
    public void Down_RR() => Hold(ref DOWN_RR);
    public void Up_LL() => DOWN_LL = false;
    public void Up_LR() => DOWN_LR = false;
    public void Up_RL() => DOWN_RL = false;
    public void Up_RR() => DOWN_RR = false;

    public void move_pos_LL()
    {
        _position1.X -= 1;
        AfterStep(left: true);
    }

    public void move_pos_LR()
    {
        if (!(_position1.X < -1))
            return;
        _position1.X += 1;
        AfterStep(left: true);
    }

    public void move_pos_RL()
    {
        if (!(_position2.X > 1))
            return;
        _position2.X -= 1;
        AfterStep(left: false);
    }

    public void move_pos_RR()
    {
        _position2.X += 1;
        AfterStep(left: false);
    }

    public void Setpos(float x)
    {
        _position1.X = x - MARKER_HALF;
        _position2.X = x + MARKER_HALF;
        Redraw();
    }

    public void SetposAll(Vector2 pos) => SetEnds(new Vector2(pos.X - MARKER_HALF, pos.Y), new Vector2(pos.X + MARKER_HALF, pos.Y), Base_pos);

    public void Setoffset(Vector2 pos) => offset_pos = pos;

    /// <summary>The band's two triangles between its ends, as thick as <see cref="_weight"/>.</summary>
    public void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var half = _weight * 0.5f;
        AddVert(mesh, new Vector2(_position1.X + Base_pos.X, _position1.Y + Base_pos.Y - half));
        AddVert(mesh, new Vector2(_position1.X + Base_pos.X, _position1.Y + Base_pos.Y + half));
        AddVert(mesh, new Vector2(_position2.X + Base_pos.X, _position2.Y + Base_pos.Y - half));
        AddVert(mesh, new Vector2(_position2.X + Base_pos.X, _position2.Y + Base_pos.Y + half));
        mesh.AddTriangle(0, 1, 2);
        mesh.AddTriangle(1, 2, 3);
    }

    public void AddVert(UiMesh mesh, Vector2 pos) => mesh.AddVertex(pos, color);

    private void Hold(ref bool flag)
    {
        flag = true;
        count = 0;
        _holdRepeated = false;
    }

    private bool _holdRepeated;

    /// <summary>Whether the hold that just ended stepped by itself (its release's click is then no step); asking clears it.</summary>
    public bool TakeHoldRepeated()
    {
        var repeated = _holdRepeated;
        _holdRepeated = false;
        return repeated;
    }

    private void AfterStep(bool left)
    {
        if (left)
            oneLine_L?.SetposAll(_position1 + Base_pos);
        else
            oneLine_R?.SetposAll(_position2 + Base_pos);
        Redraw();
    }

    private void PlaceMarkers()
    {
        oneLine_L?.SetposAll(_position1 + Base_pos);
        oneLine_R?.SetposAll(_position2 + Base_pos);
    }

    private void SetEnds(Vector2 left, Vector2 right, Vector2 basePos)
    {
        _position1 = left;
        _position2 = right;
        Base_pos = basePos;
        Redraw();
    }

    private void EndDrag()
    {
        STANBY = false;
        if (Pauses is not null)
            Pauses.Enabled = true;
    }

    private void Redraw() => Band().SetVerticesDirty();

    private BandGraphic Band()
    {
        if (_band is null || _band.IsDestroyed)
            _band = Node.GetComponent<BandGraphic>() ?? Node.Add(new BandGraphic(this) { RaycastTarget = false });
        _band.Line = this;
        return _band;
    }

    /// <summary>A drag in screen pixels as the bar's own units, so the bar follows the finger.</summary>
    private Vector2 ToLocal(Vector2 drag) => UiGeometry.ScreenToLocal(Node, drag) - UiGeometry.ScreenToLocal(Node, Vector2.Zero);
}
