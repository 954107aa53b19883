using System.Numerics;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using static Tarvok.Game.scenes.UiKit;

namespace Tarvok.Game.scenes;

/// <summary>
/// The main scene's widgets and their wiring to the menu system, laid out for a portrait phone:
/// the match HUD and the Ready, Set, Go overlay; the main menu with its mode carousel; the three
/// level screens; the pause, win, lose, settings, quit and shop panels. Later children draw on
/// top, so the panels come in the order they may cover each other. The bottom 180 units stay
/// clear for the small banner.
/// </summary>
public static partial class MenuScene
{
    private sealed record Ctx(App App, Entity Canvas, MenuSystem Menu, IReadOnlyList<ArenaLevel> Levels);

    /// <summary>Builds every widget on a new canvas and the menu system that drives them.</summary>
    public static MenuSystem Build(App app, IReadOnlyList<ArenaLevel> levels, AudioSource? music)
    {
        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var menu = new MenuSystem();
        var c = new Ctx(app, canvas, menu, levels);

        BuildHud(c);
        BuildTutorial(c);
        BuildMainMenu(c);
        BuildCustomLevels(c);
        BuildSurvivalLevels(c);
        BuildTimerLevels(c);
        BuildWin(c);
        BuildLose(c);
        BuildScore(c);
        // Over the score, which stays bright only over the end panels.
        BuildPause(c);
        BuildShop(c);
        BuildSettings(c, music);
        BuildQuit(c);
        BuildControls(c);
        BuildNote(c);
        menu.SurvivalBalls = ModeLevels.SurvivalBalls;
        menu.TimerSeconds = ModeLevels.TimerSeconds;
        menu.CustomArenas = levels.Count;

        canvas.Add(menu);
        return menu;
    }

    // Over every panel, above the banner's place: a line that says what just happened, then goes.
    private static void BuildNote(Ctx c)
    {
        var note = Rect(c.Canvas, "Note", new Vector2(0.5f, 0.87f), new Vector2(960, 96));
        Image(note, Ink.WithAlpha(0.85f)).Roundness = 1f;
        c.Menu.Note = Text(note, "NoteText", "", 38, Cream, new Vector2(0.5f, 0.5f), new Vector2(920, 80));
        note.Add(new AutoHide { Seconds = 2.5f });
        c.Menu.NotePanel = note;
        note.SetActive(false);
    }

    // ---- match HUD and start sequence ----

    private static void BuildHud(Ctx c)
    {
        var (app, canvas, menu) = (c.App, c.Canvas, c.Menu);
        var clock = Rect(canvas, "TimerClock", new Vector2(0.5f, 0.055f), new Vector2(170, 170));
        menu.imgTimer = Image(clock, Ink.WithAlpha(0.6f), ImageShape.Circle);
        menu.imgTimer.Outline = Gold;
        menu.txtTimer = Text(clock, "TimerText", "60", 76, Cream, new Vector2(0.5f, 0.5f), new Vector2(170, 90));
        clock.SetActive(false);

        var pause = IconButton(app, canvas, "PauseButton", "pause", new Vector2(0.89f, 0.055f), 130, Ink.WithAlpha(0.55f), menu.BTN_Pause);
        pause.Cancel = true;
        menu.btnPause = pause;
        pause.Entity.SetActive(false);
    }

    // Over the end panels, in the corner they leave free: the last knock-out of a match ends it at
    // once, and the score is seen to take it before the panel says the rest.
    private static void BuildScore(Ctx c)
    {
        var (app, canvas, menu) = (c.App, c.Canvas, c.Menu);
        var scoreBox = Rect(canvas, "ScoreBox", new Vector2(0.16f, 0.055f), new Vector2(280, 130));
        Image(scoreBox, Ink.WithAlpha(0.55f));
        Text(scoreBox, "ScoreLabel", "SCORE", 34, Cream, new Vector2(0.5f, 0.25f), new Vector2(260, 44));
        menu.Score = Text(scoreBox, "Score", "0", 72, Gold, new Vector2(0.5f, 0.64f), new Vector2(260, 80));
        menu.Score.Entity.Add(new TextPop { Text = menu.Score, Animator = menu.Score.Entity.Add<Animator>().Bind("start", ScorePop) });
        scoreBox.SetActive(false);

        // Part of the match HUD: it shows while the pause button does, and stays for the result.
        app.CreateEntity("HudFollower").Add(new ShowWith
        {
            Source = menu.btnPause!.Entity, Also = [menu.WinPanel, menu.LosePanel], Target = scoreBox,
        });
    }

