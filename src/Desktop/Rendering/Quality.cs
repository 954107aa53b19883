namespace Tarvok.Desktop.Rendering;

/// <summary>
/// How finely the world is drawn: the picture's scale over the view, the shading (plain: the sun's
/// highlights only, and water of one layer without swells), the blob shadows.
/// </summary>
public readonly record struct QualityLevel(string Name, float Scale, bool Plain, bool Shadows)
{
    /// <summary>Best first. A software renderer pays for every pixel: the scale is the big step, the rest small ones.</summary>
    public static readonly QualityLevel[] All =
    [
        new("2x", 2f, false, true),
        new("1.5x", 1.5f, false, true),
        new("1.25x", 1.25f, false, true),
        new("1x", 1f, false, true),
        new("1x, plain shading", 1f, true, true),
        new("0.85x, plain shading", 0.85f, true, true),
        new("0.7x, plain shading, no shadows", 0.7f, true, false),
    ];

    /// <summary>The best level whose scale is at most <paramref name="scale"/> (what the start-up probe allows).</summary>
    public static int AtMost(float scale)
    {
        for (var i = 0; i < All.Length; i++)
            if (All[i].Scale <= scale + 1e-3f) return i;
        return All.Length - 1;
    }

    /// <summary>About how much more a frame costs at <paramref name="better"/> than at <paramref name="worse"/>.</summary>
    public static double CostRatio(in QualityLevel better, in QualityLevel worse)
    {
        var pixels = (double)better.Scale * better.Scale / (worse.Scale * worse.Scale);
        var water = better.Plain == worse.Plain ? 1 : 1.15;
        var shadows = better.Shadows == worse.Shadows ? 1 : 1.05;
        return pixels * water * shadows;
    }
}

/// <summary>
/// Picks the quality level while the game runs, from how long each paced frame's work took (not
/// counting the wait for the next frame). Frames that run late step it down at once; it steps up
/// only when a long run of frames says the better level would still fit well within the frame
/// (with hysteresis: a level it had to leave soon after reaching it is tried again only after a
/// wait that doubles each time, up to half a minute). An idle machine keeps the best level the
/// start-up probe allowed; a loaded one settles where its frames fit, or at the cheapest level that
/// still makes a frame cheaper (a step down that saves nothing is taken back).
/// </summary>
public sealed class QualityGovernor
{
    public const double FrameMs = 1000.0 / 60;
    /// <summary>Frames looked at before stepping down, and how many of them may run late.</summary>
    public const int DownWindow = 30;
    public const int LateAllowed = 8;
    /// <summary>Work above this share of a frame counts as late: the wait and the swap need the rest.</summary>
    public const double LateShare = 0.95;
    /// <summary>Stepping up wants the better level's estimated work under this share of a frame.</summary>
    public const double UpShare = 0.7;
    public const int UpWindow = 120;
    public const int MaxUpWait = 1800;
    /// <summary>A step down that leaves a frame's work above this share of what it was did not help.</summary>
    public const double UselessShare = 0.95;

    private readonly double[] _recent = new double[UpWindow];
    private int _count;
    private int _late;
    private int _framesAtLevel;
    private int _upWait = UpWindow;
    private int _reachedByStepUp = -1;
    private long _frame;
    private double _windowSum;
    // The step down just taken, and what a frame cost before it; a lower level that did not help.
    private int _cameFrom = -1;
    private double _cameFromMean;
    private int _useless = -1;
    private long _uselessUntil;

    public QualityGovernor(int best)
    {
        Best = Math.Clamp(best, 0, QualityLevel.All.Length - 1);
        Level = Best;
    }

    /// <summary>The level the start-up probe allowed: the governor never goes above it.</summary>
    public int Best { get; }

    public int Level { get; private set; }

    public QualityLevel Current => QualityLevel.All[Level];

    /// <summary>Back to the best level, with nothing remembered (a report's unpaced runs, a new window size).</summary>
    public void Reset()
    {
        Level = Best;
        Restart();
        _upWait = UpWindow;
        _reachedByStepUp = -1;
        _cameFrom = _useless = -1;
    }

    /// <summary>One paced frame's work in milliseconds; true when the level changed.</summary>
    public bool Frame(double workMs)
    {
        if (!double.IsFinite(workMs) || workMs < 0) return false;
        _recent[_framesAtLevel % UpWindow] = workMs;
        _framesAtLevel++;
        _count = Math.Min(_count + 1, UpWindow);
        _frame++;
        _windowSum += workMs;
        if (workMs > FrameMs * LateShare) _late++;

        if (_framesAtLevel % DownWindow == 0)
        {
            var late = _late;
            var mean = _windowSum / DownWindow;
            _late = 0;
            _windowSum = 0;
            if (_cameFrom >= 0)
            {
                var from = _cameFrom;
                _cameFrom = -1;
                // A lower level that costs about as much as the one above (a machine so busy that
                // waiting on its cores is the frame, or a copy pass that eats what fewer pixels
                // save) is given back, and not taken again for a while.
                if (mean >= _cameFromMean * UselessShare)
                {
                    _useless = Level;
                    _uselessUntil = _frame + MaxUpWait;
                    Level = from;
                    _reachedByStepUp = -1;
                    Restart();
                    return true;
                }
            }
            var blocked = Level + 1 == _useless && _frame < _uselessUntil;
            if (late > LateAllowed && Level < QualityLevel.All.Length - 1 && !blocked)
            {
                // Left soon after it was reached: wait longer before trying it again.
                _upWait = _reachedByStepUp == Level && _framesAtLevel < 4 * UpWindow ? Math.Min(_upWait * 2, MaxUpWait) : _upWait;
                _cameFrom = Level;
                _cameFromMean = mean;
                Level++;
                Restart();
                return true;
            }
        }

        if (Level > Best && _framesAtLevel >= _upWait && _count == UpWindow)
        {
            var mean = 0.0;
            foreach (var ms in _recent) mean += ms;
            mean /= UpWindow;
            if (mean * QualityLevel.CostRatio(QualityLevel.All[Level - 1], QualityLevel.All[Level]) < FrameMs * UpShare)
            {
                Level--;
                _reachedByStepUp = Level;
                Restart();
                return true;
            }
        }
        // A level held for long enough has proved itself: the back-off starts afresh.
        if (_framesAtLevel > 3600) _upWait = UpWindow;
        return false;
    }

    private void Restart()
    {
        _framesAtLevel = 0;
        _count = 0;
        _late = 0;
        _windowSum = 0;
    }
}
