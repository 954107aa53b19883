using System.Numerics;

namespace Tarvok.Platform.Replay;

/// <summary>One frame of a tape: what the frame was given and the input the game saw in it.</summary>
public struct TapeFrame
{
    public float Delta;
    public bool Suspended;
    public bool PointerHeld;
    public Vector2 PointerPosition;
    public Vector2 PointerAxes;
    public float Horizontal;
    /// <summary>Logical buttons held, one bit per name of <see cref="ReplayTape.ButtonNames"/>.</summary>
    public byte Buttons;
    public bool CancelPressed;
    public bool SubmitPressed;
    /// <summary>The picking ray; kept only on the frame a press begins, the one frame it is read.</summary>
    public bool HasRay;
    public Vector3 RayOrigin;
    public Vector3 RayDirection;
}

/// <summary>Something a service answered during a recorded frame, played back on the same frame.</summary>
public enum TapeEventKind : byte
{
    InterstitialClosed = 1,
    InterstitialFailed = 2,
    RewardedPaid = 3,
    RewardedFailed = 4,
}

/// <param name="Immediate">Answered inside the call that asked, not later on its own.</param>
public readonly record struct TapeEvent(int Frame, TapeEventKind Kind, bool Immediate);
