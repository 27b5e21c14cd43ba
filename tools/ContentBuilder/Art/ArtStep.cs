/*
 * Turns drawing recipes into atlas images with a sprite list, or into loose images, and checks or
 * writes the result. Run first has Build produce every atlas in memory, then Files maps them to
 * output names and bytes, which are compared with the folder or written to it. For each recipe,
 * BuildAtlas checks the keys, Expand turns an entry into named sprites, Draw paints them and Pack
 * places them. Ordinal sorting fixes the order of recipes and sprites, so it does not depend on
 * the culture or on the folder listing. Errors travel as RecipeException, with RecipeScope.Scoped
 * marking the place they arose.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace ContentBuilder.Art;

/// <summary>One drawn sprite before packing.</summary>
public sealed class DrawnSprite
{
    public required string Name;
    public required SKBitmap Pixels;
    public float[] Pivot = [0.5f, 0.5f];
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top (the sidecar's order).</summary>
    public float[] Border = [0, 0, 0, 0];
    /// <summary>
    /// The sidecar mentions this value only when it is not 100.
    /// </summary>
    public float Ppu = 100;
    /// <summary>
    /// Top-left corner of the sprite's own pixels in the atlas, inside its padding. Pack sets both;
    /// a loose sprite keeps 0.
    /// </summary>
    public int X, Y;
}

/// <summary>A packed atlas: its image and the sprites placed in it.</summary>
public sealed class BuiltAtlas
{
    public required string Name;
    /// <summary>
    /// Multiples of 4 for a packed atlas, 0 for a loose one.
    /// </summary>
    public required int Width, Height;
    public required byte[] Png;
    public required string Sidecar;
    public required List<DrawnSprite> Sprites;
    /// <summary>One PNG per sprite in a folder named after the recipe, no atlas.</summary>
    public bool Loose;
}

/// <summary>
/// Renders the recipes content/art/*.json into sprite atlases: assets/Resources/Atlas/NAME.png with the sprite list
/// NAME.json beside it (rectangles, pivots, nine-slice borders), as <see cref="Engine.SpriteAtlas"/> reads them.
/// content/art/shared.json holds the palette and styles every recipe may use. A recipe that cannot be drawn stops the
/// step naming the recipe, the sprite and the layer, and nothing is written.
/// </summary>
public static class ArtStep
{
    public const string SourceFolder = "content/art";
    public const string SharedFile = "shared.json";
    public const string OutputFolder = "assets/Resources/Atlas";

    /// <summary>When set, the step also writes a contact sheet of every atlas into this folder (for looking at).</summary>
    public const string SheetVariable = "ART_SHEET";

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Returns 0 when the atlases are written or match the folder, and 1 when a recipe fails or a
    /// check finds a difference.
    /// </summary>
    public static int Run(string root, bool check, TextWriter output)
    {
        List<BuiltAtlas> atlases;
        try
        {
            // All recipes are drawn before the first write, so a failure in the last one still
            // leaves the output folder as it was.
            atlases = Build(Path.Combine(root, SourceFolder));
        }
        catch (RecipeException e)
        {
            output.WriteLine($"art: {e.Message}; nothing written");
            return 1;
        }
        var files = Files(atlases);
        string folder = Path.Combine(root, OutputFolder);
        if (check)
        {
            var differences = Compare(files, folder);
            foreach (var d in differences) output.WriteLine($"art: {OutputFolder}/{d} differs from its recipe");
            if (differences.Count == 0) output.WriteLine($"art: {atlases.Count} atlases are up to date");
            return differences.Count == 0 ? 0 : 1;
        }
        Write(files, folder);
        output.WriteLine($"art: {atlases.Count} atlases, {atlases.Sum(a => a.Sprites.Count)} sprites in {OutputFolder}");
        // Reached only after a normal write, since a check has returned by now.
        string? sheets = Environment.GetEnvironmentVariable(SheetVariable);
        if (!string.IsNullOrEmpty(sheets))
        {
            Directory.CreateDirectory(sheets);
            ContactSheet.Write(atlases, sheets);
            output.WriteLine($"art: contact sheets in {sheets}");
        }
        return 0;
    }

    /// <summary>Output file name → bytes.</summary>
    public static SortedDictionary<string, byte[]> Files(IEnumerable<BuiltAtlas> atlases)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var a in atlases)
        {
            if (a.Loose)
            {
                // The key holds a subfolder, as in "icons/star.png" for the sprite star of
                // icons.json.
                foreach (var sprite in a.Sprites) files[a.Name + "/" + sprite.Name + ".png"] = EncodePng(sprite.Pixels, sprite.Name);
                continue;
            }
            files[a.Name + ".png"] = a.Png;
            // Encoded without a byte order mark, so the file starts directly with the opening
            // brace.
            files[a.Name + ".json"] = new UTF8Encoding(false).GetBytes(a.Sidecar);
        }
        return files;
    }

    /// <summary>File names (in the output folder) that differ between the built set and the folder, extra files included.</summary>
    public static List<string> Compare(SortedDictionary<string, byte[]> files, string folder) =>
        OutputFiles.Differences(files, folder, Owned(folder));

    /// <summary>
    /// The listing of owned files is passed as a function, so the folder is listed when
    /// OutputFiles.Write calls it, not before.
    /// </summary>
    private static void Write(SortedDictionary<string, byte[]> files, string folder) =>
        OutputFiles.Write(files, folder, () => Owned(folder));

    /// <summary>Every file of the output folder (and of its loose-sprite folders) is one of this step's.</summary>
    private static IEnumerable<string> Owned(string folder) => OutputFiles.In(folder, "", "*", SearchOption.AllDirectories);

    private static byte[] EncodePng(SKBitmap bitmap, string name)
    {
        using var image = SKImage.FromBitmap(bitmap) ?? throw new RecipeException($"cannot make the {name} image");
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new RecipeException($"cannot encode {name}");
        // The bytes are copied out because the Skia data is disposed on return.
        return data.ToArray();
    }

    /// <summary>Draws and packs every recipe of <paramref name="sourceFolder"/>, in file-name order.</summary>
    public static List<BuiltAtlas> Build(string sourceFolder)
    {
        if (!Directory.Exists(sourceFolder)) throw new RecipeException($"no recipe folder {sourceFolder}");
        var palette = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var styles = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        string shared = Path.Combine(sourceFolder, SharedFile);
        if (File.Exists(shared))
        {
            var doc = Read(shared);
            // Scoped takes a function with a result, hence the unused 0.
            RecipeScope.Scoped(SharedFile, () => { Collect(doc, palette, styles); return 0; });
        }
        var atlases = new List<BuiltAtlas>();
        // Maps each sprite name to the recipe that drew it. Names must be unique over all recipes,
        // loose ones included, not just within one atlas.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(sourceFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            // The shared file holds no sprites of its own and was read above.
            if (Path.GetFileName(file) == SharedFile) continue;
            string recipe = Path.GetFileName(file);
            var atlas = RecipeScope.Scoped($"{SourceFolder}/{recipe}", () => BuildAtlas(Read(file), Path.GetFileNameWithoutExtension(file), palette, styles));
            foreach (var s in atlas.Sprites)
            {
                // If a.json and b.json both draw "star", the error names b.json as the offender
                // and a.json as the owner, because a.json sorts first.
                if (!owners.TryAdd(s.Name, recipe))
                    throw new RecipeException($"{SourceFolder}/{recipe}: sprite \"{s.Name}\" is already drawn by {owners[s.Name]}");
            }
            atlases.Add(atlas);
        }
        return atlases;
    }

    private static JsonElement Read(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RecipeException($"{Path.GetFileName(file)}: a recipe is a JSON object");
            // The clone outlives the document, which is disposed on return; palette and style
            // elements are kept and used long after that.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new RecipeException($"{SourceFolder}/{Path.GetFileName(file)}: not JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new RecipeException($"{SourceFolder}/{Path.GetFileName(file)}: {e.Message}");
        }
    }

    /// <summary>
    /// Adds the document's palette and styles to the given dictionaries, replacing entries of the
    /// same name. Both keys are optional, but each must be an object when present.
    /// </summary>
    private static void Collect(JsonElement doc, Dictionary<string, JsonElement> palette, Dictionary<string, JsonElement> styles)
    {
        if (doc.TryGetProperty("palette", out var p))
        {
            if (p.ValueKind != JsonValueKind.Object) throw new RecipeException("palette must be an object");
            foreach (var e in p.EnumerateObject()) palette[e.Name] = e.Value;
        }
        if (doc.TryGetProperty("styles", out var s))
        {
            if (s.ValueKind != JsonValueKind.Object) throw new RecipeException("styles must be an object");
            foreach (var e in s.EnumerateObject()) styles[e.Name] = e.Value;
        }
    }

    /// <summary>
    /// Keys outside this set stop the recipe, so a misspelt "paddng" is reported instead of
    /// silently leaving the default in force.
    /// </summary>
    private static readonly HashSet<string> AtlasKeys = new(StringComparer.Ordinal) { "padding", "width", "palette", "styles", "sprites", "loose" };

    private static readonly HashSet<string> SpriteKeys = new(StringComparer.Ordinal)
        { "name", "size", "view", "pivot", "border", "ppu", "each", "style", "args", "layers", "opacity", "gray" };

    private static BuiltAtlas BuildAtlas(JsonElement doc, string name, IReadOnlyDictionary<string, JsonElement> sharedPalette,
        IReadOnlyDictionary<string, JsonElement> sharedStyles)
    {
        foreach (var p in doc.EnumerateObject())
            if (!AtlasKeys.Contains(p.Name)) throw new RecipeException($"unknown key \"{p.Name}\" (a recipe has {string.Join(", ", AtlasKeys)})");
        // Each recipe works on copies, so its own colours and styles override the shared ones
        // without reaching the recipes built after it.
        var palette = new Dictionary<string, JsonElement>(sharedPalette, StringComparer.Ordinal);
        var styles = new Dictionary<string, JsonElement>(sharedStyles, StringComparer.Ordinal);
        Collect(doc, palette, styles);
        // Created after Collect, so the scope starts with the merged palette.
        var scope = new RecipeScope(palette);
        // The cast drops any fraction before the range check: a padding of 2.9 counts as 2.
        int padding = (int)scope.Number(doc, "padding", 2);
        int maxWidth = (int)scope.Number(doc, "width", 1024);
        if (padding < 0 || padding > 16) throw new RecipeException("padding must be 0 to 16");
        if (maxWidth < 16 || maxWidth > 4096) throw new RecipeException("width must be 16 to 4096");
        if (!doc.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new RecipeException("a recipe needs a list of sprites");

        var painter = new SpritePainter(styles);
        var sprites = new List<DrawnSprite>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            index++;
            if (entry.ValueKind != JsonValueKind.Object) throw new RecipeException($"sprite {index}: a sprite is an object");
            // Errors need a label before the name has been validated, so an entry without a string
            // name goes by its position, counted from 1.
            string label = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"{index}";
            foreach (var p in entry.EnumerateObject())
                if (!SpriteKeys.Contains(p.Name)) throw new RecipeException($"sprite {label}: unknown key \"{p.Name}\"");
            foreach (var (spriteName, spriteScope) in RecipeScope.Scoped($"sprite {label}", () => Expand(entry, scope)))
            {
                // Catches repeats between entries and within one entry, for example when the name
                // template leaves out one of the keys in "each" and several combinations give the
                // same name.
                if (!names.Add(spriteName)) throw new RecipeException($"sprite \"{spriteName}\" is drawn twice");
                sprites.Add(RecipeScope.Scoped($"sprite {spriteName}", () => Draw(entry, spriteName, spriteScope, painter)));
            }
        }
        // Only a literal true selects loose output. Padding and width are still checked above but
        // have no effect on it.
        if (doc.TryGetProperty("loose", out var loose) && loose.ValueKind == JsonValueKind.True)
            return new BuiltAtlas { Name = name, Width = 0, Height = 0, Png = [], Sidecar = "", Sprites = sprites.OrderBy(s => s.Name, StringComparer.Ordinal).ToList(), Loose = true };
        return Pack(name, sprites, padding, maxWidth);
    }

    /// <summary>The sprite names and scopes of one entry: one, or one per combination of its <c>each</c> lists.</summary>
    private static List<(string, RecipeScope)> Expand(JsonElement entry, RecipeScope scope)
    {
        if (!entry.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || nameEl.GetString()!.Length == 0)
            throw new RecipeException("a sprite needs a name");
        string template = nameEl.GetString()!;
        var result = new List<(string, RecipeScope)>();
        if (!entry.TryGetProperty("each", out var each))
        {
            // The template is taken as it stands; braces left in it are refused later by
            // IsPlainName.
            result.Add((template, scope));
            return result;
        }
        if (each.ValueKind != JsonValueKind.Object) throw new RecipeException("each must be an object of lists");
        // Starting from one empty combination lets the first list multiply it. With color [red,
        // blue] and n [1, 2] the list grows from 1 to 2 to 4: red 1, red 2, blue 1, blue 2, the
        // last key changing fastest.
        var combos = new List<List<KeyValuePair<string, JsonElement>>> { new() };
        foreach (var key in each.EnumerateObject())
        {
            // An empty list is refused because it would multiply the combinations down to none and
            // the entry would vanish without an error.
            if (key.Value.ValueKind != JsonValueKind.Array || key.Value.GetArrayLength() == 0)
                throw new RecipeException($"each.{key.Name} must be a list");
            var next = new List<List<KeyValuePair<string, JsonElement>>>();
            foreach (var combo in combos)
                foreach (var value in key.Value.EnumerateArray())
                    next.Add([.. combo, new KeyValuePair<string, JsonElement>(key.Name, value)]);
            combos = next;
        }
        foreach (var combo in combos)
        {
            string spriteName = template;
            // Strings go in without quotes and other values as their JSON text, so
            // "block_{color}_{n}" becomes "block_red_1".
            foreach (var (key, value) in combo)
                spriteName = spriteName.Replace("{" + key + "}", value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText(), StringComparison.Ordinal);
            if (spriteName.Contains('{')) throw new RecipeException($"name \"{template}\" names a key that each does not list");
            // The combination also joins the scope that Draw later uses for this sprite's size,
            // pivot, border and layers.
            result.Add((spriteName, scope.With(combo)));
        }
        return result;
    }

    /// <summary>
    /// Paints one sprite and validates its settings. The checks on name and size come before
    /// painting, so no bitmap is made for a size out of range.
    /// </summary>
    private static DrawnSprite Draw(JsonElement entry, string name, RecipeScope scope, SpritePainter painter)
    {
        // The name becomes part of a file name for loose sprites and is put into the sidecar
        // unescaped, so quotes, slashes and dots must not get through.
        if (!IsPlainName(name)) throw new RecipeException("a sprite name is letters, digits and _ only");
        if (!entry.TryGetProperty("size", out var sizeEl)) throw new RecipeException("a sprite needs a size [w, h]");
        var size = RecipeScope.Scoped("size", () => scope.Numbers(sizeEl, 2));
        // MathF.Round takes halves to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        int w = (int)MathF.Round(size[0]), h = (int)MathF.Round(size[1]);
        if (w < 1 || h < 1 || w > 2048 || h > 2048) throw new RecipeException($"size {w} x {h} is outside 1 to 2048");
        // Here args extend the scope only when the entry names no style; with a style, the scope
        // goes to the painter without them.
        if (entry.TryGetProperty("args", out var args) && !entry.TryGetProperty("style", out _))
            scope = scope.With(args.EnumerateObject().Select(p => new KeyValuePair<string, JsonElement>(p.Name, p.Value)).ToList());
        var sprite = new DrawnSprite { Name = name, Pixels = painter.Paint(entry, scope, w, h) };
        if (entry.TryGetProperty("pivot", out var pivot)) sprite.Pivot = RecipeScope.Scoped("pivot", () => scope.Numbers(pivot, 2));
        if (entry.TryGetProperty("border", out var border))
        {
            sprite.Border = RecipeScope.Scoped("border", () => scope.Numbers(border, 4));
            // Left plus right must fit the width, and bottom plus top the height. On a sprite 20
            // wide, 10 and 10 pass, while 12 and 10 fail.
            if (sprite.Border.Any(b => b < 0) || sprite.Border[0] + sprite.Border[2] > w || sprite.Border[1] + sprite.Border[3] > h)
                throw new RecipeException("border: the borders do not fit in the sprite");
        }
        sprite.Ppu = scope.Number(entry, "ppu", 100);
        if (sprite.Ppu <= 0) throw new RecipeException("ppu must be above 0");
        // A fully transparent result is treated as a recipe mistake.
        if (IsEmpty(sprite.Pixels)) throw new RecipeException("the sprite draws nothing");
        return sprite;
    }

    private static bool IsPlainName(string name) => name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static bool IsEmpty(SKBitmap bitmap)
    {
        var bytes = bitmap.Bytes;
        // Looks at every fourth byte from index 3, the alpha of each pixel. This relies on four
        // bytes per pixel with alpha last.
        for (int i = 3; i < bytes.Length; i += 4) if (bytes[i] != 0) return false;
        return true;
    }

    /// <summary>
    /// Shelf packing, tallest first (then widest, then by name), each sprite ringed by <paramref name="padding"/>
    /// pixels whose inner pixel repeats the sprite's edge, so filtering at the edge never reads a neighbour.
    /// </summary>
    private static BuiltAtlas Pack(string name, List<DrawnSprite> sprites, int padding, int maxWidth)
    {
        // With the tallest first, the sprite that opens a shelf sets its height and the later ones
        // fit under it. The name settles ties, so the layout is repeatable.
        var order = sprites.OrderByDescending(s => s.Pixels.Height).ThenByDescending(s => s.Pixels.Width)
            .ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        // x and y are the corner of the next free box, shelf is the height of the current row, and
        // used is the widest row so far.
        int x = 0, y = 0, shelf = 0, used = 0;
        foreach (var s in order)
        {
            int w = s.Pixels.Width + padding * 2, h = s.Pixels.Height + padding * 2;
            // The width compared includes the padding on both sides. Past this check, a box fits
            // on an empty shelf.
            if (w > maxWidth) throw new RecipeException($"sprite {s.Name} is wider than the atlas ({maxWidth})");
            // With width 100 and padding 2, sprites of 60 x 30 and 40 x 20 need boxes of 64 x 34
            // and 44 x 24. As 64 + 44 exceeds 100, the second opens a shelf at y 34 and its pixels
            // start at (2, 36).
            if (x + w > maxWidth) { y += shelf; x = 0; shelf = 0; }
            s.X = x + padding;
            s.Y = y + padding;
            x += w;
            used = Math.Max(used, x);
            shelf = Math.Max(shelf, h);
        }
        // Rounds both sides up to a multiple of 4. The last shelf is not yet in y, so it is added
        // here: 34 + 24 = 58 becomes 60, and a used width of 64 stays 64.
        int width = (used + 3) / 4 * 4, height = (y + shelf + 3) / 4 * 4;
        var pixels = new byte[width * height * 4];
        // Copying waits until now because the row length in the pixel array depends on the final
        // width.
        foreach (var s in order) Blit(pixels, width, height, s, padding);
        // Blit copies raw bytes without conversion, so the painter's bitmaps must already be in
        // this colour order with premultiplied alpha.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var image = SKImage.FromPixelCopy(info, pixels) ?? throw new RecipeException($"cannot make the {name} atlas image");
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new RecipeException($"cannot encode the {name} atlas");
        // The sidecar lists sprites by name, not in packing order.
        var sorted = sprites.OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        return new BuiltAtlas { Name = name, Width = width, Height = height, Png = data.ToArray(), Sidecar = Sidecar(name, width, height, sorted), Sprites = sorted };
    }

    private static void Blit(byte[] atlas, int width, int height, DrawnSprite s, int padding)
    {
        var src = s.Pixels.Bytes;
        int w = s.Pixels.Width, h = s.Pixels.Height;
        // The ring is one pixel at most: any wider padding stays transparent, and a padding of 0
        // gives no ring.
        int ring = Math.Min(padding, 1);
        for (int yy = -ring; yy < h + ring; yy++)
        {
            // Clamping makes the ring repeat the edge. For a sprite 10 high, row -1 reads row 0
            // and row 10 reads row 9, while the target row still moves outwards.
            int sy = Math.Clamp(yy, 0, h - 1), ty = s.Y + yy;
            if (ty < 0 || ty >= height) continue;
            for (int xx = -ring; xx < w + ring; xx++)
            {
                int sx = Math.Clamp(xx, 0, w - 1), tx = s.X + xx;
                if (tx < 0 || tx >= width) continue;
                // Moves one pixel of 4 bytes. The source offset assumes rows of exactly w * 4
                // bytes, with no filler between them.
                Buffer.BlockCopy(src, (sy * w + sx) * 4, atlas, (ty * width + tx) * 4, 4);
            }
        }
    }

    /// <summary>
    /// Writes the JSON by hand, with "\n" line ends on every platform, so the text compared by a
    /// check does not vary with the system.
    /// </summary>
    private static string Sidecar(string name, int width, int height, List<DrawnSprite> sprites)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"texture\": \"{name}.png\",\n");
        sb.Append($"  \"width\": {width},\n");
        sb.Append($"  \"height\": {height},\n");
        sb.Append("  \"sprites\": [\n");
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            sb.Append($"    {{\"name\": \"{s.Name}\", \"x\": {s.X}, \"y\": {s.Y}, \"w\": {s.Pixels.Width}, \"h\": {s.Pixels.Height}, ");
            sb.Append($"\"pivot\": [{F(s.Pivot[0])}, {F(s.Pivot[1])}], \"border\": [{F(s.Border[0])}, {F(s.Border[1])}, {F(s.Border[2])}, {F(s.Border[3])}]");
            if (s.Ppu != 100) sb.Append($", \"ppu\": {F(s.Ppu)}");
            // JSON allows no comma after the last element, so the final sprite closes without one.
            sb.Append(i + 1 < sprites.Count ? "},\n" : "}\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// At most four decimals with a point in any culture: 0.5 stays "0.5", 1 becomes "1" and
    /// 0.33333 becomes "0.3333".
    /// </summary>
    private static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
