/*
 * Checks what a save tree holds when it is built from nothing, from partial JSON, and after a
 * reset. The fresh tests decode null and call Init, the partial test decodes records that lack
 * most of their keys, and the reset tests start from StoreTestKit.FullTree, whose values derive
 * from a generation number. The clock is static state, so the constructor pins it before each test
 * and Dispose puts it back.
 */
using Engine;
using Game.Tests.App;
using Store;
using Utils;

namespace Game.Tests.Store;

public class StoreRootTests : IDisposable
{
    private static readonly DateTime StartUtc = new(2026, 12, 27, 9, 15, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the clock is fixed before a tree is made.
    /// A fresh tree takes its install time from it, and the real time would make that value
    /// unpredictable.
    /// </summary>
    public StoreRootTests() => Clock.Current = new FakeClock(StartUtc);

    public void Dispose() => Clock.Reset();

    private static StoreRoot FreshTree()
    {
        // Decoding null still returns a root, and Init must follow before the records are read,
        // because it brings them to their fresh values.
        var root = JsonHelper.DecodeSeparately<StoreRoot>(null);
        root.Init();
        return root;
    }

    /// <summary>
    /// Values are compared as boxed objects, so a literal must have the field's own type: -1L suits
    /// a long field, while a plain -1 would be a boxed int and would not equal it. Readers use ?.
    /// where a missing record should show up as null instead of throwing.
    /// </summary>
    public static TheoryData<string, Func<StoreRoot, object?>, object?> FreshValues => new()
    {
        { "pet name", r => r.Pet.PetName, "puppy" },
        { "sound", r => r.Settings.IsSoundOn, true },
        { "music", r => r.Settings.IsMusicOn, true },
        { "vibrate", r => r.Settings.IsVibrate, true },
        { "notify", r => r.Settings.IsNotifyOn, true },
        { "survey progress", r => r.LocalSurveyData.CurrentProgress, 1 },
        { "survey age", r => r.LocalSurveyData.AgeAnswer, -1 },
        { "survey gender", r => r.LocalSurveyData.GenderAnswer, -1 },
        { "survey played", r => r.LocalSurveyData.EverPlayed, -1 },
        { "brain day", r => r.BrainTrainingStore.DayId, -1L },
        { "brain first enter", r => r.BrainTrainingStore.FirstEnterPageDay, -1L },
        { "brain latest refresh", r => r.BrainTrainingStore.LatestRefreshDay, -1L },
        { "brain group count", r => r.BrainTrainingStore.GroupFinishedDayCount, 0L },
        { "round id", r => r.BasicPlay.Round.RoundId, -1 },
        { "round block id", r => r.BasicPlay.Round.BlockId, "" },
        { "last clear step", r => r.BasicPlay.Combo.LastClearStepId, -1 },
        { "combo list", r => r.BasicPlay.Combo.EachComboCount?.Count, 0 },
        { "live days", r => r.Common.LiveDays, -1 },
        { "first session", r => r.Common.IsFirstSession, true },
        { "first day", r => r.Common.IsFirstDay, true },
        { "install version", r => r.Common.InstallVersion, "1.1.4" },
        { "rate-us last day", r => r.Popup.RateUsData.LastShowDay, DateTime.MinValue },
        { "replay game id", r => r.ReplaySystemData.GameId, "" },
        { "replay step index", r => r.ReplaySystemData.CurMove?.CurStep?.Index, -1 },
        { "replay gen blocks", r => r.ReplaySystemData.GenBlocks, null },
        { "jigsaw status", r => r.JigsawStore.InGame.GameStatus, JigsawGameStatus.GameStatusNotRun },
        { "jigsaw colour", r => r.JigsawStore.InGame.Color, null },
        { "memory game id", r => r.BlockMemoryStore.GameStore.GameId, "" },
        { "trek slots capacity", r => r.TrekGameStore.Slots.Capacity, 3 },
        { "first round maps", r => r.FirstRoundStore.MapList.Length, 0 },
        { "version", r => r.Version, 0 },
    };

    [Theory]
    [MemberData(nameof(FreshValues))]
    public void EmptySaveGivesFreshValues(string what, Func<StoreRoot, object?> read, object? expected)
    {
        // The static Equals also copes with the rows that expect null, and the label becomes the
        // failure message, since the reader delegate says nothing useful in a report.
        Assert.True(Equals(expected, read(FreshTree())), what);
    }

    [Fact]
    public void FreshInstallTimeIsTheStartUpTime()
    {
        var root = FreshTree();
        Assert.Equal(DateTimeExtension.TimestampMs(Clock.Now), root.Common.InstallTime);
        // Works out Unix milliseconds without TimestampMs, so a wrong unit in that helper can't
        // pass just because it stands on both sides of the check above.
        Assert.Equal(new DateTimeOffset(StartUtc).ToUnixTimeMilliseconds(), root.Common.InstallTime);
    }

    /// <summary>
    /// A short list is filled with -1 up to three entries, so { 2 } reads as 2,-1,-1. A longer one
    /// gives its first three, so { 1, 2, 3, 4, 5 } reads as 1,2,3.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "-1,-1,-1", new[] { -1, -1, -1 })]
    [InlineData(new[] { 2 }, "2,-1,-1", new[] { 2, -1, -1 })]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, "1,2,3", new[] { 1, 2, 3, 4, 5 })]
    public void GetCrushRowPadsToThree(int[] rows, string expected, int[] after)
    {
        var round = new RoundStore { CrushRow = rows.ToList() };
        Assert.Equal(expected, round.GetCrushRow());
        // The padding goes into the list itself, so reading the row can change the store; entries
        // past the third stay in place.
        Assert.Equal(after, round.CrushRow);
    }

    [Fact]
    public void BasicPlayResetKeepsGameIdAndStartTime()
    {
        // Generation 3 sets a score of 300, a game time of 15.5 and 64 blocks, which the reset
        // must clear, beside the id and start time that it must keep.
        var play = StoreTestKit.FullTree(3).BasicPlay;
        play.Reset();
        Assert.Equal("game-3", play.GameId);
        Assert.Equal(1_700_000_100_003L, play.StartTime);
        Assert.Empty(play.Blocks);
        Assert.Equal(0, play.Score.Score);
        Assert.Equal(-1, play.Round.RoundId);
        Assert.Equal(0f, play.GameTime);
    }

    [Fact]
    public void GuideResetKeepsElementsAndIds()
    {
        // The two elements begin with Info 4 and 3, and the first is finished. After the reset
        // both are still listed with their ids, but their progress is gone.
        var guide = StoreTestKit.FullTree(3).Guide;
        guide.Reset();
        Assert.Equal(new[] { 10000, 40000 }, guide.ElementData.Select(e => e.Id));
        Assert.All(guide.ElementData, e => Assert.False(e.Finished));
        Assert.All(guide.ElementData, e => Assert.Equal(0, e.Info));
        Assert.False(guide.TraditionalGuideStore.PopupHasChecked);
    }

    [Fact]
    public void PresentRecordsAreNotCompletedOrReset()
    {
        using var log = new LogCapture();
        // The JSON names four records but leaves out most of their keys. Init must take them as
        // present and leave them alone, so what is missing keeps whatever the constructors gave
        // it.
        var root = JsonHelper.DecodeSeparately<StoreRoot>(
            "{\"Common\":{\"PlayDays\":4},\"BasicPlay\":{\"GameId\":\"x\"},\"ReplaySystemData\":{\"CurSeqId\":2},\"Pet\":{}}");
        root.Init();
        Assert.Equal(4, root.Common.PlayDays);
        Assert.Equal(-1, root.Common.LiveDays);     // constructor value of a missing key
        Assert.True(root.Common.IsFirstSession);
        Assert.Null(root.Common.InstallVersion);    // present record: not reset
        Assert.NotNull(root.BasicPlay.Combo);       // created by its constructor
        // Zero, not the -1 of a fresh tree, shows that the round was constructed but not reset.
        Assert.Equal(0, root.BasicPlay.Round.RoundId);
        Assert.Null(root.ReplaySystemData.CurMove); // nested records are not completed
        Assert.Null(root.Pet.PetName);
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void TreeResetRestoresFreshValuesButKeepsCounters()
    {
        var root = StoreTestKit.FullTree(5);
        // A reset can be partial within one record: the trek keeps Id 2 but loses GuideFinished,
        // and the memory game keeps its cost time but loses its clicked blocks. The best score
        // that must survive is 5000 + 5.
        root.Reset();
        Assert.Equal("puppy", root.Pet.PetName);
        Assert.True(root.Settings.IsMusicOn);
        Assert.Equal(-1L, root.BrainTrainingStore.DayId);
        Assert.Equal(5005, root.GlobalGame.BestScore);
        Assert.Equal(20448, root.DailyGame.DayId);
        Assert.Equal(1, root.LocalSurveyData.CurrentProgress);
        Assert.Empty(root.JigsawStore.IsPlayedMap);
        Assert.Equal(2, root.TrekGameStore.Id);
        Assert.False(root.TrekGameStore.GuideFinished);
        Assert.Equal(33.5f, root.BlockMemoryStore.GameStore.CostTime);
        Assert.Empty(root.BlockMemoryStore.GameStore.ClickedBlockList);
    }
}
