using Tarvok.Platform.Replay;

namespace Tarvok.Game.ads;

// A match's recording keeps how the ads it asked for answered, and when; its replay asks no
// service and gives the game those same answers on the same frames instead.
public sealed partial class Ads_Manager
{
    private int _asking;
    private bool _replayHooked;

    private bool Replaying => App.Replay.IsPlaying;

    // Live: an answer that reached the caller's callbacks.
    private void NoteAnswer(TapeEventKind kind) => App.Replay.Note(kind, immediate: _asking > 0);

    /// <summary>Replaying: keeps the caller's pair; the recorded answer comes in the call or on its frame.</summary>
    private void AskReplay(TapeEventKind a, TapeEventKind b)
    {
        if (!_replayHooked)
        {
            _replayHooked = true;
            App.Replay.EventDue += Answer;
        }
        if (App.Replay.TakeDue(a, b, out var kind)) Answer(kind);
    }

    private void Answer(TapeEventKind kind)
    {
        switch (kind)
        {
            case TapeEventKind.InterstitialClosed:
                var closed = _OnInterstitialClosed;
                (_OnInterstitialFailed, _OnInterstitialClosed) = (null, null);
                closed?.Invoke();
                break;
            case TapeEventKind.InterstitialFailed:
                var failed = _OnInterstitialFailed;
                (_OnInterstitialFailed, _OnInterstitialClosed) = (null, null);
                failed?.Invoke();
                break;
            case TapeEventKind.RewardedPaid:
                var rewarded = _OnRewarded;
                (_OnRewardedFailed, _OnRewarded) = (null, null);
                rewarded?.Invoke();
                break;
            case TapeEventKind.RewardedFailed:
                var notPaid = _OnRewardedFailed;
                (_OnRewardedFailed, _OnRewarded) = (null, null);
                notPaid?.Invoke();
                break;
        }
    }
}
