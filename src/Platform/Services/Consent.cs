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
public sealed class ConsentService
{
    public const string FileName = "consent.json";

    private readonly MainThreadQueue _queue;
    private readonly string? _path;
    private readonly Dictionary<ConsentStep, Queue<ConsentError>> _injected = new();

    internal ConsentService(MainThreadQueue queue, string? dataDirectory, ConsentServiceSettings? settings = null)
    {
        _queue = queue;
        Settings = settings ?? new ConsentServiceSettings();
        if (dataDirectory is not null) _path = Path.Combine(dataDirectory, FileName);
        foreach (var s in Enum.GetValues<ConsentStep>()) _injected[s] = new Queue<ConsentError>();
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

    /// <summary>Updates the consent information; <paramref name="onUpdated"/> gets an error or null.</summary>
    public void UpdateInfo(ConsentRequest request, Action<ConsentError?> onUpdated) => throw new NotImplementedException();

    /// <summary>Loads the form; <paramref name="onLoaded"/> gets the form or an error.</summary>
    public void LoadForm(Action<ConsentForm?, ConsentError?> onLoaded) => throw new NotImplementedException();

    /// <summary>The player chose: consent (true) or do not consent (false). The form closes and the answer is kept.</summary>
    public void Answer(bool consent) => throw new NotImplementedException();

    /// <summary>The player closed the form without choosing; the status stays as it was.</summary>
    public void DismissForm() => throw new NotImplementedException();

    /// <summary>Forgets the answer (and its file), so consent is asked again.</summary>
    public void Reset() => throw new NotImplementedException();

    internal void Show(ConsentForm form, Action<ConsentError?> onDismissed) => throw new NotImplementedException();
}

/// <summary>A loaded consent form: show it, and hear when it is dismissed.</summary>
public sealed class ConsentForm
{
    private readonly ConsentService _service;

    internal ConsentForm(ConsentService service) => _service = service;

    /// <summary>Puts the form on screen; <paramref name="onDismissed"/> gets an error or null when it closes.</summary>
    public void Show(Action<ConsentError?> onDismissed) => _service.Show(this, onDismissed);
}
