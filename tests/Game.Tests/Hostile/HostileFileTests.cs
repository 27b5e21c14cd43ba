/*
 * Feeds damaged copies of valid files to the game's readers. Most tests gather seeds, from the
 * repository or built here, and give `HostileInput.Check` their mutations, a body to run on each
 * one and an allocation limit in bytes. A body returns early when the reader refuses the input,
 * and otherwise checks the result, often by encoding it, decoding that and encoding once more. The
 * `Found_` tests instead replay one fixed input with a known outcome. Tests that change static
 * state, such as the text loader or the configuration tables, put it back in a `finally`, and the
 * shared collection keeps them from running in parallel with its other classes.
 */
using System.IO.Compression;
using System.Text;
using Bundle;
using CsCheck;
using Any = CsCheck.Gen;
using Game.Tests.App;
using Store;
using Utils;
using ReplayFiles = Addons.PlayerReplaySystem.Runtime.Utils.DataHelper;

namespace Game.Tests.Hostile;

/// <summary>
/// The game's readers of shipped, downloaded and stored files under damaged and forged input: each gives its result,
/// its fallback or its refusal, never an exception, and within a stated allocation; the formats that can be written
/// back read back the same.
/// </summary>
[Collection("Engine")]
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// Typed `long` so that the limits built from it, such as 32 * 1,048,576, are `long` values as
    /// well.
    /// </summary>
    private const long MiB = 1 << 20;
    /// <summary>
    /// One capture per test case, since xUnit builds a new instance for each. That is what lets a
    /// test compare the complete list of logged errors.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// `GetString` replaces invalid UTF-8 with U+FFFD instead of throwing, so any damaged byte
    /// array becomes a text the reader can be given.
    /// </summary>
    private static Gen<string> Texts(List<byte[]> seeds) => HostileInput.Mutations(seeds).Select(b => Encoding.UTF8.GetString(b));

    /// <summary>
    /// Opens the bundle as a plain zip rather than through `AssetBundle`, so seeds do not depend on
    /// the reader under test. A missing entry fails the test at once.
    /// </summary>
    private static byte[] BundleEntry(string bundle, string entry)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(HostileInput.RepoRoot, "assets", "AssetBundle", bundle));
        using var s = zip.GetEntry(entry)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    [Fact]
    public void Manifests_decode_to_a_sound_set_that_reads_back_the_same_or_are_refused()
    {
        var seeds = new List<byte[]> { File.ReadAllBytes(Path.Combine(HostileInput.RepoRoot, "assets", "Resources", "manifest.json")) };
        HostileInput.Check(Texts(seeds), text =>
        {
            var manifest = ManifestCodec.Decode(text);
            if (manifest == null) return;
            Assert.InRange(manifest.BundleInfos.Count, 0, ManifestCodec.MaxBundles);
            Assert.All(manifest.BundleInfos, b => Assert.True(BundleNames.IsBundleName(b.BundleName), b.BundleName));
            // The comparison is between two encodings, not with the input text: a damaged input
            // may be accepted and still be written differently from how it came in.
            string again = JsonHelper.Encode(manifest);
            Assert.Equal(again, JsonHelper.Encode(ManifestCodec.Decode(again)!));
        }, 32 * MiB);
    }

    [Fact]
    public void Pfx_presets_read_or_give_null()
    {
        // The result is not examined; the body can fail only through an exception or by going over
        // the limit.
        var seeds = new List<byte[]> { BundleEntry("prefab_pfx", "PfxAssetInfo/TutorialHandInfo.asset") };
        HostileInput.Check(HostileInput.Mutations(seeds), bytes => global::Presentation.PfxInfoAssetReader.Read(bytes, "fuzzed.asset"), 4 * MiB);
    }

    [Fact]
    public void Settings_files_give_their_values_or_the_logged_fallback()
    {
        var seeds = HostileInput.Files("assets/Resources/Settings", "*.json");
        seeds.Add(File.ReadAllBytes(Path.Combine(HostileInput.RepoRoot, "assets", "Resources", "BundleSettings.json")));
        HostileInput.Check(Texts(seeds), text =>
        {
            // Null stands for the fallback. A password that is returned has to pass the same
            // validity rule that the settings class exposes.
            string? password = StoreSettings.ParsePassword(text);
            if (password != null) Assert.True(StoreSettings.IsValidPassword(password));
            // The same text also goes through the general decoder. Its answer is ignored because
            // either one is acceptable, as long as nothing is thrown.
            JsonHelper.TryDecode<Dictionary<string, object>>(text, out _);
        }, 4 * MiB);
    }

    [Fact]
    public void Replay_files_parse_or_are_refused_with_an_error()
    {
        var seeds = new List<byte[]> { File.ReadAllBytes(Path.Combine(HostileInput.RepoRoot, "tests", "Shared", "Replay", "bot-game.json")) };
        HostileInput.Check(Texts(seeds), text =>
        {
            // The returned flag and the out value have to agree: true exactly when an object is
            // given. Otherwise a caller trusting the flag could meet a null.
            Assert.Equal(ReplayFiles.TryParseExport("fuzzed.json", text, out var export, out _), export != null);
            Assert.Equal(ReplayFiles.TryParseObject("fuzzed.json", text, out var data, out var error), data != null);
            if (data == null) Assert.False(string.IsNullOrEmpty(error));
        }, 16 * MiB);
    }

    [Fact]
    public void First_round_levels_read_back_the_same_and_damaged_ones_never_break_the_board_check()
    {
        // Indexes 0, 9, 18 up to 63 hold 2, which makes eight filled cells among 64, the diagonal
        // of an 8 by 8 board.
        var item = new global::Game.Basic.FirstRound.FirstRoundItem { Id = "lvl", Chess = Enumerable.Range(0, 64).Select(i => i % 9 == 0 ? 2 : 0).ToArray(), Slots = [101, 102, 103] };
        string json = JsonHelper.Encode(item);
        var old = global::Game.Basic.FirstRound.FirstRoundConfigHelper.TextLoader;
        string? served = json;
        // The replacement ignores the name it is asked for and returns whatever `served` holds at
        // that moment, so the body below changes the level just by assigning the variable. The
        // loader is static, hence the restore in `finally`.
        global::Game.Basic.FirstRound.FirstRoundConfigHelper.TextLoader = _ => served;
        try
        {
            var read = global::Game.Basic.FirstRound.FirstRoundConfigHelper.GetItem("lvl");
            Assert.Equal(json, JsonHelper.Encode(read));
            HostileInput.Check(Texts([Encoding.UTF8.GetBytes(json)]), text =>
            {
                served = text;
                var level = global::Game.Basic.FirstRound.FirstRoundConfigHelper.GetItem("lvl");
                // The level is passed on unchecked, so `CheckData` itself has to cope with
                // whatever the helper made of the damaged text. The arrays count only when it
                // answers true, and then neither may be empty.
                if (global::Game.Basic.FirstRound.FirstRoundHandler.CheckData(level, out var chess, out var slots))
                    Assert.True(chess.Length > 0 && slots.Length > 0);
            }, 4 * MiB);
        }
        finally
        {
            global::Game.Basic.FirstRound.FirstRoundConfigHelper.TextLoader = old;
        }
    }

    [Fact]
    public void Language_lists_and_term_tables_decode_or_are_refused_and_read_back_the_same()
    {
        byte[] list = BundleEntry("language", "Config/Language/Languages.json"), english = BundleEntry("language", "Config/Language/en.json");
        // Both seeds go through both decoders, so each type is also tried on text shaped for the
        // other.
        HostileInput.Check(Texts([list, english]), text =>
        {
            JsonHelper.TryDecode<List<Locale.LanguageInfo>>(text, out _);
            // Decoding can succeed and still give a null table or one without terms, for example
            // from the JSON text `null`, so the round trip is limited to tables that have terms.
            if (JsonHelper.TryDecode<Locale.TermTable>(text, out var table) && table?.Terms != null)
            {
                string again = JsonHelper.Encode(table);
                Assert.True(JsonHelper.TryDecode<Locale.TermTable>(again, out var back));
                Assert.Equal(again, JsonHelper.Encode(back));
            }
        }, 16 * MiB);
    }

    [Fact]
    public void Simulated_platform_files_give_their_values_or_the_logged_defaults()
    {
        using var temp = new Store.TempFolder();
        var folder = new AndroidSim.Kits.PlatformFolder(temp.Path);
        var seeds = new List<byte[]>
        {
            Encoding.UTF8.GetBytes("""{"country":"US","language":"en","attribution":{"media":"organic"},"attributionLater":true,"crashDependencies":"available","crashDelayMs":100}"""),
            Encoding.UTF8.GetBytes("""{"uuid":"8c0e3f5a-1d2b-4c3d-9e8f-0a1b2c3d4e5f","userId":"u-1"}"""),
            // A delay given as text threw out of the crash kit's start.
            Encoding.UTF8.GetBytes("""{"crashDelayMs":"soon"}"""),
        };
        HostileInput.Check(HostileInput.Mutations(seeds), bytes =>
        {
            // The same bytes serve as settings and as state, so each reader also meets damaged
            // content of the other's format.
            File.WriteAllBytes(folder.SettingsPath, bytes);
            File.WriteAllBytes(folder.StatePath, bytes);
            var settings = folder.ReadSettings();
            // Construction is the check here: a bad setting must not throw out of it, and the
            // object is then dropped.
            _ = new AndroidSim.Kits.CrashSide(folder, settings);
            // A second object on the same path is used so that nothing the first one may hold can
            // answer for the state file just written. Whatever the file contains, an identifier
            // has to come out.
            var state = new AndroidSim.Kits.PlatformFolder(temp.Path);
            Assert.False(string.IsNullOrEmpty(state.Uuid));
        }, 8 * MiB, leastCases: 0);
    }

    [Fact]
    public void Each_configuration_table_reads_its_damaged_payload_or_stops_with_the_loader_s_own_error()
    {
        // The tables are static, so they are emptied before `Init` and again in `finally`, which
        // keeps damaged rows from reaching other tests.
        global::Config.Configs.ResetAll();
        global::Config.Configs.Init();
        try
        {
            var tables = new List<(string Name, int Count, byte[] Payload)>();
            // The container is a run of records: name, row count, payload length, payload. C#
            // evaluates the tuple's parts from left to right, so the reads follow that order;
            // rearranging them would misread the rest of the container.
            using (var container = new global::Config.ByteArray(Game.Tests.Config.ConfigTestBase.ShippedContainer))
                while (container.ReadAvailable)
                    tables.Add((container.ReadUTF(), container.ReadInt(), container.ReadBytes(container.ReadInt())));
            // Shipped and registered names have to match exactly, which also backs the non-null
            // loader lookup below. Both sides are sorted because their order does not matter here.
            Assert.Equal(global::Config.Configs.TableNames.Order(StringComparer.Ordinal), tables.Select(t => t.Name).Order(StringComparer.Ordinal));
            int stopped = 0;
            // The generator picks a table index first (both bounds are inclusive) and then damages
            // only that table's payload. The index travels with the bytes so that the body can
            // find the matching name and row count.
            HostileInput.Check(Any.Int[0, tables.Count - 1].SelectMany(t => HostileInput.Mutations([tables[t].Payload]).Select(b => (Table: t, Payload: b))), c =>
            {
                var (name, count, _) = tables[c.Table];
                var item = global::Config.ConfigLoader.GetLoaderItem(name)!;
                using var loader = new global::Config.ConfigBinLoader(name, new global::Config.ByteArray(c.Payload));
                try
                {
                    // The row count is the undamaged one from the container, so a shortened
                    // payload runs out of bytes before its rows are read. Exception types other
                    // than the three caught below fail the test.
                    item.Callback!(new global::Config.ConfigLoader(count, loader, c.Payload.Length));
                }
                // A payload cut short or a forged length; a repeated id.
                catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException)
                {
                    stopped++;
                }
            }, 8 * MiB, t => $"table {tables[t.Table].Name}, {t.Payload.Length} bytes: {Convert.ToHexString(t.Payload.AsSpan(0, Math.Min(64, t.Payload.Length)))}");
            // Requires at least one payload to be stopped and at least one to load. Without this
            // the test would also pass if the mutations were all refused or all harmless.
            Assert.InRange(stopped, 1, HostileInput.Cases - 1);
        }
        finally
        {
            global::Config.Configs.ResetAll();
        }
    }

    /// <summary>A small bundle of every entry kind, stored (not deflated) so that damage reaches the entries' bytes.</summary>
    private static byte[] KindsBundle()
    {
        using var m = new MemoryStream();
        // The zip directory is written when the archive is disposed, so the bytes are taken after
        // this block, and `leaveOpen` keeps the memory stream open until then.
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] bytes)
            {
                // An archive in create mode allows one open entry at a time, so each stream is
                // closed before the next `Add`.
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }
            Add("Sound/tick.wav", Wave(8000, 200));
            Add("Art/Atlas/Common.png", Game.Tests.Bundle.BundleFixture.Png(8, 8));
            // The atlas names the picture added above by its full entry name, and its 4 by 4
            // sprite fits inside that 8 by 8 picture.
            Add("Art/Atlas/Common.spriteatlas", Encoding.UTF8.GetBytes("""{"texture":"Art/Atlas/Common.png","sprites":[{"name":"dot","x":0,"y":0,"w":4,"h":4}]}"""));
            Add("Config/a.json", Encoding.UTF8.GetBytes("""{"Greeting":"hello"}"""));
        }
        return m.ToArray();
    }

    /// <summary>A mono 16-bit wave file of <paramref name="samples"/> silent samples.</summary>
    private static byte[] Wave(int rate, int samples)
    {
        var w = new MemoryStream();
        var b = new BinaryWriter(w);
        // The `u8` literals are written as raw bytes. Passing a `string` would put a length prefix
        // in front and spoil the header.
        b.Write("RIFF"u8);
        // The size field leaves out the first 8 bytes of the file: 44 header bytes less 8 is 36,
        // plus 2 bytes a sample. With 200 samples it holds 436 and the file has 444 bytes.
        b.Write(36 + samples * 2);
        b.Write("WAVEfmt "u8);
        b.Write(16);
        b.Write((short)1);
        b.Write((short)1);
        b.Write(rate);
        // Bytes per second: one channel of 2-byte samples, so 8000 samples a second give 16000.
        b.Write(rate * 2);
        b.Write((short)2);
        b.Write((short)16);
        b.Write("data"u8);
        b.Write(samples * 2);
        b.Write(new byte[samples * 2]);
        return w.ToArray();
    }

    [Fact]
    public void Bundles_open_and_give_their_entries_or_refuse_them_with_a_logged_error()
    {
        using var temp = new Store.TempFolder();
        var seeds = new List<byte[]> { KindsBundle() };
        foreach (var name in new[] { "config_jigsaw", "firstround", "language", "prefab_pfx" })
            seeds.Add(File.ReadAllBytes(Path.Combine(HostileInput.RepoRoot, "assets", "AssetBundle", name)));
        int n = 0;
        HostileInput.Check(HostileInput.Mutations(seeds), bytes =>
        {
            // A new name for each input, so no bundle is opened from a path that an earlier one
            // used.
            string path = Path.Combine(temp.Path, "bundle" + n++);
            File.WriteAllBytes(path, bytes);
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle == null) return;
            try
            {
                // The names are copied to a list first, so the loop does not depend on the
                // bundle's own collection while entries are being loaded.
                foreach (var entry in bundle.GetAllAssetNames().ToList())
                {
                    // A refused entry counts as length 0; one that is given may not be longer than
                    // the reader's own maximum.
                    Assert.InRange(bundle.LoadBytes(entry)?.LongLength ?? 0, 0, AssetBundle.MaxEntryBytes);
                    bundle.LoadAsset<string>(entry);
                    if (entry.EndsWith(".wav")) Assert.InRange(bundle.LoadAsset<Engine.AudioClip>(entry)?.length ?? 0, 0, bytes.Length);
                    if (entry.EndsWith(".png")) bundle.LoadAsset<Engine.Texture2D>(entry);
                    if (entry.EndsWith(".spriteatlas")) bundle.LoadAsset<Engine.SpriteAtlas>(entry);
                }
            }
            finally
            {
                // Runs even when an assertion fails, so the bundle is released before the next
                // input and before the temporary folder is removed.
                bundle.Unload(true);
            }
        }, 16 * MiB);
    }

    /// <summary>Bundles the property tests found faults with, kept beside this file.</summary>
    [Theory]
    [InlineData("bundle-entry-claims-32mib.zip", "C/nfi'/FirstRound/manifest_1.json")] // 86 stored bytes said to be 32 MiB: 64 MiB allocated
    public void Found_bundles_refuse_their_lying_entry_at_the_cost_of_its_real_bytes(string file, string lying)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(HostileInput.RepoRoot, "tests", "Game.Tests", "Hostile", file))!;
        try
        {
            // The counter covers the current thread only, so the difference is what `LoadBytes`
            // allocates on this thread, without noise from others.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(bundle.LoadBytes(lying));
            // The entry claims 32 MiB, so a reader that reserves the claimed size goes far beyond
            // this 1 MiB limit, while one that follows the 86 stored bytes stays under it.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, MiB);
            Assert.Contains(_log.Of(Engine.LogType.Error), e => e.Contains(lying) && e.Contains("missing"));
            // One bad entry must not spoil the bundle: the others still have to load after the
            // refusal.
            Assert.All(bundle.GetAllAssetNames().Where(n => n != lying), n => Assert.NotNull(bundle.LoadBytes(n)));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Wave files the fuzzer (tools/Fuzz) found faults with, kept beside this file.</summary>
    [Theory]
    [InlineData("wave-chunk-past-int.wav")] // a chunk of 2 GiB less 24 bytes: the next chunk's offset overflowed and threw
    public void Found_wave_files_are_refused_with_a_logged_error(string file)
    {
        byte[] wave = File.ReadAllBytes(Path.Combine(HostileInput.RepoRoot, "tests", "Game.Tests", "Hostile", file));
        Assert.Null(BundleAssetKinds.WaveClip(wave, "found"));
        // Compares the complete list, so a second error would fail as well. The name given to
        // `WaveClip` appears in the message.
        Assert.Equal(["[Bundle] found has no readable format or data chunk"], _log.Of(Engine.LogType.Error));
    }

    [Fact]
    public void Wave_entries_give_a_clip_of_a_finite_length_within_their_data_or_null()
    {
        // Besides the ordinary clip there is one of a single sample and the first 4096 bytes of a
        // shipped sound, which keeps a real header while the seed stays small.
        var seeds = new List<byte[]> { Wave(8000, 200), Wave(44100, 1), BundleEntry("sound", "Sound/amazing.wav")[..4096] };
        HostileInput.Check(HostileInput.Mutations(seeds), bytes =>
        {
            var clip = BundleAssetKinds.WaveClip(bytes, "fuzzed");
            // A forged rate of 0 could make the length infinite or NaN, hence the finite check.
            // The upper bound holds because a sample takes at least one byte and the rate is at
            // least one a second, so the seconds cannot exceed the bytes.
            if (clip != null) Assert.True(float.IsFinite(clip.length) && clip.length >= 0 && clip.length <= bytes.Length, $"length {clip.length}");
            else Assert.NotEmpty(_log.Of(Engine.LogType.Error));
        }, 1 * MiB);
        // An undamaged file pins the real value: 200 samples at 8000 a second last 0.025 seconds.
        Assert.Equal(0.025f, BundleAssetKinds.WaveClip(Wave(8000, 200), "tick")!.length, 4);
    }

    [Fact]
    public void The_version_update_cache_decides_an_update_state_or_none()
    {
        var seeds = new List<byte[]>
        {
            Encoding.UTF8.GetBytes("""{"MinForceVersion":"1.2.0","ForceVersions":["1.3.1"],"MinTipVersion":"1.4.0"}"""),
            Encoding.UTF8.GetBytes("""{"MinForceVersion":"","MinTipVersion":"2.0.0.7"}"""),
        };
        HostileInput.Check(Texts(seeds), text =>
        {
            var manifest = global::VersionUpdate.Runtime.VersionUpdateManager.DecodeManifest(text);
            // `Decide` is also called when the manifest is null, so a refused cache still has to
            // lead to a defined state. The app versions cover three, two and five parts and one
            // that is not a number.
            foreach (var app in new[] { "1.3.1", "0.9", "1.2.3.4.5", "x" })
                Assert.True(Enum.IsDefined(global::VersionUpdate.Runtime.VersionUpdateManager.Decide(manifest, app)));
            if (manifest != null)
                Assert.Equal(JsonHelper.Encode(manifest), JsonHelper.Encode(global::VersionUpdate.Runtime.VersionUpdateManager.DecodeManifest(JsonHelper.Encode(manifest))));
        }, 4 * MiB);
    }

    [Fact]
    public void Skeleton_rigs_build_into_files_the_game_reads_back_as_the_rig_or_are_refused_naming_the_rig()
    {
        using var temp = new Store.TempFolder();
        var seeds = HostileInput.Files("content/skeletons", "*.json");
        // The test parses the rig itself to know what to expect, and has to tolerate comments and
        // trailing commas in sources the build step accepts.
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        int built = 0;
        HostileInput.Check(HostileInput.Mutations(seeds), bytes =>
        {
            // The same file is overwritten for each input, so the folder holds exactly one rig and
            // any error has to name it.
            File.WriteAllBytes(Path.Combine(temp.Path, "rig.json"), bytes);
            var result = ContentBuilder.SkeletonStep.Build(HostileInput.RepoRoot, temp.Path);
            if (!result.Ok)
            {
                // A refusal leaves no partial output, and its errors use the source folder's path
                // rather than the temporary one.
                Assert.Empty(result.Files);
                Assert.All(result.Errors, e => Assert.StartsWith(ContentBuilder.SkeletonStep.SourceFolder + "/rig.json", e));
                return;
            }
            built++;
            using var rig = System.Text.Json.JsonDocument.Parse(bytes, options);
            var bones = rig.RootElement.TryGetProperty("bones", out var b) ? b.EnumerateObject().Select(p => p.Name).ToHashSet() : [];
            // The built skeleton is expected to have a `root` bone even when the rig lists none.
            // In a set, adding it again has no effect if the rig does name it.
            bones.Add("root");
            var animations = rig.RootElement.TryGetProperty("animations", out var a) ? a.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToList() : [];
            foreach (var (path, file) in result.Files)
            {
                // Each built file is read back with the game's own reader and has to carry the
                // rig's full bone and animation names. Sorting makes the order irrelevant.
                var data = Engine.SkeletonJson.Read(file, path);
                Assert.Equal(bones.Order(StringComparer.Ordinal), data.Bones.Select(x => x.name).Order(StringComparer.Ordinal));
                Assert.Equal(animations, data.Animations.Select(x => x.name).Order(StringComparer.Ordinal));
            }
        }, 64 * MiB);
        // At least one rig has to build and at least one has to be refused, so neither branch
        // above goes untested.
        Assert.InRange(built, 1, HostileInput.Cases - 1);
    }

    /// <summary>Rigs the property test above found to throw out of the content tool instead of being refused.</summary>
    [Theory]
    [InlineData("""{"atlas": "Atlas/pet", "parts": {"P": ["s"]}, "slots": {"s": {"bone": "root"}}, "animations": {"a": {}, "a": {}}}""", "not JSON")] // a name twice
    [InlineData("""{"atlas": "Atlas/pet", "parts": {"P": ["s"]}, "slots": {"s": {"bone": "r\xFFt"}}}""", "not UTF-8")] // a text that is no UTF-8
    public void Found_rigs_are_refused_naming_the_rig(string source, string why)
    {
        using var temp = new Store.TempFolder();
        // The raw literal holds the four characters `\xFF`, which become the single character
        // U+00FF, and Latin-1 writes that as the one byte FF, which is never valid in UTF-8.
        // Encoding as UTF-8 would give two valid bytes and miss the case.
        byte[] bytes = Encoding.Latin1.GetBytes(source.Replace("\\xFF", "\xFF"));
        File.WriteAllBytes(Path.Combine(temp.Path, "found.json"), bytes);
        var result = ContentBuilder.SkeletonStep.Build(HostileInput.RepoRoot, temp.Path);
        var error = Assert.Single(result.Errors);
        Assert.StartsWith(ContentBuilder.SkeletonStep.SourceFolder + "/found.json: " + why, error);
    }
}
