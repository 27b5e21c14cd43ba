using Engine;
using Game.Tests.App;
using Store;

namespace Game.Tests.Store;

public class StoreManagerTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly MemoryFlags _flags = new();

    public StoreManagerTests() => Clock.Current = new FakeClock(new DateTime(2026, 12, 27, 9, 0, 0, DateTimeKind.Utc));

    public void Dispose()
    {
        Clock.Reset();
        _temp.Dispose();
    }

    private StoreFile NewFile() => StoreTestKit.NewFile(_temp.Store, _flags);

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
        StoreRoot.Inst.Version = 0;
        Assert.True(manager.Save());
        Assert.Equal(1, StoreRoot.Inst.Version);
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
        StoreRoot.Inst.JigsawStore.InGame.Color = null;
        manager.Save();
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
        File.WriteAllText(NewFile().StorePathB, "{\"Common\":{\"Pla");

        using var log = new LogCapture();
        var restarted = Start();
        Assert.Equal(StoreSerializer.Encode(StoreTestKit.FullTree(1)), StoreSerializer.Encode(StoreRoot.Inst));
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("file B is damaged, loaded file A instead"));

        restarted.Save(); // goes to B, the damaged file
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
        manager.Init(null);
        Assert.Equal("puppy", StoreRoot.Inst.Pet.PetName);
        Assert.False(manager.Save());
        Assert.NotEmpty(log.Of(LogType.Error));
        Start();
        Assert.Equal("Rex3", StoreRoot.Inst.Pet.PetName); // the save on disk is untouched
    }

    [Fact]
    public void ReloadResetsTheTreeWithoutTouchingFiles()
    {
        var manager = Start();
        StoreRoot.Inst = StoreTestKit.FullTree(3);
        manager.Save();
        manager.Reload();
        Assert.Equal("puppy", StoreRoot.Inst.Pet.PetName);
        Start();
        Assert.Equal("Rex3", StoreRoot.Inst.Pet.PetName);
    }
}
