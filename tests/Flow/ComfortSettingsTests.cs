using Tarvok.Game.arena;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Flow;

/// <summary>The settings panel's comfort settings: shake and flashes, and larger text.</summary>
public class ComfortSettingsTests
{
    [Fact]
    public void SettingsPanel_ShakeSliderAndTextSwitch_SetTheRun_AndShowWhatHoldsWhenOpenedAgain()
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        MenuRun.Click(menu.pnlMainMenu!, "SettingsButton");
        var panel = menu.SoundPanel!;
        var shake = panel.FindChild("ShakeSlider")!.Get<UiSlider>()!;
        var label = panel.FindChild("TextSizeButton")!.FindChild("Label")!.Get<UiText>()!;
        Assert.Equal(1f, shake.Value);
        Assert.Equal("OFF", label.Text);

        shake.Value = 0.25f;
        Assert.Equal(0.25f, run.App.Rendering.ShakeAndFlashes, 4);
        MenuRun.Click(panel, "TextSizeButton");
        Assert.True(run.App.Ui.LargeText);
        Assert.Equal(UiSystem.LargeTextScale, run.App.Ui.TextScale);
        Assert.Equal("ON", label.Text);

        // Set elsewhere (the host reads its file at start), the panel shows it when it opens.
        MenuRun.Click(panel, "DoneButton");
        run.App.Run(0.6f);
        run.App.Ui.LargeText = false;
        MenuRun.Click(menu.pnlMainMenu!, "SettingsButton");
        run.App.Frames(1);
        Assert.Equal("OFF", label.Text);
        MenuRun.Click(panel, "TextSizeButton");
        MenuRun.Click(panel, "TextSizeButton");
        Assert.False(run.App.Ui.LargeText);
    }

    // An enemy's hit flash is as bright as made at full, half as bright at half, and not there at 0.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void HitFlash_FollowsTheShakeAndFlashesSetting(float level)
    {
        using var run = new MenuRun().InMainGame();
        run.App.Rendering.ShakeAndFlashes = level;
        run.PlaySurvival(0);
        run.Until(() => run.App.FindFirst<EnemyController>() is not null, what: "an enemy");
        var flash = run.App.FindFirst<EnemyController>()!.Ef!;

        flash.SetActive(true);
        run.App.Frames(1);
        var alpha = flash.Get<MeshRenderer>()!.Material.Color.A;
        Assert.InRange(alpha, 0.45f * level, 0.55f * level + 1e-4f);
    }
}
