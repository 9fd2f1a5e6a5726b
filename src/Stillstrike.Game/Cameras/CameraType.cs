namespace Stillstrike.Game.Cameras;

/// <summary>Which camera shows a level; stored in each catalogue entry as its integer value.</summary>
public enum CameraType
{
    Perspective = 0,
    Orthographic = 1,
}
