using Tarvok.Platform.Input;

namespace Tarvok.Platform.Replay;

/// <summary>The frames and service answers of one recorded match, encoded (see <c>docs/replay-format.md</c>).</summary>
public sealed record RecordedTape(byte[] Frames, int FrameCount, TapeEvent[] Events)
{
    /// <summary>The frames decoded, or null when the bytes do not hold exactly <see cref="FrameCount"/> frames.</summary>
    public TapeFrame[]? Decode()
    {
        var frames = new TapeFrame[FrameCount];
        return TapeCodec.TryRead(Frames, FrameCount, frames, out var used) && used == Frames.Length ? frames : null;
    }
}

/// <summary>
/// Records what every frame is given (its time, whether the app was covered, the input as the game
/// saw it) and the services' answers, or plays a recording back in their place. It sits at the
/// start of <see cref="Core.App.Frame"/>, the one place all of that passes through, so a match
/// played back meets exactly what it met when it was recorded. Recording allocates nothing per frame.
/// </summary>
public sealed class ReplayTape
{
    /// <summary>The logical buttons a tape keeps, by bit.</summary>
    public static readonly string[] ButtonNames = ["Fire1", "Fire2", "Fire3", "Cancel", "Submit", "Jump"];

    /// <summary>Longest recording: an hour at 60 frames a second. A match that runs on keeps its first hour.</summary>
    public const int MaxFrames = 60 * 60 * 60;

    private enum Mode { Idle, Recording, Playing }

    private Mode _mode;
    private byte[] _bytes = new byte[64 * 1024];
    private int _length;
    private int _frames;
    private TapeFrame _last;
    private readonly List<TapeEvent> _events = new(64);
    private TapeFrame[] _play = [];
    private TapeEvent[] _playEvents = [];
    private int _eventAt;
    private bool[] _taken = [];
    private readonly List<string> _playButtons = new(ButtonNames.Length);

    public bool IsRecording => _mode == Mode.Recording;
    public bool IsPlaying => _mode == Mode.Playing;
    /// <summary>A tape was played to its last frame.</summary>
    public bool Ended { get; private set; }
    /// <summary>The tape frame the app is in: -1 before the first, then 0, 1, ...</summary>
    public int Frame { get; private set; } = -1;
    /// <summary>Frames recorded so far, or frames of the tape being played.</summary>
    public int FrameCount => _mode == Mode.Playing ? _play.Length : _frames;
    /// <summary>Playing: the recorded time of the next frame, or null when none is left.</summary>
    public float? NextDelta => _mode == Mode.Playing && Frame + 1 < _play.Length ? _play[Frame + 1].Delta : null;

    /// <summary>Bytes the recording holds so far.</summary>
    public int RecordedBytes => _length;

    /// <summary>A recorded service answer is due in this frame (raised after the frame's service callbacks).</summary>
    public event Action<TapeEventKind>? EventDue;

    public void StartRecording()
    {
        _mode = Mode.Recording;
        _length = 0;
        _frames = 0;
        _last = default;
        _events.Clear();
        Frame = -1;
        Ended = false;
    }

    /// <summary>Ends the recording and hands over what it holds (null when nothing was recording).</summary>
    public RecordedTape? StopRecording()
    {
        if (_mode != Mode.Recording) return null;
        _mode = Mode.Idle;
        return new RecordedTape(_bytes.AsSpan(0, _length).ToArray(), _frames, _events.ToArray());
    }

    /// <summary>The recording so far, which goes on.</summary>
    public RecordedTape? Peek() => _mode == Mode.Recording ? new RecordedTape(_bytes.AsSpan(0, _length).ToArray(), _frames, _events.ToArray()) : null;

    public void StartPlaying(TapeFrame[] frames, IReadOnlyList<TapeEvent> events)
    {
        _mode = Mode.Playing;
        _play = frames;
        _playEvents = events.OrderBy(e => e.Frame).ToArray();
        _taken = new bool[_playEvents.Length];
        _eventAt = 0;
        Frame = -1;
        Ended = frames.Length == 0;
    }

    /// <summary>Stops recording or playing without keeping anything.</summary>
    public void Stop()
    {
        _mode = Mode.Idle;
        Frame = -1;
    }

