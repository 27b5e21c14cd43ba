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
/// </list>
/// </summary>
internal static class PreparedSaves
{
    public static readonly string[] Kinds = ["home", "play", "result", "first-game"];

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
        if (gm.StoreMgr?.Save() != true) throw new InvalidOperationException("the save could not be written");
        Console.WriteLine($"Prepared the \"{kind}\" player in the data folder");
    }
}
