using Tarvok.Desktop.Rendering;
using Tarvok.Desktop.Ui;
using Xunit;

namespace Tarvok.Tests.Desktop;

public sealed class StartupCacheTests : IDisposable
{
    /// <summary>
    /// Only a name so far. The cache creates the folder when it needs it, but a test that puts a
    /// file there first has to create it itself.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvok-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which would hide the real error of a test
        // that failed before creating it.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string FileOf(string key) => Path.Combine(_folder, StartupCache.SubfolderName, key + "-" + StartupCache.BuildKey + ".bin");

    [Theory]
    [InlineData("none")]      // whole: read back as written
    [InlineData("flip")]      // a changed byte fails the check
    [InlineData("truncate")]  // a short file from an interrupted copy
    [InlineData("empty")]
    public void Read_GivesBackWhatWasWritten_AndNothingForADamagedFile(string damage)
    {
        var cache = new StartupCache(_folder);
        // The cast keeps the low eight bits, so the values run through the whole byte range: i =
        // 37 gives 259, stored as 3.
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        cache.Write("thing", payload);
        var path = FileOf("thing");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // One bit changes and the length stays the same, so only a check of the content can
            // notice.
            case "flip": bytes[^10] ^= 0x40; break;
            case "truncate": bytes = bytes[..^100]; break;
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(path, bytes);

        var read = cache.Read("thing");

        if (damage == "none") Assert.Equal(payload, read);
        else Assert.Null(read);
        cache.Write("thing", payload); // written anew over the damage
        Assert.Equal(payload, cache.Read("thing"));
    }

