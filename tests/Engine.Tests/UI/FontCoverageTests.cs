using System.Text.Json;

namespace Engine.Tests.UI;

/// <summary>
/// The shipped UI font, with the fonts behind it, must draw every text the game ships (language terms,
/// configuration names, the texts drawn from code).
/// </summary>
[Collection("Engine")]
public sealed class FontCoverageTests
{
    private static readonly JsonDocumentOptions ContentJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    private static void Strings(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: into.Add(e.GetString()!); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Strings(x, into); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Strings(p.Value, into); break;
        }
    }

    /// <summary>The characters of <paramref name="texts"/> that neither the font nor any font behind it can draw.</summary>
    private static SortedSet<string> Undrawable(Font font, IEnumerable<string> texts)
    {
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in texts)
        {
            for (int i = 0; i < t.Length; i++)
            {
                int cp = char.IsSurrogatePair(t, i) ? char.ConvertToUtf32(t[i], t[++i]) : t[i];
                if (cp < 32 || cp == 0x200B || cp == 0xFEFF) continue;
                if (!font.CanDraw(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in \"{(t.Length > 40 ? t[..40] + "…" : t)}\"");
            }
        }
        return missing;
    }

    [Fact]
    public void Shipped_texts_have_every_character_in_the_ui_font_or_its_fallbacks()
    {
        var font = Font.defaultFont!;
        var texts = new List<string> { "∞", "Best · 1,234 × 2 — “Go!” …", "Ärger Öl Übermaß ß àéîõç ñ" };
        var root = RepoRoot();
        var content = Path.Combine(root, "content");
        Assert.True(Directory.Exists(content), "no content folder");
        foreach (var file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), ContentJson);
            Strings(doc.RootElement, texts);
        }
        // Texts drawn from code, which the fallback font is cut to: Chinese among them.
        var codeTexts = File.ReadAllLines(Path.Combine(content, "fonts", "texts.txt"));
        Assert.Contains(codeTexts, t => t.Any(c => !font.HasCharacter(c)));
        texts.AddRange(codeTexts);

        var missing = Undrawable(font, texts);
        Assert.True(missing.Count == 0, "no shipped font draws " + string.Join("; ", missing.Take(20)));

        // A character that no font in the chain has is still reported, in a text or on its own.
        Assert.Single(Undrawable(font, ["当前 \uE000"]));
        Assert.Single(Undrawable(font, [char.ConvertFromUtf32(0x4E00 + 7777)]));
    }
}
