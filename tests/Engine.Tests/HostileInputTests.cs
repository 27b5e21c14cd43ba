/*
 * Feeds damaged copies of the repository's own scripts, skeletons, atlas sidecars, images and
 * fonts to the engine's readers. HostileInput.Files loads the seeds, HostileInput.Mutations turns
 * them into a generator, and HostileInput.Check runs a case body over it with an allocation budget
 * as its last argument. A case body passes by returning, and it catches at most the reader's own
 * exception type, so any other exception fails the test. Two theories replay stored files as fixed
 * cases, and the last test checks that undamaged fonts still parse.
 */
using System.Text;
using CsCheck;
using Game.Tests.App;
using Game.Tests.Hostile;

namespace Engine.Tests;

/// <summary>
/// The engine's readers of outside files under damaged and forged input: every case ends in the reader's own refusal
/// (its exception or a null, with a logged error) or a usable result, never in another exception, and within a
/// stated allocation.
/// </summary>
[Collection("Engine")]
public sealed class HostileInputTests
{
    /// <summary>
    /// Being a long, it makes products such as 64 * MiB (67,108,864) long as well.
    /// </summary>
    private const long MiB = 1 << 20;

    /// <summary>
    /// UTF8.GetString puts U+FFFD in place of invalid bytes instead of throwing, so damaged bytes
    /// reach the text readers as damaged text.
    /// </summary>
    private static Gen<string> Texts(List<byte[]> seeds) => HostileInput.Mutations(seeds).Select(b => Encoding.UTF8.GetString(b));

    [Fact]
    public void InputScripts_parse_or_are_refused_with_their_line()
    {
        var seeds = HostileInput.Files("src/Desktop/Scripts", "*.txt");
        seeds.AddRange(HostileInput.Files("docs/screens", "*.txt"));
        using var log = new LogCapture();
        HostileInput.Check(Texts(seeds), text =>
        {
            try
            {
                var script = InputScript.Parse(text, "fuzzed.txt");
                // A name that carries a folder differs from its own file name: "../a.png" is
                // compared with "a.png" and fails.
                foreach (var c in script.Commands.Where(c => c.Kind == InputScript.Kind.Screenshot))
                    Assert.Equal(c.Text, Path.GetFileName(c.Text)); // a picture never lands outside the run folder
            }
            catch (InputScriptException e)
            {
                // The message must open with the name given to Parse and go on to a line, so a
                // refusal points at the spot in the script.
                Assert.StartsWith("fuzzed.txt line ", e.Message);
            }
        }, 8 * MiB);
    }

    [Fact]
    public void Skeleton_files_read_or_are_refused_naming_the_file()
    {
        var seeds = HostileInput.Files("assets/Resources/Skeleton", "*.skeleton.json");
        using var log = new LogCapture();
        // The bytes go in undecoded, unlike the scripts and sidecars, so the reader itself has to
        // cope with broken UTF-8.
        HostileInput.Check(HostileInput.Mutations(seeds), bytes =>
        {
            try
            {
                var data = SkeletonJson.Read(bytes, "fuzzed.skeleton.json");
                Assert.NotNull(data);
            }
            catch (SkeletonFileException e)
            {
                Assert.Contains("fuzzed.skeleton.json", e.Message);
            }
        }, 64 * MiB);
    }

    [Fact]
    public void Atlas_sidecars_give_sprites_inside_the_image_with_finite_numbers()
    {
        var seeds = HostileInput.Files("assets/Resources/Atlas", "*.json");
        var texture = Texture2D.FromPixels(256, 256, new byte[256 * 256 * 4], "fuzzed");
        using var log = new LogCapture();
        HostileInput.Check(Texts(seeds), json =>
        {
            // There is no catch here: a sidecar that can't be used must still give an atlas, if
            // need be one without sprites.
            var atlas = SpriteAtlas.FromTexture(texture, json, "fuzzed");
            foreach (var s in atlas.GetSprites())
            {
                // NaN makes these comparisons false, so the range test refuses it without a
                // separate finite test.
                Assert.True(s.rect.x >= 0 && s.rect.y >= 0 && s.rect.xMax <= texture.width && s.rect.yMax <= texture.height, s.name);
                Assert.True(float.IsFinite(s.pivot.x) && float.IsFinite(s.pivot.y), s.name);
                // Infinity is greater than zero, so the sign test alone would let it through.
                Assert.True(float.IsFinite(s.pixelsPerUnit) && s.pixelsPerUnit > 0, s.name);
                Assert.True(s.border.x >= 0 && s.border.y >= 0 && s.border.z >= 0 && s.border.w >= 0, s.name);
            }
        }, 16 * MiB);
    }

