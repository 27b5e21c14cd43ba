using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using Config;
using Config.ConfigHelper;
using Config.Wrap;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.BlockGenerator.Generators;
using Utils;

namespace GenSim;

/// <summary>What the simulation is asked to do.</summary>
internal sealed record SimOptions(int Games, int Seed, int Players, int MaxMoves, double EasyShare, string? CapturePath, int CapturePerBucket)
{
    /// <summary>
    /// The standard run, the one the level-share table of content/config/README.md describes and a test repeats:
    /// 64 devices of two games each (every start profile plays in its own group for a game or two) and games cut at
    /// 500 moves (about half an hour of play), so that no single endless game outweighs the others.
    /// </summary>
    public static readonly SimOptions Standard = new(128, 1, 64, 500, 0, null, 40);
}

/// <summary>Sees every deal and move of a simulation (the tests replay them through the game's own rules).</summary>
internal interface ISimObserver
{
    void GameStarted(int game);

    /// <summary>A deal on <paramref name="board"/>: the shapes dealt and whether each fits somewhere.</summary>
    void Dealt(ulong board, IReadOnlyList<int> shapeIds, IReadOnlyList<bool> fits);

    void Moved(SimMove move);

    /// <summary>The game ended: no piece in hand fits (<paramref name="capped"/> false), or the move cap was reached.</summary>
    void GameEnded(ulong board, IReadOnlyList<int> handIds, bool capped);
}

/// <summary>One simulated player: a device with its best score and finished games, playing game after game.</summary>
internal sealed class Player
{
    public int Best;
    public int Finished;
    public bool Easy;
    public required Bot Bot;
    public required string Skill;
    public readonly BlockGenerator Generator = new();
}

/// <summary>A board captured at a round start, with what the generation input held.</summary>
internal sealed record Capture(int Bucket, GenInput Input, long ElapsedSeconds);

/// <summary>Plays classic games with the bot against the generator and gathers the figures.</summary>
/// <summary>One timed deal: the game (0 is the process's first), the deal within it, the algorithm that dealt and the board's fill before it.</summary>
/// <remarks>
/// <see cref="Micros"/> is the dealing thread's CPU time less the pause of a garbage collection that fell in the deal
/// (<see cref="PauseMicros"/>, reported apart): the simulation's bots make nearly all of the process's garbage, and a
/// collection stops the game's every thread whichever of them allocated last. <see cref="Bytes"/> is what the deal allocated.
/// </remarks>
internal readonly record struct DealTime(int Game, int Deal, int Algorithm, int FillPercent, double Micros, bool Collected, double PauseMicros = 0, long Bytes = 0);

internal sealed class Simulation
{
    /// <summary>The warm deals' bars: a slow deal delays the next round's pieces.</summary>
    public const int WarmP99BarMicros = 300, WarmMaxBarMicros = 2000;

    private readonly SimOptions _o;
    private readonly FakeClock _clock = new(new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);
    private readonly Dictionary<int, ShapePlacements> _placements = new();
    private readonly ulong[] _square3, _row5, _col5;

    // Figures.
    public readonly SortedDictionary<int, int> Groups = new();
    public readonly SortedDictionary<int, int> GamesByGroup = new();
    public readonly SortedDictionary<int, int> Levels = new();
    public readonly SortedDictionary<int, int> Rounds = new();
    public readonly SortedDictionary<int, int> Algorithms = new();
    public readonly SortedDictionary<string, int> PuzzleLevelOutcomes = new();
    public readonly LevelShareCounts Shares = new();
    public ISimObserver? Observer;
    public readonly List<DealTime> DealTimes = [];
    private int _game;
    public readonly List<int> MovesPerGame = [];
    public readonly SortedDictionary<string, List<int>> MovesBySkill = new();
    public readonly List<int> ScorePerGame = [];
    public readonly List<double> EndFill = [];
    public readonly List<int> RoundsPerGame = [];
    public readonly Dictionary<int, List<Capture>> Captures = new() { [0] = [], [30] = [], [60] = [], [85] = [] };
    public int FallbackDeals;
    public int DeadDeals;
    public int CappedGames;
    public int Deals;
    public int LastResortDeals;
    public int EmptySlots;