    /// <summary>
    /// Recording: a service answered during this frame; <paramref name="immediate"/> when it answered
    /// inside the call that asked it, so the playback answers inside that same call.
    /// </summary>
    public void Note(TapeEventKind kind, bool immediate)
    {
        if (_mode == Mode.Recording) _events.Add(new TapeEvent(Math.Max(0, Frame), kind, immediate));
    }

    /// <summary>Playing: takes an answer of one of the two kinds given inside the asking call in this frame.</summary>
    public bool TakeDue(TapeEventKind a, TapeEventKind b, out TapeEventKind kind)
    {
        kind = default;
        if (_mode != Mode.Playing) return false;
        for (var i = _eventAt; i < _playEvents.Length && _playEvents[i].Frame <= Frame; i++)
        {
            var e = _playEvents[i];
            if (_taken[i] || !e.Immediate || e.Frame != Frame || (e.Kind != a && e.Kind != b)) continue;
            _taken[i] = true;
            kind = e.Kind;
            return true;
        }
        return false;
    }

    internal void BeginFrame(InputState input, ref float delta, ref bool suspended)
    {
        if (_mode == Mode.Recording) Record(input, delta, suspended);
        else if (_mode == Mode.Playing) Play(input, ref delta, ref suspended);
    }

    private void Record(InputState input, float delta, bool suspended)
    {
        if (_frames >= MaxFrames) return;
        ref readonly var s = ref input.Pending;
        var f = new TapeFrame
        {
            Delta = delta,
            Suspended = suspended,
            PointerHeld = s.PointerHeld,
            PointerPosition = s.PointerPosition,
            PointerAxes = s.PointerAxes,
            Horizontal = s.Horizontal,
            Buttons = MaskOf(s.Buttons),
            CancelPressed = s.CancelPressed,
            SubmitPressed = s.SubmitPressed,
        };
        // The ray is read only when a press begins.
        if (s.HasRay && s.PointerHeld && !input.HeldLastFrame)
        {
            f.HasRay = true;
            f.RayOrigin = s.RayOrigin;
            f.RayDirection = s.RayDirection;
        }
        if (_length + TapeCodec.MaxFrameBytes > _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        _length += TapeCodec.Write(_bytes.AsSpan(_length), f, _last);
        _last = f;
        Frame = _frames++;
    }

    private void Play(InputState input, ref float delta, ref bool suspended)
    {
        if (Frame + 1 >= _play.Length)
        {
            Ended = true;
            return;
        }
        Frame++;
        ref readonly var f = ref _play[Frame];
        if (Frame + 1 >= _play.Length) Ended = true;
        delta = f.Delta;
        suspended = f.Suspended;
        _playButtons.Clear();
        for (var i = 0; i < ButtonNames.Length; i++) if ((f.Buttons & (1 << i)) != 0) _playButtons.Add(ButtonNames[i]);
        input.Feed(new InputSnapshot
        {
            PointerHeld = f.PointerHeld,
            PointerPosition = f.PointerPosition,
            PointerAxes = f.PointerAxes,
            RayOrigin = f.RayOrigin,
            RayDirection = f.RayDirection,
            HasRay = f.HasRay,
            Horizontal = f.Horizontal,
            Buttons = _playButtons.Count > 0 ? _playButtons : null,
            CancelPressed = f.CancelPressed,
            SubmitPressed = f.SubmitPressed,
        });
    }

    /// <summary>Phase 1b: the answers recorded for this frame that came on their own.</summary>
    internal void DeliverDue()
    {
        if (_mode != Mode.Playing) return;
        while (_eventAt < _playEvents.Length && _playEvents[_eventAt].Frame < Frame) _eventAt++;
        for (var i = _eventAt; i < _playEvents.Length && _playEvents[i].Frame == Frame; i++)
        {
            if (_taken[i] || _playEvents[i].Immediate) continue;
            _taken[i] = true;
            EventDue?.Invoke(_playEvents[i].Kind);
        }
    }

    private static byte MaskOf(IReadOnlyList<string>? buttons)
    {
        if (buttons is null) return 0;
        var mask = 0;
        for (var i = 0; i < buttons.Count; i++)
        {
            var at = Array.IndexOf(ButtonNames, buttons[i]);
            if (at >= 0) mask |= 1 << at;
        }
        return (byte)mask;
    }
}
