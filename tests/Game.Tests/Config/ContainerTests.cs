/*
 * Pins down the binary container format by loading small hand-built containers and reading the
 * static tables. A container is a run of entries, each with a name, a record count, a payload
 * length and the payload. ConfigLoader.LoadConfig creates a table from each entry whose name is
 * registered. Faults inside a payload cost that table some or all of its rows, while a fault in an
 * entry header ends the load with an exception.
 */
using Config;
using ContentBuilder.Config;

namespace Game.Tests.Config;

public class ContainerTests : ConfigTestBase
{
    /// <summary>
    /// Runs after the base constructor's reset. Tables must be registered before loading, because
    /// entries with unknown names are skipped.
    /// </summary>
    public ContainerTests() => Configs.Init();

    /// <summary>
    /// The count is a separate argument so that it can contradict the rows.
    /// </summary>
    private static byte[] MusicEntry(int count, params (int Id, string Clip)[] rows) =>
        new ContainerBuilder().Entry("music", count, w =>
        {
            foreach (var (id, clip) in rows) ContainerBuilder.Music(w, id, clip);
        }).Build();

    [Fact]
    public void TheMusicExampleParses()
    {
        // The example entry is 28 bytes: 4 + 5 (name) + 4 (count) + 4 (length) + 11 (payload).
        byte[] bytes =
        [
            0x05, 0x00, 0x00, 0x00, 0x6D, 0x75, 0x73, 0x69, 0x63,
            0x01, 0x00, 0x00, 0x00,
            0x0B, 0x00, 0x00, 0x00,
            0x07, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00, 0x62, 0x67, 0x6D,
        ];
        Assert.Equal(28, bytes.Length);
        // Checks the builder against the handwritten bytes as well. The payload length 0x0B is 11:
        // ID 4, string length 4, "bgm" 3.
        Assert.Equal(bytes, MusicEntry(1, (7, "bgm")));

        ConfigLoader.LoadConfig(bytes);

        Assert.Equal("bgm", ConfMusic.Get(7)!.Clip);
        Assert.Single(ConfMusic.Data!);
    }

    [Fact]
    public void EmptyContainerCreatesNoTable()
    {
        ConfigLoader.LoadConfig([]);
        Assert.Equal(27, Configs.MissingTables().Count);
    }

