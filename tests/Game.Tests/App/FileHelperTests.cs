/*
 * Checks that FileHelper turns stored JSON into objects and falls back to a default when there is
 * nothing usable to read. Assets come through the static AssetTextLoader hook, which a test
 * replaces with its own function, while saves, loads and deletes work on real files. xUnit builds
 * a new instance for each test, so the field initialisers create a fresh temporary directory and
 * remember the loader before the test body runs. Dispose then restores the loader and removes the
 * directory, which keeps the static hook from leaking into other tests.
 */
using Engine;
using Utils;

namespace Game.Tests.App;

public class FileHelperTests : IDisposable
{
    public class Manifest
    {
        /// <summary>
        /// A default-constructed Manifest carries "none", so reading that value back shows that
        /// nothing was decoded.
        /// </summary>
        public string Hash = "none";
        public List<int> MapList = new();
        public string? Note;
    }

    private readonly string _dir = Directory.CreateTempSubdirectory("file-helper-").FullName;
    private readonly Func<string, string?>? _loader = FileHelper.AssetTextLoader;

    public void Dispose()
    {
        FileHelper.AssetTextLoader = _loader;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void AssetsDecodeOrFallBackWithoutLogging()
    {
        var assets = new Dictionary<string, string>
        {
            ["Config/ok.json"] = "{\"Hash\":\"h1\",\"MapList\":[3,4]}",
            ["Config/bad.json"] = "{\"Hash\":",
            ["Config/null.json"] = "null",
        };
        // GetValueOrDefault answers null for an unknown path, which plays the part of a missing
        // asset.
        FileHelper.AssetTextLoader = p => assets.GetValueOrDefault(p);
        using var log = new LogCapture();

        Assert.Equal(new[] { 3, 4 }, FileHelper.LoadStorageFromBundle<Manifest>("Config/ok.json").MapList);
        Assert.Equal("none", FileHelper.LoadStorageFromBundle<Manifest>("Config/missing.json").Hash);
        Assert.Equal("none", FileHelper.LoadStorageFromBundle<Manifest>("Config/bad.json").Hash);
        Assert.Equal("none", FileHelper.LoadStorageFromBundle<Manifest>("Config/null.json").Hash);

        var fallback = new Manifest { Hash = "given" };
        Assert.Same(fallback, FileHelper.LoadStorageFromBundle("Config/missing.json", fallback));
        Assert.Same(fallback, FileHelper.LoadStorageFromBundle("Config/bad.json", fallback));
        Assert.Empty(log.Entries);

        // A loader that throws is treated like a missing asset. This comes after the log check, so
        // the test says nothing about logging in this case.
        FileHelper.AssetTextLoader = _ => throw new IOException("broken bundle");
        Assert.Equal("none", FileHelper.LoadStorageFromBundle<Manifest>("Config/ok.json").Hash);
    }

    [Fact]
    public void SaveWritesNullsAndLoadReadsItBack()
    {
        string path = Path.Combine(_dir, "a", "m.json");
        FileHelper.SaveStorageToPath(path, new Manifest { Hash = "x", MapList = { 1 } });
        string text = FileHelper.LoadTextFromFile(path)!;
        Assert.Contains("\"Note\":null", text);
        Assert.Equal("x", FileHelper.LoadStorageFromPath<Manifest>(path).Hash);
        Assert.Equal("none", FileHelper.LoadStorageFromPath<Manifest>(Path.Combine(_dir, "nothing.json")).Hash);
        Assert.Null(FileHelper.LoadTextFromFile(Path.Combine(_dir, "nothing.json")));
        // A single file in the directory shows that the save left no temporary file beside its
        // target.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void WritesNeverShareATemporaryNameAndLeaveNoneBehind()
    {
        string path = Path.Combine(_dir, "r.json");
        // What a killed run of the old single temporary name left behind no longer blocks every later write.
        Directory.CreateDirectory(path + ".tmp");
        Parallel.For(0, 8, i => Assert.True(FileHelper.SaveStorageToPath(path, new Manifest { Hash = "h" + i })));
        // Which of the eight writers lands last is open, so only the common prefix of the hash can
        // be checked.
        Assert.StartsWith("h", FileHelper.LoadStorageFromPath<Manifest>(path).Hash);

        string blocked = Path.Combine(_dir, "dir.json");
        // A directory standing at the target path makes the write fail, which must come back as
        // false and not as an exception.
        Directory.CreateDirectory(blocked);
        Assert.False(FileHelper.SaveStorageToPath(blocked, new Manifest()));
        // GetFiles skips directories, so "r.json.tmp" and "dir.json" do not count and a leftover
        // temporary file would.
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void DeletesIgnoreMissingTargets()
    {
        string file = Path.Combine(_dir, "f.txt");
        File.WriteAllText(file, "x");
        FileHelper.DeleteFile(file);
        FileHelper.DeleteFile(file);
        Assert.False(File.Exists(file));

        string sub = Path.Combine(_dir, "d");
        Directory.CreateDirectory(Path.Combine(sub, "inner"));
        FileHelper.DeleteDirectory(sub, false); // not empty: ignored
        Assert.True(Directory.Exists(sub));
        FileHelper.DeleteDirectory(sub, true);
        Assert.False(Directory.Exists(sub));
        FileHelper.DeleteDirectory(sub, true);
    }
}