    [Fact]
    public void Write_ClearsAwayEntriesOfOtherBuilds_AndKeepsItsOwn()
    {
        var cache = new StartupCache(_folder);
        cache.Write("first", [1]);
        var stale = Path.Combine(cache.Folder!, "pattern-face-0123456789ab.bin");
        var crashed = Path.Combine(cache.Folder!, "icon-home-0123456789ab.bin.abcdefgh.xyz.tmp");
        foreach (var f in new[] { stale, crashed })
        {
            File.Copy(FileOf("first"), f);
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-2));
        }
        var again = new StartupCache(_folder); // the next run
        again.Write("second", [2]);

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(crashed));
        Assert.Equal(new byte[] { 1 }, again.Read("first"));
        Assert.Equal(new byte[] { 2 }, again.Read("second"));
    }

    // The cache folder may be one the player named, full of their own files: only files in the
    // game's tagged subfolder, with its naming and its header, are ever deleted.
    [Fact]
    public void Prune_LeavesEveryFileTheGameCannotProveItWrote()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "sub"));
        var foreign = new List<string>
        {
            Path.Combine(_folder, "firmware.bin"),
            Path.Combine(_folder, "sub", "nested.bin"),
            Path.Combine(_folder, "pattern-face-0123456789ab.bin"), // our naming, but beside the subfolder
        };
        foreach (var f in foreign) File.WriteAllBytes(f, [0x54, 0x56, 0x4B, 0x43, 9, 9]);
        var cache = new StartupCache(_folder);
        cache.Write("first", [1]);
        // Inside the subfolder: our naming without our header, and a file of another name with it.
        foreign.Add(Path.Combine(cache.Folder!, "icon-home-0123456789ab.bin"));
        File.WriteAllBytes(foreign[^1], [1, 2, 3, 4, 5]);
        foreign.Add(Path.Combine(cache.Folder!, "notes.bin"));
        File.Copy(FileOf("first"), foreign[^1]);

        new StartupCache(_folder).Write("second", [2]);

        Assert.All(foreign, f => Assert.True(File.Exists(f), f));
    }

    // Earlier builds kept entries loose in the platform's cache folder: those go, and only those,
    // and only from the platform's folder, never from one the player named.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OldLooseEntries_GoFromThePlatformsFolderOnly(bool platformFolder)
    {
        var probe = new StartupCache(_folder);
        probe.Write("probe", [1, 2, 3]);
        var loose = Path.Combine(_folder, "icon-home-0123456789ab.bin");
        File.Copy(FileOf("probe"), loose);
        var kept = new[] { "firmware.bin", "icon-back-0123456789ab.bin", "notes.txt" }.Select(n => Path.Combine(_folder, n)).ToArray();
        File.WriteAllBytes(kept[0], File.ReadAllBytes(FileOf("probe")));       // our header, another name
        File.WriteAllBytes(kept[1], [0x54, 0x56, 0x4B, 0x43, 1, 0, 0, 0]);    // our naming and mark, a header that is not whole
        File.WriteAllText(kept[2], "mine");

        new StartupCache(_folder, clearsOldLayout: platformFolder).Write("second", [2]);

        Assert.Equal(!platformFolder, File.Exists(loose));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    // A subfolder of the game's name that already held files is not the game's: used, never pruned.
    [Fact]
    public void Prune_SkipsASubfolderWithoutTheGamesTag()
    {
        var sub = Path.Combine(_folder, StartupCache.SubfolderName);
        Directory.CreateDirectory(sub);
        var theirs = Path.Combine(sub, "keep.txt");
        File.WriteAllText(theirs, "mine");
        var cache = new StartupCache(_folder);
        cache.Write("first", [1]);
        var stale = Path.Combine(sub, "pattern-face-0123456789ab.bin");
        File.Copy(FileOf("first"), stale);

        new StartupCache(_folder).Write("second", [2]);

        Assert.True(File.Exists(stale));
        Assert.True(File.Exists(theirs));
        Assert.False(File.Exists(Path.Combine(sub, StartupCache.TagFileName)));
        Assert.Equal(new byte[] { 2 }, cache.Read("second"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnwritableOrMissingFolder_OnlyCostsTheCache_AndSaysSoOnce(bool noFolder)
    {
        var blocked = Path.Combine(_folder, "file");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(blocked, "not a folder");
        var cache = new StartupCache(noFolder ? null : blocked);
        Tarvok.Platform.Runtime.Log.ResetForRun();

        for (var i = 0; i < 5; i++) cache.Write("thing" + i, [1, 2, 3]);

        Assert.Null(cache.Read("thing0"));
        Assert.Single(Tarvok.Platform.Runtime.Log.Recent, l => l.Contains("cache folder"));
    }

    [Fact]
    public void Mipmaps_AreBoxAveragesDownToOnePixel_AndSurviveTheCache()
    {
        // A 4 by 2 picture: red rises along x, green is 255 on the top row only.
        var rgba = new byte[4 * 2 * 4];
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++)
            {
                // Rows follow one another, four bytes to a pixel: x = 2, y = 1 starts at (4 + 2) *
                // 4 = 24.
                var i = (y * 4 + x) * 4;
                rgba[i] = (byte)(x * 60);
                rgba[i + 1] = (byte)(y == 0 ? 255 : 0);
                rgba[i + 3] = 255;
            }

        var m = Mipmaps.Of(4, 2, rgba);

        Assert.Equal(3, m.Levels); // 4x2, 2x1, 1x1
        Assert.Equal(4 * 2 * 4 + 2 * 1 * 4 + 4, m.Rgba.Length);
        // Level 1 starts after the 4 * 2 * 4 = 32 bytes of level 0. Its reds are (0 + 60) / 2 = 30
        // and (120 + 180) / 2 = 150; green is 255 / 2 = 127.5, rounded up to 128.
        var level1 = m.Rgba.AsSpan(32, 8).ToArray();
        Assert.Equal(new byte[] { 30, 128, 0, 255, 150, 128, 0, 255 }, level1);
        // The last pixel averages level 1, not the picture: (30 + 150) / 2 = 90.
        Assert.Equal(new byte[] { 90, 128, 0, 255 }, m.Rgba.AsSpan(40, 4).ToArray());
        var back = Mipmaps.TryRead(m.ToBytes());
        Assert.NotNull(back);
        Assert.Equal(m.Rgba, back.Rgba);
        Assert.Null(Mipmaps.TryRead(m.ToBytes()[..^1]));
    }

    // The atlas is built once and read back on later starts: a glyph measured differently, or an
    // atlas read back skewed, would misplace every letter on screen.
    [Fact]
    public unsafe void FontAtlas_FromTheCache_IsTheAtlasBuiltFromTheFont()
    {
        var cache = new StartupCache(_folder);
        var built = FontSet.Prepare(FontSet.ShippedBold, cache)!;
        var kept = FontSet.Prepare(FontSet.ShippedBold, cache)!;

        // Different pointers show that the second atlas is a separate one; otherwise the loop
        // would compare the first with itself.
        Assert.NotEqual((nint)built.Glyphs, (nint)kept.Glyphs);
        Assert.Equal(built.Count, kept.Count);
        for (var i = 0; i < built.Count; i++)
        {
            var (a, b) = (built.Glyphs[i], kept.Glyphs[i]);
            Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
            Assert.Equal(built.Recs[i], kept.Recs[i]);
        }
        Assert.Equal((built.Atlas.Width, built.Atlas.Height, built.Atlas.Format), (kept.Atlas.Width, kept.Atlas.Height, kept.Atlas.Format));
        // Atlas.Data is a bare pointer with no length. One size serves both spans because width,
        // height and format were just found equal.
        var size = Raylib_cs.Raylib.GetPixelDataSize(built.Atlas.Width, built.Atlas.Height, built.Atlas.Format);
        Assert.True(new ReadOnlySpan<byte>(built.Atlas.Data, size).SequenceEqual(new ReadOnlySpan<byte>(kept.Atlas.Data, size)));
    }

    // Icons are painted once and read back on later starts; an entry of another size (a build that
    // paints them larger or smaller) is painted again rather than drawn stretched.
    [Fact]
    public void Icon_FromTheCache_IsThePaintedIcon_AndOneOfAnotherSizeIsPaintedAgain()
    {
        var cache = new StartupCache(_folder);
        var painted = UiRenderer.IconOf("target", cache);
        Assert.True(File.Exists(FileOf("icon-target")));
        var kept = UiRenderer.IconOf("target", cache);
        Assert.NotSame(painted, kept);
        Assert.Equal((painted.Width, painted.Height, painted.Levels), (kept.Width, kept.Height, kept.Levels));
        Assert.Equal(painted.Rgba, kept.Rgba);

        // A sound entry of 2 by 2 pixels (16 bytes), so it is the size and not damage that makes
        // it unusable.
        cache.Write("icon-target", Mipmaps.Of(2, 2, new byte[16]).ToBytes());
        var again = UiRenderer.IconOf("target", cache);
        Assert.Equal(painted.Rgba, again.Rgba);
    }
}
