/*
 * Feeds arbitrary bytes to the game's parsers and loaders, one named target at a time. Main looks
 * the name up in Targets, then either writes that target's seeds to a folder or hands bytes to its
 * Read action, from a file or from the fuzzer's stream. Under afl-fuzz one process repeats Read
 * for many inputs, so static configuration is loaded behind null checks and the input files in
 * Scratch are overwritten each time. Read returns no verdict: coming back is a pass, and an
 * exception that leaves it is the crash signal.
 */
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
    /// <summary>
    /// Seeds receives the repository root and is called only for --corpus; Read receives one whole
    /// input. Read must catch just the exceptions that count as a refusal, because whatever it lets
    /// through is reported as a crash.
    /// </summary>
    private sealed record Target(string Name, Func<string, IEnumerable<(string Name, byte[] Bytes)>> Seeds, Action<byte[]> Read);

    /// <summary>A folder of this process for the targets that read files.</summary>
    private static readonly string Scratch = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "fuzz-scratch-" + Environment.ProcessId)).FullName;

    /// <summary>
    /// The entries hold lambdas, so building this array reads no seed file and runs no reader. A
    /// new target needs a unique name, since Main takes the first match.
    /// </summary>
    private static readonly Target[] Targets =
    [
        new("script", root => Files(root, "src/Desktop/Scripts", "*.txt").Concat(Files(root, "docs/screens", "*.txt")), b =>
        {
            // UTF8.GetString replaces invalid bytes with U+FFFD instead of throwing, so every
            // input reaches the parser as text.
            try { InputScript.Parse(Encoding.UTF8.GetString(b), "fuzzed.txt"); }
            catch (InputScriptException) { }
        }),
        new("skeleton", root => Files(root, "assets/Resources/Skeleton", "*.skeleton.json"), b =>
        {
            // This reader takes the raw bytes, so malformed UTF-8 is its own business here, unlike
            // in the targets that decode first.
            try { SkeletonJson.Read(b, "fuzzed.skeleton.json"); }
            catch (SkeletonFileException) { }
        }),
        new("atlas", root => Files(root, "assets/Resources/Atlas", "*.json"), b =>
            SpriteAtlas.FromTexture(Texture2D.FromPixels(256, 256, new byte[256 * 256 * 4]), Encoding.UTF8.GetString(b), "fuzzed")),
        new("png", root => Files(root, "assets/Resources/Atlas", "*.png").Take(4), b => Texture2D.FromPng(b, "fuzzed")),
        new("font", root => Files(root, "assets/Resources/Fonts", "*.ttf").Where(f => f.Bytes.Length < 100_000), b =>
        {
            // Parsing alone would leave the glyph lookups untested, so a font that is accepted is
            // also queried for one character.
            var m = TrueTypeMetrics.TryParse(b);
            if (m == null) return;
            // The index comes from the fuzzed font itself and goes straight into both queries,
            // which must cope with whatever the font's mapping yields.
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
            // Both parsers get the same text whatever the first one answers; their results are
            // dropped, so only a throw counts.
            string text = Encoding.UTF8.GetString(b);
            Addons.PlayerReplaySystem.Runtime.Utils.DataHelper.TryParseObject("fuzzed.json", text, out _, out _);
            Addons.PlayerReplaySystem.Runtime.Utils.DataHelper.TryParseExport("fuzzed.json", text, out _, out _);
        }),
        new("config", root => Tables(root).Select(t => (t.Name, t.Entry)), b =>
        {
            // One table entry as the container holds it (name, count, length, payload), read by that table alone.
            using var entry = new Config.ByteArray(b);
            // Declared outside the try so that only the three header reads are covered by its
            // catch.
            string name;
            int count;
            byte[] payload;
            // Tuple elements are evaluated left to right, so name and count are consumed before
            // Remaining is taken. The payload is therefore everything left over, with no length
            // field in front, matching the order in which Tables writes its seeds.
            try { (name, count, payload) = (entry.ReadUTF(), entry.ReadInt(), entry.ReadBytes(entry.Remaining)); }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException) { return; }
            // Init registers the tables by name and is needed before the lookup; the null check
            // keeps it from being repeated for every input.
            if (Config.ConfigLoader.LoadItems == null) Config.Configs.Init();
            // A mutated name mostly matches no table. The pattern ends the run as a pass when
            // either the item or its Callback is null.
            if (Config.ConfigLoader.GetLoaderItem(name)?.Callback is not { } create) return;
            // The table reads from a ByteArray of its own that holds the payload alone, without
            // the name and count before it.
            using var loader = new Config.ConfigBinLoader(name, new Config.ByteArray(payload));
            // ArgumentException, with subclasses such as ArgumentOutOfRangeException, counts as a
            // refusal here though not in the header reads above. An IndexOutOfRangeException or
            // NullReferenceException still escapes as a crash.
            try { create(new Config.ConfigLoader(count, loader, payload.Length)); }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException) { }
        }),
        new("bundle", root => new[] { "config_jigsaw", "firstround", "language", "prefab_pfx" }.Select(n => (n, File.ReadAllBytes(Path.Combine(root, "assets", "AssetBundle", n)))), b =>
        {
            // The loader wants a path, so the input goes to disk first. Scratch carries the
            // process id, which keeps fuzzers running side by side from overwriting each other's
            // file.
            string path = Path.Combine(Scratch, "bundle");
            File.WriteAllBytes(path, b);
            var bundle = Bundle.AssetBundle.LoadFromFile(path);
            if (bundle == null) return;
            // ToList takes a snapshot of the names, so the loads below cannot disturb the
            // enumeration.
            foreach (var name in bundle.GetAllAssetNames().ToList())
            {
                // Each name is requested as all four types whatever it holds, so asking for the
                // wrong kind must also end without an exception.
                bundle.LoadAsset<string>(name);
                bundle.LoadAsset<AudioClip>(name);
                bundle.LoadAsset<Texture2D>(name);
                bundle.LoadAsset<SpriteAtlas>(name);
            }
            bundle.Unload(true);
        }),
        new("wave", root => [("amazing.wav", BundleEntry(root, "sound", "Sound/amazing.wav")[..2048])], b => Bundle.BundleAssetKinds.WaveClip(b, "fuzzed")),
        new("versionupdate", _ => [("manifest.json", """{"MinForceVersion":"1.2.0","ForceVersions":["1.3.1"],"MinTipVersion":"1.4.0"}"""u8.ToArray())], b =>
            VersionUpdate.Runtime.VersionUpdateManager.Decide(VersionUpdate.Runtime.VersionUpdateManager.DecodeManifest(Encoding.UTF8.GetString(b)), "1.3.0")),
        new("survey", _ => [("config.json", Encoding.UTF8.GetBytes(SurveySeed))], b =>
        {
            // The cached configuration, the answers and the finished list, all from one input.
            Application.SetDataPath(Scratch);
            // The environment is constant, clock included, so a crash depends on the input bytes
            // and can be replayed with --run.
            var manager = new Survey.SurveyManager(Scratch, new Survey.SurveyEnvironment
            {
                LivingDays = () => 3, AppVersion = () => "1.5.0", Country = () => "DE", Language = () => "DE", Attribution = () => null, AbTestIsOn = _ => false, Now = () => 1000,
            });
            foreach (var path in new[] { manager.RemoteConfigCachePath, manager.RecordPath, manager.StoragePath })
            {
                // WriteAllBytes creates no folders, hence this call. All three files are rewritten
                // for each input, so nothing saved under these paths by the previous one is read
                // back.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, b);
            }
            // The files must be in place before Init. Controller may still be null afterwards, and
            // the click is then skipped.
            manager.Init();
            manager.Controller?.OnClickNext();
        }),
        new("support", _ => [("ai_help_data", """{"LastUseDay":20440,"MsgCount":3}"""u8.ToArray())], b =>
        {
            Application.SetDataPath(Scratch);
            // The data path is set before this path is asked for, and the file is written before
            // the manager is created and initialised.
            File.WriteAllBytes(AIHelpConst.DataSavePath, b);
            new AIHelpManager().Init();
        }),
        new("abtest", _ => [("abtest.json", """{"groupId":"17","country":"DE"}"""u8.ToArray())], b =>
        {
            var folder = new AndroidSim.Kits.PlatformFolder(Scratch);
            // Written before AbTestSide is constructed, so the file is there whether the
            // constructor or one of the getters reads it.
            File.WriteAllBytes(Path.Combine(Scratch, AndroidSim.Kits.AbTestSide.StateFile), b);
            var side = new AndroidSim.Kits.AbTestSide(folder, new AndroidSim.Kits.PlatformSettings());
            side.getGroupId();
            side.getAbTestData();
        }),
        new("jigsaw", root => Files(root, "content/levels/jigsaw/Level1", "*.json"), b =>
        {
            // The shipped tables are loaded by the first input and reused by the later ones; only
            // the level text is fuzzed.
            if (Config.ConfBlockShape.Data == null) LoadShippedConfig();
            // A constant Draw removes chance, so the same input takes the same path on replay.
            var handler = new Game.Jigsaw.JigsawConfigHandler { Draw = _ => 0 };
            // The manifest path gets a fixed one-entry manifest and any other path gets the fuzzed
            // text. Without that split, most mutations would break the manifest and never reach
            // the level reader.
            handler.LoadText = path => path == Game.Jigsaw.JigsawDefine.JigsawManifestPath ? """[{"LevelId":1,"MapId":1,"FileName":"m"}]""" : Encoding.UTF8.GetString(b);
            handler.LoadJigsawManifest([]);
            int id = 0;
            handler.GetJigsawConfig([], 1, true, ref id);
        }),
        new("rig", root => Files(root, "content/skeletons", "*.json"), b =>
        {
            // Build is given the folder, not the file, so the input has to lie in Scratch under a
            // .json name.
            File.WriteAllBytes(Path.Combine(Scratch, "rig.json"), b);
            ContentBuilder.SkeletonStep.Build(RepoRoot(), Scratch);
        }),
        // Side-mode level files: one line per level format.
        Level("level-clearpuzzle", "content/levels/ClearPuzzle", t => Game.Common.SideModeDataManager<Game.ClearPuzzle.Data.PuzzleLevelData>.Load("fuzzed.json", t)),
        Level("level-clearpic", "content/levels/JigsawPuzzle", t => Game.Common.SideModeDataManager<Game.ClearPuzzleJigsaw.Data.PuzzleJigsawLevelData>.Load("fuzzed.json", t)),
        Level("level-continuous", "content/levels/QuennelPuzzle", t => Game.Common.SideModeDataManager<Game.ContinuousPuzzle.Data.ContinuousPuzzleLevelData>.Load("fuzzed.json", t)),
        Level("pixel-chapter", "content/levels/Pixel", t => Game.PixelJigsaw.Data.PixelJigsawDataManager.Parse(t, out _)),
    ];

    /// <summary>A side-mode level format: its seed folder and the game's loader with its check (a lambda, so no game type loads before the fuzzer).</summary>
    private static Target Level(string name, string folder, Func<string, object?> load) =>
        new(name, root => Files(root, folder, "*.json"), b => load(Encoding.UTF8.GetString(b)));

    /// <summary>
    /// The windows in this seed contain the fixed values of the survey target: 3 living days lies
    /// in 0 to 1000, and the time 1000 lies between 0 and long.MaxValue. Changing either side may
    /// leave the seed outside its window.
    /// </summary>
    private const string SurveySeed = """{"Id":7,"IsReleased":true,"StartLivingdays":0,"EndLivingdays":1000,"StartTime":0,"EndTime":9223372036854775807,"Question":[{"Id":1,"PageId":1,"Type":1,"NextId":0,"IsForce":true,"Title":"q","Options":[{"Id":11,"Type":0,"NextId":0,"Content":"o"}]}]}""";

    /// <summary>Each table entry of the shipped container, as its own input.</summary>
    private static IEnumerable<(string Name, byte[] Entry)> Tables(string root)
    {
        // The container is a run of records (name, count, payload length, payload) up to its end.
        // They are gathered in a list rather than yielded, so the container is disposed before the
        // caller sees the first one.
        using var container = new Config.ByteArray(File.ReadAllBytes(Path.Combine(root, "assets", "Resources", "Config", "Core", "config.bytes")));
        var list = new List<(string, byte[])>();
        while (container.ReadAvailable)
        {
            string name = container.ReadUTF();
            int count = container.ReadInt();
            // The inner ReadInt runs first and supplies the length for ReadBytes.
            byte[] payload = container.ReadBytes(container.ReadInt());
            using var entry = new Config.ByteArray(payload.Length + 64);
            // The length is left out on purpose of the config target, which takes all bytes after
            // name and count as payload; a mutation can grow or shrink the payload with no length
            // to keep in step.
            entry.WriteUTF(name);
            entry.WriteInt(count);
            entry.WriteBytes(payload);
            list.Add((name, entry.Bytes));
        }
        return list;
    }

    /// <summary>
    /// Init comes before LoadConfig because it registers the tables that the loading looks up. A
    /// missing config file throws, which would show up as a crash of the jigsaw target.
    /// </summary>
    private static void LoadShippedConfig()
    {
        Application.SetAssetsPath(Path.Combine(RepoRoot(), "assets"));
        Config.Configs.Init();
        Config.ConfigLoader.LoadConfig(File.ReadAllBytes(Path.Combine(RepoRoot(), "assets", "Resources", "Config", "Core", "config.bytes")));
    }

    /// <summary>
    /// Returns 0 after a completed run and 2 for a missing or unknown target. A crash under --run
    /// is not caught, so it ends the process with its stack trace.
    /// </summary>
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
            // Seeds with equal names overwrite each other, so where a target joins two folders the
            // later file wins.
            foreach (var (name, bytes) in target.Seeds(RepoRoot())) File.WriteAllBytes(Path.Combine(args[2], name), bytes);
            return 0;
        }
        if (args.Length == 3 && args[1] == "--run")
        {
            Quiet(); // refusals log; only a crash is of interest
            // An escaping exception skips the next line, so "no crash" is printed only after Read
            // has returned.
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

    /// <summary>
    /// Inlined into Main, this body would make the JIT resolve the engine's Debug type while
    /// compiling Main, before the fuzzer is attached.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Quiet() => Debug.ConsoleEnabled = false;

    /// <summary>
    /// Looks in the folder itself, not below it, and throws if it is missing. Ordinal order makes a
    /// later Take(4) pick the same files on every machine, and contents are read lazily, so those
    /// four are all it loads.
    /// </summary>
    private static IEnumerable<(string Name, byte[] Bytes)> Files(string root, string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(root, folder), pattern).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), File.ReadAllBytes(f)));

    /// <summary>
    /// Bundles are zip archives, and the entry must exist under exactly this name. The wave target
    /// slices the first 2048 bytes off the result, so its entry must be at least that long.
    /// </summary>
    private static byte[] BundleEntry(string root, string bundle, string entry)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(root, "assets", "AssetBundle", bundle));
        using var s = zip.GetEntry(entry)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>
    /// Climbs from the folder of the binary to the nearest one holding Game.slnx. If none does, the
    /// current directory is used, so a copy built elsewhere has to be started from the repository
    /// root.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
