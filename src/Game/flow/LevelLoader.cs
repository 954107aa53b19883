using System.Globalization;
using Tarvok.Game.content;
using Tarvok.Game.editor;
using Tarvok.Game.replay;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Runtime;

namespace Tarvok.Game.flow;

/// <summary>
/// Chooses the arena level of the coming match from the stored mode, shows it, tells the camera
/// where the level's camera placement is, picks the sky, plays the music and reports the level
/// start. Runs once per load of the main scene, on its first frame.
/// </summary>
public sealed class LevelLoader : Behaviour
{
    /// <summary>Keep the levels as authored; <see cref="_testLevel"/> only picks the sky. Its name is bound: keep the spelling.</summary>
    public bool Test;
    /// <summary>Level number used for the sky in test mode. Its name is bound: keep the spelling.</summary>
    [ConditionalHide("Test", true)]
    public int _testLevel;
    private int level;
    /// <summary>One entity per arena level; the index is the level number. Its name is bound: keep the spelling.</summary>
    public Entity?[] Levels = Array.Empty<Entity?>();
    [PerRun] public static LevelLoader? instance;
    /// <summary>One camera placement per level, indexed like <see cref="Levels"/>. Its name is bound: keep the spelling.</summary>
    public Transform?[] CameraPosition = Array.Empty<Transform?>();
    /// <summary>The player's camera, for the floating labels. Its name is bound: keep the spelling.</summary>
    public Camera? playerCamera;
    /// <summary>Raised with the chosen level's camera placement. Its name is bound: keep the spelling.</summary>
    [field: PerRun] public static event Action<Transform>? OnLevelStart;
    public AudioSource? BgMusic;
    /// <summary>Music of the menus. Its name is bound: keep the spelling.</summary>
    public AudioClip? MainMenuMusic;
    /// <summary>Music of a match; put on BgMusic by the menu when a match starts. Its name is bound: keep the spelling.</summary>
    public AudioClip? InGameMusic;
    /// <summary>Day sky. Its name is bound: keep the spelling.</summary>
    public Material? Day;
    /// <summary>Night sky. Its name is bound: keep the spelling.</summary>
    public Material? Night;
    private MenuSystem? menuSystem;
    private int levelIndex;
    private string levelMode = "";

    /// <summary>Set by the command line: Survival and Timer matches of this run show this arena instead of a random one.</summary>
    [PerRun] public static int? ArenaPin;

    /// <summary>The level activated by the last <see cref="Loadlevel"/> (0 before any).</summary>
    public int LevelIndex => levelIndex;

    protected override void OnCreated()
    {
        // The music starts before the check, so a second loader plays its own source too.
        if (BgMusic is not null)
        {
            BgMusic.Clip = MainMenuMusic;
            BgMusic.Play();
        }
        if (instance.IsPresent())
        {
            Entity.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        menuSystem = App.FindFirst<MenuSystem>();
        levelMode = Keys.LevelMode.Read(App.Prefs);
        Loadlevel();
    }

    /// <summary>Chooses, activates and announces the level; a second call repeats the whole choice.</summary>
    public void Loadlevel() => Load(report: true);

    private void Load(bool report)
    {
        if (menuSystem.IsPresent()) menuSystem!.RestartButton?.SetActive(false);

        if (Test)
        {
            level = _testLevel;
        }
        else
        {
            for (var i = 0; i < Levels.Length; i++) Levels[i]?.SetActive(false);

            if (levelMode == Keys.ModeTimer || levelMode == Keys.ModeSurvival)
            {
                level = ArenaLevels.PickRandom(App.Random);
                // The draw still happens, so the rest of a seeded run goes as it would.
                if (ArenaPin is { } pinned) level = pinned;
                // A replay's run shows the arena its match was played on (the draw still happens, as it did then).
                if (MatchReplay.Playing is { } replay) level = replay.Header.Arena;
                levelIndex = level;
            }
            else if (levelMode == Keys.ModeCustom)
            {
                level = Keys.Level.Read(App.Prefs);
                levelIndex = level;
            }

            // A stored level from an older build, or a scene with fewer levels than the random
            // choice draws, falls back to the nearest level there is.
            if (Levels.Length > 0 && (uint)levelIndex >= (uint)Levels.Length)
            {
                var nearest = Math.Clamp(levelIndex, 0, Levels.Length - 1);
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Level {levelIndex} is not one of the {Levels.Length} levels; using level {nearest}"));
                levelIndex = nearest;
                level = nearest;
            }

            if ((uint)levelIndex < (uint)Levels.Length) Levels[levelIndex]?.SetActive(true);
            if ((uint)levelIndex < (uint)CameraPosition.Length && CameraPosition[levelIndex] is { } placement)
                OnLevelStart?.Invoke(placement);
            Keys.Level.Write(App.Prefs, levelIndex);
        }

        App.Rendering.Sky = ArenaLevels.IsDay(level) ? Day : Night;
        if (report) LevelStartAnalytic(levelIndex);
    }

    /// <summary>
    /// Shows the level a selection screen just stored, when it is not the one on show, so the
    /// match starts on the arena the player picked rather than on the next load.
    /// </summary>
    public void SwitchToStoredLevel()
    {
        levelMode = Keys.LevelMode.Read(App.Prefs);
        if (Test || levelMode != Keys.ModeCustom || Keys.Level.Read(App.Prefs) == levelIndex) return;
        Load(report: false);
    }

    /// <summary>Sends "level_start" twice, through the event-reporting call and the core call.</summary>
    public void LevelStartAnalytic(int level)
    {
        var parameters = new Dictionary<string, object> { ["level_index"] = level };
        App.Analytics.ReportEvent("level_start", parameters);
        var again = new Dictionary<string, object> { ["level_index"] = level };
        var result = App.Analytics.CustomEvent("level_start", again);
        Log.Info("AnalyticResult : " + result);
    }
}
