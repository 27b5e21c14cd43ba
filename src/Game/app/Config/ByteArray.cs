/*
 * Holds bytes in one growable array and moves typed values in and out of it. Typed reads go
 * through Take, which checks the bound and advances _position; writes go through Grow, which
 * appends at _length and leaves _position alone, so content can be written and then read from the
 * start without rewinding. Strings have two formats with different length prefixes, so each must
 * be read by the counterpart of its writer. The data carries no type or byte-order marks: reader
 * and writer must agree on the sequence of calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Config;

/// <summary>
/// In-memory byte stream with a little-endian reader and writer over it (big-endian variants end in B).
/// Every read is bounded by the bytes that remain: a read past the end throws
/// <see cref="EndOfStreamException"/> and a forged length never allocates more than the data holds.
/// </summary>
public sealed class ByteArray : IDisposable
{
    /// <summary>
    /// With throwing turned off, malformed UTF-8 decodes to U+FFFD instead of failing, so a damaged
    /// string does not stop a read.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, false);

    /// <summary>
    /// Usually longer than the content: only the first _length bytes count, the rest is spare room.
    /// The bounds checks rely on 0 &lt;= _position &lt;= _length &lt;= _data.Length.
    /// </summary>
    private byte[] _data;
    private int _length;
    private int _position;
    private bool _disposed;

    public ByteArray() : this(16) { }

    public ByteArray(int capacity)
    {
        _data = new byte[Math.Max(capacity, 0)];
    }

    /// <summary>Over a copy of <paramref name="bytes"/>; reading starts at 0.</summary>
    public ByteArray(byte[] bytes) : this(bytes, 0, bytes.Length) { }

    /// <summary>Over a copy of the slice [start, start + size) of <paramref name="bytes"/>.</summary>
    public ByteArray(byte[] bytes, int start, int size)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        // Written as a subtraction because start + size could overflow int. A size above
        // bytes.Length makes the right side negative, so it is rejected for any start.
        if (start > bytes.Length - size) throw new ArgumentOutOfRangeException(nameof(size));
        _data = bytes.AsSpan(start, size).ToArray();
        _length = size;
    }

    /// <summary>True while the read position is before the end.</summary>
    public bool ReadAvailable => _position < _length;

    /// <summary>Bytes left between the read position and the end.</summary>
    public int Remaining => _length - _position;

    public int Length => _length;

    public int Position
    {
        get => _position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // A value equal to _length is allowed and means "at the end"; Remaining is then 0.
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, _length);
            _position = value;
        }
    }

    /// <summary>A copy of the whole content.</summary>
    public byte[] Bytes => _data.AsSpan(0, _length).ToArray();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Dropping the array and zeroing both counters makes later reads of one or more bytes fail
        // in Take as past the end, while writes are refused by the _disposed check in Grow.
        _data = [];
        _length = 0;
        _position = 0;
    }

    // ---- reading -------------------------------------------------------------------------------

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with the bytes left avoids the overflow that _position + count could cause.
        // The check comes before the advance, so a failed read leaves the position where it was.
        if (count < 0 || count > _length - _position)
            throw new EndOfStreamException($"need {count} bytes at {_position}, {_length - _position} left");
        // The span is a view of _data, not a copy. Callers decode or copy it at once, since a
        // later write may move the content to a new array.
        var span = new ReadOnlySpan<byte>(_data, _position, count);
        _position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];
    /// <summary>
    /// Any nonzero byte counts as true, though WriteBool stores only 0 or 1.
    /// </summary>
    public bool ReadBool() => Take(1)[0] != 0;
    public sbyte ReadSByte() => (sbyte)Take(1)[0];
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUshort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUint() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadUlong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A string as a 4-byte signed byte length and that many UTF-8 bytes; length 0 is "".</summary>
    public string ReadUTF()
    {
        int length = ReadInt();
        // ReadInt has already moved past the prefix, so _position - 4 reports where the length
        // itself starts.
        if (length < 0) throw new InvalidDataException($"negative string length {length} at {_position - 4}");
        return length == 0 ? string.Empty : Utf8.GetString(Take(length));
    }

    /// <summary>A string prefixed by its byte length in the seven-bit variable-length encoding.</summary>
    public string ReadString()
    {
        int length = Read7BitLength();
        return length == 0 ? string.Empty : Utf8.GetString(Take(length));
    }

    public byte[] ReadBytes(int length) => Take(length).ToArray();

    private int Read7BitLength()
    {
        uint result = 0;
        // Each byte gives seven bits, lowest group first, and its high bit says that another
        // follows. Bytes AC 02 give 0x2C + (2 << 7) = 44 + 256 = 300. Shifts 0 to 28 allow five
        // bytes; a fifth that still asks for more ends the loop and throws.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // A fifth byte can set bit 31, which would turn negative in the cast; leaving the
                // loop sends it to the same exception.
                if (result > int.MaxValue) break;
                return (int)result;
            }
        }
        throw new InvalidDataException("bad seven-bit string length");
    }

    public byte ReadByteB() => ReadByte();
    public short ReadShortB() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public ushort ReadUShortB() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    public int ReadIntB() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public uint ReadUIntB() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));
    public long ReadLongB() => BinaryPrimitives.ReadInt64BigEndian(Take(8));
    public ulong ReadULongB() => BinaryPrimitives.ReadUInt64BigEndian(Take(8));

    // ---- writing (always appends at the end) -----------------------------------------------------

    private Span<byte> Grow(int count)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(ByteArray));
        int needed = _length + count;
        // Doubling keeps many small appends from copying the content each time, and the floor of
        // 16 covers an empty array. A full 16-byte array grows to 32 for one more byte, but to 116
        // for 100 more.
        if (needed > _data.Length)
            Array.Resize(ref _data, Math.Max(needed, Math.Max(16, _data.Length * 2)));
        var span = new Span<byte>(_data, _length, count);
        _length = needed;
        return span;
    }

    public void WriteByte(byte value) => Grow(1)[0] = value;
    public void WriteBool(bool value) => Grow(1)[0] = value ? (byte)1 : (byte)0;
    public void WriteSByte(sbyte value) => Grow(1)[0] = (byte)value;
    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);
    public void WriteUshort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
    public void WriteUint(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);
    public void WriteUlong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>Writes a string as <see cref="ReadUTF"/> reads it.</summary>
    public void WriteUTF(string value)
    {
        // The prefix counts encoded bytes, not characters: "é" is one char but has length 2.
        // Counting first also lets the text be encoded straight into the space Grow returns.
        int length = Utf8.GetByteCount(value);
        WriteInt(length);
        Utf8.GetBytes(value, Grow(length));
    }

    /// <summary>Writes a string as <see cref="ReadString"/> reads it.</summary>
    public void WriteString(string value)
    {
        int length = Utf8.GetByteCount(value);
        uint v = (uint)length;
        while (v >= 0x80)
        {
            // The cast keeps the low eight bits, with the top one set as the "more follows" flag.
            // Length 300 writes AC, then v becomes 2 and the last byte is 02; lengths below 128
            // skip the loop and take one byte.
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
        Utf8.GetBytes(value, Grow(length));
    }

    /// <summary>Appends the whole content of another stream.</summary>
    public void WriteStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var chunk = new byte[4096];
        // Copying starts at the stream's current position and ends when Read returns 0. A read may
        // fill only part of the chunk, so just that part is appended. The stream is left open for
        // its owner.
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0) WriteBytes(chunk.AsSpan(0, read));
    }

    public void WriteByteB(byte value) => WriteByte(value);
    public void WriteShortB(short value) => BinaryPrimitives.WriteInt16BigEndian(Grow(2), value);
    public void WriteUShortB(ushort value) => BinaryPrimitives.WriteUInt16BigEndian(Grow(2), value);
    public void WriteIntB(int value) => BinaryPrimitives.WriteInt32BigEndian(Grow(4), value);
    public void WriteUIntB(uint value) => BinaryPrimitives.WriteUInt32BigEndian(Grow(4), value);
    public void WriteLongB(long value) => BinaryPrimitives.WriteInt64BigEndian(Grow(8), value);
    public void WriteULongB(ulong value) => BinaryPrimitives.WriteUInt64BigEndian(Grow(8), value);
}
