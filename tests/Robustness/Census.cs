using System.Reflection;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Robustness;

/// <summary>
/// What a run holds at one moment: entities, behaviours, bodies, routines, canvases, and the
/// handlers on every callback that outlives a scene. Two censuses of the same screen must match,
/// however much was played in between.
/// </summary>
internal sealed record Census(
    int Entities, int Behaviours, int Bodies, int Colliders, int Routines, int Canvases,
    int LevelStartHandlers, int PlayerSpawnedHandlers, int AppStateHandlers, int LogHandlers, int ShareHandlers)
{
    public static Census Of(App app) => new(
        app.Roots.Sum(CountTree),
        app.Behaviours.Count,
        app.Physics.BodyCount,
        app.Physics.ColliderCount,
        app.Scheduler.Count,
        app.Ui.Canvases.Count(),
        Handlers(typeof(LevelLoader), nameof(LevelLoader.OnLevelStart), null),
        Handlers(typeof(PlayersSpwanersScript), nameof(PlayersSpwanersScript.OnPlayerSpawned), null),
        Handlers(typeof(AdService), nameof(AdService.AppStateChanged), app.Ads),
        Handlers(typeof(Log), nameof(Log.Issued), null),
        Handlers(typeof(AndroidBridge), nameof(AndroidBridge.ShareRequested), app.AndroidBridge));

    private static int CountTree(Entity e) => 1 + e.Transform.Children.Sum(c => CountTree(c.Entity));

    // An event's backing field has the event's own name.
    private static int Handlers(Type type, string name, object? owner)
    {
        var field = type.GetField(name, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"{type.Name}.{name} has no backing field");
        return (field.GetValue(owner) as Delegate)?.GetInvocationList().Length ?? 0;
    }
}

/// <summary>Finding what a finger could press on the real canvas.</summary>
internal static class Reach
{
    /// <summary>Every button on screen that a tap at its centre would press.</summary>
    public static List<UiButton> Buttons(App app)
    {
        var all = new List<UiButton>();
        foreach (var canvas in app.Ui.Canvases)
            if (!canvas.WorldSpace) canvas.Entity.GetAllInChildren(all);
        return all.FindAll(b => b.IsShown && b.Interactable && b.Rect is not null && app.Ui.TopWidgetAt(Centre(b)) == b);
    }

    public static Vector2 Centre(UiButton b)
    {
        var (min, size) = b.Rect!.CanvasRect;
        return min + size / 2;
    }

    /// <summary>The main menu, with nothing over it.</summary>
    public static bool AtHome(App app) =>
        app.Ads.Presenting is null && MenuSystem.instance is { } m && m.pnlMainMenu?.ActiveInHierarchy == true
        && Buttons(app).Any(b => b.Entity.Name == "NextMode");
}