    [Fact]
    public void Png_headers_give_a_bounded_texture_or_null()
    {
        var seeds = HostileInput.Files("assets/Resources/Atlas", "*.png", most: 6);
        using var log = new LogCapture();
        HostileInput.Check(HostileInput.Mutations(seeds), png =>
        {
            var tex = Texture2D.FromPng(png, "fuzzed");
            // Null counts as a refusal. The cast comes before the product because 65,536 * 65,536
            // wraps to 0 in int; the lower bound of 1 rejects a texture with an empty side.
            if (tex != null) Assert.InRange((long)tex.width * tex.height, 1, Texture2D.MaxPixels);
        }, 4 * MiB);
    }

    [Fact]
    public void Font_files_give_metrics_or_null()
    {
        var seeds = HostileInput.Files("assets/Resources/Fonts", "*.ttf");
        HostileInput.Check(HostileInput.Mutations(seeds), font =>
        {
            var metrics = TrueTypeMetrics.TryParse(font);
            if (metrics == null) return;
            // What text layout asks of a font answers without throwing for any glyph, listed or not.
            foreach (int cp in new[] { 'A', ' ', 0x4E2D, -1, 0x10FFFF })
            {
                // The index for an unlisted, negative or highest possible codepoint goes straight
                // into Advance and BoundingBox. The results are dropped, since only an exception
                // would fail the case.
                int g = metrics.GlyphIndex(cp);
                metrics.Advance(g);
                metrics.BoundingBox(g, out _, out _, out _, out _);
            }
            // Valid glyph indexes end at glyphCount - 1, so this one is well past the end.
            metrics.BoundingBox(metrics.glyphCount + 5, out _, out _, out _, out _);
        }, 8 * MiB);
    }

    /// <summary>Inputs the coverage-guided fuzzer (tools/Fuzz) found faults with, kept beside this file.</summary>
    [Theory]
    [InlineData("font-hang-cmap.ttf")] // a character map whose ranges walked billions of codepoints: a hang
    public async Task Fuzzer_findings_are_read_quickly_and_refused(string file)
    {
        byte[] font = File.ReadAllBytes(Path.Combine(HostileInput.RepoRoot, "tests", "Engine.Tests", "Hostile", file));
        // The parse runs on another thread so that the test can stop waiting for it; a parse that
        // hangs is not cancelled and goes on in the background.
        var read = Task.Run(() => TrueTypeMetrics.TryParse(font));
        // WhenAny returns whichever task ended first, so getting the delay back instead of the
        // read means the time ran out.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "still reading after 10 s");
        Assert.Null(await read);
    }

    [Theory]
    [InlineData("atlas-root-number.json")] // " 0": a sidecar whose top level is no object threw out of the loader
    public void Fuzzer_found_sidecars_give_an_atlas_without_sprites(string file)
    {
        string json = File.ReadAllText(Path.Combine(HostileInput.RepoRoot, "tests", "Engine.Tests", "Hostile", file));
        var texture = Texture2D.FromPixels(8, 8, new byte[8 * 8 * 4]);
        using var log = new LogCapture();
        // Beside the stored file stand four valid JSON texts whose top level is an array, a
        // string, null or a boolean, none of them an object.
        foreach (var sidecar in new[] { json, "[]", "\"sprites\"", "null", "true" })
        {
            Assert.Equal(0, SpriteAtlas.FromTexture(texture, sidecar, "found").spriteCount);
        }
        // One error for each of the five sidecars: a silent refusal or a doubled message both
        // break the count.
        Assert.Equal(5, log.Of(LogType.Error).Count);
    }

    [Fact]
    public void The_shipped_fonts_still_map_their_characters()
    {
        foreach (var font in HostileInput.Files("assets/Resources/Fonts", "*.ttf"))
        {
            var metrics = TrueTypeMetrics.TryParse(font);
            Assert.NotNull(metrics);
            Assert.NotEmpty(metrics.Codepoints);
        }
        // Glyph 0 is the missing-glyph entry in TrueType, so any other index shows that the
        // character map was really read.
        Assert.NotEqual(0, TrueTypeMetrics.TryParse(File.ReadAllBytes(Path.Combine(HostileInput.RepoRoot, "assets", "Resources", "Fonts", "DejaVuSans.ttf")))!.GlyphIndex('A'));
    }
}
