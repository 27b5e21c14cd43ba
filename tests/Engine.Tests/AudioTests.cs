/*
 * Checks that without a real sound device isPlaying follows the headless host's virtual time.
 */
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class AudioTests
{
    [Fact]
    public void SilentBackendKeepsTimeSoPlayingEndsWithTheClip()
    {
        var host = new HeadlessHost(stepSeconds: 0.1);
        Debug.ConsoleEnabled = false;
        var source = new GameObject("Sound").AddComponent<AudioSource>();
        source.clip = new AudioClip("fill", 0.25f);
        source.Play();
        Debug.ConsoleEnabled = true;
        Assert.True(source.isPlaying);
        // Two steps reach 0.2 s of the 0.25 s clip; the third passes its end.
        host.Run(2);
        Assert.True(source.isPlaying);
        host.Step();
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        // One second is four clip lengths, so only looping keeps it playing.
        host.Run(10);
        Assert.True(source.isPlaying);
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
    }
}
