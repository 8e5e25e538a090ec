using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>Scrolls a row of buttons sideways with a slider, when the row is too long for the screen.</summary>
public sealed class Button_Base : Behaviour
{
    public Slider? slider;
    public int patern_num;
    public Node? rt;
    private float value;
    private readonly float last_value = 0f;
    private float limit;

    /// <summary>How far the row moves at the slider's end, in interface units.</summary>
    public float Limit => limit;

    protected override void Start()
    {
        if (patern_num <= 4)
            slider?.Node.SetActive(false);
        else
            limit = patern_num * 250 - 1050;
    }

    protected override void Update()
    {
        if (slider is null)
            return;
        value = slider.Value;
        if (value != last_value && rt is not null)
            rt.LocalPosition = new System.Numerics.Vector3(-value * limit, 0, 0);
    }

    public void ViewSlider(bool state) { }
}
