using Yokogao.App.Ui;
namespace Yokogao.App.Web;

/// <summary>
/// The "file://" addresses of the help pages packaged with the app (assets/help), one for each
/// help control. The capture and re-edit scenes pass these to their <c>GoHelp</c>.
/// </summary>
public static class HelpPages
{
    /// <summary>Capture page "0": what the procedure is and how to start.</summary>
    public static string CaptureStart => Address("capture-start.html");

    /// <summary>Capture page "1": taking the side-view photo.</summary>
    public static string CapturePhoto => Address("capture-photo.html");

    /// <summary>Capture page "L": the guide line and the 3 cm reference.</summary>
    public static string CaptureGuideLine => Address("capture-guide-line.html");

    /// <summary>Capture page "4": the eight landmarks.</summary>
    public static string CaptureLandmarks => Address("capture-landmarks.html");

    /// <summary>Capture page "5": moving and turning the lips in 0.1 mm / 0.1° steps.</summary>
    public static string CaptureAdjust => Address("capture-adjust.html");

    /// <summary>The re-edit scene: adjusting a saved record further and saving it again.</summary>
    public static string ReEdit => Address("re-edit.html");

    /// <summary>The contents page that links every help page (the settings screen opens it).</summary>
    public static string Contents => Address("index.html");

    /// <summary>The help page of a capture page ("0", "1", "L", "4", "5"), or null for a page without one.</summary>
    public static string? ForCapturePage(string page) => page switch
    {
        "0" => CaptureStart,
        "1" => CapturePhoto,
        "L" => CaptureGuideLine,
        "4" => CaptureLandmarks,
        "5" => CaptureAdjust,
        _ => null,
    };

    /// <summary>The folder the pages are read from.</summary>
    public static string Directory => Path.Combine(AppAssets.Directory, "help");

    /// <summary>The "file://" address of a packaged page (spaces and non-ASCII characters escaped).</summary>
    public static string Address(string fileName) => new Uri(Path.Combine(Directory, fileName)).AbsoluteUri;
}
