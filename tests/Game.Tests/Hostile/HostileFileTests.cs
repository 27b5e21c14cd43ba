using System.IO.Compression;
using System.Text;
using Bundle;
using CsCheck;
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
    private const long MiB = 1 << 20;
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private static Gen<string> Texts(List<byte[]> seeds) => HostileInput.Mutations(seeds).Select(b => Encoding.UTF8.GetString(b));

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
            string again = JsonHelper.Encode(manifest);
            Assert.Equal(again, JsonHelper.Encode(ManifestCodec.Decode(again)!));
        }, 32 * MiB);
    }

    [Fact]
    public void Pfx_presets_read_or_give_null()
    {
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
            string? password = StoreSettings.ParsePassword(text);
            if (password != null) Assert.True(StoreSettings.IsValidPassword(password));
            JsonHelper.TryDecode<Dictionary<string, object>>(text, out _);
        }, 4 * MiB);
    }

    [Fact]
    public void Replay_files_parse_or_are_refused_with_an_error()
    {
        var seeds = new List<byte[]> { File.ReadAllBytes(Path.Combine(HostileInput.RepoRoot, "tests", "Shared", "Replay", "bot-game.json")) };
        HostileInput.Check(Texts(seeds), text =>
        {
            Assert.Equal(ReplayFiles.TryParseExport("fuzzed.json", text, out var export, out _), export != null);
            Assert.Equal(ReplayFiles.TryParseObject("fuzzed.json", text, out var data, out var error), data != null);
            if (data == null) Assert.False(string.IsNullOrEmpty(error));
        }, 16 * MiB);
    }

    [Fact]
    public void First_round_levels_read_back_the_same_and_damaged_ones_never_break_the_board_check()
    {
        var item = new global::Game.Basic.FirstRound.FirstRoundItem { Id = "lvl", Chess = Enumerable.Range(0, 64).Select(i => i % 9 == 0 ? 2 : 0).ToArray(), Slots = [101, 102, 103] };
        string json = JsonHelper.Encode(item);
        var old = global::Game.Basic.FirstRound.FirstRoundConfigHelper.TextLoader;
        string? served = json;
        global::Game.Basic.FirstRound.FirstRoundConfigHelper.TextLoader = _ => served;
        try
        {
            var read = global::Game.Basic.FirstRound.FirstRoundConfigHelper.GetItem("lvl");
            Assert.Equal(json, JsonHelper.Encode(read));
            HostileInput.Check(Texts([Encoding.UTF8.GetBytes(json)]), text =>
            {
                served = text;
                var level = global::Game.Basic.FirstRound.FirstRoundConfigHelper.GetItem("lvl");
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
        HostileInput.Check(Texts([list, english]), text =>
        {
            JsonHelper.TryDecode<List<Locale.LanguageInfo>>(text, out _);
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
            File.WriteAllBytes(folder.SettingsPath, bytes);
            File.WriteAllBytes(folder.StatePath, bytes);
            var settings = folder.ReadSettings();
            _ = new AndroidSim.Kits.CrashSide(folder, settings);
            var state = new AndroidSim.Kits.PlatformFolder(temp.Path);
            Assert.False(string.IsNullOrEmpty(state.Uuid));
        }, 8 * MiB, leastCases: 0);
    }
}
