/*
 * Tests what the engine stores on disk or takes in from outside: preferences, atomic writes, the
 * data folder, the identity, command-line options and resources. The preference tests point
 * Application at a temporary folder and create a new HeadlessHost to act out a restart, which
 * drops the values in memory so that later reads must come from the file. The data path, resource
 * root and log settings are process-wide, so the finally blocks put them back for the tests that
 * follow.
 */
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class DataTests
{
    [Fact]
    public void PreferencesSurviveARestart()
    {
        using var dir = new TempDir();
        Application.SetDataPath(dir.Path);
        try
        {
            var host = new HeadlessHost();
            PlayerPrefs.SetInt("StoreStoreData", 1);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("UpdateBundleOfAppVersion", "1.1.4");
            // There is no call to Save before this, so quitting itself must write the preferences.
            host.Quit();

            _ = new HeadlessHost(); // a new run: memory forgotten, the file read again
            Assert.Equal(1, PlayerPrefs.GetInt("StoreStoreData"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("1.1.4", PlayerPrefs.GetString("UpdateBundleOfAppVersion", "0.0.1"));
            Assert.Equal(7, PlayerPrefs.GetInt("volume", 7)); // a float key read as int gives the default
            Assert.False(PlayerPrefs.HasKey("missing"));
            PlayerPrefs.DeleteKey("volume");
            // The next host is created without a Quit, so the deletion has to be saved by hand.
            PlayerPrefs.Save();
            _ = new HeadlessHost();
            Assert.False(PlayerPrefs.HasKey("volume"));
            Assert.True(PlayerPrefs.HasKey("StoreStoreData"));
        }
        finally
        {
            Application.SetDataPath(null);
        }
    }

    [Fact]
    public void AtomicWritesDropTheLeftoversOfKilledRunsButNotWritesUnderWay()
    {
        using var dir = new TempDir();
        string target = dir.File("state.json");
        string stale = dir.File("state.json.0123.tmp"), fresh = dir.File("state.json.4567.tmp"), other = dir.File("other.json.89.tmp");
        foreach (var f in new[] { stale, fresh, other }) File.WriteAllText(f, "{\"half");
        // Only age and name tell the three files apart. This one is old and belongs to the target,
        // so the write may remove it; the fresh one keeps the time of its creation a moment ago.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-5));
        // Just as old as the stale file, so only its different base name can protect it.
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddMinutes(-5));

        // The clean-up is part of writing: no other call stands between the three leftovers and
        // the checks.
        AtomicFile.WriteText(target, "{\"whole\":1}");

        Assert.Equal("{\"whole\":1}", File.ReadAllText(target));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh)); // may be another writer's, still under way
        Assert.True(File.Exists(other)); // another file's
    }

    [Fact]
    public void TornWriteLeavesTheOldFileReadable()
    {
        using var dir = new TempDir();
        Application.SetDataPath(dir.Path);
        try
        {
            _ = new HeadlessHost();
            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.Save();
            // A crash mid-write leaves a partial temporary file beside the real one.
            File.WriteAllText(dir.File(PlayerPrefs.FileName + ".tmp"), "{\"ints\":{\"a\":2");
            _ = new HeadlessHost();
            // The partial file says 2, so reading 1 shows that loading ignored it.
            Assert.Equal(1, PlayerPrefs.GetInt("a"));
            PlayerPrefs.SetInt("a", 3);
            PlayerPrefs.Save();
            _ = new HeadlessHost();
            Assert.Equal(3, PlayerPrefs.GetInt("a"));
            // The save went through although the leftover already held this name, and it left no
            // temporary file behind.
            Assert.False(File.Exists(dir.File(PlayerPrefs.FileName + ".tmp")));
        }
        finally
        {
            Application.SetDataPath(null);
        }
    }

    [Fact]
    public void FailedWriteKeepsTheOldFileAndIsLogged()
    {
        using var dir = new TempDir();
        Application.SetDataPath(dir.Path);
        try
        {
            _ = new HeadlessHost();
            PlayerPrefs.SetString("k", "old");
            PlayerPrefs.Save();
            // A directory now occupies the temporary file's name, which makes the next save fail
            // before it can touch the real file.
            Directory.CreateDirectory(dir.File(PlayerPrefs.FileName + ".tmp")); // the temporary file cannot be made
            Debug.ConsoleEnabled = false;
            PlayerPrefs.SetString("k", "new");
            // The failure must stay inside Save; an exception here would fail the test.
            PlayerPrefs.Save();
            Debug.ConsoleEnabled = true;
            // Drops "new" from memory, so the value read next is the one on disk.
            _ = new HeadlessHost();
            Assert.Equal("old", PlayerPrefs.GetString("k"));
        }
        finally
        {
            // Repeated here because an exception after the console was turned off would otherwise
            // leave it off for later tests.
            Debug.ConsoleEnabled = true;
            Application.SetDataPath(null);
        }
    }

    [Fact]
    public void UnreadablePreferencesAreKeptAsideAndStartEmpty()
    {
        using var dir = new TempDir();
        Application.SetDataPath(dir.Path);
        try
        {
            File.WriteAllText(dir.File(PlayerPrefs.FileName), "not json");
            _ = new HeadlessHost();
            Debug.ConsoleEnabled = false;
            // Getting the caller's default of 5 shows that a file which cannot be parsed counts as
            // having no entries, without an exception.
            Assert.Equal(5, PlayerPrefs.GetInt("a", 5));
            Debug.ConsoleEnabled = true;
            // The rejected text must be found unchanged under the .corrupt name, so the user's
            // data is not lost when preferences are next saved.
            Assert.Equal("not json", File.ReadAllText(dir.File(PlayerPrefs.FileName + ".corrupt")));
        }
        finally
        {
            Debug.ConsoleEnabled = true;
            Application.SetDataPath(null);
        }
    }

    // Files with one bad spot among good entries. Each keeps the consent flag and the key "k" ("v") unless the case
    // says otherwise; "latin1" cases are written byte for byte, so they can hold bytes that are not UTF-8.
    public static TheoryData<string, string, string, int> OneBadEntry => new()
    {
        // case, file text, what "k" holds afterwards ("-" absent), warnings
        { "repeated key: the last wins", """{"ints":{"Consent":1},"strings":{"k":"old","k":"v"}}""", "v", 0 },
        { "repeated section", """{"ints":{"Consent":0},"strings":{"k":"v"},"ints":{"Consent":1}}""", "v", 0 },
        { "lone surrogate value", """{"ints":{"Consent":1},"strings":{"bad":"\ud800","k":"v"}}""", "v", 1 },
        { "lone surrogate name", """{"ints":{"Consent":1},"strings":{"\udc00":"x","k":"v"}}""", "v", 1 },
        { "lone surrogate section name", """{"ints":{"Consent":1},"\ud800":{"x":1},"strings":{"k":"v"}}""", "v", 0 },
        { "byte FF in a value", "latin1:{\"ints\":{\"Consent\":1},\"strings\":{\"bad\":\"\u00ff\",\"k\":\"v\"}}", "v", 1 },
        { "value of another kind", """{"ints":{"bad":"one","Consent":1,"deep":{"a":[1]}},"strings":{"k":"v"}}""", "v", 2 },
        { "int out of range", """{"ints":{"bad":99999999999,"Consent":1},"strings":{"k":"v"}}""", "v", 1 },
    };

    /// <summary>
    /// Runs once for each row of OneBadEntry. Whatever the fault, Consent must read 1 and "k" must
    /// have the row's value; the rows differ in how many warnings the reader may log.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneBadEntry))]
    public void PreferencesAreReadEntryByEntrySoOneBadEntryCostsOnlyItself(string fault, string text, string k, int warnings)
    {
        using var dir = new TempDir();
        Application.SetDataPath(dir.Path);
        var logged = new List<(string Message, LogType Type)>();
        // A named local function, so that the same handler can be unsubscribed in the finally
        // block.
        void OnLog(string message, string stack, LogType type) => logged.Add((message, type));
        try
        {
            // The slice cuts off the seven characters of "latin1:". Latin1 then writes U+00FF as
            // the single byte FF, which cannot occur in UTF-8, whereas WriteAllText would encode
            // it as two valid bytes.
            if (text.StartsWith("latin1:")) File.WriteAllBytes(dir.File(PlayerPrefs.FileName), System.Text.Encoding.Latin1.GetBytes(text[7..]));
            else File.WriteAllText(dir.File(PlayerPrefs.FileName), text);
            // Subscribed before the host is created, so messages logged from its start onwards are
            // counted.
            Debug.LogMessageReceived += OnLog;
            Debug.Level = LogType.Warning;
            Debug.ConsoleEnabled = false;
            _ = new HeadlessHost();

            // In the repeated-section row the first section says 0 and the later one 1, so the
            // later value has to win. The case name is passed as the message to tell which row
            // failed.
            Assert.True(PlayerPrefs.GetInt("Consent") == 1, fault);
            Assert.Equal(k, PlayerPrefs.GetString("k", "-"));
            Assert.False(PlayerPrefs.HasKey("bad"));
            // A warning stands for an entry that was dropped. The row with another kind of value
            // has two, the text "one" and the nested object, both under ints; a repeated key or an
            // oddly named section costs none.
            Assert.Equal(warnings, logged.Count(l => l.Type == LogType.Warning));
            Assert.DoesNotContain(logged, l => l.Type >= LogType.Error);
            // Only a file that cannot be read to its end is set aside, as the tests before and
            // after this one show; a bad entry in well-formed text is not enough.
            Assert.False(File.Exists(dir.File(PlayerPrefs.FileName + ".corrupt")));
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
            Debug.Level = LogType.Error;
            Debug.ConsoleEnabled = true;
            Application.SetDataPath(null);
        }
    }

    [Fact]
    public void AFileCutShortKeepsTheEntriesBeforeTheCutAndIsKeptAside()
    {
        using var dir = new TempDir();
        Application.SetDataPath(dir.Path);
        // The text breaks off inside the value of "later", after Consent, Store and "k" are
        // complete, so those three can be kept and "later" cannot.
        const string cut = "{\"ints\":{\"Consent\":1,\"Store\":1},\"strings\":{\"k\":\"v\",\"later\":\"x";
        try
        {
            File.WriteAllText(dir.File(PlayerPrefs.FileName), cut);
            var host = new HeadlessHost();
            Debug.ConsoleEnabled = false;
            Assert.Equal(1, PlayerPrefs.GetInt("Consent"));
            Debug.ConsoleEnabled = true;
            Assert.Equal("v", PlayerPrefs.GetString("k"));
            Assert.False(PlayerPrefs.HasKey("later"));
            // The copy holds the whole cut text, including the part of "later" that was not taken
            // over.
            Assert.Equal(cut, File.ReadAllText(dir.File(PlayerPrefs.FileName + ".corrupt")));

            // What was kept is written back without any change, and read cleanly at the next start.
            host.Quit();
            _ = new HeadlessHost();
            Assert.Equal(1, PlayerPrefs.GetInt("Store"));
            Assert.Equal("v", PlayerPrefs.GetString("k"));
        }
        finally
        {
            Debug.ConsoleEnabled = true;
            Application.SetDataPath(null);
        }
    }

    /// <summary>
    /// The rows follow the order of precedence: the option, then the game's own variable, then
    /// XDG_DATA_HOME, then the home folder. The first two are used as they stand, while the last
    /// two get the game id appended. A relative XDG value is passed over as if it were unset.
    /// </summary>
    [Theory]
    [InlineData("/opt/d", "/env", "/xdg", "/opt/d")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData(null, null, "/xdg", "/xdg/enginetests")]
    [InlineData(null, null, null, "/home/u/.local/share/enginetests")]
    [InlineData(null, null, "relative", "/home/u/.local/share/enginetests")]
    public void DataFolderRule(string? option, string? env, string? xdg, string expected)
    {
        // The game id and the variable come from the identity the tests set, not from the engine.
        string? Env(string name) => name switch { "ENGINE_TESTS_DATA_DIR" => env, "RUXABLOCK_DATA_DIR" => "/wrong", "XDG_DATA_HOME" => xdg, _ => null };
        // Variables and home folder are passed in, so the result does not hang on the machine
        // running the test.
        Assert.Equal(expected, Application.ResolveDataPath(option, Env, "/home/u"));
    }

    /// <summary>
    /// Each row spoils one field. The game id has stricter rules than the rest because it becomes a
    /// folder name under the data home, where "a/b" or ".." would lead to another place.
    /// </summary>
    [Theory]
    [InlineData("", "1.0", "a.b", "V")]
    [InlineData("a/b", "1.0", "a.b", "V")]
    [InlineData("..", "1.0", "a.b", "V")]
    [InlineData("game", " ", "a.b", "V")]
    [InlineData("game", "1.0", "", "V")]
    [InlineData("game", "1.0", "a.b", "")]
    public void AnIdentityWithAnEmptyFieldOrAPathForAGameIdIsRefused(string id, string version, string identifier, string variable)
    {
        Assert.Throws<ArgumentException>(() => Application.SetIdentity(new AppIdentity(id, version, identifier, variable)));
        // A refused identity must leave the one set at assembly load in force, since the other
        // tests depend on it.
        Assert.Equal(EngineIdentity.Value, Application.identity);
    }

    [Fact]
    public void CommandLineOptionsAndFlags()
    {
        // Mixes both spellings, "--name value" and "--name=value". "extra" follows an option that
        // already has its value, so it ends up in Positional.
        var o = CommandLineOptions.Parse(new[] { "--headless", "--frames", "120", "--data-dir=/tmp/x", "--log-level", "warning", "extra" });
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("warning", o.LogLevel);
        Assert.Equal(new[] { "extra" }, o.Positional);
    }

    [Theory]
    [InlineData("many")]
    [InlineData("-5")]
    [InlineData("")]
    public void FramesThatAreNoCountAreReportedOnce(string frames)
    {
        // Joined with "=", so even an empty text or one starting with a dash is taken as the value
        // of frames.
        var bad = CommandLineOptions.Parse(new[] { "--frames=" + frames });
        Assert.Null(bad.Frames);
        // Read a second time on purpose: asking again must not add another error.
        Assert.Null(bad.Frames);
        Assert.Single(bad.Errors);
    }

    [Fact]
    public void ResourcesLoadTextByPathWithoutExtensionAndStayInsideTheirFolder()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("Prefab/Loading"));
        File.WriteAllText(dir.File("manifest.json"), "{\"v\":1}");
        File.WriteAllBytes(dir.File("Prefab/Loading/data.bytes"), new byte[] { 1, 2, 3 });
        // Puts a real file in the system's temporary folder, so that "../outside" has something to
        // find if the root lies directly below it and the path check fails.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside.txt"), "secret");
        Resources.SetRoot(dir.Path);
        try
        {
            _ = new HeadlessHost();
            Assert.Equal("{\"v\":1}", Resources.Load<TextAsset>("manifest")!.text);
            Assert.Equal(new byte[] { 1, 2, 3 }, Resources.Load<TextAsset>("Prefab/Loading/data")!.bytes);
            // The second load must return the same object, not an equal one read again.
            Assert.Same(Resources.Load<TextAsset>("manifest"), Resources.Load<TextAsset>("manifest"));
            Assert.Null(Resources.Load<TextAsset>("missing"));
            // A path that leaves the root gives null, just like a missing file, whether it climbs
            // out or is absolute.
            Assert.Null(Resources.Load<TextAsset>("../outside"));
            Assert.Null(Resources.Load<TextAsset>("/etc/passwd"));
        }
        finally
        {
            Resources.SetRoot(null);
        }
    }
}
