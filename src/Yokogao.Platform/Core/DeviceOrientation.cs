/*
 * Names the poses a host can report through HostInput.Orientation.
 */
namespace Yokogao.Platform.Core;

public enum DeviceOrientation
{
    /// <summary>
    /// Value zero, so an unset field reads as this.
    /// </summary>
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}
