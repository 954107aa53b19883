using Tarvok.Platform.Audio;

namespace Tarvok.Game.scenes;

/// <summary>The game's sounds, described for the host to synthesise: no sound files ship with the game.</summary>
public static class GameSounds
{
    /// <summary>A ball hits a ball: a short punchy thump.</summary>
    public static AudioClip Hit { get; } = new("Hit", ClipKind.Pop, 0.14f, 340f, 110f);
    /// <summary>A ball sinks below the arena: a deep falling growl.</summary>
    public static AudioClip DeathKill { get; } = new("DeathKill", ClipKind.Chirp, 0.7f, 220f, 45f);
    public static AudioClip Splash { get; } = new("Splash", ClipKind.Splash, 0.9f, 480f, 480f, Seed: 3);
    /// <summary>Menus: unhurried, in a warm major key (eight bars: about 22 s a loop).</summary>
    public static AudioClip MainMenuMusic { get; } = new("MainMenuMusic", ClipKind.Music, 21.8f, 196f, 196f, Seed: 11) { Tempo = 88, Mood = 0.4f };
    /// <summary>A match: quick and bright (eight bars: about 14 s a loop).</summary>
    public static AudioClip InGameMusic { get; } = new("InGameMusic", ClipKind.Music, 13.7f, 220f, 220f, Seed: 7) { Tempo = 140, Mood = 0.95f };
    public static AudioClip Ready { get; } = new("Ready", ClipKind.Tone, 0.22f, 523.25f, 523.25f);
    public static AudioClip Set { get; } = new("Set", ClipKind.Tone, 0.22f, 523.25f, 523.25f);
    public static AudioClip Go { get; } = new("Go", ClipKind.Tone, 0.5f, 1046.5f, 1046.5f);
    /// <summary>A rising arpeggio.</summary>
    public static AudioClip Win { get; } = new("Win", ClipKind.Jingle, 1.6f, 523.25f, 1046.5f);
    /// <summary>A soft falling arpeggio.</summary>
    public static AudioClip Lose { get; } = new("Lose", ClipKind.Jingle, 1.3f, 392f, 196f);
    public static AudioClip Click { get; } = new("Click", ClipKind.Pop, 0.06f, 1400f, 800f);
}
