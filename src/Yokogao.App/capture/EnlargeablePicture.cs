using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// A small picture in a page's corner that grows to nearly full width when tapped and shrinks
/// back on a second tap or its close control; while it is large some objects of the page give
/// way to others.
/// </summary>
public abstract class EnlargeablePicture : Behaviour
{
    public const float X = 750;
    public const float Y = 924;
    public const float X_MIN = 213;
    public const float Y_MIN = 225;

    public Node? rt;
    public List<Node> unactiveObjects = new();
    public List<Node> activeObjects = new();
    public Node? closePictureButton;
    public bool ACTIVE;
    public bool Big;
    public bool Small;
    public float size_x = 213;
    public float size_y = 225;
    public float speed = 0.3f;

    /// <summary>Whether taps are written to the log.</summary>
    protected abstract bool LogsClicks { get; }

    protected override void Start()
    {
        closePictureButton?.GetComponent<Button>()?.OnClick.AddListener(ClosePicture);
        closePictureButton?.SetActive(false);
        foreach (var o in activeObjects)
            o.SetActive(false);
    }

    /// <summary>Whether the picture is enlarged, or on its way in or out: it then lies over the page's photo.</summary>
    public bool Enlarged => size_x > X_MIN;

    /// <summary>The picture's own tap target.</summary>
    public void Click()
    {
        if (LogsClicks)
            Log("クリック");
        if (ACTIVE)
            return;
        if (size_x == X_MIN)
        {
            ACTIVE = true;
            Big = true;
        }
        else if (size_x == X)
        {
            Small = true;
            ACTIVE = true;
        }
    }

    public void ClosePicture()
    {
        if (LogsClicks)
            Log("クリック");
        if (ACTIVE || size_x != X)
            return;
        Small = true;
        ACTIVE = true;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (Big)
        {
            foreach (var o in unactiveObjects)
                o.SetActive(false);
            size_x += X / speed * dt;
            size_y += Y / speed * dt * 1.05f;
            if (size_x > X)
            {
                ACTIVE = false;
                Big = false;
                size_x = X;
                size_y = Y;
                closePictureButton?.SetActive(true);
                foreach (var o in activeObjects)
                    o.SetActive(true);
            }
            if (size_y > Y)
                size_y = Y;
            Place(new Vector3((size_x - X) * 0.5f, (Y - size_y) * 0.5f + 45, -0.1f));
        }
        if (Small)
        {
            closePictureButton?.SetActive(false);
            foreach (var o in activeObjects)
                o.SetActive(false);
            size_x -= X / speed * dt;
            size_y -= Y / speed * dt * 1.05f;
            if (size_x < X_MIN)
            {
                Small = false;
                ACTIVE = false;
                size_x = X_MIN;
                size_y = Y_MIN;
                foreach (var o in unactiveObjects)
                    o.SetActive(true);
            }
            if (size_y < Y_MIN)
                size_y = Y_MIN;
            Place(new Vector3((size_x - X) * 0.5f + 3.5f, (Y - size_y) * 0.5f + 39, -0.1f));
        }
    }

    /// <summary>Back to the small picture at once.</summary>
    protected void ResetToSmall()
    {
        ACTIVE = false;
        Big = false;
        Small = false;
        size_x = X_MIN;
        size_y = Y_MIN;
        Place(new Vector3(-265, 388.5f, -0.1f));
        closePictureButton?.SetActive(false);
        foreach (var o in activeObjects)
            o.SetActive(false);
    }

    private void Place(Vector3 position)
    {
        if (rt?.Layout is not { } layout)
            return;
        layout.SetSize(size_x, size_y);
        rt.LocalPosition = position;
    }
}
