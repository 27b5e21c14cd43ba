/*
 * Checks how ConfigManager.Init picks a container: it loads the requested one, and when that is
 * broken, incomplete, against a validator rule or unusable for the lookup structures, it logs an
 * error and loads the shipped one. The tests feed bytes through ConfigSource.Override, run Init
 * and look at the static tables and the collected errors. Since tables, hook, log event and
 * override are process-wide, construction and Dispose must set up and undo them in pairs.
 */
using Config;
using Engine;

namespace Game.Tests.Config;

public class ConfigManagerTests : ConfigTestBase
{
    private readonly List<string> _errors = [];

    /// <summary>
    /// The log event is static, so Dispose must remove this handler; otherwise a finished test
    /// would go on collecting errors.
    /// </summary>
    public ConfigManagerTests() => Debug.LogMessageReceived += OnLog;

    public override void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        // The hook is static too and would break Init in later tests if it stayed set.
        ConfigManager.BeforeConfigWrap = null;
        base.Dispose();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Error) _errors.Add(message);
    }

    /// <summary>The bundle path gives <paramref name="loaded"/>; the shipped container is the real one.</summary>
    private static void Serve(byte[]? loaded) =>
        ConfigSource.Override = path => path == ConfigSource.ShippedPath && loaded == null ? null : loaded;

    /// <summary>
    /// Relies on the order in which Init reads: the first read gets the bytes under test, and later
    /// ones get the shipped container whatever path is asked for.
    /// </summary>
    private static void ServeWithShipped(byte[]? loaded)
    {
        byte[] shipped = ShippedContainer;
        int calls = 0;
        // The first read is the container to load, the second the shipped fallback.
        ConfigSource.Override = _ => calls++ == 0 ? loaded : shipped;
    }

    [Fact]
    public void TheShippedContainerLoadsEveryTableWithoutErrors()
    {
        new ConfigManager().Init(true);

        Assert.Empty(Configs.MissingTables());
        Assert.Empty(_errors);
        // This count follows the shipped data and has to change when a shape is added or removed
        // there.
        Assert.Equal(54, ConfBlockShape.Data!.Count);
    }

    /// <summary>
    /// The names select the cases in Broken; a name without a case of its own ends in the default
    /// there, a container with just one table.
    /// </summary>
    public static TheoryData<string> BrokenContainers => new()
    {
        "truncated header", "truncated half", "truncated last byte", "forged name length", "forged array count", "garbage", "missing tables",
    };

    private static byte[] Broken(string kind)
    {
        byte[] shipped = ShippedContainer;
        switch (kind)
        {
            case "truncated header":
                // Six bytes hold the four-byte name length and two bytes of the name, so the first
                // header is cut inside its name.
                return shipped[..6];
            case "truncated half":
                return shipped[..(shipped.Length / 2)];
            case "truncated last byte":
                // Just the last payload is one byte short; the entries before it are intact.
                return shipped[..^1];
            case "forged array count":
                // A forged element count in the first shape's cell list: the table ends there, the others load.
                var forgedCount = (byte[])shipped.Clone();
                int shapes = IndexOfTable(forgedCount, "blockshape");
                // Skips the four-byte ID of the first record and overwrites the next integer, the
                // length of its cell list.
                BitConverter.TryWriteBytes(forgedCount.AsSpan(shapes + 4, 4), int.MaxValue);
                return forgedCount;
            case "forged name length":
                var forged = (byte[])shipped.Clone();
                // Offset 0 is the name length of the first entry, so reading fails before a table
                // is loaded.
                BitConverter.TryWriteBytes(forged.AsSpan(0, 4), int.MaxValue);
                return forged;
            case "garbage":
                // The fixed seed gives the same noise on each run.
                var random = new Random(7);
                var bytes = new byte[4096];
                random.NextBytes(bytes);
                return bytes;
            default:
                // The entry itself is sound, but the other tables are missing, which is reason
                // enough to refuse the container.
                return new ContainerBuilder().Entry("music", 1, w => ContainerBuilder.Music(w, 100, "Music/bgm")).Build();
        }
    }

    /// <summary>The payload offset of a table in a container.</summary>
    private static int IndexOfTable(byte[] container, string table)
    {
        // Walks the entries: name, record count, payload length, then the payload, which is
        // skipped when the name does not match.
        var stream = new ByteArray(container);
        while (stream.ReadAvailable)
        {
            string name = stream.ReadUTF();
            stream.ReadInt();
            int length = stream.ReadInt();
            if (name == table) return stream.Position;
            stream.Position += length;
        }
        throw new InvalidOperationException(table);
    }

    [Theory]
    [MemberData(nameof(BrokenContainers))]
    public void ABrokenContainerIsLoggedAndReplacedByTheShippedOne(string kind)
    {
        ServeWithShipped(Broken(kind));

        // Init must report the problem in the log and not by throwing.
        var exception = Record.Exception(() => new ConfigManager().Init(true));

        Assert.Null(exception);
        Assert.Contains(_errors, e => e.StartsWith("config: Config/Core/config.bytes"));
        Assert.Empty(Configs.MissingTables());
        Assert.Equal("Music/bgm", ConfMusic.Get(100)!.Clip);
    }

    /// <summary>The shipped container with a later "music" entry that replaces its music table.</summary>
    private static byte[] WithMusic(string clip100, string clip101)
    {
        byte[] extra = new ContainerBuilder()
            .Entry("music", 2, w => { ContainerBuilder.Music(w, 100, clip100); ContainerBuilder.Music(w, 101, clip101); })
            .Build();
        // A later entry replaces an earlier one of the same name, so the result is complete and
        // differs from the shipped container in its music table alone.
        return [.. ShippedContainer, .. extra];
    }

    [Fact]
    public void ASoundContainerThatIsNotTheShippedOneIsUsed()
    {
        ServeWithShipped(WithMusic("Music/other", "Music/sleep_bgm"));

        new ConfigManager().Init(true);

        Assert.Empty(_errors);
        // The shipped clip for 100 is "Music/bgm", so this value proves that the other container
        // stayed in use.
        Assert.Equal("Music/other", ConfMusic.Get(100)!.Clip);
    }

    [Fact]
    public void AContainerThatIsNotTheShippedOneMustPassTheValidator()
    {
        // The container loads without trouble; it is the clip path of music 101 that breaks a
        // validator rule.
        ServeWithShipped(WithMusic("Music/other", "../elsewhere"));

        new ConfigManager().Init(true);

        Assert.Contains(_errors, e => e.StartsWith("config: Config/Core/config.bytes is not used") && e.Contains("music 101: clip \"../elsewhere\""));
        // Music 100 was valid in the refused container, yet it has the shipped value again: the
        // container is replaced as a whole, not row by row.
        Assert.Equal("Music/bgm", ConfMusic.Get(100)!.Clip);
        Assert.Equal("Music/sleep_bgm", ConfMusic.Get(101)!.Clip);
        Assert.Empty(ConfigValidator.ValidateLoaded());
    }

    [Fact]
    public void AFailureBuildingTheLookupStructuresOfAnotherContainerFallsBackToTheShippedOne()
    {
        ServeWithShipped(WithMusic("Music/other", "Music/sleep_bgm"));
        int builds = 0;
        ConfigManager.BeforeConfigWrap = () =>
        {
            // Throws for the first container and lets the second, the shipped one, through; the
            // count of 2 below confirms that both were tried.
            if (builds++ == 0) throw new FormatException("broken rule");
        };

        new ConfigManager().Init(true);

        Assert.Equal(2, builds);
        Assert.Contains(_errors, e => e.Contains("preparing the lookup structures of Config/Core/config.bytes failed (broken rule)"));
        Assert.Equal("Music/bgm", ConfMusic.Get(100)!.Clip);
        // The lookup structures must exist after the fallback, built from the shipped tables.
        Assert.NotNull(global::Config.Wrap.ConstantWrapper.Instance);
        Assert.True(global::Game.Basic.Util.BlockShapeHelper.Exist(101));
    }

    [Fact]
    public void MutatedContainersAreEitherSoundOrReplacedByTheShippedOne()
    {
        byte[] shipped = ShippedContainer;
        int refused = 0, cases = 0;
        // Cut, flipped, overwritten and spliced copies of the shipped container, and noise.
        Hostile.HostileInput.Check(Hostile.HostileInput.Mutations([shipped]), mutated =>
        {
            cases++;
            // Many Init runs share this one test, so tables and errors of the previous mutation
            // have to go first.
            Configs.ResetAll();
            _errors.Clear();
            ServeWithShipped(mutated);

            var exception = Record.Exception(() => new ConfigManager().Init(true));

            Assert.Null(exception);
            Assert.Empty(Configs.MissingTables());
            // Holds whichever container was chosen: a sound mutation passes the validator itself,
            // and a refused one has been replaced.
            Assert.Empty(ConfigValidator.ValidateLoaded());
            Assert.DoesNotContain(_errors, e => e.Contains("preparing the lookup structures"));
            // A logged error means the mutation was refused. The range below demands that at least
            // one was refused and at least one used.
            if (_errors.Count > 0) refused++;
        }, 64L << 20);
        // Most changes break the container or one of its rules; the sound ones are used.
        Assert.InRange(refused, 1, cases - 1);
    }

    [Fact]
    public void WithNothingToFallBackOnTheLoadableTablesStay()
    {
        byte[] shipped = ShippedContainer;
        // Serve gives the same half container for each path, so the fallback is just as incomplete
        // as the first read.
        Serve(shipped[..(shipped.Length / 2)]);

        var exception = Record.Exception(() => new ConfigManager().Init(true));

        Assert.Null(exception);
        Assert.NotEmpty(_errors);
        // Block shapes lie in the half that remains, so they stay usable while later tables are
        // reported missing.
        Assert.NotNull(ConfBlockShape.Data);
        Assert.NotEmpty(Configs.MissingTables());
    }

    [Fact]
    public void NoContainerAnywhereIsLoggedAndLeavesEveryTableAbsent()
    {
        ConfigSource.Override = _ => null;

        new ConfigManager().Init(true);

        Assert.Contains(_errors, e => e.Contains("no shipped configuration container"));
        // 27 is the number of registered tables, so it has to follow when a table is added.
        Assert.Equal(27, Configs.MissingTables().Count);
    }

    [Fact]
    public void TheAlternativeContainerFallsBackToTheShippedOneWhenAbsent()
    {
        // False selects the alternative container. No override is set, so the lookup goes to the
        // repository assets, which do not have it.
        new ConfigManager().Init(false);

        Assert.Contains("config: Config/CoreB/config_b.bytes not found", _errors);
        Assert.Empty(Configs.MissingTables());
    }

    [Fact]
    public void InitTwiceDoesNotRegisterTwice()
    {
        var manager = new ConfigManager();
        manager.Init(true);
        // Registering a table name twice throws, so a second Init has to skip the registration and
        // still load.
        var exception = Record.Exception(() => manager.Init(true));
        Assert.Null(exception);
        Assert.Empty(Configs.MissingTables());
    }

    /// <summary>
    /// A climb out of the root, an absolute path and an empty path segment: each gives null instead
    /// of bytes.
    /// </summary>
    [Theory]
    [InlineData("../../../../../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("Config//Core/config.bytes")]
    public void BuiltInPathsMustBePlainRelativeNames(string path) => Assert.Null(ConfigSource.ReadBuiltIn(path));

    [Fact]
    public void TheShippedContainerIsReadThroughTheBuiltInResources() =>
        Assert.Equal(ShippedContainer, ConfigSource.ReadShipped());

    [Fact]
    public void WithoutAnAssetsFolderTheRepositoryAssetsAreRead()
    {
        // The random name ensures that the folder does not exist; a root that is missing makes the
        // read fall back to the repository's assets.
        Resources.SetRoot(Path.Combine(Path.GetTempPath(), "no-assets-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(ShippedContainer, ConfigSource.ReadShipped());
    }

    [Fact]
    public void AnAssetsFolderWithoutTheContainerHasNone()
    {
        // Unlike a missing folder, one that exists is taken as it is, so the absent container
        // gives null and no fallback.
        string empty = Directory.CreateTempSubdirectory("empty-assets-").FullName;
        try
        {
            Resources.SetRoot(empty);
            Assert.Null(ConfigSource.ReadShipped());
        }
        finally
        {
            // The root is reset before the folder it points to is deleted.
            Resources.SetRoot(null);
            Directory.Delete(empty, true);
        }
    }
}
