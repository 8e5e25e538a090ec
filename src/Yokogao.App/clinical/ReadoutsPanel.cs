using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Clinical;

/// <summary>
/// Shows the readings before and after the adjustment, as its source tells them (the live mesh
/// after each step, or a stored record), so every step shows at once.
/// </summary>
public sealed class ReadoutsPanel : Behaviour
{
    /// <summary>Before and after; null while there is nothing to read (no mesh, no record). What feeds the panel sets it.</summary>
    internal readonly Bindable<(ProfileReading Before, ProfileReading After)?> Readings = new(null);

    public Text? UpperBefore;
    public Text? UpperAfter;
    public Text? LowerBefore;
    public Text? LowerAfter;
    public Text? AngleBefore;
    public Text? AngleAfter;

    /// <summary>The readings last shown (tests and scripts read them here).</summary>
    internal (ProfileReading Before, ProfileReading After) Shown { get; private set; } = (ProfileReading.None, ProfileReading.None);

    protected override void Start() => Readings.Bind(this, Show);

    /// <summary>Shows the readings as they stand now.</summary>
    public void Refresh() => Show(Readings.Value);

    private void Show((ProfileReading Before, ProfileReading After)? given)
    {
        var readings = given ?? (ProfileReading.None, ProfileReading.None);
        if (readings == Shown && UpperAfter is { Content.Length: > 0 })
            return;
        Shown = readings;
        Set(UpperBefore, ProfileReadouts.FormatMm(readings.Before.UpperLipMm));
        Set(UpperAfter, ProfileReadouts.FormatMm(readings.After.UpperLipMm));
        Set(LowerBefore, ProfileReadouts.FormatMm(readings.Before.LowerLipMm));
        Set(LowerAfter, ProfileReadouts.FormatMm(readings.After.LowerLipMm));
        Set(AngleBefore, ProfileReadouts.FormatDegrees(readings.Before.NasolabialDegrees));
        Set(AngleAfter, ProfileReadouts.FormatDegrees(readings.After.NasolabialDegrees));
    }

    /// <summary>The lower lip's distance after the adjustment as shown, for scripts.</summary>
    public string LowerLipAfter => LowerAfter?.Content ?? "";

    private static void Set(Text? text, string content)
    {
        if (text is not null && text.Content != content)
            text.Content = content;
    }
}
