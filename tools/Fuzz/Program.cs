using System.IO.Compression;
using System.Text;
using Engine;

namespace Fuzz;

/// <summary>
/// One fuzz entry per reader of outside files. <c>Fuzz TARGET</c> runs TARGET under afl-fuzz (input on standard
/// input, through SharpFuzz); <c>Fuzz TARGET --corpus DIR</c> writes its seed inputs; <c>Fuzz TARGET --run FILE</c>
/// replays one input (a found crash) without the fuzzer; <c>Fuzz --list</c> names the targets. A reader's own refusal
/// (its exception type, a null, a logged error) is a pass: anything else thrown is a crash.
/// </summary>
public static class Program
{
    private sealed record Target(string Name, Func<string, IEnumerable<(string Name, byte[] Bytes)>> Seeds, Action<byte[]> Read);

    private static readonly Target[] Targets =
    [
        new("script", root => Files(root, "src/Desktop/Scripts", "*.txt").Concat(Files(root, "docs/screens", "*.txt")), b =>
        {
            try { InputScript.Parse(Encoding.UTF8.GetString(b), "fuzzed.txt"); }
            catch (InputScriptException) { }
        }),
        new("skeleton", root => Files(root, "assets/Resources/Skeleton", "*.skeleton.json"), b =>
        {
            try { SkeletonJson.Read(b, "fuzzed.skeleton.json"); }
            catch (SkeletonFileException) { }
        }),
        new("atlas", root => Files(root, "assets/Resources/Atlas", "*.json"), b =>
            SpriteAtlas.FromTexture(Texture2D.FromPixels(256, 256, new byte[256 * 256 * 4]), Encoding.UTF8.GetString(b), "fuzzed")),
        new("png", root => Files(root, "assets/Resources/Atlas", "*.png").Take(4), b => Texture2D.FromPng(b, "fuzzed")),
        new("font", root => Files(root, "assets/Resources/Fonts", "*.ttf").Where(f => f.Bytes.Length < 100_000), b =>
        {
            var m = TrueTypeMetrics.TryParse(b);
            if (m == null) return;
            int g = m.GlyphIndex('A');
            m.Advance(g);
            m.BoundingBox(g, out _, out _, out _, out _);
        }),
        new("manifest", root => Files(root, "assets/Resources", "manifest.json"), b => Bundle.ManifestCodec.Decode(Encoding.UTF8.GetString(b))),
        new("pfx", root => [("hand.asset", BundleEntry(root, "prefab_pfx", "PfxAssetInfo/TutorialHandInfo.asset"))],
            b => Presentation.PfxInfoAssetReader.Read(b, "fuzzed.asset")),
        new("settings", root => Files(root, "assets/Resources/Settings", "*.json").Concat(Files(root, "assets/Resources", "BundleSettings.json")),
            b => Store.StoreSettings.ParsePassword(Encoding.UTF8.GetString(b))),
        new("replay", root => Files(root, "tests/Shared/Replay", "*.json"), b =>
        {
            string text = Encoding.UTF8.GetString(b);
            Addons.PlayerReplaySystem.Runtime.Utils.DataHelper.TryParseObject("fuzzed.json", text, out _, out _);
            Addons.PlayerReplaySystem.Runtime.Utils.DataHelper.TryParseExport("fuzzed.json", text, out _, out _);
        }),
    ];

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--list")
        {
            foreach (var t in Targets) Console.WriteLine(t.Name);
            return 0;
        }
        var target = args.Length > 0 ? Targets.FirstOrDefault(t => t.Name == args[0]) : null;
        if (target == null)
        {
            Console.Error.WriteLine($"usage: Fuzz TARGET [--corpus DIR | --run FILE] | --list; targets: {string.Join(", ", Targets.Select(t => t.Name))}");
            return 2;
        }
        if (args.Length == 3 && args[1] == "--corpus")
        {
            Directory.CreateDirectory(args[2]);
            foreach (var (name, bytes) in target.Seeds(RepoRoot())) File.WriteAllBytes(Path.Combine(args[2], name), bytes);
            return 0;
        }
        if (args.Length == 3 && args[1] == "--run")
        {
            Quiet(); // refusals log; only a crash is of interest
            target.Read(File.ReadAllBytes(args[2]));
            Console.WriteLine("no crash");
            return 0;
        }
        // Instrumented code (the engine's module initializers included) runs only inside: its coverage map exists once
        // the fuzzer is attached. Main itself names no engine type, so compiling it loads none.
        SharpFuzz.Fuzzer.Run(stream =>
        {
            Quiet();
            using var m = new MemoryStream();
            stream.CopyTo(m);
            target.Read(m.ToArray());
        });
        return 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Quiet() => Debug.ConsoleEnabled = false;

    private static IEnumerable<(string Name, byte[] Bytes)> Files(string root, string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(root, folder), pattern).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), File.ReadAllBytes(f)));

    private static byte[] BundleEntry(string root, string bundle, string entry)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(root, "assets", "AssetBundle", bundle));
        using var s = zip.GetEntry(entry)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
