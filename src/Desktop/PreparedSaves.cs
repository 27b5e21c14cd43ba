using Engine;
using Game.Basic;
using Logic;
using Store;

namespace Desktop;

/// <summary>
/// Writes a known player into the data folder once the game reaches home, then quits: the README's screenshots are
/// made by input scripts over these folders, so they can be made again after any change.
/// <list type="bullet">
/// <item>"home": a returning player (consent given, the first-run guides done, the pet named, a best score).</item>
/// <item>"first-game": a new player who has just played the first game: the pet is not named yet.</item>
/// <item>"play": the same player in the middle of a game.</item>
/// <item>"result": the same player one move from game over with a new best on the board.</item>
/// <item>"brain": a player who may train, with the brain tutorials seen and today's first Logic level under way.</item>
/// <item>"jigsaw": the brain player with today's first Jigsaw level under way as well, one piece from its end.</item>
/// </list>
/// </summary>
internal static class PreparedSaves
{
    public static readonly string[] Kinds = ["home", "play", "result", "first-game", "brain", "jigsaw"];

    /// <summary>The brain player's install version: one that may still enter brain training.</summary>
    public const string BrainInstallVersion = "1.1.0";

    public const int Best = 2450;
    public const int PlayScore = 1380;
    public const int ResultScore = 2980;
    public const int FinishedGames = 12;
    /// <summary>The returning player's pet, named in the naming guide they finished.</summary>
    public const string PetName = "Pixel";

    /// <summary>Guides a returning player has finished: first game, Play hint, pet naming, brain unlock, group invite.</summary>
    private static readonly int[] FinishedGuides = [10000, 20000, 30000, 50000, 70000];
    /// <summary>Guides done after the first game: the first game itself and the hint on Play.</summary>
    private static readonly int[] FirstGameGuides = [10000, 20000];

    // Boards, row y = 0 first (x to the right; a digit is a colour, '.' empty).
    private static readonly string[] PlayRows =
    [
        "054.1263",
        "310.4526",
        "263.0145",
        "..2.6314",
        "1.5..031",
        "...3....",
        "........",
        "........",
    ];

    // Two holes in every row and column, none next to another: a single cell in any hole completes no line, and then
    // neither the 3 x 3 square nor the long bar fits anywhere.
    private static readonly string[] ResultRows =
    [
        ".213.500",
        "6.402.40",
        "41.003.3",
        "010.430.",
        ".640.155",
        "4.044.30",
        "10.461.2",
        "314.042.",
    ];

    /// <summary>A single cell, a 3 x 3 square and a five-long bar.</summary>
    private static readonly int[] ResultHand = [101, 119, 113];
    private static readonly int[] PlayHand = [106, 104, 119];

    /// <summary>
    /// The home player on an install that may train, with the three brain tutorials seen and today's first Logic
    /// level under way: the dog on its start at (1, 5), bones at (4, 5) and (4, 2), and in the slots a two-long bar
    /// that joins the dog to the first bone at (2, 5), a two-tall bar that then joins the bones at (4, 3), and a square.
    /// </summary>
    private static void WriteBrainPlayer(StoreRoot root)
    {
        root.Common.InstallVersion = BrainInstallVersion;
        root.JigsawStore.HaveFinishedGuide = true;
        root.BlockMemoryStore.PlayerStore.IsTutorialShow = true;
        // Today is already the training day, so the start-up refresh leaves the level running.
        long today = Utils.DateTimeExtension.TimestampDays(Clock.Now);
        root.BrainTrainingStore.DayId = today;
        root.BrainTrainingStore.LatestRefreshDay = today;
        var trek = root.TrekGameStore;
        trek.GuideFinished = true;
        trek.Id = 1;
        trek.Playing = true;
        trek.Finished = false;
        trek.GameId = "prepared-trek";
        trek.CostTime = 0;
        trek.Distance = 8;
        trek.Round = 1;
        trek.GotKey = 0;
        trek.TotalKey = 2;
        trek.HasValidMove = false;
        var level = new Game.Trek.Ret.LevelRet { StartPos = new Vector2Int(1, 5) };
        level.KeyPosSet.Add(new Vector2Int(4, 5));
        level.KeyPosSet.Add(new Vector2Int(4, 2));
        trek.Blocks = Game.Trek.TrekGameController.GetMap(level);
        trek.Slots = [new(103, 5), new(102, 4), new(110, 6)];
    }

    /// <summary>
    /// Today's first Jigsaw level under way on map 101 (level 1's first file): the first two pieces at their places on
    /// the two-wide block, lit; the third, the five-cell piece whose anchor belongs at (1, 1), waits in the tray.
    /// </summary>
    private static void WriteJigsawGame(StoreRoot root)
    {
        var jigsaw = root.JigsawStore;
        jigsaw.DailyStore.DayId = root.BrainTrainingStore.DayId;
        jigsaw.DailyStore.FinishedLevelCount = 0;
        jigsaw.HaveShowedRemakeTip = true;
        jigsaw.IsPlayedMap = [101];
        jigsaw.InGame = new JigsawPlayStore
        {
            GameId = "prepared-jigsaw",
            LevelId = 1,
            MapId = 101,
            CostTime = 21f,
            GameStatus = JigsawGameStatus.GameStatusPlaying,
            Color = [3, 1, 0, 2, 4, 5, 6],
            SlotInBoard = [new(0, 4, 0), new(1, 4, 1)],
        };
    }

    public static bool IsKind(string kind) => Array.IndexOf(Kinds, kind) >= 0;

    /// <summary>Writes the player of <paramref name="kind"/> into the running game's save and stores it.</summary>
    public static void Write(string kind)
    {
        var gm = GameManager.Instance ?? throw new InvalidOperationException("the game has not started");
        var root = StoreRoot.Inst;
        foreach (int id in kind == "first-game" ? FirstGameGuides : FinishedGuides)
        {
            var entry = root.Guide.ElementData.Find(e => e.Id == id);
            if (entry == null) root.Guide.ElementData.Add(new GuideElementData { Id = id, Finished = true });
            else entry.Finished = true;
        }
        // The prepared player has answered the questionnaire, so later starts go straight to home.
        root.LocalSurveyData.Finished = true;
        root.LocalSurveyData.CurrentProgress = 4;
        Data.DebugSettings.LocalSurveyDone = false;
        var data = gm.DataMgr!;
        data.PlayDataMgr.ForceSetBestScore(Best);
        // A returning player has finished games before (the very first finished game always counts as a record).
        data.PlayDataMgr.SetFinishCount(kind == "first-game" ? 1 : FinishedGames);
        // With that many finished games the review was asked for long ago: the next result page goes on to its interstitial.
        if (kind != "first-game") data.PopupDataMgr.SetRateUsIsRated(true);
        // A player past the naming guide has named the pet there; a rename is then a rename, not a first naming.
        if (kind != "first-game") data.PetDataMgr.RenamePet(PetName, isGuide: true);
        if (kind == "play") DemoPlay.WriteRunningGame(gm.BasicModule!, data, PlayRows, PlayHand, PlayScore, Best, "prepared-play");
        else if (kind == "result") DemoPlay.WriteRunningGame(gm.BasicModule!, data, ResultRows, ResultHand, ResultScore, Best, "prepared-result");
        if (kind is "brain" or "jigsaw") WriteBrainPlayer(root);
        if (kind == "jigsaw") WriteJigsawGame(root);
        if (gm.StoreMgr?.Save() != true) throw new InvalidOperationException("the save could not be written");
        Console.WriteLine($"Prepared the \"{kind}\" player in the data folder");
    }
}
