namespace Tarvok.Platform.Time;

/// <summary>
/// Game time and real time of one application run. The host advances it; tests step it exactly.
/// At time scale 0 game time stands still and the frame delta is 0; real time goes on.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float StepSeconds = 0.02f;

    /// <summary>Most physics steps in one frame; time beyond them is dropped so a stall never snowballs.</summary>
    public const int MaxStepsPerFrame = 8;

    private float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame, in game seconds.</summary>
    public float Delta { get; private set; }
    /// <summary>Unscaled duration of the current frame.</summary>
    public float RealDelta { get; private set; }
    /// <summary>The physics step's duration (what a physics-step hook should use).</summary>
    public float StepDelta => StepSeconds;
    /// <summary>Game seconds since the run began, at the start of this frame.</summary>
    public float Time { get; private set; }
    /// <summary>Game time of the physics step being run (advances in steps).</summary>
    public float PhysicsTime { get; private set; }
    /// <summary>Real seconds since the run began.</summary>
    public float RealTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0;
    }

    private float _stepBacklog;

    /// <summary>
    /// True for a frame in which the game stood still because something covered the whole app
    /// (a full-screen ad), as a phone pauses an app behind another activity: real time goes on,
    /// game time does not, whatever the time scale.
    /// </summary>
    public bool Suspended { get; private set; }

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds and tells how many physics steps it owes.</summary>
    internal int BeginFrame(float realDelta, bool suspended = false)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        FrameCount++;
        Suspended = suspended;
        RealDelta = realDelta;
        RealTime += realDelta;
        Delta = suspended ? 0 : realDelta * _timeScale;
        Time += Delta;
        _stepBacklog += Delta;
        var steps = (int)((_stepBacklog + 1e-5f) / StepSeconds);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _stepBacklog = 0;
        }
        else
        {
            _stepBacklog -= steps * StepSeconds;
            if (_stepBacklog < 0) _stepBacklog = 0;
        }
        return steps;
    }

    internal void AdvancePhysicsStep() => PhysicsTime += StepSeconds;

    /// <summary>
    /// Where a recorded match begins: the times it began at, and no part-step owed, so that a
    /// replay in another run steps at the same moments and its waits end on the same frames.
    /// </summary>
    public void StartMatchAt(float time, float physicsTime, float realTime)
    {
        Time = time;
        PhysicsTime = physicsTime;
        RealTime = realTime;
        _stepBacklog = 0;
    }
}
