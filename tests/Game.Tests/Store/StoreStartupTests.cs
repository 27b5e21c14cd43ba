using Engine;
using Game.Tests.App;
using Store;

namespace Game.Tests.Store;

/// <summary>The store as the game starts it: data folder, shipped settings asset and stored preferences.</summary>
public class StoreStartupTests : IDisposable
{
    private readonly TempFolder _data = new();

    public StoreStartupTests()
    {
        Application.SetDataPath(_data.Path);
        Application.SetAssetsPath(StoreTestKit.AssetsFolder());
    }

    public void Dispose()
    {
        Application.SetDataPath(null);
        Application.SetAssetsPath(null);
        _data.Dispose();
    }

    [Fact]
    public void SaveReachesTheDataFolderAndThePreferenceFile()
    {
        var manager = new StoreManager();
        manager.Init();
        StoreRoot.Inst.Pet.PetName = "Biscuit";
        Assert.True(manager.Save());

        Assert.True(File.Exists(Path.Combine(_data.Path, "Store", "AStoreData")));
        Assert.Contains("\"StoreStoreData\": 1", File.ReadAllText(Path.Combine(_data.Path, PlayerPrefs.FileName)));

        Application.SetDataPath(_data.Path); // forgets the preferences held in memory, as a restart would
        new StoreManager().Init();
        Assert.Equal("Biscuit", StoreRoot.Inst.Pet.PetName);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("duplicate key")]
    public void AnUnreadablePreferenceFileStillLoadsTheNewestSave(string damage)
    {
        for (int i = 1; i <= 3; i++) // files A, B, A: file A holds the newest save
        {
            var manager = new StoreManager();
            manager.Init();
            StoreRoot.Inst.Pet.PetName = "Biscuit" + i;
            Assert.True(manager.Save());
        }
        string prefs = Path.Combine(_data.Path, PlayerPrefs.FileName);
        string text = File.ReadAllText(prefs);
        Assert.Contains("\"StoreStoreData\": 1", text);
        File.WriteAllText(prefs, damage switch
        {
            "truncated" => text[..(text.Length / 2)],
            "empty" => "",
            _ => text.Replace("\"StoreStoreData\": 1", "\"StoreStoreData\": 1, \"StoreStoreData\": 1"),
        });

        Application.SetDataPath(_data.Path); // a restart: the preferences are read again, entry by entry
        new StoreManager().Init();
        // The flag survives a repeated key (the last wins) and a cut after it; the empty file has lost it.
        Assert.Equal(damage != "empty", PlayerPrefs.HasKey("StoreStoreData"));
        Assert.Equal("Biscuit3", StoreRoot.Inst.Pet.PetName);
    }

    [Fact]
    public void MissingSettingsAssetLeavesTheSavesAlone()
    {
        var manager = new StoreManager();
        manager.Init();
        StoreRoot.Inst.Pet.PetName = "Biscuit";
        manager.Save();
        byte[] before = File.ReadAllBytes(Path.Combine(_data.Path, "Store", "AStoreData"));

        using var empty = new TempFolder();
        Application.SetAssetsPath(empty.Path);
        using var log = new LogCapture();
        var blind = new StoreManager();
        blind.Init();
        Assert.Equal("puppy", StoreRoot.Inst.Pet.PetName);
        Assert.False(blind.Save());
        Assert.Equal(2, log.Of(LogType.Error).Count);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_data.Path, "Store", "AStoreData")));
        Assert.False(File.Exists(Path.Combine(_data.Path, "Store", "BStoreData")));
    }
}
