using System.Globalization;
using System.Text;
using Config;
using Config.Wrap;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.Generators;
using Game.Tests.Replay;
using GenSim;
using Utils;
using static Game.Tests.Generator.GenFixture;

namespace Game.Tests.Generator;

/// <summary>
/// What the dealer deals for fixed seeds, against the committed list in tests/Shared/Generator/deals.txt: every
/// algorithm row of both tables on seeded boards from empty to crowded, and the deals of short simulated games
/// through the whole pipeline. A faster dealer must deal exactly the same pieces and take exactly the same draws.
/// After a deliberate change to the dealer or its tables, run once with DEALS_FIXTURE_WRITE=1 and review the diff.
/// </summary>
public sealed class DealGoldenTests : GenTestBase
{
    private static string FixturePath => Path.Combine(ReplayKit.SharedFolder(), "Generator", "deals.txt");

    public DealGoldenTests() => LoadShipped();

    public override void Dispose()
    {
        Configs.ResetAll();
        base.Dispose();
    }

    /// <summary>Boards as a game leaves them (no full line), from empty to crowded, some with a piece stuck.</summary>
    private static List<ulong> Boards()
    {
        var random = new Random(25);
        var boards = new List<ulong> { 0UL };
        double[] fills = [0.03, 0.08, 0.15, 0.25, 0.35, 0.45, 0.55, 0.65];
        foreach (double fill in fills)
        {
            // The puzzle rows need a stuck piece: more of the fuller boards.
            for (int k = 0; k < (fill >= 0.35 ? 6 : 3); k++)
            {
                ulong b = 0;
                for (int i = 0; i < 64; i++)
                {
                    if (random.NextDouble() < fill) b |= 1UL << i;
                }
                boards.Add(GenBits.PlaceAndClear(0, b, new BoardDims(8, 8)));
            }
        }
        return boards;
    }

    private static bool[,] Grid(ulong bits)
    {
        var grid = new bool[8, 8];
        GenBits.ToBoard(bits, grid, new BoardDims(8, 8));
        return grid;
    }

    /// <summary>One line per deal: the row, the board, success, the ids and the next raw draw of the game's source.</summary>
    private static void DealEveryRow(StringBuilder text)
    {
        var boards = Boards();
        foreach (var (table, rows) in new[] { ("classic", RoundAlgorithmWrapper.Content), ("easy", RoundAlgorithmWrapper.ContentEasyMode) })
        {
            Assert.NotEmpty(rows);
            foreach (var row in rows)
            {
                // One generator per row across the boards, as a game keeps it from round to round.
                var generator = GeneratorFactory.Create(null, row);
                for (int b = 0; b < boards.Count; b++)
                {
                    var random = new GameRandom(row.ID * 1000 + b);
                    var input = Input(Grid(boards[b]), random);
                    bool ok = generator.Generate(input, out int[] ids);
                    text.Append(CultureInfo.InvariantCulture, $"{table} {row.ID} {row.Algorithm} {boards[b]:x16} {(ok ? "ok" : "no")} {string.Join(',', ids)} {random.InternalSample()}\n");
                }
            }
        }
    }

    /// <summary>The deals of short simulated games, every player profile and both modes, through the whole generator.</summary>
    private sealed class Deals(StringBuilder text) : ISimObserver
    {
        private int _game, _deal;

        public void GameStarted(int game)
        {
            _game = game;
            _deal = 0;
        }

        public void Dealt(ulong board, IReadOnlyList<int> shapeIds, IReadOnlyList<bool> fits) =>
            text.Append(CultureInfo.InvariantCulture, $"game {_game} {_deal++} {board:x16} {string.Join(',', shapeIds)}\n");

        public void Moved(SimMove move) { }

        public void GameEnded(ulong board, IReadOnlyList<int> handIds, bool capped) { }
    }

    [Fact]
    public void The_dealer_deals_the_committed_pieces_for_fixed_seeds()
    {
        var text = new StringBuilder();
        DealEveryRow(text);
        var sim = new Simulation(new SimOptions(Games: 64, Seed: 3, Players: 64, MaxMoves: 60, EasyShare: 0.5, CapturePath: null, CapturePerBucket: 0))
        {
            Observer = new Deals(text),
        };
        sim.Run();
        text.Append(CultureInfo.InvariantCulture, $"algorithms {string.Join(' ', sim.Algorithms.Select(p => $"{p.Key}={p.Value}"))}\n");

        string dealt = text.ToString();
        if (Environment.GetEnvironmentVariable("DEALS_FIXTURE_WRITE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FixturePath)!);
            File.WriteAllText(FixturePath, dealt);
        }
        Assert.True(File.Exists(FixturePath), "no committed deals: run once with DEALS_FIXTURE_WRITE=1");
        string[] expected = File.ReadAllText(FixturePath).Split('\n'), actual = dealt.Split('\n');
        int differs = Enumerable.Range(0, Math.Min(expected.Length, actual.Length)).FirstOrDefault(i => expected[i] != actual[i], -1);
        Assert.True(differs < 0 && expected.Length == actual.Length,
            differs < 0 ? $"{actual.Length} lines dealt, {expected.Length} committed" : $"line {differs + 1}: committed \"{expected[differs]}\", dealt \"{actual[differs]}\"");
    }
}
