/*
 * Checks SettingsFile, which reads a small JSON file into a record and writes one back. Read does
 * not throw for a bad file: it returns an outcome, the value and a problem text, and the value is
 * there only when the outcome is Read. Write returns null when it succeeds and a reason when it
 * does not. The tests work on real files in a temporary folder, through a small sample record with
 * its own check.
 */
using System.Text.Json;
using Tarvok.Platform.Storage;

namespace Tarvok.Tests.Storage;

/// <summary>The one way the small JSON settings files are read and written.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// A record compares by value, so a record read back can be compared with a new one. Level is
    /// nullable so that a missing level can be told from 0.
    /// </summary>
    private sealed record Sample(int? Level, string? Name);

    /// <summary>
    /// Property names are matched by case by default; this policy makes "level" in the file fill
    /// Level.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The lambda is the check on a parsed record: null accepts it, a text rejects it and becomes
    /// the problem. This method hides the File class here, so the tests write System.IO.File in
    /// full.
    /// </summary>
    private SettingsFile<Sample> File(string name = "sample.json") =>
        new(_dir.File(name), Json, s => s.Level is null ? "it holds no level" : null, maxBytes: 1024);

    /// <summary>
    /// Broken JSON, a wrong type, an array, a bare null and a record the check rejects are all
    /// Damaged. Only an absent file is Missing, and that one has no problem text.
    /// </summary>
    [Theory]
    [InlineData(null, SettingsRead.Missing, null)]
    [InlineData("{\"level\":3,\"name\":\"x\"}", SettingsRead.Read, null)]
    [InlineData("{\"name\":\"x\"}", SettingsRead.Damaged, "it holds no level")]
    [InlineData("{\"level\":\"three\"}", SettingsRead.Damaged, "level")]
    [InlineData("{\"level\":3", SettingsRead.Damaged, "")]
    [InlineData("null", SettingsRead.Damaged, "it holds nothing")]
    [InlineData("[1,2]", SettingsRead.Damaged, "")]
    public void Read_GivesTheRecordOrSaysWhyNot(string? text, SettingsRead outcome, string? problemHas)
    {
        if (text is not null) System.IO.File.WriteAllText(_dir.File("sample.json"), text);
        var read = File().Read();
        Assert.Equal(outcome, read.Outcome);
        Assert.Equal(outcome == SettingsRead.Read, read.Value is not null);
        if (problemHas is null) Assert.Null(read.Problem);
        else Assert.Contains(problemHas, read.Problem);
        if (outcome == SettingsRead.Read) Assert.Equal(new Sample(3, "x"), read.Value);
    }

    [Fact]
    public void Read_AFileFarTooLarge_IsDamagedAndNotReadIn()
    {
        // This is valid JSON with a level, so only its size can fail it: over 4,000 bytes against
        // the limit of 1024.
        System.IO.File.WriteAllText(_dir.File("sample.json"), "{\"level\":1,\"name\":\"" + new string('a', 4000) + "\"}");
        var read = File().Read();
        Assert.Equal(SettingsRead.Damaged, read.Outcome);
        Assert.Contains("far too large", read.Problem);
    }

    [Fact]
    public void Read_AFolderWhereTheFileShouldBe_IsUnreadable()
    {
        Directory.CreateDirectory(_dir.File("sample.json"));
        var read = File().Read();
        // Either answer will do for a folder in the file's place, but not Damaged, which would
        // claim that there was a file with bad content.
        Assert.True(read.Outcome is SettingsRead.Unreadable or SettingsRead.Missing, read.Outcome.ToString());
    }

    [Fact]
    public void Write_ReplacesTheFileWhole_AndLeavesNoTemporaryFile()
    {
        var file = File();
        Assert.Null(file.Write(new Sample(1, "first")));
        Assert.Null(file.Write(new Sample(2, "second")));
        Assert.Equal(new Sample(2, "second"), file.Read().Value);
        Assert.Equal(new[] { "sample.json" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Write_IntoAMissingFolder_MakesItOnlyWhenAsked()
    {
        // Two levels are missing, so makeFolder has to create "a" as well as "b".
        var nested = new SettingsFile<Sample>(Path.Combine(_dir.Path, "a", "b", "sample.json"), Json);
        Assert.NotNull(nested.Write(new Sample(1, null)));
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, "a")));
        Assert.Null(nested.Write(new Sample(1, null), makeFolder: true));
        Assert.Equal(1, nested.Read().Value!.Level);
    }

    [Fact]
    public void Write_WhereItCannotWrite_KeepsTheOldFileAndSaysWhy()
    {
        var file = File();
        file.Write(new Sample(1, "kept"));
        // A folder in the temporary file's place: the write fails before the old file is touched.
        Directory.CreateDirectory(_dir.File("sample.json.tmp"));
        // Write reports the failure as text instead of throwing, and Read still finds the first
        // record whole.
        Assert.False(string.IsNullOrEmpty(file.Write(new Sample(2, "lost"))));
        Assert.Equal(new Sample(1, "kept"), file.Read().Value);
    }
}
