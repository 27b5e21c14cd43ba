using System.Text.Json;

namespace Engine.Tests.UI;

/// <summary>The shipped UI font must draw every text the game ships (language terms, configuration names).</summary>
[Collection("Engine")]
public sealed class FontCoverageTests
{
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

    [Fact]
    public void Shipped_texts_have_every_character_in_the_ui_font()
    {
        var font = Font.defaultFont!;
        var texts = new List<string> { "∞", "Best · 1,234 × 2 — “Go!” …", "Ärger Öl Übermaß ß àéîõç ñ" };
        var content = Path.Combine(RepoRoot(), "content");
        if (Directory.Exists(content))
        {
            foreach (var file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file));
                    Strings(doc.RootElement, texts);
                }
                catch (JsonException) { /* not ours to judge here */ }
            }
        }
        var missing = new SortedSet<string>();
        foreach (var t in texts)
        {
            for (int i = 0; i < t.Length; i++)
            {
                int cp = char.IsSurrogatePair(t, i) ? char.ConvertToUtf32(t[i], t[++i]) : t[i];
                if (cp < 32 || cp == 0x200B || cp == 0xFEFF) continue;
                if (!font.HasCharacter(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in \"{(t.Length > 40 ? t[..40] + "…" : t)}\"");
            }
        }
        Assert.True(missing.Count == 0, "missing in DejaVu Sans: " + string.Join("; ", missing.Take(20)));
    }
}
