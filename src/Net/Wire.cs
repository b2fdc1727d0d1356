/*
 * Encodes and decodes binary messages as bare little-endian fields, with no names or type tags, so
 * a message must be read in the order and with the widths it was written. The reader moves a
 * cursor over borrowed bytes: each read checks what is left, takes its bytes and reports success,
 * and the composite reads are chains of the simple ones. The writer appends to one array, every
 * field reserving its space through Grow. Strings travel as a 16-bit byte count followed by UTF-8,
 * and the reader applies the character limits.
 */
namespace Wraithwatch.Net;

using System.Buffers.Binary;
using System.Numerics;
using System.Text.Unicode;
using System.Text;

/// <summary>Reads a message without throwing: every read says whether the bytes were there.</summary>
internal ref struct WireReader
{
    /// <summary>
    /// Borrowed, not copied: the reader and the spans it hands out are good only while the memory
    /// behind them is unchanged.
    /// </summary>
    private readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Moves only after a bounds check, so it stays within 0 and data.Length. The reader is a
    /// struct: pass it by ref, or the callee advances a copy and the caller reads the same bytes
    /// again.
    /// </summary>
    public int position { get; private set; }

    public WireReader(ReadOnlySpan<byte> data) { this.data = data; position = 0; }

    public int remaining => data.Length - position;
    public bool atEnd => position == data.Length;
    public ReadOnlySpan<byte> rest => data[position..];

    public bool TryByte(out byte value)
    {
        if (remaining < 1) { value = 0; return false; }
        value = data[position++];
        return true;
    }

    /// <summary>
    /// Strict: only 0 and 1 are booleans. A byte of 2 fails, and has been consumed by then.
    /// </summary>
    public bool TryBool(out bool value)
    {
        value = false;
        if (!TryByte(out var b) || b > 1) return false;
        value = b == 1;
        return true;
    }

    public bool TryShort(out short value)
    {
        // A fixed-width read that comes up short yields 0 and leaves the position where it was.
        if (remaining < 2) { value = 0; return false; }
        value = BinaryPrimitives.ReadInt16LittleEndian(data[position..]);
        position += 2;
        return true;
    }

    public bool TryUShort(out ushort value)
    {
        if (remaining < 2) { value = 0; return false; }
        value = BinaryPrimitives.ReadUInt16LittleEndian(data[position..]);
        position += 2;
        return true;
    }

    public bool TryInt(out int value)
    {
        if (remaining < 4) { value = 0; return false; }
        value = BinaryPrimitives.ReadInt32LittleEndian(data[position..]);
        position += 4;
        return true;
    }

    public bool TryUInt(out uint value)
    {
        if (remaining < 4) { value = 0; return false; }
        value = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
        position += 4;
        return true;
    }

    /// <summary>Finite floats only: NaN and infinities from a peer would poison every transform they reach.</summary>
    public bool TryFloat(out float value)
    {
        if (remaining < 4) { value = 0; return false; }
        value = BinaryPrimitives.ReadSingleLittleEndian(data[position..]);
        position += 4;
        // A NaN or infinity is already consumed and still sits in value when this returns false,
        // so callers must go by the result.
        return float.IsFinite(value);
    }

    public bool TryVector3(out Vector3 value)
    {
        value = default;
        // Stops at the first bad component without rewinding: if z is missing, the position stays
        // 8 bytes further on. Treat the message as lost after a failure.
        if (!TryFloat(out var x) || !TryFloat(out var y) || !TryFloat(out var z)) return false;
        value = new Vector3(x, y, z);
        return true;
    }

    public bool TryQuaternion(out Quaternion value)
    {
        value = default;
        if (!TryFloat(out var x) || !TryFloat(out var y) || !TryFloat(out var z) || !TryFloat(out var w)) return false;
        value = new Quaternion(x, y, z, w);
        return true;
    }

    /// <summary>Checks a length-prefixed UTF-8 string without decoding it.</summary>
    public bool TrySkipString(int maxChars)
    {
        if (!TryStringBytes(maxChars, out var bytes)) return false;
        // The byte limit alone is loose: with maxChars 10 it lets 30 bytes through, which may be
        // 30 ASCII characters, hence the exact count. Validity comes first because GetCharCount
        // would count replacements for malformed bytes.
        return Utf8.IsValid(bytes) && Encoding.UTF8.GetCharCount(bytes) <= maxChars;
    }

    public bool TryString(int maxChars, out string value)
    {
        value = "";
        if (!TryStringBytes(maxChars, out var bytes) || !Utf8.IsValid(bytes)) return false;
        value = Encoding.UTF8.GetString(bytes);
        // Counts UTF-16 chars, as TrySkipString does, so both accept the same strings. An overlong
        // string is still in value when this returns false.
        return value.Length <= maxChars;
    }

    /// <summary>A length-prefixed run of bytes of any length the message holds.</summary>
    public bool TryLengthPrefixed(out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        // A length of 0 succeeds with an empty span. If the run is cut short, the two prefix bytes
        // stay consumed.
        if (!TryUShort(out var length) || remaining < length) return false;
        bytes = data.Slice(position, length);
        position += length;
        return true;
    }

    /// <summary>
    /// Shared by both string reads: takes the prefix and the raw bytes, refusing oversized input
    /// before any decoding. Three bytes per char is the worst case, since a 4-byte sequence decodes
    /// to two chars.
    /// </summary>
    private bool TryStringBytes(int maxChars, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (!TryUShort(out var length)) return false;
        // UTF-8 takes at most 3 bytes per UTF-16 char.
        if (length > maxChars * 3 || remaining < length) return false;
        bytes = data.Slice(position, length);
        position += length;
        return true;
    }
}

