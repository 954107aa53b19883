using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Game.editor;
using Tarvok.Game.flow;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.fx;

/// <summary>
/// The follow camera: jumps to the level's camera placement when a level starts, tracks the
/// player's ball by a fixed world offset once the start sequence has begun, narrows the main
/// camera to 55 degrees, and shakes when the ball is hit. Holds still while the ball recovers
/// from a hit, after a win, and after a fall until a respawn.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>The player's ball being tracked; set by each spawn. Its name is bound: keep the spelling.</summary>
    public Transform? playerPosition;
    /// <summary>World offset from the ball to the camera rig. Its name is bound: keep the spelling.</summary>
    public Vector3 Const;
    /// <summary>When true, tracking is suspended and the camera holds its place. Its name is bound: keep the spelling.</summary>
    public bool follow;
    /// <summary>When true, the camera tracks the ball and zooms in after every frame. Its name is bound: keep the spelling.</summary>
    public bool FocusOnCam;
    /// <summary>Kept for the scene; tracking is not smoothed. Its name is bound: keep the spelling.</summary>
    [HelpBox("Kept for the scene: tracking is not smoothed.")]
    public float smoothspeed = 0.1f;
    /// <summary>Authoring reference; no behaviour reads it. Its name is bound: keep the spelling.</summary>
    [HelpBox("Kept for the scene: the shake comes from the camera shaker below the rig.")]
    public Animator? CamShak;
    private ControllerSphere? controllerSphere;
    private Camera? mainCamera;

    private Action<Transform>? _onSpawned;
    private Action<Transform>? _onLevel;

    protected override void OnFirstFrame()
    {
        controllerSphere = App.FindFirst<ControllerSphere>();
        mainCamera = App.Rendering.MainCamera;
        follow = false;
        FocusOnCam = false;
    }

    protected override void OnEnabled()
    {
        // One delegate per instance, so removal takes out exactly what this camera added.
        _onSpawned ??= PlayerSpawned;
        _onLevel ??= LevelStarted;
        PlayersSpwanersScript.OnPlayerSpawned += _onSpawned;
        LevelLoader.OnLevelStart += _onLevel;
    }

    protected override void OnDisabled()
    {
        PlayersSpwanersScript.OnPlayerSpawned -= _onSpawned;
        LevelLoader.OnLevelStart -= _onLevel;
    }

    private void PlayerSpawned(Transform pos) => playerPosition = pos;

    private void LevelStarted(Transform startPos) => Transform.Position = startPos.Position;

    protected override void OnAfterFrame()
    {
        if (!follow)
        {
            if (!FocusOnCam) return;
            if (controllerSphere.IsMissing())
            {
                // The ball may not exist yet, or has fallen: look again, and do not move this frame.
                controllerSphere = App.FindFirst<ControllerSphere>();
            }
            else if (controllerSphere!.ishit && playerPosition.IsPresent())
            {
                Transform.Position = playerPosition!.Position + Const;
            }
        }
        if (FocusOnCam) StartGame();
    }

    /// <summary>One step of zoom-in, 30 degrees a second of game time, down to 55.</summary>
    public void StartGame()
    {
        if (mainCamera.IsMissing()) mainCamera = App.Rendering.MainCamera;
        if (mainCamera is null) return;
        if (mainCamera.FieldOfView > 55) mainCamera.FieldOfView -= 30 * Clock.Delta;
    }

    /// <summary>One step of zoom-out, up to 85.</summary>
    public void ZoomOut()
    {
        if (mainCamera.IsMissing()) mainCamera = App.Rendering.MainCamera;
        if (mainCamera is null) return;
        if (mainCamera.FieldOfView < 85) mainCamera.FieldOfView += 30 * Clock.Delta;
    }

    /// <summary>One shake of the scene's camera shaker; shakes that overlap add up.</summary>
    public void CameraShaker() => Tarvok.Platform.Rendering.CameraShaker.Instance?.ShakeOnce(3f, 3f, 0.1f, 1f);
}
