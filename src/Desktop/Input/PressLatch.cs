namespace Tarvok.Desktop.Input;

/// <summary>
/// Remembers that a button went down since the frame last read it, so a press and release that
/// both fall between two frames still counts: that frame sees it held, the next one sees it let
/// go. The host samples after every poll of the window's events and takes once per frame.
/// </summary>
public sealed class PressLatch(int sources)
{
    private readonly bool[] _seen = new bool[sources];

    /// <summary>What a poll found: <paramref name="down"/> is the source's state now.</summary>
    public void Sample(int source, bool down)
    {
        if (down) _seen[source] = true;
    }

    /// <summary>A press that came and went since the last take (from a queue of presses).</summary>
    public void Pressed(int source) => _seen[source] = true;

    /// <summary>Held for this frame: down now, or down at some poll since the last take.</summary>
    public bool Take(int source, bool downNow)
    {
        var held = downNow || _seen[source];
        _seen[source] = false;
        return held;
    }
}