    [Fact]
    public void EmptyPayloadLeavesTheTableAbsentDespiteItsCount()
    {
        // Five records are announced and none follow: the table is null, not empty.
        ConfigLoader.LoadConfig(new ContainerBuilder().Entry("music", 5, _ => { }).Build());
        Assert.Null(ConfMusic.Data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(99)]
    public void RecordsAreReadUntilThePayloadEndsWhateverTheCount(int count)
    {
        // The payload's end decides, not the count: three rows come back for 0, 1 and 99 alike.
        ConfigLoader.LoadConfig(MusicEntry(count, (1, "a"), (2, "b"), (3, "c")));
        Assert.Equal(3, ConfMusic.Data!.Count);
    }

    [Fact]
    public void ATrailingPartialRecordIsDropped()
    {
        var bytes = new ContainerBuilder().Entry("music", 3, w =>
        {
            ContainerBuilder.Music(w, 1, "a");
            ContainerBuilder.Music(w, 2, "b");
            w.WriteInt(3); // the third record ends before its clip
        }).Build();

        ConfigLoader.LoadConfig(bytes);

        // The third record has an ID but no clip, so it is left out and the two complete rows
        // stay.
        Assert.Equal([1, 2], ConfMusic.Data!.Keys);
    }

    [Fact]
    public void ADuplicateIdEndsTheTableAndKeepsTheRowsBeforeIt()
    {
        // The second 5 ends the table: the first row 5 is kept, and 8 is lost although its record
        // is sound.
        ConfigLoader.LoadConfig(MusicEntry(4, (5, "first"), (6, "x"), (5, "again"), (8, "after")));

        Assert.Equal("first", ConfMusic.Get(5)!.Clip);
        Assert.Equal([5, 6], ConfMusic.Data!.Keys);
        Assert.Null(ConfMusic.Get(8));
    }

    [Fact]
    public void ANegativeRecordCountLeavesTheTableAbsentAndTheOthersLoad()
    {
        var bytes = new ContainerBuilder()
            .Entry("music", -1, w => ContainerBuilder.Music(w, 1, "a"))
            .Entry("sound", 1, w => ContainerBuilder.Music(w, 2, "b"))
            .Build();

        ConfigLoader.LoadConfig(bytes);

        Assert.Null(ConfMusic.Data);
        Assert.Equal("b", ConfSound.Get(2)!.Clip);
    }

    [Fact]
    public void AHugeRecordCountDoesNotSizeTheMapBeyondThePayload()
    {
        // The count must not be used directly as the map's capacity, as it would ask for room for
        // over two billion rows.
        ConfigLoader.LoadConfig(MusicEntry(int.MaxValue, (1, "a")));
        Assert.Equal("a", ConfMusic.Get(1)!.Clip);
    }

    [Fact]
    public void UnregisteredTablesAreSkipped()
    {
        var bytes = new ContainerBuilder()
            .Entry("nosuchtable", 1, w => w.WriteInt(1))
            .Entry("music", 1, w => ContainerBuilder.Music(w, 1, "a"))
            .Build();

        // The unknown entry is passed over by its payload length, so reading goes on correctly at
        // "music".
        ConfigLoader.LoadConfig(bytes);

        Assert.NotNull(ConfMusic.Get(1));
    }

    [Fact]
    public void ATableNamedTwiceIsReplacedByTheLaterEntry()
    {
        var bytes = new ContainerBuilder()
            .Entry("music", 1, w => ContainerBuilder.Music(w, 1, "old"))
            .Entry("music", 1, w => ContainerBuilder.Music(w, 2, "new"))
            .Build();

        ConfigLoader.LoadConfig(bytes);

        // The earlier table is replaced and not merged: row 1 is gone.
        Assert.Null(ConfMusic.Get(1));
        Assert.Equal("new", ConfMusic.Get(2)!.Clip);
    }

    [Fact]
    public void OnlyTheSuppliedTablesHaveRows()
    {
        var bytes = new ContainerBuilder()
            .Entry("blockshape", 1, w => ContainerBuilder.Shape(w, 101, (0, 0)))
            .Entry("blockentity", 1, w =>
            {
                // One record written field by field in the reader's order: 10001 is the ID, and
                // 2001 the value read back as LogicType.
                w.WriteInt(10001); w.WriteInt(3); w.WriteInt(2001); w.WriteInt(1); w.WriteInt(1); w.WriteInt(1);
                w.WriteIdCount(new ConfigIdCount(0, 0)); w.WriteString(""); w.WriteInt(0);
                w.WriteIdCountArray([]); w.WriteInt(0); w.WriteString("NormalBrick"); w.WriteString("");
            })
            .Build();

        ConfigLoader.LoadConfig(bytes);

        Assert.NotNull(ConfBlockShape.Get(101));
        Assert.Equal(2001, ConfBlockEntity.Get(10001)!.LogicType);
        // Two of the 27 registered tables were supplied, so 25 are missing.
        Assert.Equal(25, Configs.MissingTables().Count);
        Assert.Null(ConfSound.Data);
        // A lookup in an absent table gives null and does not throw.
        Assert.Null(ConfSound.Get(0));
    }

    [Fact]
    public void EnumerationKeepsContainerOrder()
    {
        // The IDs are out of numeric order on purpose, so a sorted map would fail the test.
        var bytes = new ContainerBuilder().Entry("blockshape", 4, w =>
        {
            ContainerBuilder.Shape(w, 130, (0, 0));
            ContainerBuilder.Shape(w, 101, (0, 0));
            ContainerBuilder.Shape(w, 154, (0, 0));
            ContainerBuilder.Shape(w, 102, (0, 0), (0, 1));
        }).Build();

        ConfigLoader.LoadConfig(bytes);

        Assert.Equal([130, 101, 154, 102], ConfBlockShape.Data!.Values.Select(s => s.ID));
    }

    [Theory]
    [InlineData("negative name length")]
    [InlineData("header cut short")]
    [InlineData("negative payload length")]
    public void ABrokenEntryHeaderStopsLoadingAndReachesTheCaller(string fault)
    {
        // A sound entry comes first, to show that what was loaded before the fault stays.
        var bytes = new ContainerBuilder()
            .Entry("music", 1, w => ContainerBuilder.Music(w, 1, "a"))
            .Raw(b =>
            {
                switch (fault)
                {
                    case "negative name length": b.WriteInt(-3); break;
                    // Ends after the record count, where the payload length should follow.
                    case "header cut short": b.WriteUTF("sound"); b.WriteInt(1); break;
                    case "negative payload length": b.WriteUTF("sound"); b.WriteInt(1); b.WriteInt(-8); break;
                }
            })
            .Build();

        var e = Record.Exception(() => ConfigLoader.LoadConfig(bytes));
        // Which of the two exceptions comes depends on the fault; on failure the message shows
        // what was thrown instead.
        Assert.True(e is EndOfStreamException or InvalidDataException, e?.ToString());
        Assert.NotNull(ConfMusic.Get(1));
    }

    [Fact]
    public void APayloadLengthBeyondTheDataReadsWhatRemains()
    {
        var bytes = new ContainerBuilder().Raw(b =>
        {
            b.WriteUTF("music");
            b.WriteInt(1);
            // Announces a million bytes, while the one record takes 4 + 4 + 3 = 11; it is read and
            // the excess ignored.
            b.WriteInt(1_000_000);
            var w = new ConfigBinWriter();
            ContainerBuilder.Music(w, 3, "cut");
            b.WriteBytes(w.ToArray());
        }).Build();

        ConfigLoader.LoadConfig(bytes);

        Assert.Equal("cut", ConfMusic.Get(3)!.Clip);
    }

    [Fact]
    public void RegisteringANameTwiceIsAnError()
    {
        // The constructor has already registered "music". ThrowsAny also accepts exceptions
        // derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => ConfigLoader.Add("music", ConfMusic.Create));
    }

    [Fact]
    public void CreateWithoutALoaderGivesAnEmptyTable()
    {
        // A null loader gives an existing table without rows, unlike an empty payload, which
        // leaves the table null.
        ConfMusic.Create(null);
        Assert.Empty(ConfMusic.Data!);
    }
}
