using Tarvok.Platform.Core;
using Tarvok.Platform.Storage;

namespace Tarvok.Desktop;

// The host's own settings file (steering, the window's place, full screen) and the saved-settings store.
public sealed partial class GameHost
{
    private const float SaveSteeringAfter = 0.5f;

    // The data folder; the host's own settings file, its folder, and what is not written yet.
    private string? _folder;
    private string? _configFolder;
    private HostSettings _settings = new();
    private float _steeringChangedAt = -1;

    // A new steering setting is written once the slider has rested a moment.
    private void SteeringChanged(float steering)
    {
        _settings = _settings with { Steering = steering };
        _steeringChangedAt = Now;
    }

    // The window's place is noted as it goes (and written at the end); the steering once it rests.
    private void KeepSettings()
    {
        if (!IsFullScreen) NoteWindowedPlace();
        if (_steeringChangedAt < 0 || Now - _steeringChangedAt <= SaveSteeringAfter) return;
        _steeringChangedAt = -1;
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
