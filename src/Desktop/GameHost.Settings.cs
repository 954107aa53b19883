using Tarvok.Platform.Core;
using Tarvok.Platform.Storage;

namespace Tarvok.Desktop;

// The host's own settings file (steering, comfort, the window's place, full screen) and the saved-settings store.
public sealed partial class GameHost
{
    private const float SaveSettingsAfter = 0.5f;

    // The data folder; the host's own settings file, its folder, and what is not written yet.
    private string? _folder;
    private string? _configFolder;
    private HostSettings _settings = new();
    private float _settingsChangedAt = -1;

    // A new steering or comfort setting is written once its slider has rested a moment.
    private void SteeringChanged(float steering) => SettingChanged(_settings with { Steering = steering });

    private void ShakeAndFlashesChanged(float level) => SettingChanged(_settings with { ShakeAndFlashes = level });

    private void LargeTextChanged(bool on) => SettingChanged(_settings with { LargeText = on });

    private void SettingChanged(HostSettings next)
    {
        _settings = next;
        _settingsChangedAt = Now;
    }

    // The window's place is noted as it goes (and written at the end); the steering and comfort settings once they rest.
    private void KeepSettings()
    {
        if (!IsFullScreen) NoteWindowedPlace();
        if (_settingsChangedAt < 0 || Now - _settingsChangedAt <= SaveSettingsAfter) return;
        _settingsChangedAt = -1;
        SaveSettings();
    }

    // Whether the data folder was there once the run had started: one removed during the run is not made again.
    private bool _folderMade;

    private void SaveSettings()
    {
        if (_configFolder is null || (_configFolder == _folder && _folderMade && !Directory.Exists(_folder))) return;
        var place = _windowedPlace is var (x, y, w, h) ? new WindowPlace { X = x, Y = y, Width = w, Height = h } : _settings.Window;
        _settings = _settings with { Window = place };
        _settings.Save(_configFolder);
    }

    private static PrefsStore OpenPrefs(string? folder) =>
        folder is null ? PrefsStore.WithoutFolder(DataFolders.NoFolderProblem) : PrefsStore.Open(folder);
}
