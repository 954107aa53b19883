using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.scenes;

/// <summary>How the balls look: renderers and decorations only, no colliders, bodies or behaviours.</summary>
public static class BallLooks
{
    public const int PlayerCount = 12;
    public const int DefaultPlayer = 11;

    private static readonly string[] PlayerNames =
    {
        "BeachBall", "Football", "Ladybird", "Watermelon", "Planet", "Bee",
        "EightBall", "Panda", "Donut", "Tennis", "Pumpkin", "Sunny",
    };

    /// <summary>Template and entity names of the player looks; entry 11 is the default.</summary>
    public static string PlayerName(int i) => PlayerNames[i];

    public static void DressPlayer(Entity ball, int i)
    {
        var visual = ball.AddChild("Visual");
        visual.Add<MeshRenderer>().Mesh = Mesh.Sphere;
    }

    public static void DressEnemy(Entity ball, int i)
    {
        var visual = ball.AddChild("Visual");
        visual.Add<MeshRenderer>().Mesh = Mesh.Sphere;
    }

    /// <summary>An inactive crown above the ball.</summary>
    public static Entity AddCrown(Entity ball)
    {
        var crown = ball.AddChild("crown");
        crown.SetActive(false);
        return crown;
    }

    /// <summary>An inactive fireworks entity whose particles burst when it is activated.</summary>
    public static Entity AddFireworks(Entity ball)
    {
        var fw = ball.AddChild("FW");
        fw.SetActive(false);
        return fw;
    }

    /// <summary>The kill label over an enemy.</summary>
    public static Entity AddKillLabel(Entity ball, out UiText text)
    {
        var label = ball.AddChild("FloatingText");
        label.Add<UiRect>();
        text = label.Add<UiText>();
        text.Text = "0";
        return label;
    }
}
