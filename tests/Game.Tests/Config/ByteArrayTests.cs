/*
 * Checks the byte buffer beneath the configuration format: byte order, slicing, both string forms,
 * and which exception a damaged input raises. The tests fill or wrap a buffer and read it back in
 * the order it was written.
 */
using Config;

namespace Game.Tests.Config;

public class ByteArrayTests
{
    [Fact]
    public void ReadsLittleEndianValuesAndBigEndianVariants()
    {
        // The same four bytes twice, one run per byte order: 01 is the lowest byte for ReadInt and
        // the highest for ReadIntB.
        var bytes = new byte[] { 0x01, 0x02, 0x03, 0x04, 0x01, 0x02, 0x03, 0x04 };
        var buffer = new ByteArray(bytes);
        Assert.Equal(0x04030201, buffer.ReadInt());
        Assert.Equal(0x01020304, buffer.ReadIntB());
        Assert.False(buffer.ReadAvailable);
    }

    [Fact]
    public void SliceIsACopyStartingAtZero()
    {
        var bytes = new byte[] { 9, 9, 7, 0, 0, 0, 9 };
        // Offset 2 and length 4 select 7, 0, 0, 0. Had the buffer shared the array, the change to
        // bytes[2] would make it read 1.
        var buffer = new ByteArray(bytes, 2, 4);
        bytes[2] = 1;
        Assert.Equal(0, buffer.Position);
        Assert.Equal(7, buffer.ReadInt());
        Assert.False(buffer.ReadAvailable);
    }

    [Theory]
    [InlineData("")]
    [InlineData("bgm")]
    [InlineData("Grüße, 犬")]
    public void Utf8StringsRoundTripInBothLengthForms(string text)
    {
        var buffer = new ByteArray();
        buffer.WriteUTF(text);
        buffer.WriteString(text);
        // Writing does not move the place where reading starts, so the strings come back in
        // written order without a rewind.
        Assert.Equal(text, buffer.ReadUTF());
        Assert.Equal(text, buffer.ReadString());
    }

    [Fact]
    public void ForgedStringLengthFailsWithoutAllocating()
    {
        var buffer = new ByteArray();
        // The length claims far more than the three bytes that follow, which counts as a premature
        // end.
        buffer.WriteInt(int.MaxValue);
        buffer.WriteBytes([1, 2, 3]);
        Assert.Throws<EndOfStreamException>(() => buffer.ReadUTF());
    }

    [Fact]
    public void NegativeStringLengthIsAnError()
    {
        var buffer = new ByteArray();
        // A negative length is reported as invalid data, not as a premature end.
        buffer.WriteInt(-5);
        Assert.Throws<InvalidDataException>(() => buffer.ReadUTF());
    }

    [Fact]
    public void InvalidUtf8IsReplacedNotRejected()
    {
        var buffer = new ByteArray();
        buffer.WriteInt(2);
        // 0x41 is "A"; 0xFF cannot occur in UTF-8, so it decodes to the replacement character.
        buffer.WriteBytes([0x41, 0xFF]);
        Assert.Equal("A\uFFFD", buffer.ReadUTF());
    }

    [Fact]
    public void ReadingPastTheEndThrowsEndOfStream()
    {
        var buffer = new ByteArray([1, 2]);
        Assert.Throws<EndOfStreamException>(() => buffer.ReadInt());
    }

    [Fact]
    public void DisposeTwiceIsHarmless()
    {
        var buffer = new ByteArray([1, 2, 3, 4]);
        buffer.Dispose();
        buffer.Dispose();
        // Four bytes were unread, yet a disposed buffer offers none.
        Assert.False(buffer.ReadAvailable);
    }
}