    private static readonly AnimationClip ScorePop = AnimationClip.Swell("ScorePop", 0.45f, 0.6f);

    private static void BuildTutorial(Ctx c)
    {
        var menu = c.Menu;
        var tutorial = Rect(c.Canvas, "Tutorial", new Vector2(0.5f, 0.36f), new Vector2(1000, 260));
        // Hidden while it is built: its calls sound when a match shows them, not at every launch.
        tutorial.SetActive(false);
        menu.Tutorial = tutorial;
        (menu.R, menu.Re) = SequenceLabel(c, tutorial, "R", "READY", Cream, GameSounds.Ready);
        (menu.S, menu.Se) = SequenceLabel(c, tutorial, "S", "SET", Gold, GameSounds.Set);
        (menu.G, menu.Go) = SequenceLabel(c, tutorial, "G", "GO!", Mint, GameSounds.Go);
        menu.S.SetActive(false);
        menu.G.SetActive(false);

        // The hint: a finger swaying over a track, low on the screen, clear of the player's ball.
        var hint = Rect(tutorial, "Hint", new Vector2(0.5f, 3.85f), new Vector2(760, 250));
        Image(hint, Ink.WithAlpha(0.5f));
        Text(hint, "HintText", "DRAG LEFT OR RIGHT TO STEER", 40, Cream, new Vector2(0.5f, 0.18f), new Vector2(740, 56));
        Text(hint, "KeysText", KeysHintText, 32, Cream.WithAlpha(0.85f), new Vector2(0.5f, 0.42f), new Vector2(740, 46), bold: false);
        var track = Rect(hint, "Track", new Vector2(0.5f, 0.74f), new Vector2(420, 12));
        Image(track, Cream.WithAlpha(0.35f));
        var finger = Rect(hint, "Finger", new Vector2(0.5f, 0.74f), new Vector2(64, 64));
        Image(finger, Gold, ImageShape.Circle).Outline = Cream;
        menu.StartTutorial = finger.Add<Animator>().Bind("start", Sway);

        // Until the first win: the barriers are not safety rails. A ball that touches one loses its
        // footing on the spot, which players did not guess from "drop you in the water".
        var danger = Rect(tutorial, "DangerHint", new Vector2(0.5f, 3.1f), new Vector2(940, 120));
        Image(danger, Ink.WithAlpha(0.55f));
        Text(danger, "DangerHintText", DangerHintText, 38, Coral, new Vector2(0.5f, 0.3f), new Vector2(880, 54));
        Text(danger, "DangerHintLine", DangerHintLine, 32, Cream, new Vector2(0.5f, 0.72f), new Vector2(880, 44), bold: false);
        tutorial.Add(new NewPlayerHint { Hint = danger });
    }

    public const string KeysHintText = "OR HOLD A / D OR \u2190 / \u2192";

    public const string DangerHintText = "RED STRIPED FENCES ARE TRAPS";
    public const string DangerHintLine = "Touch one and your ball falls through the floor";

    private static (Entity, Animator) SequenceLabel(Ctx c, Entity parent, string name, string text, Color color, AudioClip call)
    {
        var label = Text(parent, name, text, 190, color, new Vector2(0.5f, 0.5f), new Vector2(1000, 240)).Entity;
        var anim = label.Add<Animator>().Bind("start", LabelPopIn);
        var voice = label.Add<AudioSource>();
        voice.Clip = call;
        voice.Volume = 0.8f;
        label.Add(new PlayOnShow { Sound = voice });
        return (label, anim);
    }

    private static readonly AnimationClip LabelPopIn = AnimationClip.Swell("LabelPopIn", 0.35f, 0.3f, from: 0.4f);

    // ---- shared pieces of the panels ----

    /// <summary>A screen's header: a back button (Esc presses it) on the left and the title.</summary>
    private static UiButton Header(Ctx c, Entity screen, string title, Action back)
    {
        var button = IconButton(c.App, screen, "BackButton", "back", new Vector2(0.1f, 0.06f), 130, Slate, back);
        button.Cancel = true;
        Text(screen, "Title", title, 84, Gold, new Vector2(0.55f, 0.06f), new Vector2(800, 110));
        return button;
    }

    /// <summary>A card that pops in on "start" (or <paramref name="open"/>) and shrinks away on "stop" (or <paramref name="close"/>).</summary>
    private static Animator Animated(Entity card, string open = "start", string close = "stop") =>
        card.Add<Animator>().Bind(open, CardIn).Bind(close, CardOut);

    private static void Show(Entity? hide, Entity? show)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }
}
