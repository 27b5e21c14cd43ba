/*
 * Compares JSON written and read through JsonHelper's normal options with the same work done by
 * options that rely on reflection. Sample values go through both routes, and the resulting texts
 * must match character for character. Further tests cover the tolerant field-by-field read of the
 * save tree and the warm-up, which prepares types ahead of use and must not change later results.
 * A member added to one of the sampled types should also be filled in the sample, since an empty
 * member tests little.
 */
using System.Text.Json;
using Bundle;
using Engine;
using Store;
using Utils;

namespace Game.Tests.App;

/// <summary>
/// The start-up types read and write through compiled metadata; these tests hold that to exactly what the
/// reflection-built metadata gives, so the files on disk and the tolerant reads stay as they were.
/// </summary>
public class JsonCompiledMetadataTests : IDisposable
{
    /// <summary>
    /// The reference side: the same factory and settings, with compiled metadata switched off as
    /// the one difference.
    /// </summary>
    private static readonly JsonSerializerOptions ByReflection = JsonHelper.Create(writeNulls: false, compiledMetadata: false);
    private static readonly JsonSerializerOptions ByReflectionWithNulls = JsonHelper.Create(writeNulls: true, compiledMetadata: false);

    /// <summary>
    /// Several tests build the save tree more than once and compare the texts, so whatever it takes
    /// from Clock must not move between two builds.
    /// </summary>
    public JsonCompiledMetadataTests() => Clock.Current = new FakeClock(new DateTime(2026, 12, 27, 9, 15, 0, DateTimeKind.Utc));

    public void Dispose() => Clock.Reset();

    /// <summary>A save tree with every kind of member filled: lists of structs and classes, arrays, dates, enums.</summary>
    private static StoreRoot FilledTree()
    {
        // Decoding null still gives a root object, which Init then completes before its members
        // are filled.
        var root = JsonHelper.DecodeSeparately<StoreRoot>(null);
        root.Init();
        root.Version = 1;
        root.BlockMemoryStore.GameStore.ClickedBlockList.Add(new Game.BlockMemory.BlockInfo(3, 2, 1, 4));
        root.BlockMemoryStore.GameStore.BoardBlockList.Add(new Game.BlockMemory.BoardBlockInfo(5, 1, 2, 0) { RowCol = new Vector2Int(2, 7) });
        root.TrekGameStore.Blocks.Add(new Game.MorvikCore.Config.BlockInfo { CfgId = 9, PosX = 1, PosY = 2, RGBColor = new Game.MorvikCore.Config.RGBA32 { r = 10, g = 20, b = 30, a = 255 } });
        // A null member makes the two null settings differ: one leaves the key out and the other
        // writes it.
        root.TrekGameStore.GameId = null;
        root.JigsawStore.InGame.SlotInBoard.Add(new JigsawSlotInBoard(1, 4, 5));
        root.JigsawStore.InGame.Color = new[] { 1, 2, 3 };
        root.JigsawStore.InGame.GameStatus = JigsawGameStatus.GameStatusNotRun;
        root.JigsawStore.IsPlayedMap.Add(12);
        root.Popup.RateUsData.LastShowDay = new DateTime(2026, 3, 29, 2, 30, 15);
        root.FirstRoundStore.MapList = new[] { "a", "b" };
        return root;
    }

    private static Manifest SampleManifest() => new()
    {
        BundleVersion = "1.0.0",
        BundleCode = 3,
        MinAppVersion = "1.1.0",
        BundleInfos = { new BundleInfo { BundleName = "ui", Size = 42, Hash = "ab", IsManualOnly = true, Dependencies = { "base" }, Addressables = { "ui/home.prefab" } } },
    };

