using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Cameras;

/// <summary>A virtual camera of the rig as the camera selection drives it.</summary>
public interface IFollowCamera
{
    /// <summary>The camera's own object; active means it is the camera the brain may use.</summary>
    SceneObject SceneObject { get; }

    Transform? Follow { get; set; }

    /// <summary>Follow damping along x, y and z; 0 follows rigidly.</summary>
    Vector3 Damping { get; set; }
}
