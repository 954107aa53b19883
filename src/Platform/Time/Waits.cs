namespace Tarvok.Platform.Time;

/// <summary>Things a routine may yield. Yielding null waits one frame; yielding a <see cref="Routine"/> waits for it to end.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds)
    {
        // Waits never change, so one per length serves every routine: waiting allocates nothing once warm.
        if (GameWaits.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitGameSeconds(seconds);
        if (GameWaits.Count < 256) GameWaits[seconds] = wait;
        return wait;
    }

    private static readonly Dictionary<float, WaitGameSeconds> GameWaits = new();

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
