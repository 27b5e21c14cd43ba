/*
 * Compares SpriteAtlas.Load after ReadAhead with a plain Load of the same files: same sprites,
 * same logged errors. The tests build atlas.png, with or without an atlas.json beside it, in a
 * temporary folder from the shipped blocks files. LoadAndLog turns one load into comparable text,
 * and the theory runs it twice per sidecar case. The last test covers how long a read-ahead lasts.
 */
using Game.Tests.App;

namespace Engine.Tests.UI;

/// <summary>An atlas whose files were read ahead on a worker is the atlas a plain load makes, with the same log.</summary>
[Collection("Engine")]
public sealed class AtlasReadAheadTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor that holds the file under
    /// assets/Resources/Atlas, so the depth of the build output does not matter; throws when the
    /// root is passed without a match.
    /// </summary>
    private static string ShippedAtlas(string file)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "assets", "Resources", "Atlas", file);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(file);
    }

    /// <summary>The sprites (name, rectangle, pivot, border) of an atlas, or null for none, and the errors its load logged.</summary>
    private static (string? Sprites, List<string> Errors) LoadAndLog(string png, bool readAhead)
    {
        // Capturing starts before the read-ahead, so an error logged by either step is counted.
        using var log = new LogCapture();
        if (readAhead) SpriteAtlas.ReadAhead(png);
        var atlas = SpriteAtlas.Load(png);
        // Sorting by name keeps the order of GetSprites out of the comparison. A missing atlas
        // stays null while one without sprites gives an empty string, so the two cannot pass for
        // each other.
        string? sprites = atlas == null ? null : string.Join(";", atlas.GetSprites().OrderBy(s => s.name, StringComparer.Ordinal)
            .Select(s => $"{s.name} {s.rect} {s.pivot} {s.border} {s.pixelsPerUnit}"));
        return (sprites, log.Of(LogType.Error));
    }

    /// <summary>
    /// The kind, not the sidecar text, decides which files are written. The sprite "far" is 99999
    /// wide and reaches past the image: it costs one error, yet the atlas still has sprites.
    /// </summary>
    public static TheoryData<string, string?> Sidecars => new()
    {
        { "shipped", null },
        { "one inside, one outside", """{"sprites":[{"name":"a","x":0,"y":0,"w":8,"h":8,"pivot":[0,1],"border":[1,2,3,4],"ppu":50},{"name":"far","x":0,"y":0,"w":99999,"h":8}]}""" },
        { "not JSON", "{\"sprites\":[" },
        { "no sprite list", "{}" },
        { "none", "" },
        { "no image", null },
    };

    [Theory]
    [MemberData(nameof(Sidecars))]
    public void Read_ahead_gives_the_sprites_and_the_errors_of_a_plain_load(string kind, string? sidecar)
    {
        using var dir = new TempDir();
        string png = dir.File("atlas.png");
        if (kind == "no image") File.WriteAllText(png, "not a png");
        else File.Copy(ShippedAtlas("blocks.png"), png);
        if (kind == "shipped") File.Copy(ShippedAtlas("blocks.json"), dir.File("atlas.json"));
        else if (sidecar != null && kind != "none") File.WriteAllText(dir.File("atlas.json"), sidecar);

        var plain = LoadAndLog(png, readAhead: false);
        var ahead = LoadAndLog(png, readAhead: true);

        Assert.Equal(plain.Sprites, ahead.Sprites);
        Assert.Equal(plain.Errors, ahead.Errors);
        Assert.Equal(kind is "shipped" or "one inside, one outside", !string.IsNullOrEmpty(ahead.Sprites));
        Assert.Equal(kind is "not JSON" or "no sprite list" or "no image" or "one inside, one outside", ahead.Errors.Count == 1);
    }

    [Fact]
    public void A_read_ahead_serves_one_load_and_the_next_load_reads_the_files_again()
    {
        using var dir = new TempDir();
        string png = dir.File("atlas.png");
        File.Copy(ShippedAtlas("blocks.png"), png);
        File.WriteAllText(dir.File("atlas.json"), """{"sprites":[{"name":"old","x":0,"y":0,"w":8,"h":8}]}""");
        // The files are rewritten only after the first Load has used up this read-ahead; were it
        // kept, the second Load would still find "old".
        SpriteAtlas.ReadAhead(png);
        Assert.NotNull(SpriteAtlas.Load(png)!.GetSprite("old"));

        File.WriteAllText(dir.File("atlas.json"), """{"sprites":[{"name":"new","x":0,"y":0,"w":8,"h":8}]}""");
        var again = SpriteAtlas.Load(png)!;
        Assert.Null(again.GetSprite("old"));
        Assert.NotNull(again.GetSprite("new"));
    }
}
