using Tarvok.Platform.Core;
using Tarvok.Platform.Services;

namespace Tarvok.Game.fx;

/// <summary>The follow camera: holds still while <see cref="follow"/> is set; shakes on a hit.</summary>
public sealed class CameraController : Behaviour
{
    /// <summary>When true, tracking is suspended and the camera holds its place.</summary>
    public bool follow;
    public bool FocusOnCam;

    public void CameraShaker() => Tarvok.Platform.Services.CameraShaker.Instance?.ShakeOnce(3f, 3f, 0.1f, 1f);
}
