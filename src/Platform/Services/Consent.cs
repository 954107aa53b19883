using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Platform.Services;

/// <summary>The consent status, with the service's own numbers.</summary>
public enum ConsentStatus { NotDetermined = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>Where the debug settings pretend the user is; Disabled uses the stand-in's own setting.</summary>
public enum DebugGeography { Disabled, ConsentRegion, OutsideConsentRegion }

public sealed record ConsentDebugSettings(DebugGeography Geography, IReadOnlyList<string> TestDeviceIds);

/// <summary>The parameters of a consent information update.</summary>
public sealed record ConsentRequest(bool UnderAgeOfConsent, ConsentDebugSettings Debug);

public sealed record ConsentError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>Which step of the consent flow an injected error hits.</summary>
public enum ConsentStep { Update, LoadForm, ShowForm }

/// <summary>Settings of the consent stand-in.</summary>
public sealed class ConsentServiceSettings
{
    /// <summary>Whether the user is where consent must be asked (the debug geography overrides it).</summary>
    public bool InConsentRegion { get; set; } = true;
    /// <summary>Real seconds before each answer (update, form load).</summary>
    public float Latency { get; set; } = 0.1f;
}

/// <summary>
/// The user-consent stand-in. The answer lives in its own small file (consent.json) in the data
/// folder, written whole through a temporary file; a damaged file is moved aside and consent is
/// asked again. Without a data folder the answer is kept in memory. Callbacks arrive on the main
/// thread. The host draws <see cref="FormOnScreen"/> and answers it with <see cref="Answer"/>.
/// </summary>
public sealed partial class ConsentService
{
    public const string FileName = "consent.json";

    private readonly MainThreadQueue _queue;
    private readonly Func<bool> _reachable;
    private readonly string? _path;
    private readonly Dictionary<ConsentStep, Queue<ConsentError>> _injected = new();

    internal ConsentService(MainThreadQueue queue, string? dataDirectory, ConsentServiceSettings? settings = null, Func<bool>? reachable = null)
    {
        _queue = queue;
        _reachable = reachable ?? (static () => true);
        Settings = settings ?? new ConsentServiceSettings();
        if (dataDirectory is not null) _path = Path.Combine(dataDirectory, FileName);
        foreach (var s in Enum.GetValues<ConsentStep>()) _injected[s] = new Queue<ConsentError>();
        LoadStored();
    }

    public ConsentServiceSettings Settings { get; }

    /// <summary>The status: not determined until the first update has answered.</summary>
    public ConsentStatus Status { get; private set; } = ConsentStatus.NotDetermined;

    /// <summary>The stored answer: true consented, false declined, null not answered.</summary>
    public bool? StoredAnswer { get; private set; }

    /// <summary>What went wrong reading the file (moved aside), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Where a damaged file was moved, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Whether a form can be loaded; known after an update has answered.</summary>
    public bool IsFormAvailable { get; private set; }

    /// <summary>The form on screen, waiting for the player's answer, or null.</summary>
    public ConsentForm? FormOnScreen { get; private set; }

    /// <summary>Makes the next call of <paramref name="step"/> fail with <paramref name="error"/> (queued in order).</summary>
    public void Inject(ConsentStep step, ConsentError error) => _injected[step].Enqueue(error);

    /// <summary>
    /// Updates the consent information; <paramref name="onUpdated"/> gets an error or null. The debug
    /// geography, when not disabled, decides whether the user is in the consent region; a user under
    /// the age of consent is never asked.
    /// </summary>
    public void UpdateInfo(ConsentRequest request, Action<ConsentError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onUpdated);
        if (_injected[ConsentStep.Update].TryDequeue(out var error))
        {
            _queue.PostAfter(Settings.Latency, () => onUpdated(error));
            return;
        }
        _queue.PostAfter(Settings.Latency, () =>
        {
            // Offline the information cannot be updated: no form comes, and the stored answer stays.
            if (!_reachable())
            {
                onUpdated(Offline);
                return;
            }
            var inRegion = request.Debug?.Geography switch
            {
                DebugGeography.ConsentRegion => true,
                DebugGeography.OutsideConsentRegion => false,
                _ => Settings.InConsentRegion,
            };
            var asked = inRegion && !request.UnderAgeOfConsent;
            IsFormAvailable = asked;
            Status = !asked ? ConsentStatus.NotRequired : StoredAnswer is null ? ConsentStatus.Required : ConsentStatus.Obtained;
            onUpdated(null);
        });
    }

    /// <summary>Loads the form; <paramref name="onLoaded"/> gets the form or an error.</summary>
    public void LoadForm(Action<ConsentForm?, ConsentError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var error = _injected[ConsentStep.LoadForm].TryDequeue(out var injected) ? injected
            : !IsFormAvailable ? NoForm
            : null;
        _queue.PostAfter(Settings.Latency, () =>
        {
            if (error is not null) onLoaded(null, error);
            else onLoaded(new ConsentForm(this), null);
        });
    }

