using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Harness;

/// <summary>A behaviour holding references of every kind a copy must move or keep.</summary>
internal sealed class Wiring : Behaviour
{
    public Node? NodeRef { get; set; }

    public Image? ImageRef { get; set; }

    public Wiring? Self { get; set; }

    public Node[] NodeArray { get; set; } = [];

    public List<Image> ImageList { get; set; } = new();

    public int Starts { get; private set; }

    public int Updates { get; private set; }

    protected internal override void Start() => Starts++;

    protected internal override void Update() => Updates++;

    // The counters say what this instance was called, not what its template was.
    protected internal override void OnCopied() => (Starts, Updates) = (0, 0);
}
