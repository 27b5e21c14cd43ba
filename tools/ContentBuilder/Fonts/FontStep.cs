/*
 * Turns the font list in the recipe into font and licence files, or checks the committed ones
 * against it. Run reads the recipe and looks for Python and the source files; when they are there,
 * Build makes each output in memory and Run compares or writes the result. When something is
 * missing, a build stops and a check falls back to Uncovered, which only asks whether the
 * committed fonts have the glyphs. Characters works out what a font keeps, and Subset passes that
 * list to the Python script through a temporary folder. Problems travel as RecipeException up to
 * Run, which prints them and returns 1.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using ContentBuilder.Art;

namespace ContentBuilder.Fonts;

/// <summary>One font of content/fonts/fonts.json.</summary>
public sealed class FontRecipe
{
    /// <summary>
    /// Becomes the stem of both output file names, so Read accepts only ASCII letters, digits, -
    /// and _ here.
    /// </summary>
    public required string Name;
    /// <summary>
    /// Used only to tell the user which package to install when a source or licence file is absent.
    /// </summary>
    public required string Package;
    /// <summary>
    /// Opened as given, without the root in front, unlike the recipe's main font and texts; the
    /// same goes for License.
    /// </summary>
    public required string Source;
    /// <summary>
    /// Handed to the subsetting script as a number; Read leaves it 0 when the key is absent or the
    /// number is negative or not a 32-bit integer.
    /// </summary>
    public int Face;
    public required string License;
    /// <summary>"all" keeps every character; "missing" keeps the shipped characters the main font lacks.</summary>
    public required string Characters;
    /// <summary>
    /// Characters to keep in a "missing" font even if the main font has them; an "all" font doesn't
    /// consult it.
    /// </summary>
    public string Always = "";
    /// <summary>A new family name, for a font whose licence reserves its name for the unmodified font.</summary>
    public string Family = "";

    public string OutputFile => $"{Name}.ttf";
    public string LicenseFile => $"{Name}-LICENSE.txt";
}

/// <summary>
/// Builds the fonts of content/fonts/fonts.json from Debian's font packages into assets/Resources/Fonts with their
/// licences: converted to TrueType outlines and, for the CJK fallback, cut down to the characters of the shipped
/// texts that the main font lacks. The cutting runs tools/ContentBuilder/Fonts/subset_font.py with Debian's Python
/// and python3-fonttools; tools/ContentBuilder/Fonts/install-sources.sh installs them and the font packages.
/// Without them the step can only check that every shipped character is drawable by the committed fonts.
/// </summary>
public static class FontStep
{
    public const string RecipeFile = "content/fonts/fonts.json";
    public const string OutputFolder = "assets/Resources/Fonts";
    public const string Script = "tools/ContentBuilder/Fonts/subset_font.py";
    public const string InstallScript = "tools/ContentBuilder/Fonts/install-sources.sh";
    public const string Python = "/usr/bin/python3";

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public sealed class Recipe
    {
        /// <summary>
        /// Path of the main font relative to the root. Its glyphs decide what the "missing" fonts
        /// must supply.
        /// </summary>
        public required string Main;
        public required List<string> Texts;
        public required List<FontRecipe> Fonts;
    }

    /// <summary>
    /// Returns 0 on success and 1 on a problem. A check whose sources are missing can still return
    /// 0, provided the committed fonts cover the shipped texts. Only RecipeException is turned into
    /// a message here; other exceptions reach the caller.
    /// </summary>
    public static int Run(string root, bool check, TextWriter output)
    {
        try
        {
            var recipe = Read(root);
            var missingSources = MissingSources(recipe);
            if (missingSources.Count > 0)
            {
                foreach (var m in missingSources) output.WriteLine($"fonts: {m}");
                if (!check)
                {
                    output.WriteLine($"fonts: cannot build the fonts without their sources; run {InstallScript}; nothing written");
                    return 1;
                }
                var uncovered = Uncovered(root, recipe, Path.Combine(root, OutputFolder));
                foreach (var u in uncovered) output.WriteLine($"fonts: {u}");
                output.WriteLine(uncovered.Count == 0
                    ? $"fonts: not rebuilt (sources missing; {InstallScript} installs them); the committed fonts draw every shipped character"
                    : "fonts: the committed fonts do not draw every shipped character");
                return uncovered.Count == 0 ? 0 : 1;
            }
            // All fonts are built before the first one is written, so a font that fails leaves the
            // output folder as it was.
            var files = Build(root, recipe);
            string folder = Path.Combine(root, OutputFolder);
            if (check)
            {
                // The folder holds other files too (the licences): only the built fonts are compared and written.
                var differences = OutputFiles.Differences(files, folder, []);
                foreach (var d in differences) output.WriteLine($"fonts: {OutputFolder}/{d} differs from its source");
                if (differences.Count == 0) output.WriteLine($"fonts: {recipe.Fonts.Count} fonts are up to date");
                return differences.Count == 0 ? 0 : 1;
            }
            OutputFiles.Write(files, folder, () => []);
            // Sizes are whole KiB rounded down: 2047 bytes print as 1 KiB.
            output.WriteLine($"fonts: {string.Join(", ", recipe.Fonts.Select(f => $"{f.OutputFile} ({files[f.OutputFile].Length / 1024} KiB)"))} in {OutputFolder}");
            return 0;
        }
        catch (RecipeException e)
        {
            output.WriteLine($"fonts: {e.Message}; nothing written");
            return 1;
        }
    }

    public static Recipe Read(string root)
    {
        string path = Path.Combine(root, RecipeFile);
        JsonElement doc;
        try
        {
            using var parsed = JsonDocument.Parse(File.ReadAllBytes(path), ReadOptions);
            // The clone outlives the parsed document, which is disposed at the end of this block
            // while the element is still read below.
            doc = parsed.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            throw new RecipeException($"{RecipeFile}: {e.Message}");
        }
        return RecipeScope.Scoped(RecipeFile, () =>
        {
            // A required key must hold a string, though an empty one passes; an optional key that
            // is absent or of another kind gives "".
            string Text(JsonElement o, string key, bool required = true)
            {
                if (o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
                if (required) throw new RecipeException($"\"{key}\" must be a text");
                return "";
            }
            if (doc.ValueKind != JsonValueKind.Object) throw new RecipeException("the recipe is a JSON object");
            // GetString returns null for a JSON null, so such an entry is refused with a message
            // instead of entering the list.
            var texts = doc.TryGetProperty("texts", out var t) && t.ValueKind == JsonValueKind.Array
                ? t.EnumerateArray().Select(e => e.GetString() ?? throw new RecipeException("texts must be paths")).ToList()
                : throw new RecipeException("\"texts\" must be a list of paths");
            if (!doc.TryGetProperty("fonts", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new RecipeException("\"fonts\" must be a list");
            var fonts = new List<FontRecipe>();
            foreach (var f in list.EnumerateArray())
            {
                string name = Text(f, "name");
                // The name check needs its length test because All is true for an empty string.
                // "characters" is matched exactly, so "All" is refused.
                var font = RecipeScope.Scoped($"font {name}", () => new FontRecipe
                {
                    Name = name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') && name.Length > 0
                        ? name : throw new RecipeException("a font name is letters, digits, - and _"),
                    Package = Text(f, "package"),
                    Source = Text(f, "source"),
                    Face = f.TryGetProperty("face", out var face) && face.TryGetInt32(out int n) && n >= 0 ? n : 0,
                    License = Text(f, "license"),
                    Characters = Text(f, "characters") is "all" or "missing" ? Text(f, "characters")
                        : throw new RecipeException("characters must be \"all\" or \"missing\""),
                    Always = Text(f, "always", required: false),
                    Family = Text(f, "family", required: false),
                });
                fonts.Add(font);
            }
            return new Recipe { Main = Text(doc, "main"), Texts = texts, Fonts = fonts };
        });
    }

    /// <summary>What is not installed that the build needs, one line each (empty when everything is there).</summary>
    public static List<string> MissingSources(Recipe recipe)
    {
        var missing = new List<string>();
        // Only the interpreter is looked for. An absent fontTools module shows up later, when the
        // script fails in Subset.
        if (!File.Exists(Python)) missing.Add($"{Python} is missing (Debian's python3)");
        foreach (var f in recipe.Fonts)
        {
            if (!File.Exists(f.Source)) missing.Add($"{f.Source} is missing (Debian package {f.Package})");
            if (!File.Exists(f.License)) missing.Add($"{f.License} is missing (Debian package {f.Package})");
        }
        return missing;
    }

    /// <summary>Every character above the ASCII range in the shipped texts (files or folders of the recipe), in order.</summary>
    public static SortedSet<int> ShippedCharacters(string root, Recipe recipe)
    {
        // The set drops repeats and keeps code points ascending, so the list given to the script
        // does not depend on the order in which the files are read.
        var chars = new SortedSet<int>();
        foreach (var entry in recipe.Texts)
        {
            string path = Path.Combine(root, entry);
            // Inside a folder only .json, .cs and .txt files count, with bin and obj left out; a
            // file named directly is read whatever its extension. Files are read as plain text, so
            // characters in source comments count too.
            IEnumerable<string> files = Directory.Exists(path)
                ? Directory.GetFiles(path, "*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".txt", StringComparison.Ordinal))
                    .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
                    .OrderBy(f => f, StringComparer.Ordinal)
                : File.Exists(path) ? [path] : throw new RecipeException($"{RecipeFile}: no text source {entry}");
            foreach (var file in files) AddCharacters(File.ReadAllText(file, Encoding.UTF8), chars);
        }
        return chars;
    }

    /// <summary>
    /// Adds the code points of a text to the set, joining surrogate pairs and skipping lone
    /// surrogates. ASCII, U+FEFF, U+200B and control characters are left out, so they never count
    /// as needing a glyph.
    /// </summary>
    public static void AddCharacters(string text, SortedSet<int> into)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // Arguments are evaluated left to right, so the high half is read before i moves to
            // the low half. The loop's own i++ then steps past the pair.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsSurrogate(text[i])) continue;
            // GetUnicodeCategory needs the index where the pair starts, and i already stands on
            // its low half. For U+1F600 at indexes 4 and 5, i is 5 and the index passed is 4.
            if (cp <= 0x7F || cp == 0xFEFF || cp == 0x200B || char.GetUnicodeCategory(text, i - (cp > 0xFFFF ? 1 : 0)) == System.Globalization.UnicodeCategory.Control) continue;
            into.Add(cp);
        }
    }

    /// <summary>The characters a font of the recipe is cut down to; null for all of the source's.</summary>
    public static SortedSet<int>? Characters(string root, Recipe recipe, FontRecipe font)
    {
        // Null is distinct from an empty set: Subset writes the word "all" for null, but an empty
        // list for a set without characters.
        if (font.Characters == "all") return null;
        var main = Engine.Font.FromBytes(File.ReadAllBytes(Path.Combine(root, recipe.Main)), "main")
            ?? throw new RecipeException($"{recipe.Main} is not a TrueType font");
        var chars = new SortedSet<int>(ShippedCharacters(root, recipe).Where(c => !main.HasCharacter(c)));
        // Added after the filter, so characters the main font has stay in. AddCharacters still
        // drops ASCII: "A中" adds only U+4E2D.
        AddCharacters(font.Always, chars);
        return chars;
    }

    /// <summary>Shipped characters that neither the main font nor a committed "missing" font can draw.</summary>
    public static List<string> Uncovered(string root, Recipe recipe, string fontFolder)
    {
        var main = Engine.Font.FromBytes(File.ReadAllBytes(Path.Combine(root, recipe.Main)), "main")
            ?? throw new RecipeException($"{recipe.Main} is not a TrueType font");
        var fallbacks = new List<Engine.Font>();
        var problems = new List<string>();
        // Only "missing" fonts count as fallbacks here; a character found just in an "all" font is
        // still reported, unless that font is the main one.
        foreach (var f in recipe.Fonts.Where(f => f.Characters == "missing"))
        {
            string path = Path.Combine(fontFolder, f.OutputFile);
            // An absent or unreadable font is a problem in itself, and the characters it alone
            // would draw are then listed below as well.
            var font = File.Exists(path) ? Engine.Font.FromBytes(File.ReadAllBytes(path), f.Name) : null;
            if (font == null) problems.Add($"{OutputFolder}/{f.OutputFile} is missing or not a TrueType font");
            else fallbacks.Add(font);
        }
        var missing = ShippedCharacters(root, recipe).Where(c => !main.HasCharacter(c) && !fallbacks.Any(f => f.HasCharacter(c))).ToList();
        // The count is the full number, but at most 30 characters are spelled out.
        // ConvertFromUtf32 would throw on a surrogate, which AddCharacters never lets into the
        // set.
        if (missing.Count > 0)
            problems.Add($"{missing.Count} shipped characters have no glyph: {string.Join(" ", missing.Take(30).Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}"))}");
        return problems;
    }

    /// <summary>Output file name → bytes, for every font and licence of the recipe.</summary>
    public static SortedDictionary<string, byte[]> Build(string root, Recipe recipe)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var font in recipe.Fonts)
        {
            RecipeScope.Scoped($"font {font.Name}", () =>
            {
                files[font.OutputFile] = Subset(root, font, Characters(root, recipe, font));
                files[font.LicenseFile] = File.ReadAllBytes(font.License);
                // The value is unused; the lambda returns one only to fit Scoped.
                return 0;
            });
        }
        return files;
    }

    /// <summary>
    /// Runs the script for one font and returns the resulting bytes; any failure of the tool
    /// becomes a RecipeException. A null set keeps all characters.
    /// </summary>
    private static byte[] Subset(string root, FontRecipe font, SortedSet<int>? characters)
    {
        string temp = Directory.CreateTempSubdirectory("font-subset-").FullName;
        try
        {
            string list = Path.Combine(temp, "unicodes.txt"), output = Path.Combine(temp, font.OutputFile);
            // One lowercase hexadecimal code point per line without a prefix, so U+4E2D is written
            // as 4e2d.
            File.WriteAllText(list, characters == null ? "all\n" : string.Concat(characters.Select(c => $"{c:x}\n")), Encoding.ASCII);
            var start = new ProcessStartInfo(Python)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // The script takes these by position, so the order must match what it expects.
            // ArgumentList passes each as one argument, so paths with spaces need no quoting.
            foreach (var arg in new[] { Path.Combine(root, Script), font.Source, font.Face.ToString(System.Globalization.CultureInfo.InvariantCulture), list, output })
                start.ArgumentList.Add(arg);
            // The family goes last and only when set, so the script gets one argument fewer for a
            // font that keeps its name.
            if (font.Family.Length > 0) start.ArgumentList.Add(font.Family);
            // fontTools takes the modification time it stores in a font from this variable. A
            // fixed value keeps the clock out of the bytes, which a check compares with the
            // committed files.
            start.Environment["SOURCE_DATE_EPOCH"] = "0";
            using var process = Process.Start(start) ?? throw new RecipeException($"cannot start {Python}");
            // Read in the background while standard output is drained, because a child blocks once
            // a pipe nobody reads is full.
            var stderr = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(300_000))
            {
                process.Kill();
                throw new RecipeException("the subsetter did not finish in five minutes");
            }
            // A zero exit code without an output file also counts as a failure.
            if (process.ExitCode != 0 || !File.Exists(output))
            {
                string err = stderr.Result.Trim();
                // A Python traceback ends with the error itself, so the last line says the most.
                // Trimming first keeps a final newline from making that line empty.
                string last = err.Split('\n').LastOrDefault() ?? "";
                throw new RecipeException($"the subsetter failed ({process.ExitCode}): {last}"
                    + (err.Contains("No module named 'fontTools'", StringComparison.Ordinal) ? $"; run {InstallScript}" : ""));
            }
            var bytes = File.ReadAllBytes(output);
            // Loads the result with the engine's own reader, so a font the game could not open
            // fails the build before it is written.
            if (Engine.Font.FromBytes(bytes, font.Name) == null) throw new RecipeException("the built font is not one the engine reads");
            return bytes;
        }
        finally
        {
            // Runs on failure too; on success the bytes are already in memory.
            Directory.Delete(temp, true);
        }
    }
}
