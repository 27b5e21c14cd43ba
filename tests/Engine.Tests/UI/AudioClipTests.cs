/*
 * Checks that the silent loader and the Raylib loader agree on WAV files: both report the same
 * length for a good file and both return null for a broken one. The good files are generated by
 * Wav and written to a temporary folder that is deleted afterwards.
 */
namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class AudioClipTests
{
    /// <summary>
    /// Builds a 16-bit PCM file: a 44-byte header, then interleaved samples. The RIFF size leaves
    /// out its own first 8 bytes, hence 36 + data: 8000 mono frames are 16000 data bytes and a size
    /// of 16036.
    /// </summary>
    private static byte[] Wav(int sampleRate, int channels, int frames)
    {
        int dataBytes = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(sampleRate);
        w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < frames * channels; i++) w.Write((short)(Math.Sin(i * 0.05) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Length is frames over rate, whatever the channel count: 11025 / 22050 = 0.5 s, although the
    /// stereo file holds 22050 samples.
    /// </summary>
    [Theory]
    [InlineData(8000, 1, 8000, 1.0f)]
    [InlineData(22050, 2, 11025, 0.5f)]
    public void Wav_clips_know_their_length_with_and_without_a_device(int rate, int channels, int frames, float seconds)
    {
        var dir = Directory.CreateTempSubdirectory("wav");
        try
        {
            string path = Path.Combine(dir.FullName, "beep.wav");
            File.WriteAllBytes(path, Wav(rate, channels, frames));
            var silent = (AudioClip)UIAssets.LoadSilentWav(path)!;
            Assert.Equal(seconds, silent.length, 3);
            // The device backend decodes the samples; decoding needs no device.
            var decoded = (AudioClip)Engine.RaylibBackend.RaylibAudio.LoadClip(path)!;
            Assert.Equal(seconds, decoded.length, 3);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_broken_wav_is_refused_with_an_error()
    {
        Debug.ConsoleEnabled = false;
        var dir = Directory.CreateTempSubdirectory("wav");
        try
        {
            string path = Path.Combine(dir.FullName, "broken.wav");
            // The RIFF and WAVE tags are right but no format or data chunk follows, so checking
            // the tags alone would not be enough to refuse it.
            File.WriteAllBytes(path, "RIFF\0\0\0\0WAVEjunk"u8.ToArray());
            Assert.Null(UIAssets.LoadSilentWav(path));
            Assert.Null(Engine.RaylibBackend.RaylibAudio.LoadClip(path));
        }
        finally { dir.Delete(true); }
    }
}
