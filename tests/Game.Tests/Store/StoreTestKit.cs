/*
 * Shared helpers for the store tests: flags held in memory, a throwaway folder, the lookup of the
 * shipped assets and a filled save tree. NewFile joins a folder and a flag store into a StoreFile
 * under StoreManager's file name, so saves can be written without the real preferences. FullTree
 * derives many values from a generation number, so trees of two generations differ in known places
 * and a loaded save can be told from an older one.
 */
using Engine;
using Game.MorvikCore.Config;
using Store;

namespace Game.Tests.Store;

/// <summary>Flags kept in memory; a write can be made to fail.</summary>
internal sealed class MemoryFlags : IStoreFlags
{
    /// <summary>
    /// Public so that a test can set a flag beforehand or inspect it afterwards without going
    /// through the interface.
    /// </summary>
    public readonly Dictionary<string, int> Values = new();
    /// <summary>
    /// Counts the calls to Save. Nothing is written then, because SetInt has already changed
    /// Values.
    /// </summary>
    public int Saves;

    /// <summary>
    /// An absent key gives the caller's default and is not added, so a test can still tell an unset
    /// flag from one set to that value.
    /// </summary>
    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out int v) ? v : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public void Save() => Saves++;
}

/// <summary>A temporary folder removed at the end of a test.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random part keeps parallel tests and repeated runs out of each other's folders. This
    /// field hides the Path class inside the type, hence the full System.IO.Path names.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "store-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Only a path: the constructor creates the parent folder but not this one.
    /// </summary>
    public string Store => System.IO.Path.Combine(Path, "Store");

    public void Dispose()
    {
        // An IOException, as when a file is still open or the folder is already gone, is swallowed
        // so that cleaning up does not fail a test that passed. Other exceptions still get out.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

internal static class StoreTestKit
{
    /// <summary>
    /// Must equal the password in the shipped settings asset, which StoreSettingsTests compares
    /// with it, so the two have to change together.
    /// </summary>
    public const string Password = "Kq4!vR8#Lm2$Tz6%Pw9&Hx3*Nc7(Bj5)Ds";

    /// <summary>The repository's shipped assets folder.</summary>
    public static string AssetsFolder()
    {
        // Climbs from the folder of the test binaries towards the root. It looks for the settings
        // file and not just the folder, so an unrelated folder named assets is passed over. Above
        // the root Parent is null, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = System.IO.Path.Combine(dir.FullName, "assets");
            if (File.Exists(System.IO.Path.Combine(path, "Resources", "Settings", "StoreSettings.json"))) return path;
        }
        throw new DirectoryNotFoundException("assets/Resources/Settings/StoreSettings.json");
    }

    /// <summary>
    /// Leaving the password out gives the fixed one, while an explicit null is passed on as null.
    /// </summary>
    public static StoreFile NewFile(string folder, IStoreFlags flags, string? password = Password) =>
        new(StoreManager.FileName, password, folder, flags);

    /// <summary>A tree with a value of its own in every record: a 64-block board and 200 replay moves.</summary>
    public static StoreRoot FullTree(int generation)
    {
        // Init runs first because the assignments below reach into nested records and lists, and
        // its fresh values must be the ones overwritten, not the other way round.
        var root = new StoreRoot();
        root.Init();
        int g = generation;
        root.Common.InstallTime = 1_700_000_000_000L + g;
        root.Common.InstallVersion = "1.1.4";
        root.Common.IsFirstSession = false;
        // The remainder keeps the value in a small range however large the generation is:
        // generation 10 gives 20003. Generations seven apart therefore agree here, so this field
        // can't tell them apart.
        root.Common.LastDayTime = 20000 + g % 7;
        root.Common.PlayDays = g;
        root.Common.LiveDays = g / 2;
        root.Common.IsLiveDay = true;
        root.Common.IsFirstDay = false;

        var play = root.BasicPlay;
        play.GameId = "game-" + g;
        play.InterruptTimes = g % 5;
        play.StartBestScore = 1200;
        play.StartTime = 1_700_000_100_000L + g;
        play.GameStatus = 2;
        play.PuzzleScore = 17;
        play.ExpId = 3;
        play.GameTime = 12.5f + g;
        play.R1 = 4;
        play.R2 = 9;
        play.Combo.StepCount = g;
        play.Combo.LastClearStepId = g - 1;
        play.Combo.ComboCount = 2;
        play.Combo.BestComboCount = 6;
        play.Combo.EnterComboTimes = 3;
        play.Combo.EachComboCount = new List<int> { 1, 2, 3, g };
        play.Score.Score = 100 * g;
        play.Score.StartBestScore = 1200;
        play.Round.BlockId = "1,2,3";
        play.Round.RoundId = g;
        play.Round.CostTime = 3.25f;
        play.Round.CrushTime = 2;
        play.Round.CrushRows = 5;
        play.Round.StartEdge = 11;
        play.Round.StartFillRate = 0.375f;
        play.Round.CrushRow = new List<int> { 1, 0, 2 };
        // Fills the board row by row: i = 10 lands at PosX 2, PosY 1. Hp runs through 1, 2 and 3,
        // and Color shifts with the generation, so boards of neighbouring generations differ in
        // every cell.
        for (int i = 0; i < 64; i++)
        {
            play.Blocks.Add(new BlockInfo
            {
                CfgId = 10001, Hp = 1 + i % 3, State = i % 2, BlockType = 3, PosX = i % 8, PosY = i / 8, Color = (i + g) % 7,
            });
        }
        play.OutBoardBlocks.Add(new BlockInfo { CfgId = 10038, Hp = 1, BlockType = 4, PosX = 2, PosY = 3 });
        // Generation 13 gives 103, 104 and 105 as the first arguments.
        for (int i = 0; i < 3; i++) play.Slots.Add(new BlockSlotInfo(100 + i + g % 10, i));

        root.Guide.ElementData.Add(new GuideElementData { Id = 10000, Finished = true, Info = 4 });
        root.Guide.ElementData.Add(new GuideElementData { Id = 40000, Finished = false, Info = g % 9 });
        root.Guide.TraditionalGuideStore.PopupHasChecked = true;
        root.Pet.PetName = "Rex" + g;
        root.Pet.HasNamedPet = true;
        root.Popup.RateUsData.ShowRateUsCount = 2;
        // The date has no kind. DateTime equality looks only at the ticks, so a comparison after
        // loading would not notice a changed kind.
        root.Popup.RateUsData.LastShowDay = new DateTime(2026, 12, 24, 18, 30, 5);
        root.Popup.AttData.IsAllow = true;
        root.Popup.AttData.LastShowRangeId = 3;
        root.Settings.IsMusicOn = false;
        root.VersionUpdate.HasShowDialog = true;
        root.DailyGame.DayId = 20448;
        root.DailyGame.FinishedCount = g % 4;
        root.GlobalGame.BestScore = 5000 + g;
        root.GlobalGame.FinishedCount = g;

        var replay = root.ReplaySystemData;
        replay.HasRunningGame = true;
        replay.GameId = play.GameId;
        replay.GroupId = "g7";
        replay.GameMode = "Classic";
        replay.CurSeqId = g;
        replay.GenBlocks = new[] { 5, 9, 14 };
        replay.GenExpId = 2;
        replay.GenRoundId = 8;
        // X and Y walk over the board and start again after 64 moves: i = 70 gives X 6 and Y 0,
        // because 70 / 8 is 8 and the remainder by 8 is 0.
        for (int i = 0; i < 200; i++)
        {
            var move = new MoveData
            {
                SlotIndex = i % 3, X = i % 8, Y = (i / 8) % 8, AfterCombo = i % 4, AfterScore = 10 * i,
                TotalThinkTimeInDs = 120 + i, TotalDragTimeInDs = 45 + i,
                MoveDetail = new List<MoveDetailData> { new() { Index = i % 3, ThinkTimeInDs = 120, DragTimeInDs = 45, MoveX = i % 8, MoveY = 1 } },
                CurStep = new MoveDetailData { Index = -1 },
            };
            replay.FinishedMove!.Add(move);
        }
        replay.CurMove!.SlotIndex = 1;
        replay.HasData = true;
        // These four fractions are exact in binary, so they can be compared for equality after a
        // round trip.
        replay.TotalThinkTime = 1.5f;
        replay.TotalDragTime = 0.75f;
        replay.StepThinkTime = 0.25f;
        replay.StepDragTime = 0.125f;

        root.LocalSurveyData.CurrentProgress = 4;
        root.LocalSurveyData.Finished = true;
        root.LocalSurveyData.AgeAnswer = 2;
        root.LocalSurveyData.GenderAnswer = 1;
        root.LocalSurveyData.EverPlayed = 0;

        var memory = root.BlockMemoryStore;
        memory.PlayerStore.IsTutorialShow = true;
        memory.DailyStore.DayId = 20448;
        memory.DailyStore.Progress = 2;
        memory.GameStore.LevelId = 7;
        memory.GameStore.DayId = 20448;
        memory.GameStore.GameId = "mem-" + g;
        memory.GameStore.CostTime = 33.5f;
        memory.GameStore.LevelNum = 2;
        memory.GameStore.GameState = Game.BlockMemory.EBlockMemoryGameState.Playing;
        memory.GameStore.RoundNum = 3;
        memory.GameStore.ClickedBlockList.Add(new Game.BlockMemory.BlockInfo(12, 3, 4, 1));
        memory.GameStore.BoardBlockList.Add(new Game.BlockMemory.BoardBlockInfo(15, 2, 3, 0) { RowCol = new Vector2Int(4, 5) });

        var jigsaw = root.JigsawStore;
        jigsaw.DailyStore.DayId = 20448;
        jigsaw.DailyStore.FinishedLevelCount = 1;
        jigsaw.InGame.GameId = "jig-" + g;
        jigsaw.InGame.LevelId = 2;
        jigsaw.InGame.MapId = 31;
        jigsaw.InGame.CostTime = 8.5f;
        jigsaw.InGame.UseRemakeCount = 1;
        jigsaw.InGame.GameStatus = JigsawGameStatus.GameStatusPlaying;
        jigsaw.InGame.SlotInBoard.Add(new JigsawSlotInBoard(1, 2, 3));
        jigsaw.InGame.Color = new[] { 1, 4, 6 };
        // The ids are not in ascending order, so a round trip that sorted them would show.
        jigsaw.IsPlayedMap.AddRange(new[] { 31, 12 });
        jigsaw.HaveFinishedGuide = true;

        var trek = root.TrekGameStore;
        trek.GuideFinished = true;
        // The tree reset test in StoreRootTests expects this id to survive and GuideFinished to be
        // cleared, so both need values other than the defaults.
        trek.Id = 2;
        trek.Playing = true;
        trek.GameId = "trek-" + g;
        trek.CostTime = 45000;
        trek.Distance = 9;
        trek.Round = 4;
        trek.GotKey = 1;
        trek.TotalKey = 3;
        trek.HasValidMove = true;
        trek.Blocks.Add(new BlockInfo { CfgId = 10034, Hp = 1, BlockType = 3, PosX = 1, PosY = 1 });
        trek.Slots.Add(new BlockSlotInfo(-1, 0));

        root.BrainTrainingStore.DayId = 20448;
        root.BrainTrainingStore.FirstEnterPageDay = 20440;
        root.BrainTrainingStore.GroupFinishedDayCount = 5;
        root.FirstRoundStore.ManifestHash = 991;
        root.FirstRoundStore.MapList = new[] { "L3", "L1", "L2" };
        root.FirstRoundStore.CurrentIndex = 1;
        // A fresh tree has version 0, so the current version is set by hand.
        root.Version = StoreManager.Version;
        return root;
    }
}
