using Tarvok.Platform.Audio;

namespace Tarvok.Game.content;

/// <summary>
/// The game's sounds, described for the host to synthesise: no sound files ship with the game.
/// Gains set the mix: the music sits under the one-shots, which stand a few dB above it.
/// </summary>
public static class GameSounds
{
    /// <summary>A ball hits a ball: a rubbery thump, a little different each time.</summary>
    public static AudioClip Hit { get; } = new("Hit", ClipKind.Thud, 0.16f, 260f, 95f, Seed: 5) { Gain = 0.7f, PitchSpread = 0.1f };
    /// <summary>A ball sinks below the arena: a deep falling growl.</summary>
    public static AudioClip DeathKill { get; } = new("DeathKill", ClipKind.Chirp, 0.7f, 220f, 45f) { Gain = 0.35f, PitchSpread = 0.05f };
    /// <summary>A ball lands in the water.</summary>
    public static AudioClip Splash { get; } = new("Splash", ClipKind.Splash, 0.9f, 480f, 480f, Seed: 3) { Gain = 0.6f, PitchSpread = 0.08f };
    /// <summary>A ball flies out through a barrier.</summary>
    public static AudioClip KnockOff { get; } = new("KnockOff", ClipKind.Whoosh, 0.55f, 700f, 180f, Seed: 9) { Gain = 0.5f, PitchSpread = 0.06f };
    /// <summary>Menus: unhurried, in a warm major key (24 bars: about 65 s before it repeats).</summary>
    public static AudioClip MainMenuMusic { get; } = new("MainMenuMusic", ClipKind.Music, 65f, 196f, 196f, Seed: 11) { Tempo = 88, Mood = 0.4f };
    /// <summary>A match: quick and bright (40 bars: about 69 s before it repeats).</summary>
    public static AudioClip InGameMusic { get; } = new("InGameMusic", ClipKind.Music, 68.6f, 220f, 220f, Seed: 7) { Tempo = 140, Mood = 0.95f };
    public static AudioClip Ready { get; } = new("Ready", ClipKind.Tone, 0.22f, 523.25f, 523.25f) { Gain = 0.5f };
    public static AudioClip Set { get; } = new("Set", ClipKind.Tone, 0.22f, 523.25f, 523.25f) { Gain = 0.5f };
    public static AudioClip Go { get; } = new("Go", ClipKind.Tone, 0.5f, 1046.5f, 1046.5f) { Gain = 0.45f };
    /// <summary>A rising arpeggio.</summary>
    public static AudioClip Win { get; } = new("Win", ClipKind.Jingle, 1.6f, 523.25f, 1046.5f) { Gain = 0.5f };
    /// <summary>A soft falling arpeggio.</summary>
    public static AudioClip Lose { get; } = new("Lose", ClipKind.Jingle, 1.3f, 392f, 196f) { Gain = 0.55f };
    public static AudioClip Click { get; } = new("Click", ClipKind.Pop, 0.06f, 1400f, 800f) { Gain = 0.5f, PitchSpread = 0.04f };

    /// <summary>What a match needs, made ahead so no frame waits for it (the menu's music starts on its own).</summary>
    public static IReadOnlyList<AudioClip> Preloaded { get; } = [InGameMusic, Hit, DeathKill, Splash, KnockOff, Ready, Set, Go, Win, Lose, Click];
}
