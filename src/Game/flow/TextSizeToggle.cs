using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>The settings panel's larger-text switch: flips the setting and shows whether it is on.</summary>
public sealed class TextSizeToggle : Behaviour
{
    public UiText? Label;
    public UiImage? Button;
    public Color On = Color.White;
    public Color Off = Color.White;

    // The panel may open after the setting was read from the host's file: show what holds now.
    protected override void OnEnabled() => Show();

    public void Toggle()
    {
        App.Ui.LargeText = !App.Ui.LargeText;
        Show();
    }

    private void Show()
    {
        if (Label is not null) Label.Text = App.Ui.LargeText ? "ON" : "OFF";
        if (Button is not null) Button.Color = App.Ui.LargeText ? On : Off;
    }
}
