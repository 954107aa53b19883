namespace Tarvok.Platform.Time;

/// <summary>Things a routine may yield. Yielding null waits one frame; yielding a <see cref="Routine"/> waits for it to end.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitGameSeconds(seconds);
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    /// <summary>One frame (the same as yielding null).</summary>
    public static readonly object? Frame = null;
}

public sealed class WaitGameSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class WaitEndOfFrame : Wait;
