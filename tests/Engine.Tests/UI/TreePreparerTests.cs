using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A hidden tree made ready to show a step at a time: its staged set-ups first, one step a call, then the textures of
/// its graphics and of its skeletons' atlases, through a stand-in device that records the uploads.
/// </summary>
[Collection("Engine")]
public sealed class TreePreparerTests : IDisposable
{
    private sealed class RecordingDevice : ITextureDevice
    {
        public readonly List<string> uploads = new();
        public object? Upload(Texture2D texture, ReadOnlySpan<byte> png) { uploads.Add(texture.name); return new object(); }
        public object? UploadPixels(Texture2D texture, ReadOnlySpan<byte> rgba) { uploads.Add(texture.name); return new object(); }
        public void Release(Texture2D texture, object deviceTexture) { }
    }

    /// <summary>A component that needs three steps, the last taking <see cref="lastMs"/>; it records the step count.</summary>
    private sealed class ThreeSteps : MonoBehaviour, IStagedSetUp
    {
        public int steps;
        public double lastMs;

        public bool SetUpStep()
        {
            if (++steps < 3) return false;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalMilliseconds < lastMs) { }
            return true;
        }
    }

    private readonly RecordingDevice _device = new();

    public TreePreparerTests() { Texture2D.device = _device; }

    public void Dispose() { Texture2D.device = null; }

    private static Texture2D Pixels(string name) => Texture2D.FromPixels(1, 1, [1, 2, 3, 255], name);

    [Fact]
    public void Staged_set_ups_run_one_step_a_call_then_the_graphics_and_skeleton_atlases_go_to_the_device_and_only_a_step_later_it_is_ready()
    {
        var f = new UiFixture();
        var page = UiFixture.Add<RectTransform>(f.root, "Page", Vector2.zero, new Vector2(100, 100)).gameObject;
        var staged = page.AddComponent<ThreeSteps>();
        UiFixture.Add<RawImage>(page.transform, "Picture", Vector2.zero, new Vector2(10, 10)).texture = Pixels("picture");
        var data = new SkeletonData("dog");
        data.BindAtlas(SpriteAtlas.FromTexture(Pixels("dog-atlas"), null, "dog"));
        var dog = new GameObject("Dog");
        dog.transform.SetParent(page.transform, false);
        dog.AddComponent<SkeletonGraphic>().skeletonData = data;
        page.SetActive(false);

        var preparer = new TreePreparer();
        preparer.Begin(page);
        Assert.False(preparer.Step());
        Assert.False(preparer.Step());
        Assert.Empty(_device.uploads);
        Assert.Equal(2, staged.steps);
        // The last staged step, then the uploads, one or a few a call (the first may follow the quick set-up step in
        // its call); a call that worked is not the last, so the tree is shown in a frame of its own.
        Assert.False(preparer.Step());
        Assert.Equal(3, staged.steps);
        for (int calls = 0; _device.uploads.Count < 2 && calls < 5; calls++) Assert.False(preparer.Step());
        Assert.Equal(["dog-atlas", "picture"], _device.uploads.Order());
        Assert.True(preparer.Step());
        Assert.Equal(2, _device.uploads.Count);
        // Nothing is uploaded twice when the same tree is prepared again (its set-up, done, answers in a step).
        preparer.Begin(page);
        Assert.False(preparer.Step());
        Assert.True(preparer.Step());
        Assert.Equal(2, _device.uploads.Count);
    }

    /// <summary>The recording device, with the named textures' images still decoding on a worker.</summary>
    private sealed class DecodingDevice(params string[] decoding) : ITextureDevice
    {
        public readonly List<string> uploads = new();
        public object? Upload(Texture2D texture, ReadOnlySpan<byte> png) { uploads.Add(texture.name); return new object(); }
        public object? UploadPixels(Texture2D texture, ReadOnlySpan<byte> rgba) { uploads.Add(texture.name); return new object(); }
        public void Release(Texture2D texture, object deviceTexture) { }
        public bool IsDecoding(Texture2D texture) => decoding.Contains(texture.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_still_decoding_is_waited_for_or_when_asked_left_to_its_first_draw(bool skipDecoding)
    {
        var device = new DecodingDevice("slow-atlas", "slow-picture");
        Texture2D.device = device;
        var f = new UiFixture();
        var page = UiFixture.Add<RectTransform>(f.root, "Page", Vector2.zero, new Vector2(100, 100)).gameObject;
        UiFixture.Add<RawImage>(page.transform, "Ready", Vector2.zero, new Vector2(10, 10)).texture = Pixels("ready");
        UiFixture.Add<RawImage>(page.transform, "Slow", Vector2.zero, new Vector2(10, 10)).texture = Pixels("slow-picture");
        var data = new SkeletonData("dog");
        data.BindAtlas(SpriteAtlas.FromTexture(Pixels("slow-atlas"), null, "dog"));
        var dog = new GameObject("Dog");
        dog.transform.SetParent(page.transform, false);
        dog.AddComponent<SkeletonGraphic>().skeletonData = data;
        page.SetActive(false);

        var preparer = new TreePreparer();
        preparer.Begin(page, skipDecoding);
        bool ready = false;
        for (int step = 0; step < 5 && !ready; step++) ready = preparer.Step();
        Assert.Equal(skipDecoding, ready);
        Assert.DoesNotContain("slow-atlas", device.uploads);
        Assert.DoesNotContain("slow-picture", device.uploads);
        if (skipDecoding) Assert.Equal(["ready"], device.uploads);
        else Assert.Empty(device.uploads);                    // still waiting at the skeleton's atlas
    }

    [Fact]
    public void A_set_up_not_done_ends_the_step_and_one_whose_last_step_took_long_leaves_what_follows_to_the_next_step()
    {
        var f = new UiFixture();
        var page = UiFixture.Add<RectTransform>(f.root, "Page", Vector2.zero, new Vector2(100, 100)).gameObject;
        var later = page.AddComponent<ThreeSteps>();
        var child = UiFixture.Add<RawImage>(page.transform, "Picture", Vector2.zero, new Vector2(10, 10));
        child.texture = Pixels("picture");
        var first = child.gameObject.AddComponent<ThreeSteps>();
        first.lastMs = 3 * TreePreparer.MillisecondsPerStep;
        var preparer = new TreePreparer();
        preparer.Begin(page);
        var seen = new List<(int, int, int)>();
        int calls = 0;
        while (!preparer.Step() && calls++ < 20) seen.Add((first.steps, later.steps, _device.uploads.Count));
        // One step of a set-up a call; the long last one of the first set-up is alone in its call, the other set-up
        // starting in the next; the upload follows the quick last step of the other (in its call, or the next), and
        // the tree is ready only a call after that.
        Assert.Equal([(1, 0, 0), (2, 0, 0), (3, 0, 0), (3, 1, 0), (3, 2, 0)], seen.Take(5));
        Assert.InRange(seen.Count, 6, 7);
        Assert.Equal((3, 3, 1), seen[^1]);
    }

    [Fact]
    public void A_tree_destroyed_while_prepared_is_ready_at_once()
    {
        var f = new UiFixture();
        var page = UiFixture.Add<RectTransform>(f.root, "Page", Vector2.zero, new Vector2(100, 100)).gameObject;
        page.AddComponent<ThreeSteps>();
        var preparer = new TreePreparer();
        preparer.Begin(page);
        Assert.False(preparer.Step());
        Object.Destroy(page);
        f.host.Step();
        Assert.True(preparer.Step());
    }

    [Fact]
    public void Preparing_the_shown_parts_runs_no_set_up_and_skips_what_the_first_showing_hides()
    {
        var f = new UiFixture();
        var page = UiFixture.Add<RectTransform>(f.root, "Page", Vector2.zero, new Vector2(100, 100)).gameObject;
        var staged = page.AddComponent<ThreeSteps>();
        UiFixture.Add<RawImage>(page.transform, "Picture", Vector2.zero, new Vector2(10, 10)).texture = Pixels("picture");
        var tip = UiFixture.Add<RectTransform>(page.transform, "Tip", Vector2.zero, new Vector2(10, 10));
        UiFixture.Add<RawImage>(tip, "TipPicture", Vector2.zero, new Vector2(5, 5)).texture = Pixels("tip");
        tip.gameObject.SetActive(false);
        page.SetActive(false);                 // the root itself hidden: what shows with it still counts

        var preparer = new TreePreparer();
        preparer.BeginShownParts(page);
        Assert.False(preparer.Step());
        Assert.Equal(["picture"], _device.uploads);
        Assert.True(preparer.Step());
        Assert.Equal(0, staged.steps);
        Assert.Equal(["picture"], _device.uploads);
    }
}