/// <summary>A growable buffer for building one message; reused, so building allocates nothing once warm.</summary>
internal sealed class WireWriter
{
    /// <summary>
    /// Replaced by a larger array on growth, so don't hold on to it across writes; only the first
    /// length bytes belong to the message.
    /// </summary>
    public byte[] buffer { get; private set; }
    public int length { get; private set; }

    public WireWriter(int capacity = 256) { buffer = new byte[capacity]; }

    /// <summary>
    /// A view, not a copy: use it before the next write or Reset.
    /// </summary>
    public ReadOnlySpan<byte> span => buffer.AsSpan(0, length);

    public WireWriter Reset() { length = 0; return this; }

    /// <summary>
    /// Reserves count bytes at the end and returns them for the caller to fill completely, since a
    /// reused array may hold bytes of an earlier message. With 250 of 256 bytes used, asking for 10
    /// doubles the array to 512; asking for 1000 goes straight to 1250.
    /// </summary>
    private Span<byte> Grow(int count)
    {
        if (length + count > buffer.Length)
        {
            // Array.Resize needs a variable by ref, which a property cannot be; it copies the
            // bytes written so far.
            var grown = buffer;
            Array.Resize(ref grown, Math.Max(buffer.Length * 2, length + count));
            buffer = grown;
        }
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    public void Op(Op op) => Byte((byte)op);
    public void Byte(byte value) => Grow(1)[0] = value;
    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);
    public void Short(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);
    public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);
    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
    public void UInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);
    /// <summary>
    /// Not checked for NaN or infinity here; TryFloat refuses those on the other side.
    /// </summary>
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
    public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Quaternion(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }
    /// <summary>
    /// Writes no length. For TryLengthPrefixed to read the run back, write its length with UShort
    /// first.
    /// </summary>
    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void String(string value)
    {
        // The prefix counts bytes, not chars, and goes first, so the size is worked out up front.
        // The throw comes before anything is written, leaving the message as it was.
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue) throw new ArgumentException("string too long for the wire");
        UShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }
}
