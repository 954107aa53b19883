namespace Tarvok.Desktop.Input;

/// <summary>
/// How much of the time since the last frame a turn key was held, from the polls in between. A
/// slow frame must not turn the ball for its whole length because a short tap fell inside it: the
/// turn follows how long the finger was down.
/// </summary>
public sealed class HoldTimer
{
    /// <summary>A tap that came and went between two polls: seen only in the key queue.</summary>
    public const double UnseenTap = 0.25;

    private double _lastTake = double.NaN;
    private double _downSince = double.NaN;
    private double _held;

    /// <summary>What a poll at <paramref name="now"/> seconds found.</summary>
    public void Sample(bool down, double now)
    {
        if (down && double.IsNaN(_downSince)) _downSince = now;
        else if (!down && !double.IsNaN(_downSince))
        {
            _held += now - _downSince;
            _downSince = double.NaN;
        }
    }

    /// <summary>
    /// The share, 0 to 1, of the time since the last take that the key was down. <paramref name="latched"/>
    /// says a press went by since then (a tap that no poll saw held still turns a little). The first
    /// take counts a held key as held throughout.
    /// </summary>
    public float Take(double now, bool latched)
    {
        var down = !double.IsNaN(_downSince);
        var held = _held + (down ? now - _downSince : 0);
        var span = now - _lastTake;
        var first = double.IsNaN(_lastTake);
        _held = 0;
        if (down) _downSince = now;
        _lastTake = now;
        if (first || !(span > 0)) return down || held > 0 || latched ? 1f : 0f;
        var share = Math.Clamp(held / span, 0, 1);
        if (share == 0 && latched) share = UnseenTap;
        return (float)share;
    }
}
