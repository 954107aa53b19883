using System.Text.Json;
using Tarvok.Platform.Core;

namespace Tarvok.Game;

/// <summary>
/// What a build is configured with: the advertising application and ad-unit identifiers, the
/// test mode and the three links. They come from settings.json next to the game's binaries.
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "settings.json";

    public string AppId { get; init; } = "";
    public string BannerId { get; init; } = "";
    public string BannerId2 { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    public string RewardedId { get; init; } = "";
    public string AppOpenId { get; init; } = "";
    public bool TestMode { get; init; }
    public string PrivacyPolicyUrl { get; init; } = "";
    public string OtherGameUrl { get; init; } = "";
    public string StorePageUrl { get; init; } = "";
    /// <summary>Least real time between two interstitials ("interstitialGapSeconds", optional; 0: every break shows one).</summary>
    public float InterstitialGapSeconds { get; init; }
    /// <summary>Least matches ended between two interstitials ("interstitialGapMatches", optional; 0: every break shows one).</summary>
    public int InterstitialGapMatches { get; init; }

    /// <summary>Why the file could not be used, naming the file; null when it was read whole. Ads are refused when set.</summary>
    public string? Problem { get; init; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    [PerRun] private static BuildSettings? _current;

    /// <summary>The settings of this run, read from <see cref="DefaultPath"/> once.</summary>
    public static BuildSettings Current => _current ??= Load(DefaultPath);

    /// <summary>Uses these settings for the rest of the run (tests, or a host that reads another file).</summary>
    public static void Use(BuildSettings settings) => _current = settings;

    /// <summary>A value the file must hold: its key, and where it goes (a non-empty text, or the one flag).</summary>
    private sealed record Required(string Key, Func<BuildSettings, string, BuildSettings>? Text, Func<BuildSettings, bool, BuildSettings>? Flag = null);

    // Each required value once, in the file's order.
    private static readonly Required[] Values =
    [
        new("appId", (s, v) => s with { AppId = v }),
        new("bannerId", (s, v) => s with { BannerId = v }),
        new("bannerId2", (s, v) => s with { BannerId2 = v }),
        new("interstitialId", (s, v) => s with { InterstitialId = v }),
        new("rewardedId", (s, v) => s with { RewardedId = v }),
        new("appOpenId", (s, v) => s with { AppOpenId = v }),
        new("testMode", null, (s, v) => s with { TestMode = v }),
        new("privacyPolicyUrl", (s, v) => s with { PrivacyPolicyUrl = v }),
        new("otherGameUrl", (s, v) => s with { OtherGameUrl = v }),
        new("storePageUrl", (s, v) => s with { StorePageUrl = v }),
    ];

    /// <summary>
    /// Reads a settings file. A missing or malformed file, or one missing a value, gives empty
    /// settings whose <see cref="Problem"/> says what is wrong; this never throws.
    /// </summary>
    public static BuildSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Broken(path, File.Exists(path) ? "it cannot be read (" + ex.Message + ")" : "the file is missing");
        }
        return Parse(text, path);
    }

    /// <summary>Reads settings from JSON text; <paramref name="path"/> only names the source in the problem.</summary>
    public static BuildSettings Parse(string text, string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            return Broken(path, "it is not valid JSON (" + ex.Message + ")");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Broken(path, "it does not hold a JSON object");
            var settings = new BuildSettings();
            foreach (var value in Values)
            {
                var key = value.Key;
                if (!root.TryGetProperty(key, out var v)) return Broken(path, $"the value \"{key}\" is missing");
                if (value.Flag is { } flag)
                {
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Broken(path, $"the value \"{key}\" is not true or false");
                    settings = flag(settings, v.GetBoolean());
                }
                else if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) settings = value.Text!(settings, v.GetString()!);
                else return Broken(path, $"the value \"{key}\" is not a non-empty text");
            }
            // The cadence is optional, so files written before it existed still serve every break.
            var gapSeconds = 0.0;
            if (root.TryGetProperty("interstitialGapSeconds", out var gs)
                && (gs.ValueKind != JsonValueKind.Number || !gs.TryGetDouble(out gapSeconds) || !double.IsFinite(gapSeconds) || gapSeconds < 0 || gapSeconds > 86400))
                return Broken(path, "the value \"interstitialGapSeconds\" is not a number of seconds from 0 to 86400");
            var gapMatches = 0;
            if (root.TryGetProperty("interstitialGapMatches", out var gm)
                && (gm.ValueKind != JsonValueKind.Number || !gm.TryGetInt32(out gapMatches) || gapMatches < 0))
                return Broken(path, "the value \"interstitialGapMatches\" is not a whole number of 0 or more");
            return settings with { InterstitialGapSeconds = (float)gapSeconds, InterstitialGapMatches = gapMatches };
        }
    }

    private static BuildSettings Broken(string path, string why) =>
        new() { Problem = $"build settings {path}: {why}; ads are off for this run" };
}
