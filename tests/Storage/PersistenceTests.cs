/*
 * Checks that values written through PrefsStore come back after a restart with the same type and
 * the same bits. A restart is played by disposing one store, or the app that holds it, and opening
 * another on the same temporary folder. Reads take a default for a missing key or one of another
 * type, so the tests choose defaults that differ from the stored value. The later tests cover the
 * closing of the file, changes of type and missing folders.
 */
using Tarvok.Game.flow;
using Tarvok.Platform.Storage;

namespace Tarvok.Tests.Storage;

/// <summary>What one run saves, the next run reads back, with its type.</summary>
public class PersistenceTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private App NewRun() => TestRun.NewApp(options: new AppOptions { Prefs = PrefsStore.Open(_folder.Path) });

    [Fact]
    public void EveryGameKey_WrittenInOneRun_ReadsBackInTheNextWithItsType()
    {
        using (var first = NewRun())
        {
            Assert.True(first.Prefs.IsPersistent);
            Assert.Null(first.Prefs.Problem);
            // Values come from the key's name, so the second run can work them out again: "Level"
            // gives 105 as an int and 5.25 as a float. A quarter is exact in binary, so equality
            // holds.
            foreach (var (name, type, _) in Keys.All)
            {
                if (type == typeof(int)) first.Prefs.SetInt(name, name.Length + 100);
                else if (type == typeof(float)) first.Prefs.SetFloat(name, name.Length + 0.25f);
                else first.Prefs.SetString(name, name + "-value");
            }
        }

        using var second = NewRun();
        foreach (var (name, type, _) in Keys.All)
        {
            if (type == typeof(int)) Assert.Equal(name.Length + 100, second.Prefs.GetInt(name, -1));
            else if (type == typeof(float)) Assert.Equal(name.Length + 0.25f, second.Prefs.GetFloat(name, -1f));
            else Assert.Equal(name + "-value", second.Prefs.GetString(name, "missing"));
        }
    }

    [Fact]
    public void Keys_DifferingOnlyInCase_AreSeparateAcrossRuns()
    {
        using (var first = NewRun())
        {
            first.Prefs.SetInt("Score", 1);
            first.Prefs.SetInt("score", 2);
        }
        using var second = NewRun();
        Assert.Equal(1, second.Prefs.GetInt("Score"));
        Assert.Equal(2, second.Prefs.GetInt("score"));
        // A third spelling that was not written gives the default, so lookup does not fall back to
        // ignoring case.
        Assert.Equal(-1, second.Prefs.GetInt("SCORE", -1));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void IntExtremes_SurviveARestart(int value)
    {
        using (var s = PrefsStore.Open(_folder.Path)) s.SetInt("k", value);
        using var again = PrefsStore.Open(_folder.Path);
        // The default is none of the tested values, so a lost row cannot pass for a stored 0.
        Assert.Equal(value, again.GetInt("k", 12345));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(0.1f)]
    public void Floats_SurviveARestartBitForBit(float value)
    {
        using (var s = PrefsStore.Open(_folder.Path)) s.SetFloat("k", value);
        using var again = PrefsStore.Open(_folder.Path);
        // Compares bits because -0f and 0f are equal as numbers, and a lost sign would go unseen.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("k", 7f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Survival")]
    [InlineData("O'Brien\"; DROP TABLE prefs; --")]
    [InlineData("Ünïcödé ✓ 球")]
    public void Strings_SurviveARestartUnchanged(string value)
    {
        using (var s = PrefsStore.Open(_folder.Path))
        {
            s.SetString(value, value); // the text as a key too: keys are data, never SQL
            // Written after the text with DROP TABLE in it. Reading 1 back shows that the table is
            // still there and still takes rows.
            s.SetInt("after", 1);
        }
        using var again = PrefsStore.Open(_folder.Path);
        Assert.Equal(value, again.GetString(value, "missing"));
        Assert.Equal(1, again.GetInt("after"));
    }

    [Fact]
    public void Write_IsOnDiskBeforeTheStoreIsClosed()
    {
        // Stays open while the second store reads, so the 6 cannot come from work done on closing.
        using var writer = PrefsStore.Open(_folder.Path);
        writer.SetInt("Kills", 5);
        writer.SetInt("Kills", 6);
        // A second opening sees only what reached the file: as after a crash of the first.
        using var reader = PrefsStore.Open(_folder.Path);
        Assert.Equal(6, reader.GetInt("Kills"));
    }

    [Fact]
    public void Dispose_ClosesTheFile_LeavingOnlyTheDatabase()
    {
        var s = PrefsStore.Open(_folder.Path);
        s.SetInt("a", 1);
        s.Dispose();
        // The journal files go only when the last handle closes: a pooled handle would keep them.
        // The lock file stays, empty and unlocked.
        Assert.Equal([PrefsStore.FileName, PrefsStore.LockFileName], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order());
        // Reads are still answered from memory after Dispose, while a write throws because it
        // could no longer be saved.
        Assert.Equal(1, s.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => s.SetInt("a", 2));
    }

    public enum Kind { Int, Float, String }

    /// <summary>
    /// Stores a fixed value for each kind: 7, 7.5 or "seven". Check and the type change test rely
    /// on these values.
    /// </summary>
    private static void Write(PrefsStore s, string key, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int: s.SetInt(key, 7); break;
            case Kind.Float: s.SetFloat(key, 7.5f); break;
            default: s.SetString(key, "seven"); break;
        }
    }

    [Theory]
    [InlineData(Kind.Int)]
    [InlineData(Kind.Float)]
    [InlineData(Kind.String)]
    public void KeyReadAsAnotherType_YieldsTheReadersDefault_BeforeAndAfterARestart(Kind written)
    {
        // For any written kind just one of the three reads finds the value. An int 7 is not turned
        // into 7.0 or "7" for the other two.
        void Check(PrefsStore s)
        {
            Assert.Equal(written == Kind.Int ? 7 : -3, s.GetInt("k", -3));
            Assert.Equal(written == Kind.Float ? 7.5f : -3.5f, s.GetFloat("k", -3.5f));
            Assert.Equal(written == Kind.String ? "seven" : "dflt", s.GetString("k", "dflt"));
        }
        using (var s = PrefsStore.Open(_folder.Path))
        {
            Write(s, "k", written);
            // Run once against the store that wrote the value and once after reopening, so memory
            // and file must follow the same type rule.
            Check(s);
        }
        using var again = PrefsStore.Open(_folder.Path);
        Check(again);
    }

    [Theory]
    [InlineData(Kind.Int, Kind.String)]
    [InlineData(Kind.String, Kind.Float)]
    [InlineData(Kind.Float, Kind.Int)]
    public void KeyWrittenWithANewType_ReplacesTheOldValue(Kind first, Kind then)
    {
        using (var s = PrefsStore.Open(_folder.Path))
        {
            Write(s, "k", first);
            // A key holds one value of one type: the second write must replace the first, not add
            // a row beside it.
            Write(s, "k", then);
        }
        using var again = PrefsStore.Open(_folder.Path);
        // Without a default argument a read gives 0, 0f or an empty string, which is what the
        // replaced type must now yield.
        Assert.Equal(then == Kind.Int ? 7 : 0, again.GetInt("k"));
        Assert.Equal(then == Kind.Float ? 7.5f : 0f, again.GetFloat("k"));
        Assert.Equal(then == Kind.String ? "seven" : "", again.GetString("k"));
    }

    [Fact]
    public void Open_CreatesMissingFolders()
    {
        // None of the three levels exists yet, so Open has to create the whole chain.
        var deep = Path.Combine(_folder.Path, "a", "b", "tarvok");
        using (var s = PrefsStore.Open(deep))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(Path.Combine(deep, PrefsStore.FileName), s.FilePath);
            s.SetString("LevelMode", "Timer");
        }
        using var again = PrefsStore.Open(deep);
        Assert.Equal("Timer", again.GetString("LevelMode"));
    }
}