    /// <summary>
    /// Rows hold factories and not objects, so each test case builds its own instance and cannot
    /// see changes made by another. The quotes and the accented letter in the texts exercise
    /// escaping.
    /// </summary>
    public static TheoryData<string, Func<object>> Values => new()
    {
        { "save tree", FilledTree },
        { "manifest", SampleManifest },
        { "bundle settings", () => new BundleSettings { Host = "https://h", RemoteOnlyFolders = { "r" } } },
        { "store settings", () => new StoreSettings { Password = "p" } },
        { "language list", () => new List<Locale.LanguageInfo> { new() { Code = "en", Name = "English", RightToLeft = false }, new() { Code = "ar", RightToLeft = true } } },
        { "term table", () => new Locale.TermTable { Code = "en", Terms = { ["home.title"] = "Home", ["quote"] = "a \"b\"" } } },
        { "identity", () => new Launcher.GameDef.Identity { ProductionId = "0123456789abcdef01234567", UrlPrivacy = "https://p/\u00e9" } },
        { "first round manifest", () => new Game.Basic.FirstRound.FirstRoundManifest { Hash = -7, MapList = new[] { "m1", "m2" } } },
        { "first round", () => new Game.Basic.FirstRound.FirstRoundItem { Id = "r1", Chess = [-1, 0, 3], Slots = [5, 12, 40] } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void WritesTheSameTextAsReflection(string what, Func<object> make)
    {
        var value = make();
        // The static type here is object, so the runtime type is passed to make the reference
        // describe the real members.
        Assert.Equal(JsonSerializer.Serialize(value, value.GetType(), ByReflection), JsonHelper.Encode(value));
        Assert.Equal(JsonSerializer.Serialize(value, value.GetType(), ByReflectionWithNulls),
            JsonSerializer.Serialize(value, value.GetType(), JsonHelper.JsonSettingsWithNulls));
        // The name just labels the row in the test output, and the discard marks it as used.
        _ = what;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void ReadsTheSameValuesAsReflectionNullsIncluded(string what, Func<object> make)
    {
        var value = make();
        var type = value.GetType();
        // Every null written out, and the value members of the first records turned to null as well.
        string text = JsonSerializer.Serialize(value, type, ByReflectionWithNulls)
            .Replace("\"Version\":1", "\"Version\":null")
            .Replace("\"BundleCode\":3", "\"BundleCode\":null")
            .Replace("\"PosX\":1", "\"PosX\":null")
            .Replace("\"RequestTimeout\":5", "\"RequestTimeout\":null");
        object? compiled = JsonSerializer.Deserialize(text, type, JsonHelper.JsonSettings);
        object? reflected = JsonSerializer.Deserialize(text, type, ByReflection);
        // The objects are compared as text written by the same reflection options, so a difference
        // can come only from reading.
        Assert.Equal(JsonSerializer.Serialize(reflected, type, ByReflection), JsonSerializer.Serialize(compiled, type, ByReflection));
        _ = what;
    }

    [Fact]
    public void FieldByFieldReadOfTheSaveTreeMatchesReflection()
    {
        // A bad field (text where a record belongs) and null members: the tolerant read keeps the rest.
        var expected = FilledTree();
        // The field that cannot be read ends up null, so the expected tree is given the same null.
        expected.Pet = null!;
        // The slice drops the opening brace, and the prefix supplies a new one with the bad Pet in
        // front. Null members are left out of the text, so Pet appears once.
        string text = "{\"Pet\":\"not a record\"," + JsonSerializer.Serialize(expected, ByReflection)[1..];
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type == LogType.Error) errors.Add(message);
        }
        Debug.LogMessageReceived += OnLog;
        StoreRoot root;
        try
        {
            root = JsonHelper.DecodeSeparately<StoreRoot>(text);
        }
        finally
        {
            // The event is static, so the handler must come off even when decoding throws, or it
            // would go on collecting errors from other tests.
            Debug.LogMessageReceived -= OnLog;
        }
        // One bad field gives one error; the remaining fields are decoded without complaint.
        Assert.Single(errors);
        Assert.StartsWith("decode error --- field:Pet, msg:", errors[0]);
        Assert.Null(root.Pet);
        Assert.Equal(JsonSerializer.Serialize(expected, ByReflection), JsonSerializer.Serialize(root, ByReflection));
    }

    [Fact]
    public void WarmUpBuildsEveryStartUpTypeAndLeavesReadsAsTheyWere()
    {
        var built = JsonWarmUp.Run();
        Assert.Contains(typeof(BundleSettings), built);
        Assert.Contains(typeof(BuildVersion), built);
        Assert.Contains(typeof(List<BundleInfo>), built);
        Assert.Contains(typeof(Locale.TermTable), built);
        Assert.Contains(typeof(CommonDataStore), built);
        Assert.Contains(typeof(Game.BlockMemory.BlockInfo), built);
        Assert.Contains(typeof(List<JigsawSlotInBoard>), built);
        // Every type it reaches has compiled metadata: none of them is discovered by reflection at start-up.
        var missing = built.Where(t => GameJsonContext.Default.GetTypeInfo(t) == null).ToList();
        Assert.True(missing.Count == 0, "no compiled metadata for " + string.Join(", ", missing));
        // Encoding after the warm-up must still match reflection, which shows that preparing the
        // types did not alter the options in use.
        Assert.Equal(JsonSerializer.Serialize(FilledTree(), ByReflection), JsonHelper.Encode(FilledTree()));
    }

    [Fact]
    public void WarmUpReadsEachPlainMemberTypeOnceAndMakesNoRecordOfTheGame()
    {
        var done = new HashSet<Type>();
        // The call adds the types it reads to the set and returns how many were new. The set
        // starts empty here, so the count and its size must agree.
        int read = JsonWarmUp.ExerciseReaders(JsonWarmUp.Run(), done);
        Assert.True(read > 10, $"{read} member types read");
        Assert.Equal(read, done.Count);
        // Value members are read through their nullable twins; texts and plain lists as they are.
        Assert.Contains(typeof(int?), done);
        Assert.Contains(typeof(global::Bundle.Platform?), done);
        Assert.Contains(typeof(string), done);
        static bool Plain(Type t) => t.IsValueType || t == typeof(string);
        // Accepts value types, texts, arrays of these and generic types built from these alone. A
        // class of the game, or a list of one, fails the check, so reading ahead does not
        // construct game records.
        Assert.All(done, t => Assert.True(Plain(t) || t.IsArray && Plain(t.GetElementType()!) || t.IsGenericType && t.GetGenericArguments().All(Plain), t.FullName));
        // With the same set passed again there is nothing new to read, so a repeated call costs no
        // second round.
        Assert.Equal(0, JsonWarmUp.ExerciseReaders(JsonWarmUp.Run(), done));
        Assert.Equal(JsonSerializer.Serialize(FilledTree(), ByReflection), JsonHelper.Encode(FilledTree()));
    }
}
