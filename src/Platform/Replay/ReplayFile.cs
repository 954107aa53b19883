/*
 * Turns a recorded match into one block of bytes and back. ToBytes deflates the tape first, then
 * writes an eight-byte prefix, the header and the deflated payload. Read goes the other way:
 * ReadHeader checks the prefix and header and yields a Layout, and only then is the payload
 * summed, inflated, split into frames and events, and decoded once as a test. ReadFile and
 * ReadHeaderOf put file access in front of these, the second for the header alone. Reading reports
 * bad data by returning null, and the private Writer and Reader must agree on the order and width
 * of every field.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tarvok.Platform.Replay;

/// <summary>How a recorded match ended.</summary>
public enum ReplayOutcome : byte { None = 0, Won = 1, Lost = 2 }

/// <summary>What a replay says about its match, read before its frames.</summary>
public sealed record ReplayHeader
{
    /// <summary>The build that recorded it; only that build plays it back exactly.</summary>
    public string BuildId { get; init; } = "";
    /// <summary>
    /// Stored as UTC ticks and read back with kind Utc. ToUniversalTime takes a time of unspecified
    /// kind as local, so callers should set the kind.
    /// </summary>
    public DateTime RecordedAtUtc { get; init; }
    public string Mode { get; init; } = "";
    public int Arena { get; init; }
    public int Balls { get; init; }
    public float TimeLimit { get; init; }
    /// <summary>The player's ball (its template's name).</summary>
    public string Ball { get; init; } = "";
    public int RandomSeed { get; init; }
    public int EffectsSeed { get; init; }
    /// <summary>The clock when the match began: game time, physics time, real time.</summary>
    public float ClockTime { get; init; }
    public float PhysicsTime { get; init; }
    public float RealTime { get; init; }
    /// <summary>The player's steering setting as the match began (it scales the drag).</summary>
    public float Steering { get; init; } = 1f;
    /// <summary>Frames the recording run had drawn when the match began (its first tape frame is the next one).</summary>
    public int StartFrame { get; init; }
    /// <summary>Seconds between Ready, Set and Go in this match (a retry counts faster).</summary>
    public float Beat { get; init; } = 1f;
    /// <summary>Saved values when the match began, by name: each an int, a float or a string.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Prefs { get; init; } = [];
    public ReplayOutcome Outcome { get; init; }
    public int Kills { get; init; }
    public int Score { get; init; }
    public int Revives { get; init; }
    /// <summary>The tape frame on which the match ended (the last end, after a revive), or -1.</summary>
    public int EndFrame { get; init; } = -1;
    /// <summary>Frames of the tape (the match from its start, and its end panel).</summary>
    public int FrameCount { get; init; }
    /// <summary>Seconds of game play the tape covers (the sum of its frame times).</summary>
    public float Seconds { get; init; }
}

/// <summary>
/// A replay file: a short header, then the deflated frames and service answers, checked by CRC-32.
/// The layout is in <c>docs/replay-format.md</c>. Nothing read from a file is trusted before it is
/// checked: every count and length against its limit and against the bytes that are there.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".tvreplay";
    /// <summary>
    /// ToBytes writes this number and ReadHeader accepts no other: a higher one is reported as
    /// newer, a lower one as damaged.
    /// </summary>
    public const ushort FormatVersion = 1;
    /// <summary>Largest file read: an hour of play is well under a tenth of it.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>
    /// Also decides how much ReadHeaderOf loads: this plus the eight-byte prefix, 8200 bytes at
    /// most.
    /// </summary>
    private const int MaxHeaderBytes = 8 * 1024;
    /// <summary>
    /// Limit on the inflated size, separate from the file limit because a small deflated payload
    /// can grow many times over.
    /// </summary>
    private const int MaxPayloadBytes = 64 * 1024 * 1024;
    private const int MaxEvents = 4096;
    private const int MaxPrefs = 64;
    private const int MaxText = 128;
    /// <summary>
    /// Tags written before each saved value to tell its type. They are part of the format, so
    /// renumbering them makes existing files unreadable.
    /// </summary>
    private const byte KindInt = 1, KindFloat = 2, KindString = 3;
    private static readonly byte[] Magic = "TVKR"u8.ToArray();

    public ReplayFile(ReplayHeader header, RecordedTape tape)
    {
        // The count comes from the tape, whatever the given header said, so the two cannot
        // disagree. The caller's header is left unchanged, since "with" makes a copy.
        Header = header with { FrameCount = tape.FrameCount };
        Tape = tape;
    }

    public ReplayHeader Header { get; }
    public RecordedTape Tape { get; }

    public static class Messages
    {
        public const string Empty = "The replay file is empty.";
        public const string TooLarge = "The replay file is too large to be a replay.";
        public const string NotAReplay = "This file is not a Tarvok replay.";
        public const string Newer = "This replay was saved by a newer version of Tarvok.";
        public const string OtherBuild = "This replay was recorded by another build of Tarvok, which plays differently; it cannot be shown by this one.";
        public const string Damaged = "The replay file is damaged or cut short.";
        public const string Unreadable = "The replay file could not be read.";
    }

    /// <summary>
    /// The payload is built before the header because the header carries its raw length, its
    /// deflated length and its checksum.
    /// </summary>
    public byte[] ToBytes()
    {
        var payload = new MemoryStream();
        // The deflater writes its last bytes when it is disposed, so the block must close before
        // payload is read. leaveOpen keeps the memory stream usable after that.
        using (var z = new DeflateStream(payload, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(Tape.Frames);
            // One event is six bytes: the frame in four, then the kind, then 1 or 0 for immediate.
            // The buffer is reused because each pass overwrites all six.
            Span<byte> e = stackalloc byte[6];
            foreach (var ev in Tape.Events)
            {
                BinaryPrimitives.WriteInt32LittleEndian(e, ev.Frame);
                e[4] = (byte)ev.Kind;
                e[5] = ev.Immediate ? (byte)1 : (byte)0;
                z.Write(e);
            }
        }
        var deflated = payload.ToArray();
        // Must match what went into the deflater: 1000 frame bytes and 3 events give 1018. Read
        // subtracts the events again to find where they begin.
        var rawLength = Tape.Frames.Length + 6 * Tape.Events.Length;

        var head = new Writer();
        var h = Header;
        // This sequence of calls is the header layout, and ReadHeader takes the fields in exactly
        // this order. A field added, moved or widened here needs the same change there. The build
        // stays first because it is compared before the rest is read.
        head.Text(h.BuildId);
        head.I64(h.RecordedAtUtc.ToUniversalTime().Ticks);
        head.Text(h.Mode);
        head.I32(h.Arena);
        head.I32(h.Balls);
        head.F32(h.TimeLimit);
        head.Text(h.Ball);
        head.I32(h.RandomSeed);
        head.I32(h.EffectsSeed);
        head.F32(h.ClockTime);
        head.F32(h.PhysicsTime);
        head.F32(h.RealTime);
        head.F32(h.Beat);
        head.F32(h.Steering);
        head.I32(h.StartFrame);
        // The count and the Take below share one cap, so the number written equals the entries
        // that follow; entries past the 64th are left out.
        head.U8((byte)Math.Min(h.Prefs.Count, MaxPrefs));
        foreach (var (name, value) in h.Prefs.Take(MaxPrefs))
        {
            head.Text(name);
            switch (value)
            {
                case int n: head.U8(KindInt); head.I32(n); break;
                case float f: head.U8(KindFloat); head.F32(f); break;
                // A value that is neither an int, a float nor a string, null included, is stored
                // as an empty string.
                default: head.U8(KindString); head.Text(value as string ?? ""); break;
            }
        }
        head.U8((byte)h.Outcome);
        head.I32(h.Kills);
        head.I32(h.Score);
        head.I32(h.Revives);
        head.F32(h.Seconds);
        head.I32(h.EndFrame);
        head.I32(Tape.FrameCount);
        head.I32(Tape.Events.Length);
        head.I32(rawLength);
        head.I32(deflated.Length);
        // The sum is over the deflated bytes, so Read can compare it before it inflates anything.
        head.U32(Crc32.Of(deflated));
        var headBytes = head.ToArray();

        // The prefix is the magic (4 bytes), the version (2) and the header length (2). The header
        // starts at 8, so a header of 200 bytes puts the payload at 208.
        var file = new byte[4 + 2 + 2 + headBytes.Length + deflated.Length];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), (ushort)headBytes.Length);
        headBytes.CopyTo(file, 8);
        deflated.CopyTo(file, 8 + headBytes.Length);
        return file;
    }

    /// <summary>Reads a whole replay; on failure <paramref name="error"/> is the one message to show.</summary>
    public static ReplayFile? Read(ReadOnlySpan<byte> data, string expectedBuild, out string? error)
    {
        var header = ReadHeader(data, out var payloadAt, out var layout, out error, expectedBuild: expectedBuild);
        if (header is null) return null;
        // ReadHeader only made sure the payload is not cut short; here the file must also end with
        // it, so extra bytes at the end are refused.
        if ((long)payloadAt + layout.Deflated != data.Length) return Fail(out error, Messages.Damaged);
        var deflated = data.Slice(payloadAt, layout.Deflated);
        if (Crc32.Of(deflated) != layout.Crc) return Fail(out error, Messages.Damaged);

        // ReadHeader has held this length to 51 bytes a frame plus 6 an event, so 100 frames and 2
        // events can ask for at most 5112 bytes here.
        var raw = new byte[layout.Raw];
        try
        {
            using var z = new DeflateStream(new MemoryStream(deflated.ToArray()), CompressionMode.Decompress);
            // A single read from the inflater may give fewer bytes than asked for, so it is
            // repeated until the buffer is full or a read returns 0 at the end of the data.
            var got = 0;
            while (got < raw.Length)
            {
                var n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            // Exactly the promised bytes: fewer is cut short, more is not what the header says.
            if (got != raw.Length || z.Read(new byte[1], 0, 1) != 0) return Fail(out error, Messages.Damaged);
        }
        catch (InvalidDataException) { return Fail(out error, Messages.Damaged); }

        // The events fill the tail of the payload and the frames take what is left: 1018 bytes
        // with 3 events leave 1000. A negative result means the header claims more events than the
        // payload can hold.
        var frameBytes = raw.Length - 6 * layout.Events;
        if (frameBytes < 0) return Fail(out error, Messages.Damaged);
        var events = new TapeEvent[layout.Events];
        for (var i = 0; i < events.Length; i++)
        {
            var e = raw.AsSpan(frameBytes + 6 * i, 6);
            var frame = BinaryPrimitives.ReadInt32LittleEndian(e);
            var kind = (TapeEventKind)e[4];
            // An event must point at a frame of this tape and have a defined kind, and its last
            // byte must be exactly 0 or 1.
            if (frame < 0 || frame >= layout.Frames || !Enum.IsDefined(kind) || e[5] > 1) return Fail(out error, Messages.Damaged);
            events[i] = new TapeEvent(frame, kind, e[5] == 1);
        }
        var tape = new RecordedTape(raw[..frameBytes], layout.Frames, events);
        // The decoded frames are dropped here; the call only proves that the bytes hold exactly
        // the promised frames, so a bad tape is refused now and not at playback.
        if (tape.Decode() is null) return Fail(out error, Messages.Damaged);
        return new ReplayFile(header, tape);
    }

    /// <summary>Reads a replay file; a file too big is refused before it is read.</summary>
    public static ReplayFile? ReadFile(string path, string expectedBuild, out string? error)
    {
        var bytes = ReadBytes(path, MaxFileBytes, out error);
        return bytes is null ? null : Read(bytes, expectedBuild, out error);
    }

    /// <summary>Only the header of a replay file (listing and pruning): no frames are read or checked.</summary>
    public static ReplayHeader? ReadHeaderOf(string path)
    {
        // Loads just the front of the file, so payloadMayFollow stops ReadHeader from expecting
        // the payload in the buffer. No build is passed, so headers from other builds with this
        // format version are returned too.
        var bytes = ReadBytes(path, 8 + MaxHeaderBytes, out _, prefixOnly: true);
        return bytes is null ? null : ReadHeader(bytes, out _, out _, out _, payloadMayFollow: true);
    }

    /// <summary>
    /// With prefixOnly, max is how much to load and a longer file is cut to it; without it, max is
    /// a limit and a longer file is refused.
    /// </summary>
    private static byte[]? ReadBytes(string path, int max, out string? error, bool prefixOnly = false)
    {
        error = null;
        try
        {
            // FileShare.Read lets others read at the same time, but a file someone holds open for
            // writing fails to open and ends as Unreadable.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length == 0) return NoBytes(out error, Messages.Empty);
            if (f.Length > max && !prefixOnly) return NoBytes(out error, Messages.TooLarge);
            var bytes = new byte[(int)Math.Min(f.Length, max)];
            // If the file shrinks after its length was taken, this throws EndOfStreamException,
            // which is an IOException and so is caught below.
            f.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return NoBytes(out error, e is FileNotFoundException or DirectoryNotFoundException ? "There is no replay file " + path + "." : Messages.Unreadable);
        }
    }

    /// <summary>
    /// The payload's numbers from a header that passed its checks: frame and event counts, the size
    /// once inflated, the size in the file, and the checksum of the deflated bytes.
    /// </summary>
    private readonly record struct Layout(int Frames, int Events, int Raw, int Deflated, uint Crc);

    /// <summary>
    /// On failure the result is null, error holds the message and payloadAt and layout keep their
    /// defaults. A null expectedBuild skips the build comparison.
    /// </summary>
    private static ReplayHeader? ReadHeader(ReadOnlySpan<byte> data, out int payloadAt, out Layout layout, out string? error, bool payloadMayFollow = false, string? expectedBuild = null)
    {
        payloadAt = 0;
        layout = default;
        if (data.Length == 0) return NoHeader(out error, Messages.Empty);
        // Eight bytes are the whole prefix, so once this passes the version and header length can
        // be read without further length checks.
        if (data.Length < 8 || !data[..4].SequenceEqual(Magic)) return NoHeader(out error, Messages.NotAReplay);
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version > FormatVersion) return NoHeader(out error, Messages.Newer);
        if (version != FormatVersion) return NoHeader(out error, Messages.Damaged);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        // The header must fit both its own limit and the bytes present, or the Slice below would
        // throw.
        if (length > MaxHeaderBytes || 8 + length > data.Length) return NoHeader(out error, Messages.Damaged);
        var r = new Reader(data.Slice(8, length));
        // The build first: another build may lay out the rest differently, and that is what to say.
        if (!r.Text(out var build)) return NoHeader(out error, Messages.Damaged);
        if (expectedBuild is not null && build != expectedBuild) return NoHeader(out error, Messages.OtherBuild);
        // The single & is deliberate: unlike &&, it runs every read, so all the out variables are
        // assigned. Operands run left to right, which keeps the file's order, and one failed read
        // leaves ok false whatever the later ones return.
        var ok = r.I64(out var ticks) & r.Text(out var mode) & r.I32(out var arena) & r.I32(out var balls)
            & r.F32(out var timeLimit) & r.Text(out var ball) & r.I32(out var seed) & r.I32(out var effectsSeed)
            & r.F32(out var clockTime) & r.F32(out var physicsTime) & r.F32(out var realTime) & r.F32(out var beat) & r.F32(out var steering) & r.I32(out var startFrame) & r.U8(out var prefCount);
        if (!ok || prefCount > MaxPrefs) return NoHeader(out error, Messages.Damaged);
        // The list is sized only after prefCount has passed its limit.
        var prefs = new List<KeyValuePair<string, object>>(prefCount);
        for (var i = 0; i < prefCount; i++)
        {
            if (!r.Text(out var name) || !r.U8(out var kind)) return NoHeader(out error, Messages.Damaged);
            object value;
            switch (kind)
            {
                case KindString:
                    if (!r.Text(out var text)) return NoHeader(out error, Messages.Damaged);
                    value = text;
                    break;
                case KindInt:
                    if (!r.I32(out var n)) return NoHeader(out error, Messages.Damaged);
                    value = n;
                    break;
                case KindFloat:
                    if (!r.F32(out var f)) return NoHeader(out error, Messages.Damaged);
                    value = f;
                    break;
                default:
                    // An unknown tag gives no length to skip by, so the entries after it could not
                    // be found and the header is refused.
                    return NoHeader(out error, Messages.Damaged);
            }
            prefs.Add(new(name, value));
        }
        // Continues where the saved values ended, again with & so that every variable is assigned.
        ok = r.U8(out var outcome) & r.I32(out var kills) & r.I32(out var score) & r.I32(out var revives) & r.F32(out var seconds) & r.I32(out var endFrame)
            & r.I32(out var frames) & r.I32(out var events) & r.I32(out var raw) & r.I32(out var deflated) & r.U32(out var crc);
        // AtEnd refuses a header with bytes left over, which would mean its fields and its stated
        // length disagree. The ticks are checked because the DateTime constructor throws outside
        // that range.
        if (!ok || !r.AtEnd || outcome > (byte)ReplayOutcome.Lost || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks
            || frames < 0 || frames > ReplayTape.MaxFrames || events < 0 || events > MaxEvents
            || raw < 0 || raw > MaxPayloadBytes || deflated < 0 || deflated > MaxFileBytes
            || !float.IsFinite(steering) || !float.IsFinite(beat) || beat < 0 || beat > 60 || !float.IsFinite(clockTime) || !float.IsFinite(physicsTime) || !float.IsFinite(realTime) || !float.IsFinite(timeLimit))
            return NoHeader(out error, Messages.Damaged);
        // What the frames and answers can take at most, and what deflate can give from so many bytes:
        // a header claiming more is not believed, and nothing is made for it.
        if ((long)raw > (long)frames * TapeCodec.MaxFrameBytes + 6L * events || raw > 1100L * deflated + 64) return NoHeader(out error, Messages.Damaged);
        // Skipped for ReadHeaderOf, whose buffer may stop before the payload does.
        if (!payloadMayFollow && 8L + length + deflated > data.Length) return NoHeader(out error, Messages.Damaged);

        payloadAt = 8 + length;
        layout = new Layout(frames, events, raw, deflated, crc);
        error = null;
        // StartFrame and EndFrame are pulled into range instead of refused: on a tape of 300
        // frames an EndFrame of 500 becomes 299, and -5 becomes -1.
        return new ReplayHeader
        {
            BuildId = build, RecordedAtUtc = new DateTime(ticks, DateTimeKind.Utc), Mode = mode, Arena = arena, Balls = balls,
            TimeLimit = timeLimit, Ball = ball, RandomSeed = seed, EffectsSeed = effectsSeed, ClockTime = clockTime,
            PhysicsTime = physicsTime, RealTime = realTime, Beat = beat, Steering = steering, StartFrame = Math.Max(0, startFrame), Prefs = prefs, Outcome = (ReplayOutcome)outcome, Kills = kills,
            Score = score, Revives = revives, Seconds = seconds, FrameCount = frames, EndFrame = Math.Clamp(endFrame, -1, Math.Max(0, frames - 1)),
        };
    }

    /// <summary>
    /// Sets the message and gives null in one expression, so a failed check is a single return. The
    /// two helpers below do the same for their own return types.
    /// </summary>
    private static ReplayFile? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    private static ReplayHeader? NoHeader(out string? error, string message)
    {
        error = message;
        return null;
    }

    private static byte[]? NoBytes(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>
    /// Appends header fields to a growing buffer, numbers in little-endian order as Reader expects.
    /// </summary>
    private sealed class Writer
    {
        private readonly MemoryStream _s = new();
        public void U8(byte v) => _s.WriteByte(v);
        public void I32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); _s.Write(b); }
        public void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); _s.Write(b); }
        public void I64(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); _s.Write(b); }
        /// <summary>
        /// The bits are stored as they are, so a float comes back identical, negative zero
        /// included.
        /// </summary>
        public void F32(float v) => I32(BitConverter.SingleToInt32Bits(v));
        public void Text(string v)
        {
            var bytes = Encoding.UTF8.GetBytes(v);
            // Text over 128 bytes is cut to its first 32 chars. A char takes at most 3 bytes in
            // UTF-8, so the cut text is at most 96 bytes and its length fits the one-byte prefix.
            if (bytes.Length > MaxText) bytes = Encoding.UTF8.GetBytes(v[..Math.Min(v.Length, MaxText / 4)]);
            U8((byte)bytes.Length);
            _s.Write(bytes);
        }
        public byte[] ToArray() => _s.ToArray();
    }

    /// <summary>
    /// Walks the header from front to back. A number read that runs out of bytes returns false,
    /// gives zero and leaves the position alone. The position lives in the struct, so a copy would
    /// advance on its own.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _d = data;
        private int _at;
        public readonly bool AtEnd => _at == _d.Length;

        public bool U8(out byte v)
        {
            v = 0;
            if (_at + 1 > _d.Length) return false;
            v = _d[_at++];
            return true;
        }

        public bool I32(out int v)
        {
            v = 0;
            if (_at + 4 > _d.Length) return false;
            v = BinaryPrimitives.ReadInt32LittleEndian(_d[_at..]);
            _at += 4;
            return true;
        }

        /// <summary>
        /// Reads the same four bytes as I32 and reinterprets them, so values above int.MaxValue
        /// survive.
        /// </summary>
        public bool U32(out uint v)
        {
            var ok = I32(out var i);
            v = unchecked((uint)i);
            return ok;
        }

        public bool I64(out long v)
        {
            v = 0;
            if (_at + 8 > _d.Length) return false;
            v = BinaryPrimitives.ReadInt64LittleEndian(_d[_at..]);
            _at += 8;
            return true;
        }

        public bool F32(out float v)
        {
            var ok = I32(out var bits);
            v = BitConverter.Int32BitsToSingle(bits);
            return ok;
        }

        public bool Text(out string v)
        {
            v = "";
            // The length byte is consumed first, then checked against the limit and the bytes
            // left. After a failure the position stands past that byte, so the caller must give
            // up.
            if (!U8(out var n) || n > MaxText || _at + n > _d.Length) return false;
            // This decoder throws on malformed UTF-8 instead of putting in replacement characters,
            // so bad text fails the read and is not silently altered.
            try { v = new UTF8Encoding(false, true).GetString(_d.Slice(_at, n)); }
            catch (DecoderFallbackException) { return false; }
            _at += n;
            return true;
        }
    }
}
