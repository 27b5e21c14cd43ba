/*
 * Checks StoreManager together with StoreFile and StoreSerializer: what a restart puts into
 * StoreRoot.Inst after good, damaged, partly wrong or held saves. Start plays a launch, with a new
 * manager and a new StoreFile over the same folder and flags, and replaces the static
 * StoreRoot.Inst. A test usually sets that tree, saves it, calls Start again and compares the
 * encoded trees. Damage to a whole file makes the other file load, while a wrong record inside an
 * intact file costs only that record.
 */
using Engine;
using Game.Tests.App;
using Store;

namespace Game.Tests.Store;

public class StoreManagerTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly MemoryFlags _flags = new();

    /// <summary>
    /// The clock is static, so it is set before each test and put back in Dispose; otherwise the
    /// fixed time would leak into other tests.
    /// </summary>
    public StoreManagerTests() => Clock.Current = new FakeClock(new DateTime(2026, 12, 27, 9, 0, 0, DateTimeKind.Utc));

    public void Dispose()
    {
        Clock.Reset();
        _temp.Dispose();
    }

    private StoreFile NewFile() => StoreTestKit.NewFile(_temp.Store, _flags);

    /// <summary>
    /// Loads into the static StoreRoot.Inst, so a test that needs the earlier tree must encode it
    /// before calling this again.
    /// </summary>
    private StoreManager Start()
    {
        var manager = new StoreManager();
        manager.Init(NewFile());
        return manager;
    }

    /// <summary>Writes a save whose JSON text is <paramref name="json"/>, as the game would have.</summary>
    private void WriteSave(string json) => NewFile().Save(json);

    [Fact]
    public void FullTreeSurvivesSaveAndLoad()
    {
        var manager = Start();
        StoreRoot.Inst = StoreTestKit.FullTree(42);
        // Set to 0 so that the 1 found after the save can only come from Save, which stamps the
        // version into the live tree.
        StoreRoot.Inst.Version = 0;
        Assert.True(manager.Save());
        Assert.Equal(1, StoreRoot.Inst.Version);
        // Encoded after the save, because the stamped version is part of what the file holds.
        string saved = StoreSerializer.Encode(StoreRoot.Inst);

        using var log = new LogCapture();
        Start();
        Assert.Equal(saved, StoreSerializer.Encode(StoreRoot.Inst));
        Assert.Equal(new DateTime(2026, 12, 24, 18, 30, 5), StoreRoot.Inst.Popup.RateUsData.LastShowDay);
        Assert.Equal(64, StoreRoot.Inst.BasicPlay.Blocks.Count);
        Assert.Equal(200, StoreRoot.Inst.ReplaySystemData.FinishedMove!.Count);
        Assert.Equal(new Vector2Int(4, 5), StoreRoot.Inst.BlockMemoryStore.GameStore.BoardBlockList[0].RowCol);
        Assert.Empty(log.Of(LogType.Error));
        Assert.Empty(log.Of(LogType.Warning));
    }

    [Fact]
    public void SavedJsonIsCompactAndLeavesNullsOut()
    {
        var manager = Start();
        // A null member must be left out of the text, while defaults such as 0 are still written,
        // as the checks below show.
        StoreRoot.Inst.JigsawStore.InGame.Color = null;
        manager.Save();
        // Guess only removes the scrambling, so this text still begins with the sequence number
        // and checksum; the checks look for parts and are not disturbed by them.
        string json = NewFile().Guess(File.ReadAllText(NewFile().StorePathA));
        Assert.DoesNotContain("null", json);
        Assert.DoesNotContain("\n", json);
        Assert.Contains("\"Version\":1", json);
        Assert.Contains("\"ManifestHash\":0", json);
        Assert.Contains("\"GameStatus\":0", json); // enumerations as numbers
        Assert.Contains("\"LastShowDay\":\"0001-01-01T00:00:00\"", json);
    }

    [Fact]
    public void OneCorruptedRecordLogsOneErrorAndTheOthersKeepTheirValues()
    {
        var tree = StoreTestKit.FullTree(7);
        string json = StoreSerializer.Encode(tree);
        string guide = Utils.JsonHelper.Encode(tree.Guide);
        // The replacement needs the guide's own encoding to match its text inside the tree.
        // WriteSave seals the altered text afresh, so the checksum holds and the fault is met only
        // when the Guide record is decoded, where a number stands in place of the collection.
        WriteSave(json.Replace("\"Guide\":" + guide, "\"Guide\":{\"ElementData\":5}"));

        using var log = new LogCapture();
        Start();
        var root = StoreRoot.Inst;
        var error = Assert.Single(log.Of(LogType.Error));
        Assert.StartsWith("decode error --- field:Guide, msg:", error);
        Assert.Empty(root.Guide.ElementData);                 // fresh guide record
        Assert.False(root.Guide.TraditionalGuideStore.PopupHasChecked);
        Assert.Equal("game-7", root.BasicPlay.GameId);        // the others keep their saved values
        Assert.Equal(700, root.BasicPlay.Score.Score);
        Assert.Equal("Rex7", root.Pet.PetName);
        Assert.Equal(3, root.FirstRoundStore.MapList.Length);
    }

    [Fact]
    public void NullInsideARecordKeepsTheConstructorValue()
    {
        // Nulls stand beside real values in the same records, so PlayDays 3 and GameId "g" show
        // that a null skips its own field and not the whole record.
        WriteSave("{\"Common\":{\"LiveDays\":null,\"PlayDays\":3,\"InstallVersion\":null},"
            + "\"BasicPlay\":{\"Combo\":null,\"Blocks\":null,\"GameId\":\"g\"},\"Settings\":{\"IsMusicOn\":null}}");
        using var log = new LogCapture();
        Start();
        var root = StoreRoot.Inst;
        Assert.Equal(-1, root.Common.LiveDays);
        Assert.Equal(3, root.Common.PlayDays);
        Assert.NotNull(root.BasicPlay.Combo);
        Assert.NotNull(root.BasicPlay.Blocks);
        Assert.Equal("g", root.BasicPlay.GameId);
        Assert.True(root.Settings.IsMusicOn);
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void NullRecordIsReplacedByAFreshOne()
    {
        WriteSave("{\"Pet\":null,\"Common\":{\"PlayDays\":3}}");
        Start();
        // "puppy" is the name in a fresh record, so the null did not reach the tree.
        Assert.Equal("puppy", StoreRoot.Inst.Pet.PetName);
        Assert.Equal(3, StoreRoot.Inst.Common.PlayDays);
    }

    [Fact]
    public void DamagedNewestSaveLoadsTheOlderTree()
    {
        var manager = Start();
        StoreRoot.Inst = StoreTestKit.FullTree(1);
        manager.Save(); // A
        StoreRoot.Inst = StoreTestKit.FullTree(2);
        manager.Save(); // B
        // Cut-off JSON that is neither scrambled nor sealed, so the whole file is rejected and not
        // just one record.
        File.WriteAllText(NewFile().StorePathB, "{\"Common\":{\"Pla");

        using var log = new LogCapture();
        var restarted = Start();
        Assert.Equal(StoreSerializer.Encode(StoreTestKit.FullTree(1)), StoreSerializer.Encode(StoreRoot.Inst));
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("file B is damaged, loaded file A instead"));

        restarted.Save(); // goes to B, the damaged file
        // A save to A would have set the flag to 1. The tree in memory is generation 1, loaded
        // from A, and that is what B now holds.
        Assert.Equal(0, _flags.Values["StoreStoreData"]);
        Start();
        Assert.Equal(1, StoreRoot.Inst.Common.PlayDays);
    }

    [Fact]
    public void WithoutPasswordTheTreeIsFreshAndNothingIsWritten()
    {
        WriteSave(StoreSerializer.Encode(StoreTestKit.FullTree(3)));
        using var log = new LogCapture();
        var manager = new StoreManager();
        // Without a StoreFile the manager still has to provide a usable tree, but Save must return
        // false so that the fresh tree does not go over the real save.
        manager.Init(null);
        Assert.Equal("puppy", StoreRoot.Inst.Pet.PetName);
        Assert.False(manager.Save());
        Assert.NotEmpty(log.Of(LogType.Error));
        Start();
        Assert.Equal("Rex3", StoreRoot.Inst.Pet.PetName); // the save on disk is untouched
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALoneSurrogateKeyInTheNewestSaveLoadsTheOlderOne(bool sealedFile)
    {
        const string bad = "{\"\\ud800x\":0}";  // a valid JSON escape, but no key of a field can be compared with it
        string good = StoreSerializer.Encode(StoreTestKit.FullTree(1));
        var file = NewFile();
        if (sealedFile)
        {
            file.Save(good); // A, then B, each with its sequence number and checksum
            // The escape is plain ASCII in the text, so Save accepts it and the checksum is right.
            // Only decoding into the tree can fail.
            file.Save(bad);
        }
        else
        {
            // Both as written before sequence numbers, file B last.
            File.WriteAllText(file.StorePathA, file.Guess(good));
            File.WriteAllText(file.StorePathB, file.Guess(bad));
            _flags.Values["StoreStoreData"] = 0;
        }

        using var log = new LogCapture();
        var restarted = Start();
        Assert.Equal(StoreSerializer.Encode(StoreTestKit.FullTree(1)), StoreSerializer.Encode(StoreRoot.Inst));
        Assert.Contains(log.Of(LogType.Error), m => m.StartsWith("[StoreFile] The save does not decode"));
        Assert.Contains(log.Of(LogType.Warning), m => m == "[StoreFile] file B is damaged, loaded file A instead");

        byte[] kept = File.ReadAllBytes(NewFile().StorePathA);
        // The restart loaded A, so the target is B and the only good save keeps its bytes.
        Assert.True(restarted.Save()); // over the damaged file B
        Assert.Equal(kept, File.ReadAllBytes(NewFile().StorePathA));
    }

    /// <summary>Saves of a small tree: file A holds save 1, file B save 2 (the newest).</summary>
    private (string Older, string Newer) TwoSaves()
    {
        var manager = Start();
        StoreRoot.Inst = SmallTree(1);
        manager.Save();
        StoreRoot.Inst = SmallTree(2);
        manager.Save();
        return (StoreSerializer.Encode(SmallTree(1)), StoreSerializer.Encode(SmallTree(2)));
    }

    private static StoreRoot SmallTree(int generation)
    {
        // Cuts 200 moves to 1 and 64 blocks to 4, which keeps the many reloads of the bit-flip
        // test quick. RemoveRange throws if the full tree has fewer entries than that.
        var root = StoreTestKit.FullTree(generation);
        root.ReplaySystemData.FinishedMove!.RemoveRange(1, 199);
        root.BasicPlay.Blocks.RemoveRange(4, 60);
        // Save stamps this version into the tree, so the expected encoding needs it to match what
        // is loaded.
        root.Version = StoreManager.Version;
        return root;
    }

    [Fact]
    public void AFlippedBitInASaveKeyLoadsTheOlderSaveInsteadOfResettingARecord()
    {
        var (older, _) = TwoSaves();
        var file = NewFile();
        string stored = file.Guess(File.ReadAllText(file.StorePathB));
        // G (0x47) and F (0x46) differ in one bit, and XOR scrambling carries that single flip
        // into the file. The text stays valid JSON with one key renamed, so parsing alone would
        // not show the damage.
        File.WriteAllText(file.StorePathB, file.Guess(stored.Replace("\"GlobalGame\"", "\"FlobalGame\"")));

        Start();
        Assert.Equal(older, StoreSerializer.Encode(StoreRoot.Inst));
        // 5001 is the saved score of generation 1; a reset record would have lost it.
        Assert.Equal(5001, StoreRoot.Inst.GlobalGame.BestScore);
    }

    [Fact]
    public void NoSingleFlippedBitOfTheNewestFileChangesTheTreeThatLoads()
    {
        var (older, newer) = TwoSaves();
        string path = NewFile().StorePathB;
        byte[] original = File.ReadAllBytes(path);
        int changed = 0;
        // The damaged files make the store log errors over and over, so console output is off
        // until the finally block.
        Debug.ConsoleEnabled = false;
        try
        {
            // Every bit of the opening (sequence number and checksum)...
            foreach (int bit in Enumerable.Range(0, 48 * 8))
            {
                byte[] flipped = (byte[])original.Clone();
                flipped[bit / 8] ^= (byte)(1 << (bit % 8));
                if (LoadsAnotherTree(flipped)) changed++;
            }
            // ...then damage anywhere: flipped bits, cuts, overwrites, splices and noise.
            Hostile.HostileInput.Check(Hostile.HostileInput.Mutations([original]), damaged =>
            {
                if (LoadsAnotherTree(damaged)) changed++;
            }, 32L << 20, leastCases: 600);
        }
        finally
        {
            Debug.ConsoleEnabled = true;
        }
        // Damaged cases are counted and checked once at the end. Loading either saved tree is
        // right; any third tree, a fresh one included, counts as a failure.
        Assert.Equal(0, changed);

        bool LoadsAnotherTree(byte[] newest)
        {
            // Only file B is replaced and nothing is saved here, so file A keeps save 1 as the
            // fallback for every case.
            File.WriteAllBytes(path, newest);
            Start();
            string loaded = StoreSerializer.Encode(StoreRoot.Inst);
            return loaded != older && loaded != newer;
        }
    }

    [Fact]
    public void HeldSavesWriteNothing()
    {
        var manager = Start();
        manager.Save();
        byte[] before = File.ReadAllBytes(NewFile().StorePathA);
        using var log = new LogCapture();
        manager.HoldSaves("a test");
        Assert.False(manager.Save());
        Assert.False(manager.Save());
        // The first save went to A, so a save that slipped through the hold would have created B.
        Assert.False(File.Exists(NewFile().StorePathB));
        Assert.Equal(before, File.ReadAllBytes(NewFile().StorePathA));
        Assert.Equal("a test", manager.HoldReason);
        Assert.Contains(log.Of(LogType.Error), m => m == "[StoreFile] The save is skipped: a test");
    }

    [Fact]
    public void ReloadResetsTheTreeWithoutTouchingFiles()
    {
        var manager = Start();
        StoreRoot.Inst = StoreTestKit.FullTree(3);
        manager.Save();
        // Puts a fresh tree in memory without reading the disk: the name is the default although
        // the file holds Rex3, and the Start below brings that back.
        manager.Reload();
        Assert.Equal("puppy", StoreRoot.Inst.Pet.PetName);
        Start();
        Assert.Equal("Rex3", StoreRoot.Inst.Pet.PetName);
    }
}