    /// <summary>
    /// The player chose: consent (true) or do not consent (false). The form closes, the answer is
    /// kept, and the status becomes obtained. False when no form is on screen.
    /// </summary>
    public bool Answer(bool consent)
    {
        if (FormOnScreen is null) return false;
        StoredAnswer = consent;
        Status = ConsentStatus.Obtained;
        Save();
        CloseForm();
        return true;
    }

    /// <summary>The player closed the form without choosing; the status stays as it was. False when no form is on screen.</summary>
    public bool DismissForm()
    {
        if (FormOnScreen is null) return false;
        CloseForm();
        return true;
    }

    /// <summary>Forgets the answer (and deletes its file), so the next update asks again.</summary>
    public void Reset()
    {
        StoredAnswer = null;
        Status = ConsentStatus.NotDetermined;
        IsFormAvailable = false;
        if (_path is null) return;
        try
        {
            File.Delete(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Platform($"could not delete {_path}: {ex.Message}");
        }
    }

    internal static readonly ConsentError NoForm = new(1, "No consent form is available; update the consent information first.");
    internal static readonly ConsentError Offline = new(3, "Network error: the consent information could not be updated.");
    internal static readonly ConsentError AlreadyShowing = new(2, "A consent form is already on screen.");

    private Action<ConsentError?>? _onDismissed;

    internal void Show(ConsentForm form, Action<ConsentError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var error = _injected[ConsentStep.ShowForm].TryDequeue(out var injected) ? injected
            : FormOnScreen is not null ? AlreadyShowing
            : null;
        if (error is not null)
        {
            _queue.Post(() => onDismissed(error));
            return;
        }
        FormOnScreen = form;
        _onDismissed = onDismissed;
    }

    private void CloseForm()
    {
        var onDismissed = _onDismissed;
        FormOnScreen = null;
        _onDismissed = null;
        if (onDismissed is not null) _queue.Post(() => onDismissed(null));
    }

    // ---- The answer's file ----

    private sealed record Stored(bool? Consent, string? AnsweredUtc);

    /// <summary>An answer takes a few dozen bytes; a file far larger is not one, and is not read into memory.</summary>
    internal const int MaxFileBytes = 64 * 1024;

    // Generated at build time, as reading by reflection costs the start-up tens of milliseconds.
    private static readonly JsonSerializerOptions JsonOptions = StoredJson.Default.Options;

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext;

    private SettingsFile<Stored> AnswerFile() =>
        new(_path!, JsonOptions, stored => stored.Consent is null ? "it holds no answer" : null, MaxFileBytes);

    private void LoadStored()
    {
        if (_path is null) return;
        var read = AnswerFile().Read();
        switch (read.Outcome)
        {
            case SettingsRead.Read:
                StoredAnswer = read.Value!.Consent;
                break;
            case SettingsRead.Unreadable:
                // Unreadable is not damaged: leave the file alone and ask again this run. A new answer
                // moves it aside rather than writing over what could not be read.
                _unreadable = true;
                Problem = $"could not read {_path}: {read.Problem}";
                Log.Platform(Problem);
                break;
            case SettingsRead.Damaged:
                MoveAside(read.Problem!);
                break;
        }
    }

    private bool _unreadable;

    private void MoveAside(string why)
    {
        var target = FreeName("damaged");
        try
        {
            File.Move(_path!, target);
            MovedAsidePath = target;
            Problem = $"{_path} was damaged ({why}); moved to {target}, consent will be asked again";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = $"{_path} was damaged ({why}) and could not be moved aside: {ex.Message}; consent will be asked again";
        }
        Log.Platform(Problem);
    }

    // consent.json.damaged, then .damaged.1, .damaged.2 ...
    private string FreeName(string tag)
    {
        var target = $"{_path}.{tag}";
        for (var n = 1; File.Exists(target); n++) target = $"{_path}.{tag}.{n}";
        return target;
    }

    private void Save()
    {
        if (_path is null || StoredAnswer is not { } consent) return;
        if (_unreadable && File.Exists(_path))
        {
            var target = FreeName("unreadable");
            try
            {
                File.Move(_path, target);
                MovedAsidePath = target;
                Log.Platform($"moved the unreadable {_path} to {target} before saving the new answer");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Platform($"could not move the unreadable {_path} aside ({ex.Message}); the consent answer is kept for this run only");
                return;
            }
        }
        _unreadable = false;
        // Written whole beside it and then moved over, so a crash never leaves half a file.
        if (AnswerFile().Write(new Stored(consent, DateTime.UtcNow.ToString("o"))) is { } problem)
            Log.Platform($"could not save the consent answer to {_path}: {problem}; it is kept for this run only");
    }
}

/// <summary>A loaded consent form: show it, and hear when it is dismissed.</summary>
public sealed class ConsentForm
{
    private readonly ConsentService _service;

    internal ConsentForm(ConsentService service) => _service = service;

    /// <summary>Puts the form on screen; <paramref name="onDismissed"/> gets an error or null when it closes.</summary>
    public void Show(Action<ConsentError?> onDismissed) => _service.Show(this, onDismissed);
}