    public Simulation(SimOptions options)
    {
        _o = options;
        foreach (var shape in GenConfigWrapper.Shapes) _placements[shape.ID] = new ShapePlacements(shape);
        var probe = GenConfigWrapper.Shapes;
        _square3 = Find(probe, 9);
        _row5 = Line(5, true);
        _col5 = Line(5, false);
    }

    private static ulong[] Find(List<ConfBlockShape> shapes, int cells)
    {
        var square = shapes.FirstOrDefault(s => s.Count == cells && s.Shape.Max(c => c!.Id) == 2 && s.Shape.Max(c => c!.Count) == 2);
        return square != null ? Bits.Placements(square) : [];
    }

    private static ulong[] Line(int length, bool horizontal)
    {
        var list = new List<ulong>();
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                if (horizontal ? y + length > 8 : x + length > 8) continue;
                ulong m = 0;
                for (int k = 0; k < length; k++) m |= 1UL << ((horizontal ? x : x + k) * 8 + (horizontal ? y + k : y));
                list.Add(m);
            }
        }
        return list.ToArray();
    }

    public void Run()
    {
        Clock.Current = _clock;
        GenWorker.Scheduler = InlineGenScheduler.Instance;
        // Player profiles: new players and returning ones with earlier best scores, so that every group plays.
        int[] startBest = [0, 0, 1500, 2500, 5000, 9000, 15000, 30000];
        // Skills: half the players search well (the competent bot), a quarter a little, a quarter play greedily.
        (string Name, int Beam)[] skills = [("competent", 12), ("casual", 3), ("competent", 12), ("greedy", 1)];
        var players = new Player[_o.Players];
        for (int p = 0; p < players.Length; p++)
        {
            var skill = skills[p % skills.Length];
            players[p] = new Player
            {
                Best = startBest[p / skills.Length % startBest.Length],
                Finished = startBest[p / skills.Length % startBest.Length] == 0 ? 0 : 20,
                Easy = (p * 0.618034 % 1.0) < _o.EasyShare,
                Bot = new Bot(skill.Beam, _square3, _row5, _col5),
                Skill = skill.Name,
            };
        }
        for (int game = 0; game < _o.Games; game++)
        {
            Observer?.GameStarted(game);
            _game = game;
            PlayGame(players[game % players.Length], _o.Seed * 1_000_003 + game);
        }
    }

    private void PlayGame(Player player, int seed)
    {
        var random = new GameRandom(seed);
        GeneratorFactory.ResetCache();
        var game = new SimGame();
        int puzzleScore = 0, r1 = 0, r2 = 0, moves = 0, rounds = 0;
        int startBest = player.Best;
        long start = DateTimeExtension.TimestampMs(Clock.Now);
        var hand = new List<ShapePlacements>(3);
        var masks = new List<ulong[]>(3);
        bool over = false, capped = false;
        int group = player.Generator.GetGroupId(MakeInput(player, game, random, startBest, start, puzzleScore, r1, r2));
        Count(GamesByGroup, group);

        while (!over)
        {
            if (moves >= _o.MaxMoves)
            {
                CappedGames++;
                capped = true;
                break;
            }
            var input = MakeInput(player, game, random, startBest, start, puzzleScore, r1, r2);
            MaybeCapture(input, start);
            int roundGroup = player.Generator.GetGroupId(input);
            Count(Groups, roundGroup);
            int collections = GC.CollectionCount(0);
            var pause0 = GC.GetTotalPauseDuration();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            // The deal's CPU time on this thread: a busy machine's preemption is not the generator's.
            double c0 = ThreadCpuClock.Seconds();
            GenResult result;
            try
            {
                result = player.Generator.Gen(input);
            }
            catch (Exception e)
            {
                FallbackDeals++;
                Console.Error.WriteLine($"fallback deal: {e.GetType().Name}: {e.Message}");
                result = GenWorker.CreateFallback(input);
            }
            double micros = (ThreadCpuClock.Seconds() - c0) * 1e6;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            double pause = (GC.GetTotalPauseDuration() - pause0).TotalMicroseconds;
            DealTimes.Add(new DealTime(_game, rounds, AlgorithmCode(input.Algorithms, result.GeneratedAlgorithmId),
                BitOperations.PopCount(game.Board) * 100 / 64, Math.Max(0, micros - pause), GC.CollectionCount(0) != collections, pause, bytes));
            Deals++;
            rounds++;
            Count(Levels, result.ExpId);
            Count(Rounds, result.RoundId);
            Count(Algorithms, result.GeneratedAlgorithmId);
            if (result.GeneratedAlgorithmId == GenConfigHelper.AlgorithmRandom && result.RoundId == GenConfigHelper.AlgorithmRandomTag) LastResortDeals++;
            bool puzzleRow = GenConfigHelper.IsPuzzle(input.Algorithms, result.GeneratedAlgorithmId);
            Shares.Count(roundGroup, result.ExpId, puzzleRow);
            if (GenConfigHelper.IsPuzzleLevel(result.ExpId))
            {
                Count(PuzzleLevelOutcomes, puzzleRow ? "puzzle row " + AlgorithmCode(input.Algorithms, result.GeneratedAlgorithmId) : "no puzzle row");
            }
            puzzleScore = result.PuzzleScore;
            r1 = result.NewR1;
            r2 = result.NewR2;

            hand.Clear();
            masks.Clear();
            foreach (int id in result.GeneratedBlockIds!)
            {
                if (id > 0 && _placements.TryGetValue(id, out var placements))
                {
                    hand.Add(placements);
                    masks.Add(placements.Masks);
                }
                else
                {
                    EmptySlots++;
                }
            }
            if (!masks.Any(h => Bits.AnyFits(game.Board, h))) DeadDeals++;
            Observer?.Dealt(game.Board, hand.Select(h => h.ShapeId).ToList(), masks.Select(m => Bits.AnyFits(game.Board, m)).ToList());

            _clock.Advance(TimeSpan.FromSeconds(1.5));
            while (hand.Count > 0)
            {
                var (index, cells) = player.Bot.Choose(game.Board, masks);
                if (index < 0)
                {
                    over = true;
                    break;
                }
                var piece = hand[index];
                hand.RemoveAt(index);
                masks.RemoveAt(index);
                ulong before = game.Board;
                int lines = game.Place(cells);
                moves++;
                if (Observer != null)
                {
                    var (x, y) = piece.AnchorOf(cells);
                    Observer.Moved(new SimMove(piece.ShapeId, x, y, before, game.Board, lines, game.Score, game.Combo));
                }
                _clock.Advance(TimeSpan.FromSeconds(3.5));
            }
        }
        Observer?.GameEnded(game.Board, hand.Select(h => h.ShapeId).ToList(), capped);
        EndFill.Add(Bits.Fill(game.Board) * 100.0 / 64);
        // The board a game ends on is its fullest; it serves the high-fill part of the benchmark corpus.
        MaybeCapture(MakeInput(player, game, random, startBest, start, puzzleScore, r1, r2), start);
        player.Finished++;
        player.Best = Math.Max(player.Best, game.Score);
        MovesPerGame.Add(moves);
        if (!MovesBySkill.TryGetValue(player.Skill, out var bySkill)) MovesBySkill[player.Skill] = bySkill = [];
        bySkill.Add(moves);
        ScorePerGame.Add(game.Score);
        RoundsPerGame.Add(rounds);
    }

    private static int AlgorithmCode(List<RoundAlgorithmWrapper> rows, int id) => rows.FirstOrDefault(r => r.ID == id)?.Algorithm ?? 0;

    private static GenInput MakeInput(Player player, SimGame game, GameRandom random, int startBest, long start, int puzzleScore, int r1, int r2) => new()
    {
        IsEasyModeEnable = player.Easy,
        FinishCount = player.Finished,
        StartTimestamp = start,
        StartBestScore = startBest,
        CurrentScore = game.Score,
        Board = Bits.ToGrid(game.Board),
        ExceptionCount = 0,
        PuzzleScore = puzzleScore,
        Random = random,
        R1 = r1,
        R2 = r2,
        Constant = ConstantWrapper.Instance!,
        Experiences = ConfExperiencesWrapper.List,
        RateRules = player.Easy ? ConfRateRulesWrapper.ListEasyMode : ConfRateRulesWrapper.List,
        Shapes = GenConfigWrapper.Shapes,
        LevelRules = player.Easy ? LevelRulesWrapper.ContentEasyMode : LevelRulesWrapper.Content,
        Algorithms = player.Easy ? RoundAlgorithmWrapper.ContentEasyMode : RoundAlgorithmWrapper.Content,
    };

    private void MaybeCapture(GenInput input, long start)
    {
        if (_o.CapturePath == null) return;
        int fill = input.Board.Cast<bool>().Count(b => b) * 100 / 64;
        int bucket = fill < 3 ? 0 : fill is >= 27 and <= 33 ? 30 : fill is >= 57 and <= 63 ? 60 : fill >= 78 ? 85 : -1;
        if (bucket < 0 || Captures[bucket].Count >= _o.CapturePerBucket) return;
        long elapsed = (DateTimeExtension.TimestampMs(Clock.Now) - start) / 1000;
        Captures[bucket].Add(new Capture(bucket, input with { Board = (bool[,])input.Board.Clone() }, elapsed));
    }

    private static void Count<TKey>(SortedDictionary<TKey, int> map, TKey key) where TKey : notnull =>
        map[key] = map.TryGetValue(key, out int n) ? n + 1 : 1;

    /// <summary>
    /// No simulated game reaches 85 % fill (the bot's games end near half fill), so the 85 % boards are the captured
    /// 60 % ones filled up, cell by random cell, to 54 cells without completing a line.
    /// </summary>
    private void DeriveFullBoards()
    {
        if (Captures[85].Count > 0) return;
        var random = new Random(_o.Seed);
        foreach (var c in Captures[60])
        {
            var board = (bool[,])c.Input.Board.Clone();
            int filled = board.Cast<bool>().Count(b => b);
            for (int guard = 0; filled < 54 && guard < 10_000; guard++)
            {
                int r = random.Next(8), col = random.Next(8);
                if (board[r, col]) continue;
                board[r, col] = true;
                bool rowFull = Enumerable.Range(0, 8).All(k => board[r, k]);
                bool colFull = Enumerable.Range(0, 8).All(k => board[k, col]);
                if (rowFull || colFull) board[r, col] = false;
                else filled++;
            }
            Captures[85].Add(c with { Bucket = 85, Input = c.Input with { Board = board } });
        }
    }

    public void WriteCorpus(string path)
    {
        DeriveFullBoards();
        using var w = new StreamWriter(path);
        w.WriteLine("# bucket best score finished puzzle r1 r2 elapsed_s easy board(64, row-major, # = brick)");
        foreach (var (bucket, list) in Captures)
        {
            foreach (var c in list)
            {
                var i = c.Input;
                var cells = new char[64];
                for (int k = 0; k < 64; k++) cells[k] = i.Board[k / 8, k % 8] ? '#' : '.';
                w.WriteLine(string.Join(' ', bucket, i.StartBestScore, i.CurrentScore, i.FinishCount, i.PuzzleScore, i.R1, i.R2,
                    c.ElapsedSeconds, i.IsEasyModeEnable ? 1 : 0, new string(cells)));
            }
        }
    }

    public void Report(TextWriter w)
    {
        static string Pct(int n, int total) => total == 0 ? "0" : (100.0 * n / total).ToString("0.0", CultureInfo.InvariantCulture) + "%";
        void Map<TKey>(string title, SortedDictionary<TKey, int> map) where TKey : notnull
        {
            int total = map.Values.Sum();
            w.WriteLine($"{title}: " + string.Join(", ", map.Select(p => $"{p.Key}={p.Value} ({Pct(p.Value, total)})")));
        }

        w.WriteLine($"games {MovesPerGame.Count}, deals {Deals}, seed {_o.Seed}, players {_o.Players}, easy share {_o.EasyShare}");
        w.WriteLine($"fallback deals (generation failed): {FallbackDeals}");
        w.WriteLine($"last-resort random deals (305/52): {LastResortDeals} ({Pct(LastResortDeals, Deals)})");
        w.WriteLine($"deals after which no piece fits: {DeadDeals} ({Pct(DeadDeals, Deals)}); empty slots dealt: {EmptySlots}; games capped at {_o.MaxMoves} moves: {CappedGames}");
        Map("games by group at start", GamesByGroup);
        Map("rounds by group", Groups);
        Map("rounds by level", Levels);
        Map("rounds by round id", Rounds);
        Map("rounds by algorithm row", Algorithms);
        Map("puzzle-level rounds", PuzzleLevelOutcomes);
        var moves = MovesPerGame.Select(m => (double)m).Order().ToList();
        foreach (var (skill, list) in MovesBySkill)
        {
            var m = list.Select(x => (double)x).Order().ToList();
            w.WriteLine($"moves per game, {skill} players: median {Q(m, 0.5)}, p10 {Q(m, 0.1)}, p90 {Q(m, 0.9)} ({m.Count} games)");
        }
        var scores = ScorePerGame.Select(s => (double)s).Order().ToList();
        w.WriteLine($"moves per game: median {Q(moves, 0.5)}, p10 {Q(moves, 0.1)}, p90 {Q(moves, 0.9)}, mean {moves.DefaultIfEmpty().Average():0.0}");
        w.WriteLine($"score per game: median {Q(scores, 0.5)}, p10 {Q(scores, 0.1)}, p90 {Q(scores, 0.9)}, mean {scores.DefaultIfEmpty().Average():0}");
        var fills = EndFill.Order().ToList();
        w.WriteLine($"board fill at game end %: median {Q(fills, 0.5):0}, p90 {Q(fills, 0.9):0}, max {fills.DefaultIfEmpty().Max():0}");
        WriteDealTimes(w);
    }

    /// <summary>
    /// Deal times (CPU time of the dealing thread): the first game apart (its first deal loads the generator's code),
    /// then the warm deals of the other games against their bars, then the ten slowest warm deals.
    /// </summary>
    private static double Q(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private void WriteDealTimes(TextWriter w)
    {
        var first = DealTimes.Where(d => d.Game == 0).Select(d => d.Micros).Order().ToList();
        var warmDeals = DealTimes.Where(d => d.Game > 0).ToList();
        var warm = warmDeals.Select(d => d.Micros).Order().ToList();
        if (first.Count > 0)
        {
            var firstDeal = DealTimes.First(d => d.Game == 0);
            w.WriteLine($"generation CPU time µs, first game ({first.Count} deals): first deal {firstDeal.Micros:0}, p50 {Q(first, 0.5):0}, max {first.Max():0}");
        }
        if (warm.Count == 0) return;
        double p99 = Q(warm, 0.99), max = warm.Max();
        string verdict = p99 < WarmP99BarMicros && max < WarmMaxBarMicros ? "within the bars" : "OVER A BAR";
        w.WriteLine($"generation CPU time µs, warm ({warm.Count} deals): p50 {Q(warm, 0.5):0}, p90 {Q(warm, 0.9):0}, p99 {p99:0}, max {max:0} (bars: p99 under {WarmP99BarMicros}, max under {WarmMaxBarMicros}): {verdict}");
        var bytes = warmDeals.Select(d => (double)d.Bytes).Order().ToList();
        var collected = warmDeals.Where(d => d.Collected).ToList();
        w.WriteLine($"warm deals' allocations, bytes: p50 {Q(bytes, 0.5):0}, max {bytes.Max():0}; deals in which a garbage collection ran: {collected.Count}"
            + (collected.Count > 0 ? $", their pauses (left out of the times above) up to {collected.Max(d => d.PauseMicros):0} µs" : ""));
        w.WriteLine("warm deal time µs by algorithm: " + string.Join(", ", warmDeals.GroupBy(d => d.Algorithm).OrderBy(g => g.Key).Select(g =>
        {
            var t = g.Select(d => d.Micros).Order().ToList();
            return $"{g.Key} p50 {Q(t, 0.5):0} p99 {Q(t, 0.99):0} max {t.Max():0} ({t.Count})";
        })));
        w.WriteLine("ten slowest warm deals (game, deal, algorithm, fill %, µs):");
        foreach (var d in warmDeals.OrderByDescending(d => d.Micros).Take(10))
            w.WriteLine($"  game {d.Game,4}  deal {d.Deal,4}  algorithm {d.Algorithm,4}  fill {d.FillPercent,3} %  {d.Micros,8:0} µs{(d.Collected ? $"  (a garbage collection ran, {d.PauseMicros:0} µs of pause left out)" : "")}");
    }
}
