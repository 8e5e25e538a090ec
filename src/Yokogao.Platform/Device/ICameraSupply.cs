namespace Yokogao.Platform.Device;

/// <summary>What a live camera texture opens: a photo standing in for the camera, else the camera sources. The platform's services supply it.</summary>
internal interface ICameraSupply
{
    /// <summary>A photo that stands in for the camera's picture; null uses the camera.</summary>
    string? CameraPhoto { get; }

    CameraSources CameraSources { get; }
}
