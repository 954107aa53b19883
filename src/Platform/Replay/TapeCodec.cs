/*
 * Packs tape frames into a variable-length byte run and unpacks them again. Write compares a frame
 * with the one before it, while TryRead rebuilds each frame from the one it has just read. Both
 * sides must therefore start from a default frame and go in order; no frame can be read without
 * those before it. The fields follow the flags in a fixed order that the two methods share.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Tarvok.Platform.Replay;

/// <summary>
/// Frames as bytes: each frame says in a flag byte what changed since the frame before it and
/// carries only that, so a frame of steady input costs one byte and a dragged frame about 21.
/// Floats are kept bit for bit: a replay must give the game exactly what it saw.
/// </summary>
internal static class TapeCodec
{
    /// <summary>
    /// Held and Suspended carry the state itself and add no bytes; the "Changed" bits and AxesMoved
    /// announce a value that follows. Extra announces the second flag byte.
    /// </summary>
    private const byte DeltaChanged = 1, Held = 2, PositionChanged = 4, AxesMoved = 8, HorizontalChanged = 16, ButtonsChanged = 32, Suspended = 64, Extra = 128;
    private const byte Cancel = 1, Submit = 2, Ray = 4, KnownExtra = Cancel | Submit | Ray;

    /// <summary>Most bytes one frame can take.</summary>
    public const int MaxFrameBytes = 2 + 4 + 8 + 8 + 4 + 1 + 24;

    /// <summary>Writes <paramref name="f"/> at <paramref name="at"/>, given the frame before it; returns the bytes written.</summary>
    public static int Write(Span<byte> into, in TapeFrame f, in TapeFrame before)
    {
        // A drag with a new frame time, position and axes gives 1 + 2 + 4 + 8 = 15, and takes 1 +
        // 4 + 8 + 8 = 21 bytes.
        byte flags = 0, extra = 0;
        if (!Same(f.Delta, before.Delta)) flags |= DeltaChanged;
        if (f.PointerHeld) flags |= Held;
        if (!Same(f.PointerPosition, before.PointerPosition)) flags |= PositionChanged;
        // The axes are compared with zero, not with the frame before, so steady movement is
        // written again in each frame. TryRead matches this by clearing them first.
        if (!Same(f.PointerAxes, Vector2.Zero)) flags |= AxesMoved;
        if (!Same(f.Horizontal, before.Horizontal)) flags |= HorizontalChanged;
        if (f.Buttons != before.Buttons) flags |= ButtonsChanged;
        if (f.Suspended) flags |= Suspended;
        if (f.CancelPressed) extra |= Cancel;
        if (f.SubmitPressed) extra |= Submit;
        if (f.HasRay) extra |= Ray;
        if (extra != 0) flags |= Extra;

        // From here the order is the format: flags, extra, delta, position, axes, horizontal,
        // buttons, ray. TryRead must take them in the same order.
        var n = 0;
        into[n++] = flags;
        if (extra != 0) into[n++] = extra;
        if ((flags & DeltaChanged) != 0) n += PutFloat(into[n..], f.Delta);
        if ((flags & PositionChanged) != 0) n += PutVector(into[n..], f.PointerPosition);
        if ((flags & AxesMoved) != 0) n += PutVector(into[n..], f.PointerAxes);
        if ((flags & HorizontalChanged) != 0) n += PutFloat(into[n..], f.Horizontal);
        if ((flags & ButtonsChanged) != 0) into[n++] = f.Buttons;
        if (f.HasRay)
        {
            n += PutVector(into[n..], f.RayOrigin);
            n += PutVector(into[n..], f.RayDirection);
        }
        return n;
    }

    /// <summary>Reads <paramref name="count"/> frames; false when the bytes end early, hold flags this build does not know, or run on past the frames.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, int count, TapeFrame[] into, out int used)
    {
        // Stays 0 on failure, when into may already hold some frames. Bytes after the last frame
        // do not fail here; RecordedTape.Decode compares used with the full length.
        used = 0;
        var before = default(TapeFrame);
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (at >= data.Length) return false;
            var flags = data[at++];
            byte extra = 0;
            if ((flags & Extra) != 0)
            {
                if (at >= data.Length) return false;
                extra = data[at++];
                // Write leaves the second byte out when it would be zero, so a zero here is
                // refused along with unknown bits.
                if (extra == 0 || (extra & ~KnownExtra) != 0) return false;
            }
            // Starts as a copy, so delta, position, horizontal and buttons carry over unless
            // flagged. The fields reset below belong to one frame and must not carry over.
            var f = before;
            f.PointerHeld = (flags & Held) != 0;
            f.Suspended = (flags & Suspended) != 0;
            f.CancelPressed = (extra & Cancel) != 0;
            f.SubmitPressed = (extra & Submit) != 0;
            f.HasRay = (extra & Ray) != 0;
            f.PointerAxes = Vector2.Zero;
            f.RayOrigin = f.RayDirection = Vector3.Zero;
            if ((flags & DeltaChanged) != 0 && !TakeFloat(data, ref at, out f.Delta)) return false;
            if ((flags & PositionChanged) != 0 && !TakeVector(data, ref at, out f.PointerPosition)) return false;
            if ((flags & AxesMoved) != 0 && !TakeVector(data, ref at, out f.PointerAxes)) return false;
            if ((flags & HorizontalChanged) != 0 && !TakeFloat(data, ref at, out f.Horizontal)) return false;
            if ((flags & ButtonsChanged) != 0)
            {
                if (at >= data.Length) return false;
                f.Buttons = data[at++];
            }
            if (f.HasRay && (!TakeVector(data, ref at, out f.RayOrigin) || !TakeVector(data, ref at, out f.RayDirection))) return false;
            into[i] = f;
            before = f;
        }
        used = at;
        return true;
    }

    /// <summary>
    /// Compares bits because == would treat 0 and -0 as equal and lose the sign, and would see an
    /// unchanged NaN as changed.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    private static int PutFloat(Span<byte> s, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(s, v);
        return 4;
    }

    /// <summary>
    /// The sum is the byte count the caller advances by: 8 here, 12 for the three-part vector.
    /// </summary>
    private static int PutVector(Span<byte> s, Vector2 v) => PutFloat(s, v.X) + PutFloat(s[4..], v.Y);
    private static int PutVector(Span<byte> s, Vector3 v) => PutFloat(s, v.X) + PutFloat(s[4..], v.Y) + PutFloat(s[8..], v.Z);

    /// <summary>
    /// Moves at only when four bytes are there. A vector that fails on a later part has already
    /// moved it, which does not matter because TryRead then gives up.
    /// </summary>
    private static bool TakeFloat(ReadOnlySpan<byte> d, ref int at, out float v)
    {
        v = 0;
        if (at + 4 > d.Length) return false;
        v = BinaryPrimitives.ReadSingleLittleEndian(d[at..]);
        at += 4;
        return true;
    }

    private static bool TakeVector(ReadOnlySpan<byte> d, ref int at, out Vector2 v)
    {
        v = default;
        if (!TakeFloat(d, ref at, out v.X)) return false;
        return TakeFloat(d, ref at, out v.Y);
    }

    private static bool TakeVector(ReadOnlySpan<byte> d, ref int at, out Vector3 v)
    {
        v = default;
        if (!TakeFloat(d, ref at, out v.X) || !TakeFloat(d, ref at, out v.Y)) return false;
        return TakeFloat(d, ref at, out v.Z);
    }
}
