/*
 * Runs the consent service through update, form, answer and reset, and checks both its status and
 * the file that keeps the answer. The usual path is `NewApp`, `Update`, `ShowForm`, then `Answer`
 * or `DismissForm`, with a frame to deliver the dismissal. Tests in need of a later run make a
 * second app on the same temporary folder, so the file is what carries the answer over. Further
 * tests cover damaged, huge and unreadable files, region rules and injected errors.
 */
using System.Text.Json;
using Tarvok.Platform.Services;
using Tarvok.Tests.Storage;

namespace Tarvok.Tests.Services;

/// <summary>The consent stand-in: its flow, and its answer kept in its own file.</summary>
public class ConsentServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// folder, removed in Dispose.
    /// </summary>
    private readonly TempFolder _folder = new();
    private string ConsentFile => _folder.File(ConsentService.FileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Not under age and no debug geography, so the service's own region setting decides whether to
    /// ask.
    /// </summary>
    private static readonly ConsentRequest GameRequest = new(false, new ConsentDebugSettings(DebugGeography.Disabled, Array.Empty<string>()));

    /// <summary>
    /// Each call is a new run of the game over the same folder. Without the folder the app gets a
    /// null data directory and keeps nothing on disk.
    /// </summary>
    private App NewApp(bool withFolder = true, bool online = true)
    {
        var app = TestRun.NewApp(options: new AppOptions { DataDirectory = withFolder ? _folder.Path : null, ConsentSettings = new ConsentServiceSettings { Latency = 0.1f } });
        app.Services.OverrideReachability(online);
        return app;
    }

    /// <summary>
    /// Checks the timing for every caller: no answer inside the call, and exactly one after 0.15 s,
    /// past the 0.1 s latency. Returns the error, or null when the update succeeded.
    /// </summary>
    private static ConsentError? Update(App app, ConsentRequest? request = null)
    {
        ConsentError? got = null;
        var calls = 0;
        app.Consent.UpdateInfo(request ?? GameRequest, e => { calls++; got = e; });
        Assert.Equal(0, calls);
        app.Run(0.15f);
        Assert.Equal(1, calls);
        return got;
    }

    /// <summary>
    /// If the callback never came, both parts would stay null, so a test that expects a refusal
    /// should also check Error.
    /// </summary>
    private static (ConsentForm? Form, ConsentError? Error) LoadForm(App app)
    {
        (ConsentForm?, ConsentError?) got = default;
        app.Consent.LoadForm((f, e) => got = (f, e));
        app.Run(0.15f);
        return got;
    }

    /// <summary>Loads and shows the form; the list receives each dismissal's error (null for none).</summary>
    private static List<ConsentError?> ShowForm(App app)
    {
        var dismissals = new List<ConsentError?>();
        var (form, error) = LoadForm(app);
        Assert.Null(error);
        form!.Show(dismissals.Add);
        app.Frame(TestRun.Frame);
        // The form still holds this list's Add, so a dismissal delivered in a later frame appears
        // in the list the caller already has.
        return dismissals;
    }

    [Fact]
    public void Offline_UpdateFails_NoFormComes_AndTheStoredAnswerStays()
    {
        // The first app is disposed before the file is read and the second app opens it, as when
        // one run ends before the next begins.
        using (var app = NewApp())
        {
            Assert.Null(Update(app));
            ShowForm(app);
            app.Consent.Answer(true);
            app.Frame(TestRun.Frame);
        }
        var saved = File.ReadAllText(ConsentFile);
        using (var app = NewApp(online: false))
        {
            Assert.NotNull(Update(app));
            Assert.False(app.Consent.IsFormAvailable);
            Assert.Null(LoadForm(app).Form);
        }
        // The failed update must leave the file's text exactly as the first run wrote it.
        Assert.Equal(saved, File.ReadAllText(ConsentFile));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FirstRun_AsksOnce_TheAnswerIsKeptInItsFile_AndTheNextRunIsNotAsked(bool consent)
    {
        using (var app = NewApp())
        {
            Assert.Equal(ConsentStatus.NotDetermined, app.Consent.Status);
            Assert.Null(Update(app));
            Assert.Equal(ConsentStatus.Required, app.Consent.Status);
            Assert.True(app.Consent.IsFormAvailable);

            var dismissals = ShowForm(app);
            Assert.NotNull(app.Consent.FormOnScreen);
            Assert.Empty(dismissals);
            Assert.True(app.Consent.Answer(consent));
            Assert.Null(app.Consent.FormOnScreen);
            Assert.Empty(dismissals); // the dismissal is delivered in the frame
            app.Frame(TestRun.Frame);
            // One null entry means dismissed once without an error; an empty list would mean not
            // dismissed.
            Assert.Equal(new ConsentError?[] { null }, dismissals);
            Assert.Equal(ConsentStatus.Obtained, app.Consent.Status);
            // Tries the opposite answer, so if it were wrongly accepted, the file read below would
            // show the wrong value.
            Assert.False(app.Consent.Answer(!consent)); // no form on screen
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(ConsentFile));
        Assert.Equal(consent, doc.RootElement.GetProperty("consent").GetBoolean());
        Assert.False(File.Exists(ConsentFile + ".tmp"));

        using var next = NewApp();
        // The stored answer is there as soon as the app is made, before any update; Status is
        // checked after the update.
        Assert.Equal(consent, next.Consent.StoredAnswer);
        Update(next);
        Assert.Equal(ConsentStatus.Obtained, next.Consent.Status);
    }

    /// <summary>
    /// Closing the form is a proper dismissal without an error, but it is no answer: the status
    /// still calls for asking and no file appears.
    /// </summary>
    [Fact]
    public void DismissedWithoutAnswer_StatusStaysRequired_AndNothingIsWritten()
    {
        using var app = NewApp();
        Update(app);
        var dismissals = ShowForm(app);
        Assert.True(app.Consent.DismissForm());
        app.Frame(TestRun.Frame);
        Assert.Equal(new ConsentError?[] { null }, dismissals);
        Assert.Equal(ConsentStatus.Required, app.Consent.Status);
        Assert.False(File.Exists(ConsentFile));
    }

    /// <summary>
    /// The first three texts do not parse as JSON; the last three parse but hold no true or false
    /// under "consent". All six must be treated alike.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "not json", "consent=yes" },
        { "empty", "" },
        { "cut short", "{\"consent\": tr" },
        { "no answer", "{\"answeredUtc\": \"2026-01-01\"}" },
        { "answer of the wrong kind", "{\"consent\": \"yes\"}" },
        { "not an object", "[true]" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsMovedAsideUntouched_AndConsentIsAskedAgain(string kind, string content)
    {
        // `kind` only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = kind;
        File.WriteAllText(ConsentFile, content);
        // The plain ".damaged" name is already taken, so the new file must become ".damaged.1" and
        // leave the earlier one as it was.
        File.WriteAllText(ConsentFile + ".damaged", "an earlier one");

        using var app = NewApp();

        Assert.Null(app.Consent.StoredAnswer);
        Assert.NotNull(app.Consent.Problem);
        Assert.Equal(ConsentFile + ".damaged.1", app.Consent.MovedAsidePath);
        Assert.Equal(content, File.ReadAllText(ConsentFile + ".damaged.1"));
        Assert.Equal("an earlier one", File.ReadAllText(ConsentFile + ".damaged"));
        Assert.False(File.Exists(ConsentFile));
        Update(app);
        Assert.Equal(ConsentStatus.Required, app.Consent.Status);
        ShowForm(app);
        app.Consent.Answer(true);
        // Saving the new answer must not touch the copy that was moved aside.
        Assert.Equal(content, File.ReadAllText(ConsentFile + ".damaged.1"));
        Assert.True(File.Exists(ConsentFile));
    }

    // A huge file (100 MB here) is no answer: moved aside unread, not loaded whole into memory.
    [Fact]
    public void HugeFile_IsMovedAsideWithoutBeingRead()
    {
        // SetLength makes the file 104,857,600 bytes long without the test writing that much.
        using (var f = new FileStream(ConsentFile, FileMode.CreateNew)) f.SetLength(100L << 20);
        var before = GC.GetAllocatedBytesForCurrentThread();

        using var app = NewApp();

        // Making an app allocates memory too, so the limit is a roomy 20 MB, still far below what
        // holding the whole file would take.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 20L << 20);
        Assert.Null(app.Consent.StoredAnswer);
        Assert.Equal(ConsentFile + ".damaged", app.Consent.MovedAsidePath);
        Assert.Equal(100L << 20, new FileInfo(ConsentFile + ".damaged").Length);
    }

    /// <summary>
    /// A file that cannot be read cannot be judged damaged, so starting up reports a problem and
    /// leaves it alone. Only when a new answer needs the name is it renamed to ".unreadable", which
    /// keeps the old content.
    /// </summary>
    [PermissionsFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void UnreadableFile_IsLeftInPlace_ConsentIsAskedAgain_AndTheNewAnswerMovesItAsideFirst()
    {
        File.WriteAllText(ConsentFile, "{\"consent\": true}");
        File.SetUnixFileMode(ConsentFile, UnixFileMode.None);

        using var app = NewApp();
        Assert.Null(app.Consent.StoredAnswer);
        Assert.NotNull(app.Consent.Problem);
        Assert.Null(app.Consent.MovedAsidePath);
        Assert.True(File.Exists(ConsentFile));
        Update(app);
        Assert.Equal(ConsentStatus.Required, app.Consent.Status);
        ShowForm(app);
        app.Consent.Answer(false);

        Assert.Equal(ConsentFile + ".unreadable", app.Consent.MovedAsidePath);
        // Gives the owner read access again, without which the test could not check the content.
        File.SetUnixFileMode(app.Consent.MovedAsidePath!, UnixFileMode.UserRead);
        Assert.Equal("{\"consent\": true}", File.ReadAllText(app.Consent.MovedAsidePath!));
        using var doc = JsonDocument.Parse(File.ReadAllText(ConsentFile));
        Assert.False(doc.RootElement.GetProperty("consent").GetBoolean());
    }

    [Fact]
    public void WithoutADataFolder_TheAnswerLivesInMemoryForTheRun()
    {
        using var app = NewApp(withFolder: false);
        Update(app);
        ShowForm(app);
        app.Consent.Answer(false);
        // The second update would return the status to Required if the answer had not been kept in
        // memory.
        Update(app);
        Assert.Equal(ConsentStatus.Obtained, app.Consent.Status);
        Assert.Empty(Directory.GetFiles(_folder.Path));
    }

    public static TheoryData<bool, DebugGeography, bool, ConsentStatus, bool> RegionCases() => new()
    {
        // in region, debug geography, under age -> status, form available
        { true, DebugGeography.Disabled, false, ConsentStatus.Required, true },
        { false, DebugGeography.Disabled, false, ConsentStatus.NotRequired, false },
        { false, DebugGeography.ConsentRegion, false, ConsentStatus.Required, true },
        { true, DebugGeography.OutsideConsentRegion, false, ConsentStatus.NotRequired, false },
        { true, DebugGeography.Disabled, true, ConsentStatus.NotRequired, false },
    };

    /// <summary>
    /// The debug geography overrides the region setting both ways: outside the region with
    /// ConsentRegion still asks, and inside it with OutsideConsentRegion does not. Being under age
    /// rules out asking even inside the region.
    /// </summary>
    [Theory]
    [MemberData(nameof(RegionCases))]
    public void Update_DecidesWhetherToAsk(bool inRegion, DebugGeography geography, bool underAge, ConsentStatus status, bool formAvailable)
    {
        using var app = NewApp();
        app.Consent.Settings.InConsentRegion = inRegion;
        Update(app, new ConsentRequest(underAge, new ConsentDebugSettings(geography, Array.Empty<string>())));
        Assert.Equal(status, app.Consent.Status);
        Assert.Equal(formAvailable, app.Consent.IsFormAvailable);
        // With no form to offer, loading must answer with an error and not stay silent, so exactly
        // one of the two is set.
        var (form, error) = LoadForm(app);
        Assert.Equal(formAvailable, form is not null);
        Assert.Equal(!formAvailable, error is not null);
    }

    [Fact]
    public void InjectedErrors_ReachTheStepTheyWereMeantFor_Once()
    {
        using var app = NewApp();
        var boom = new ConsentError(9, "boom");
        app.Consent.Inject(ConsentStep.Update, boom);
        Assert.Equal(boom, Update(app));
        Assert.Equal(ConsentStatus.NotDetermined, app.Consent.Status);
        // The error was used up by the first update, so this one succeeds.
        Assert.Null(Update(app));

        app.Consent.Inject(ConsentStep.LoadForm, boom);
        Assert.Equal((null, boom), LoadForm(app));

        // Loading still succeeds here; the error arrives as the form's dismissal, and the form
        // does not stay on screen.
        app.Consent.Inject(ConsentStep.ShowForm, boom);
        var dismissals = ShowForm(app);
        Assert.Equal(new[] { boom }, dismissals);
        Assert.Null(app.Consent.FormOnScreen);
    }

    [Fact]
    public void Reset_ForgetsTheAnswerAndItsFile()
    {
        using var app = NewApp();
        Update(app);
        ShowForm(app);
        app.Consent.Answer(true);
        app.Consent.Reset();
        Assert.False(File.Exists(ConsentFile));
        Update(app);
        // Required again shows that the answer was dropped from memory as well as from disk.
        Assert.Equal(ConsentStatus.Required, app.Consent.Status);
    }
}
