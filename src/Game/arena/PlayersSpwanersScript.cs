using System.Globalization;
using System.Numerics;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;

namespace Tarvok.Game.arena;

/// <summary>
/// Places the balls of a match on its child spawn points: the player's ball on child 0, one
/// enemy on each further child. Recreates the player's ball after a revive.
/// </summary>
public sealed class PlayersSpwanersScript : Behaviour
{
    /// <summary>Enemy templates, used in order. Its name is bound: keep the spelling.</summary>
    public Template?[] players = Array.Empty<Template?>();
    /// <summary>Player ball templates, chosen by the saved "Name"; entry 11 is the default. Its name is bound: keep the spelling.</summary>
    public Template?[] CPlayers = Array.Empty<Template?>();
    /// <summary>Spawn points of the Custom and Timer modes; only the count matters. Its name is bound: keep the spelling.</summary>
    public Transform?[] Positions = Array.Empty<Transform?>();
    private int totalEnemies;
    private int j;
    /// <summary>Set by a revive; the first enemy that sees it clears it and looks again for targets. Its name is bound: keep the spelling.</summary>
    public bool respwan;
    /// <summary>Revives so far in this scene; every enemy answers each one, where <see cref="respwan"/> reaches only the first.</summary>
    public int ReviveCount { get; private set; }
    private CameraController? cameraController;

    /// <summary>Raised with the transform of every new player's ball, right after it is placed.</summary>
    [field: PerRun] public static event Action<Transform>? OnPlayerSpawned;

    private const int DefaultPlayer = 11;

    protected override void OnCreated() => respwan = false;

    protected override void OnFirstFrame() => cameraController = App.FindFirst<CameraController>();

    public void SpwanPlayers()
    {
        var mode = Keys.LevelMode.Read(App.Prefs);
        Log.Info("PlayerPref Value " + mode);
        totalEnemies = Keys.TotalEnemies.Read(App.Prefs);

        int wanted;
        string source;
        switch (mode)
        {
            case Keys.ModeCustom: wanted = Positions.Length; source = "Positions"; break;
            case Keys.ModeSurvival: wanted = totalEnemies; source = "TotalEnemies"; break;
            case Keys.ModeTimer: wanted = Positions.Length; source = "Positions"; break;
            default: wanted = 0; source = ""; break;
        }

        // An arena holds as many balls as it has spawn points and enemy templates left.
        var fits = Math.Min(Transform.ChildCount, 1 + Math.Max(0, players.Length - j));
        var n = wanted;
        if (n > fits)
        {
            n = fits;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{source} {wanted} is more than this arena holds; placing {n} balls"));
        }

        for (var k = 0; k < n; k++)
        {
            var slot = Transform.GetChild(k);
            if (k == 0)
            {
                if (ChoosePlayer() is { } template) PlacePlayer(template, slot);
                continue;
            }
            var enemyTemplate = players[j];
            j++;
            if (enemyTemplate is null) continue;
            var enemy = enemyTemplate.Copy(App, slot.Position, Quaternion.Identity, slot);
            enemy.Name = "Enemy" + k.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void RespwanPlayer()
    {
        respwan = true;
        ReviveCount++;
        if (cameraController.IsMissing()) cameraController = App.FindFirst<CameraController>();
        var template = ChoosePlayer();
        if (template is null || Transform.ChildCount == 0)
        {
            if (cameraController.IsPresent()) cameraController!.follow = false;
            return;
        }

        var ball = PlacePlayer(template, Transform.GetChild(0));
        ball.Transform.LocalScale = MenuSystem.PlayerScale;
        if (ball.Get<ControllerSphere>() is { } sphere)
        {
            sphere.bumplogic = MenuSystem.val;
            sphere.scoree = MenuSystem.scor;
        }
        if (cameraController.IsPresent()) cameraController!.follow = false;
    }

    private Entity PlacePlayer(Template template, Transform slot)
    {
        var ball = template.Copy(App, slot.Position, Quaternion.Identity, slot);
        ball.Name = template.Name;
        OnPlayerSpawned?.Invoke(ball.Transform);
        return ball;
    }

    // A saved name picks that template; no name, or one that no template has (the match could
    // never end without the player's ball), picks the default.
    private Template? ChoosePlayer()
    {
        var name = Keys.Name.Read(App.Prefs);
        if (name.Length > 0)
        {
            for (var i = 0; i < CPlayers.Length; i++)
                if (CPlayers[i] is { } t && t.Name == name) return t;
            SavedValues.ReportOnce(Keys.Name.Name, "Saved Name " + name + " is no player's ball; using the default ball");
        }
        if (CPlayers.Length > DefaultPlayer) return CPlayers[DefaultPlayer];
        if (CPlayers.Length == 0) return null;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"CPlayers has {CPlayers.Length} entries, no entry {DefaultPlayer}; using the last"));
        return CPlayers[^1];
    }
}
