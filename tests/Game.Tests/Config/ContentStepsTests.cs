/*
 * Tests the art, sound and font steps of the content tool from both ends. The first group rebuilds
 * from the committed recipes and reports committed files that differ; the second loads the shipped
 * fonts, atlases and clips and checks the properties the game relies on. The rest write small
 * recipes into temporary folders, then either inspect the drawn pixels and samples or expect a
 * RecipeException and a command that writes nothing. Loading atlases needs the static resource
 * root to be set first, and Dispose puts that state back after each test.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Game.MorvikCore;
using ContentBuilder.Art;
using ContentBuilder.Fonts;
using ContentBuilder.Sound;
using Engine;
using SkiaSharp;

namespace Game.Tests.Config;

/// <summary>A test that needs the font step's sources; skipped, saying how to get them, when they are not installed.</summary>
public sealed class FontSourcesFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor decides the outcome before the test body runs. With no
    /// source missing, Skip stays null and the attribute behaves like a plain Fact.
    /// </summary>
    public FontSourcesFactAttribute()
    {
        var missing = FontStep.MissingSources(FontStep.Read(ConfigTestBase.RepoRoot));
        if (missing.Count > 0)
            Skip = $"the font sources are not installed ({string.Join("; ", missing)}): run {FontStep.InstallScript} (test.sh does) to compare the built fonts";
    }
}

/// <summary>The art, sound and font steps of the content tool: the committed files are their build, and bad recipes stop them.</summary>
public sealed class ContentStepsTests : IDisposable
{
    private static string Root => ConfigTestBase.RepoRoot;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list holds just the folders
    /// of the running test.
    /// </summary>
    private readonly List<string> _temp = [];

    /// <summary>
    /// Runs after each test, passed or failed. The resource manager and the resource root are
    /// static, so without the two resets the root set by the atlas test would still be in force for
    /// tests that follow.
    /// </summary>
    public void Dispose()
    {
        foreach (var dir in _temp) if (Directory.Exists(dir)) Directory.Delete(dir, true);
        global::Res.ResManager.ResetForTests();
        Resources.SetRoot(null);
    }

    /// <summary>
    /// The folder is recorded as soon as it exists, so Dispose removes it even when the test fails
    /// later on.
    /// </summary>
    private string TempDir()
    {
        string dir = Directory.CreateTempSubdirectory("content-steps-").FullName;
        _temp.Add(dir);
        return dir;
    }

    // ---- the committed files are the build of the recipes ----

    [Fact]
    public void TheCommittedAtlasesAreTheBuildOfTheirRecipes()
    {
        var atlases = ArtStep.Build(Path.Combine(Root, ArtStep.SourceFolder));
        var stale = ArtStep.Compare(ArtStep.Files(atlases), Path.Combine(Root, ArtStep.OutputFolder));
        // Compare returns the names that differ, so the failure message lists the files to
        // rebuild, not just the fact that something is stale.
        Assert.True(stale.Count == 0, $"stale in {ArtStep.OutputFolder}: {string.Join(", ", stale)}; run `dotnet run --project tools/ContentBuilder -- art`");
    }

    [Fact]
    public void TheCommittedClipsAreTheBuildOfTheirRecipes()
    {
        var clips = SoundStep.Build(Path.Combine(Root, SoundStep.SourceFolder));
        var stale = SoundStep.Compare(clips, Path.Combine(Root, SoundStep.OutputRoot));
        Assert.True(stale.Count == 0, $"stale under {SoundStep.OutputRoot}: {string.Join(", ", stale)}; run `dotnet run --project tools/ContentBuilder -- sound`");
    }

    [FontSourcesFact]
    public void TheCommittedFontsAreTheBuildOfTheirSources()
    {
        var recipe = FontStep.Read(Root);
        var files = FontStep.Build(Root, recipe);
        // Compares byte for byte, from the built files to the committed ones of the same name. A
        // built file with no committed counterpart makes ReadAllBytes throw, which also fails the
        // test.
        var stale = files.Where(f => !File.ReadAllBytes(Path.Combine(Root, FontStep.OutputFolder, f.Key)).AsSpan().SequenceEqual(f.Value)).Select(f => f.Key).ToList();
        Assert.True(stale.Count == 0, $"stale in {FontStep.OutputFolder}: {string.Join(", ", stale)}; run `dotnet run --project tools/ContentBuilder -- fonts`");
    }

    [Fact]
    public void EveryShippedCharacterHasAGlyphInTheCommittedFonts()
    {
        var recipe = FontStep.Read(Root);
        // Looks at the committed fonts, not at a new build, and as a plain Fact it also runs where
        // the font sources are not installed.
        Assert.Empty(FontStep.Uncovered(Root, recipe, Path.Combine(Root, FontStep.OutputFolder)));
        // The texts drawn from code are among the shipped characters.
        var chars = FontStep.ShippedCharacters(Root, recipe);
        // The set holds code points as ints, hence the casts.
        Assert.Contains((int)'当', chars);
        Assert.Contains((int)'秒', chars);
    }

    // ---- what the game reads ----

    [Fact]
    public void TheUiFontDrawsChineseThroughTheShippedFallback()
    {
        var ui = Font.defaultFont!;
        // HasCharacter asks about this face alone, while CanDraw also counts the fallbacks.
        // Together the two lines show that the glyph comes from the fallback and has not slipped
        // into the UI font itself.
        Assert.False(ui.HasCharacter('当'));
        Assert.True(ui.CanDraw('当'));
        Assert.Equal("NotoSansCJKsc-Subset", ui.FaceFor('当').name);
        Assert.Same(ui, ui.FaceFor('A'));
        // A CJK ideograph is one em wide in the fallback face, whatever the main font's units.
        Assert.Equal(100f, ui.Advance('当', 100), 1);
        // A width alone could come from an empty glyph; a box higher than half the size of 100
        // shows that something is really drawn.
        Assert.True(ui.GlyphBox('当', 100).height > 50);

        // The display font falls back to the UI font, and through it to the CJK face.
        var display = Font.Load(Path.Combine(Root, FontStep.OutputFolder, "PuzzleRounded-ExtraBold.ttf"))!;
        Assert.True(display.HasCharacter('7'));
        Assert.Same(ui.FaceFor('当'), display.FaceFor('当'));
        // 0x4E00 + 7777 is U+6C61, an ideograph that none of the faces in the chain holds. When
        // nothing can draw a character, FaceFor gives back the font it was asked on, not null.
        // Both lines depend on this character staying out of the fonts.
        Assert.False(display.CanDraw(0x4E00 + 7777));
        Assert.Same(display, display.FaceFor(0x4E00 + 7777));
    }

    [Fact]
    public void TheAtlasesLoadWithEverySpriteAndTheBlockSetsOfEveryColour()
    {
        // Has to come before the first atlas is loaded, because "Atlas/..." paths are resolved
        // below this root.
        Resources.SetRoot(Path.Combine(Root, "assets", "Resources"));
        // One set for all atlases, so a sprite name used in two of them is caught by the failing
        // Add. The colour check further down uses the same set.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sidecar in Directory.GetFiles(Path.Combine(Root, ArtStep.OutputFolder), "*.json"))
        {
            string atlasName = Path.GetFileNameWithoutExtension(sidecar);
            var atlas = global::Res.ResManager.LoadSpriteAtlas("Atlas/" + atlasName);
            Assert.NotNull(atlas);
            using var doc = JsonDocument.Parse(File.ReadAllText(sidecar));
            var listed = doc.RootElement.GetProperty("sprites").EnumerateArray().ToList();
            // Equal counts, together with the lookup of each listed name below, tie the loaded
            // atlas to its sidecar in both directions.
            Assert.Equal(listed.Count, atlas!.spriteCount);
            foreach (var s in listed)
            {
                string name = s.GetProperty("name").GetString()!;
                Assert.True(names.Add(name), $"{name} is in two atlases");
                var sprite = atlas.GetSprite(name)!;
                // Opposite borders may touch but not overlap: x and z share the width, y and w the
                // height. A sprite 16 wide can have 8 and 8, but not 10 and 8.
                Assert.True(sprite.border.x + sprite.border.z <= sprite.rect.width && sprite.border.y + sprite.border.w <= sprite.rect.height, name);
            }
        }
        // Each enum member needs four sprites named after it in lower case: for Blue these are
        // block_blue, block_blue_hint, block_blue_light and outline_blue. A new colour fails here
        // until its sprites are drawn.
        foreach (var color in Enum.GetValues<EBlockColor>())
        {
            string c = color.ToString().ToLowerInvariant();
            foreach (var look in new[] { $"block_{c}", $"block_{c}_hint", $"block_{c}_light", $"outline_{c}" })
                Assert.True(names.Contains(look), $"no sprite {look}");
        }
        // These sprites are stretched as nine slices, so a border of all zeros, which is the
        // default value, counts as missing.
        foreach (var (atlasName, sliced) in new[] { ("blocks", "board_tray"), ("ui", "panel"), ("ui", "popup"), ("ui", "btn_green"), ("ui", "btn_cream"), ("ui", "ribbon"), ("ui", "shade") })
            Assert.True(global::Res.ResManager.GetSpriteFromSpriteAtlas("Atlas/" + atlasName, sliced)!.border != default, $"{sliced} has no nine-slice borders");
    }

    [Fact]
    public void EveryConfiguredSoundAndMusicHasItsClipAtASafeLevel()
    {
        var clips = new List<string>();
        foreach (var table in new[] { "sound", "music" })
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "content", "config", table + ".json")));
            clips.AddRange(doc.RootElement.EnumerateArray().Select(r => r.GetProperty("Clip").GetString()!));
        }
        // Counts the rows of both tables together, so a new sound or music row needs this number
        // raised. It also keeps the loop below from passing on an empty list.
        Assert.Equal(36, clips.Count);
        foreach (var clip in clips)
        {
            string path = Path.Combine(Root, SoundStep.OutputRoot, clip + ".wav");
            Assert.True(File.Exists(path), $"no clip for {clip}");
            byte[] wav = File.ReadAllBytes(path);
            // Uses the engine's own WAV reader, so a clip must be readable by the game as well as
            // longer than 50 ms.
            Assert.True(UIAssets.WavSeconds(wav, wav.Length) > 0.05f, clip);
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));   // mono
            // Bytes 22, 24 and 34 are the channel count, sample rate and bits per sample of a WAV
            // file whose fmt chunk comes first.
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
            var samples = Samples(wav);
            // The cast to int matters: Math.Abs on the short -32768 throws, since 32768 does not
            // fit in a short.
            int peak = samples.Max(s => Math.Abs((int)s));
            // -6 dBFS is 32767 * 10^(-6/20), about 16422, so 16500 leaves a little room for
            // rounding. The lower limit of 3000 is about -21 dBFS.
            Assert.True(peak <= 16500, $"{clip} peaks at {20 * Math.Log10(peak / 32767.0):0.0} dBFS, above -6");
            Assert.True(peak >= 3000, $"{clip} is nearly silent");
            if (clip.StartsWith("Music/", StringComparison.Ordinal))
            {
                // A loop's last sample leads into its first as any two neighbours do.
                double step = Enumerable.Range(1, samples.Length - 1).Average(i => Math.Abs(samples[i] - samples[i - 1]));
                // The seam may be up to six times the average step between neighbours. With an
                // average step of 200, a jump of 1199 passes and one of 1200 fails.
                Assert.True(Math.Abs(samples[0] - samples[^1]) < step * 6, $"{clip} jumps where it loops");
            }
            else
            {
                // Clips outside Music/ are not held to the loop rule; they must start and end near
                // zero instead. 400 is about 1.2 percent of full scale.
                Assert.True(Math.Abs((int)samples[0]) < 400 && Math.Abs((int)samples[^1]) < 400, $"{clip} starts or ends with a click");
            }
        }
    }

    /// <summary>
    /// Walks the RIFF chunks from byte 12, after the RIFF and WAVE marks, adding 8 header bytes and
    /// the chunk's length each time. With a 16-byte fmt chunk, the data chunk starts at 12 + 8 + 16
    /// = 36 and its samples at 44. The input must be 16-bit and have a data chunk; without one the
    /// slice runs past the end and throws.
    /// </summary>
    private static short[] Samples(byte[] wav)
    {
        int data = 12;
        while (!wav.AsSpan(data, 4).SequenceEqual("data"u8)) data += 8 + BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(data + 4));
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(data + 4));
        var samples = new short[bytes / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(data + 8 + i * 2));
        return samples;
    }

    // ---- the renderers draw what a recipe says ----

    [Fact]
    public void ARecipeDrawsItsShapesIntoThePackedAtlasWithItsSidecar()
    {
        string dir = TempDir();
        // "each" turns the one entry into sq_a and sq_b. The argument w is the expression "2 * 2",
        // so "$w" makes the half-white bar 4 pixels wide.
        File.WriteAllText(Path.Combine(dir, "t.json"), """
            // a comment is allowed
            { "palette": { "ink": "#ff0000" },
              "sprites": [
                { "name": "sq_{c}", "each": { "c": ["a", "b"] }, "size": [16, 8], "border": [4, 2, 4, 2], "pivot": [0, 1],
                  "layers": [ { "fill": "ink", "shape": { "rect": [4, 0, 8, 8] } },
                              { "fill": "alpha(white, 0.5)", "shape": { "rect": [0, 0, "$w", 4] } } ],
                  "args": { "w": "2 * 2" } }
              ] }
            """);
        var atlas = Assert.Single(ArtStep.Build(dir));
        Assert.Equal(["sq_a", "sq_b"], atlas.Sprites.Select(s => s.Name));
        var sprite = atlas.Sprites[0];
        // Loads the result with the engine's own atlas reader, which proves that the sidecar means
        // the same to the tool and to the game.
        var loaded = SpriteAtlas.FromBytes(atlas.Png, atlas.Sidecar, "t")!;
        var fromSidecar = loaded.GetSprite("sq_a")!;
        Assert.Equal(new Rect(sprite.X, sprite.Y, 16, 8), fromSidecar.rect);
        Assert.Equal(new Vector4(4, 2, 4, 2), fromSidecar.border);
        Assert.Equal(new Vector2(0, 1), fromSidecar.pivot);

        using var bitmap = SKBitmap.Decode(atlas.Png);
        // Pixels are read relative to the sprite's packed position. The red square covers x 4 to
        // 11 and y 0 to 7, and y 6 lies below the bar, which ends at y 3, so the red is unmixed
        // here.
        Assert.Equal(new SKColor(255, 0, 0, 255), bitmap.GetPixel(sprite.X + 8, sprite.Y + 6));    // the red square
        Assert.Equal(0, bitmap.GetPixel(sprite.X + 14, sprite.Y + 6).Alpha);                   // nothing right of it
        var half = bitmap.GetPixel(sprite.X + 1, sprite.Y + 1);                                  // the half-white bar, 4 wide
        // Half of 255 is 127.5, and the range allows for rounding either way.
        Assert.InRange(half.Alpha, 126, 129);
        Assert.Equal(0, bitmap.GetPixel(sprite.X + 1, sprite.Y + 6).Alpha);
    }

    [Fact]
    public void ASineVoiceSoundsItsPitchAtThePeakItIsGiven()
    {
        string dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "t.json"), """
            { "clips": [ { "name": "Sound/a", "peak": -6, "voices": [ { "osc": "sine", "freq": "A4", "len": 0.5, "a": 0.01, "r": 0.01 } ] } ] }
            """);
        var clips = SoundStep.Build(dir);
        var samples = Samples(clips["Sound/a.wav"]);
        // Half a second is 22050 samples; the upper bound leaves up to 0.06 s for a tail.
        Assert.InRange(samples.Length, 0.5 * 44100, 0.56 * 44100);
        int crossings = 0;
        // Counts upward crossings only, one per cycle. The window runs from 0.05 s to 0.45 s,
        // clear of the 0.01 s attack and release, and 440 * 0.4 gives 176 cycles, give or take one
        // for where the window cuts the wave.
        for (int i = 2205; i < 2205 + 17640; i++) if (samples[i - 1] < 0 && samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 175, 177);                                                    // 440 Hz over 0.4 s
        Assert.InRange(samples.Max(s => (int)s), 16400, 16430);                                 // -6 dBFS
        Assert.Equal(0, samples[0]);
    }

    // ---- bad recipes stop the step, naming the recipe ----

    public static TheoryData<string, string> BrokenSprites => new()
    {
        { """{ "name": "bad", "size": [8, 8], "layers": [ { "fill": "white", "shape": { "rectt": [0, 0, 8, 8] } } ] }""", "sprite bad: layer 1: shape: unknown shape" },
        { """{ "name": "bad", "size": [8, 8], "layers": [ { "fill": "#12345" } ] }""", "cannot read \"#12345\" as a colour" },
        { """{ "name": "bad", "size": [8, 8], "layers": [ { "fill": "$nothing" } ] }""", "no argument or palette entry \"nothing\"" },
        { """{ "name": "bad", "size": [8, 8], "style": "nostyle" }""", "no style \"nostyle\"" },
        { """{ "name": "bad", "size": [64, 64], "border": [40, 0, 40, 0], "layers": [ { "fill": "white" } ] }""", "border: the borders do not fit" },
        { """{ "name": "bad", "size": [8, 8], "layers": [ { "fill": "transparent" } ] }""", "the sprite draws nothing" },
        { """{ "name": "bad", "size": [8, 8], "layers": [ { "fill": "white", "stroke": "white" } ] }""", "more than one of fill, stroke" },
        { """{ "name": "bad", "size": [8, 8], "layers": [ { "fill": "white", "shape": { "circle": [4, 4, "1 / 0"] } } ] }""", "divides by zero" },
        { """{ "name": "block_blue", "size": [8, 8], "layers": [ { "fill": "white" } ] }""", "\"block_blue\" is already drawn by blocks.json" },
    };

    /// <summary>
    /// Each fault is tested twice: Build must throw with the recipe's path and the fault in its
    /// message, and the whole command must turn the same fault into exit code 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSprites))]
    public void ABrokenArtRecipeStopsTheStepNamingItsFault(string sprite, string expected)
    {
        string root = TempDir();
        string art = Path.Combine(root, ArtStep.SourceFolder);
        Directory.CreateDirectory(art);
        // The real shared file and blocks.json are copied too, because the duplicate-name case
        // needs a good recipe that already draws block_blue.
        foreach (var f in new[] { ArtStep.SharedFile, "blocks.json" }) File.Copy(Path.Combine(Root, ArtStep.SourceFolder, f), Path.Combine(art, f));
        // With two dollar signs a single brace is literal JSON and only the doubled braces insert
        // the sprite.
        File.WriteAllText(Path.Combine(art, "zz_bad.json"), $$"""{ "sprites": [ {{sprite}} ] }""");

        var e = Assert.Throws<RecipeException>(() => ArtStep.Build(art));
        Assert.Contains("content/art/zz_bad.json", e.Message);
        Assert.Contains(expected, e.Message);

        var output = new StringWriter();
        Assert.Equal(1, ArtStep.Run(root, check: false, output));
        Assert.Contains("nothing written", output.ToString());
        // The folder did not exist beforehand, so its absence shows that not even the atlas of the
        // good recipe was written.
        Assert.False(Directory.Exists(Path.Combine(root, ArtStep.OutputFolder)));
    }

    /// <summary>
    /// Each entry is a clip object and the text its error must contain. Apart from the fault the
    /// clips lean on defaults, which is why a voice can be as short as { }.
    /// </summary>
    public static TheoryData<string, string> BrokenClips => new()
    {
        { """{ "name": "Sound/bad", "voices": [ { "osc": "sinus" } ] }""", "clip Sound/bad: voice 1: unknown osc \"sinus\"" },
        { """{ "name": "Sound/bad", "voices": [ { "freq": "H5" } ] }""", "cannot read \"H5\" as a note" },
        { """{ "name": "Sound/bad", "voices": [ { "use": "organ" } ] }""", "no instrument \"organ\"" },
        { """{ "name": "Sound/bad_{n}", "each": [ { "n": 1 } ], "voices": [ { "freq": "$root" } ] }""", "uses a $key" },
        { """{ "name": "Sound/bad", "voices": [ { "gain": 0 } ] }""", "the clip is silent" },
        { """{ "name": "Sound/bad", "peak": 3, "voices": [ { } ] }""", "peak must be -40 to 0 dBFS" },
        { """{ "name": "../bad", "voices": [ { } ] }""", "a clip needs a name" },
        { """{ "name": "Sound/bad", "voices": [ { "notes": [["C5", 0]] } ] }""", "note 1: expected [note, at, len]" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void ABrokenSoundRecipeStopsTheStepNamingItsFault(string clip, string expected)
    {
        string root = TempDir();
        string sound = Path.Combine(root, SoundStep.SourceFolder);
        Directory.CreateDirectory(sound);
        // A valid clip stands before the broken one, so the step must refuse the whole set and not
        // write the part that is fine.
        File.WriteAllText(Path.Combine(sound, "bad.json"), $$"""{ "clips": [ { "name": "Sound/fine", "voices": [ { } ] }, {{clip}} ] }""");

        var e = Assert.Throws<RecipeException>(() => SoundStep.Build(sound));
        Assert.Contains("content/sound/bad.json", e.Message);
        Assert.Contains(expected, e.Message);

        var output = new StringWriter();
        Assert.Equal(1, SoundStep.Run(root, check: false, output));
        Assert.Contains("nothing written", output.ToString());
        Assert.False(Directory.Exists(Path.Combine(root, SoundStep.OutputRoot)));
    }
}
