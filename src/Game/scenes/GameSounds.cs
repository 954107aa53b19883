using Tarvok.Platform.Audio;

namespace Tarvok.Game.scenes;

/// <summary>The game's synthesised sounds.</summary>
public static class GameSounds
{
    public static AudioClip Hit = new("Hit", ClipKind.Pop, 0.12f, 220f, 90f);
    public static AudioClip DeathKill = new("DeathKill", ClipKind.Chirp, 0.6f, 180f, 40f);
    public static AudioClip Splash = new("Splash", ClipKind.Splash, 0.7f);
    public static AudioClip MainMenuMusic = new("MainMenuMusic", ClipKind.Music, 32f) { Tempo = 84, Mood = 0.2f };
    public static AudioClip InGameMusic = new("InGameMusic", ClipKind.Music, 32f) { Tempo = 132, Mood = 0.9f };
    public static AudioClip Ready = new("Ready", ClipKind.Tone, 0.18f, 523f, 523f);
    public static AudioClip Set = new("Set", ClipKind.Tone, 0.18f, 659f, 659f);
    public static AudioClip Go = new("Go", ClipKind.Tone, 0.4f, 1047f, 1047f);
    public static AudioClip Win = new("Win", ClipKind.Jingle, 1.4f, 523f, 1047f);
    public static AudioClip Lose = new("Lose", ClipKind.Chirp, 1.0f, 392f, 131f);
    public static AudioClip Click = new("Click", ClipKind.Pop, 0.05f, 900f, 600f);
}
