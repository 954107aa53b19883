/*
 * Checks how a replay file is written, read and refused. One short Timer match is recorded on
 * first use and shared by the tests, which change copies of its bytes or header. Refusals come at
 * two stages: ReplayFile.Read turns down bytes that are damaged or belong to another build or
 * format, and ReplayRun.Open turns down a readable file whose header names an arena, ball or mode
 * it can't find.
 */
using System.Buffers.Binary;
using Tarvok.Game.flow;
using Tarvok.Game.replay;
using Tarvok.Game.scenes;
using Tarvok.Platform.Replay;

namespace Tarvok.Tests.Replay;

public class ReplayFileTests
{
    private static readonly Lazy<ReplayFile> Recorded = new(() =>
        ReplayRig.Record(new ReplayRig.Plan(new LaunchOptions { Match = Keys.ModeTimer, Time = 6f }, 41, Keys: true)).File);

    private static string Build => MatchReplay.BuildId;

    [Fact]
    public void File_WrittenAndReadBack_HoldsTheSameMatch()
    {
        var file = Recorded.Value;
        var back = ReplayFile.Read(file.ToBytes(), Build, out var error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal(file.Header.FrameCount, back.Header.FrameCount);
        Assert.Equal(file.Header.Prefs, back.Header.Prefs);
        Assert.Equal(file.Tape.Frames, back.Tape.Frames);
        Assert.Equal(file.Tape.Events, back.Tape.Events);
        // Equal fields don't show that the file read back still plays, so both are run and their
        // outcomes compared as text.
        Assert.Equal(ReplayRig.Describe(ReplayRig.Play(file)), ReplayRig.Describe(ReplayRig.Play(back)));
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", ReplayFile.Messages.Empty },
        { "garbage", ReplayFile.Messages.NotAReplay },
        { "other build", ReplayFile.Messages.OtherBuild },
        { "newer format", ReplayFile.Messages.Newer },
        { "cut in the header", ReplayFile.Messages.Damaged },
        { "cut in the frames", ReplayFile.Messages.Damaged },
        { "one more byte", ReplayFile.Messages.Damaged },
        { "a byte of the frames changed", ReplayFile.Messages.Damaged },
        { "a count beyond its limit", ReplayFile.Messages.Damaged },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Read_ABadFile_GivesOneClearMessageAndNoReplay(string how, string message)
    {
        var good = Recorded.Value.ToBytes();
        // The cases below rely on this layout: format version at byte 4, header length at byte 6,
        // both 16-bit little-endian, and the header from byte 8. A 200-byte header would be cut at
        // byte 108 and have its frame count at 188.
        var headerLength = BinaryPrimitives.ReadUInt16LittleEndian(good.AsSpan(6));
        // The other-build case is written out anew, so only its build id is at odds; the cut and
        // patched cases spoil finished bytes. XOR with 0x5a changes a byte whatever it held.
        var bytes = how switch
        {
            "empty" => [],
            "garbage" => Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray(),
            "other build" => Rebuilt(h => h with { BuildId = "0123456789abcdef" }),
            "newer format" => Patched(good, 4, b => BinaryPrimitives.WriteUInt16LittleEndian(b, ReplayFile.FormatVersion + 1)),
            "cut in the header" => good[..(8 + headerLength / 2)],
            "cut in the frames" => good[..(good.Length - 10)],
            "one more byte" => [.. good, 0],
            "a byte of the frames changed" => Patched(good, good.Length - 20, b => b[0] ^= 0x5a),
            // The frame count sits 20 bytes before the header's end: a count far past the limit is refused before anything is made for it.
            "a count beyond its limit" => Patched(good, 8 + headerLength - 20, b => BinaryPrimitives.WriteInt32LittleEndian(b, int.MaxValue)),
            _ => throw new ArgumentException(how),
        };

        Assert.Null(ReplayFile.Read(bytes, Build, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void ReadFile_TooLargeOrMissing_IsRefusedBeforeReading()
    {
        var dir = Directory.CreateTempSubdirectory("tarvok-replay-").FullName;
        try
        {
            var huge = Path.Combine(dir, "huge.tvreplay");
            // SetLength brings the file to one byte over the limit without the test having to
            // write that much content.
            using (var f = File.Create(huge)) f.SetLength(ReplayFile.MaxFileBytes + 1L);
            Assert.Null(ReplayFile.ReadFile(huge, Build, out var error));
            Assert.Equal(ReplayFile.Messages.TooLarge, error);

            Assert.Null(ReplayFile.ReadFile(Path.Combine(dir, "none.tvreplay"), Build, out error));
            Assert.Contains("There is no replay file", error);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    public static TheoryData<string> Unknown => new() { "arena", "ball", "mode" };

    [Theory]
    [MemberData(nameof(Unknown))]
    public void Open_AReplayOfSomethingThisBuildHasNot_SaysWhatAndStartsNothing(string what)
    {
        var file = Recorded.Value;
        // The build id stays right in all three cases, so Read accepts the file and the refusal is
        // left to Open.
        var h = what switch
        {
            "arena" => file.Header with { Arena = 40 },
            "ball" => file.Header with { Ball = "NoSuchBall" },
            _ => file.Header with { Mode = "Racing" },
        };
        var odd = ReplayFile.Read(new ReplayFile(h, file.Tape).ToBytes(), Build, out var error);
        Assert.NotNull(odd);

        Assert.Null(ReplayRun.Open(odd, out error));
        Assert.Contains(what == "arena" ? "arena" : what == "ball" ? "ball" : "mode", error);
    }

    private static byte[] Rebuilt(Func<ReplayHeader, ReplayHeader> change) => new ReplayFile(change(Recorded.Value.Header), Recorded.Value.Tape).ToBytes();

    /// <summary>
    /// Works on a clone, so the caller's bytes stay whole. The span runs from the given offset to
    /// the end and the patch writes at its start: a 16-bit write at 4 changes bytes 4 and 5.
    /// </summary>
    private static byte[] Patched(byte[] good, int at, Action<Span<byte>> patch)
    {
        var b = (byte[])good.Clone();
        patch(b.AsSpan(at));
        return b;
    }
}
