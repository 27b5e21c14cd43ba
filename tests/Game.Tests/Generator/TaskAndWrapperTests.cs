/*
 * Tests the worker that runs a block generator as a task, and the wrappers built from the config
 * tables. The task tests swap in small IGenerator stubs and a scheduler that holds the work, so a
 * test decides when generation happens and then reads the task through IsComplete and GetResult.
 * Others use real threads, to check the pool, the gate that a cache reset waits for, and
 * generators running side by side. LoadShipped fills static tables, so Configs.ResetAll follows
 * it, in the test body in the first class and in Dispose in the second.
 */
using Config;
using Config.ConfigHelper;
using Config.Wrap;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.BlockGenerator.Generators;
using Utils;
using static Game.Tests.Generator.GenFixture;

namespace Game.Tests.Generator;

public class GenTaskTests : GenTestBase
{
    /// <summary>
    /// The message is the cause by which logged failures are told apart.
    /// </summary>
    private sealed class Throwing(string message) : IGenerator
    {
        public int Calls;
        public GenResult Gen(GenInput input) { Calls++; throw new InvalidOperationException(message); }
        public int GetGroupId(GenInput input) => 0;
    }

    /// <summary>
    /// Ignores its input, so whatever ids come out of the task can only have come through the
    /// worker.
    /// </summary>
    private sealed class Fixed(params int[] ids) : IGenerator
    {
        public GenResult Gen(GenInput input) => new() { GeneratedBlockIds = ids, ExpId = 3 };
        public int GetGroupId(GenInput input) => 0;
    }

    /// <summary>Keeps the work until told to run it.</summary>
    private sealed class Deferred : IGenScheduler
    {
        public readonly List<Action> Work = [];
        public void Schedule(Action work) => Work.Add(work);
    }

    /// <summary>
    /// 1234 is easy to recognise: the failure test expects this score back in the fallback deal,
    /// where the other numbers it checks are zero.
    /// </summary>
    private static GenInput In() => Input(Empty(), new GameRandom(1), []) with { PuzzleScore = 1234 };

    [Fact]
    public void An_incomplete_task_gives_no_result_and_a_completed_one_always_the_same()
    {
        var scheduler = new Deferred();
        var task = GenWorker.Start(new Fixed(104, 105, 106), In(), new GenBusyFlag(), scheduler);
        Assert.False(task.IsComplete);
        Assert.Null(task.GetResult());
        // Single fails unless exactly one action was scheduled; the second pair of parentheses
        // runs it on this thread, so the task is complete when the line returns.
        scheduler.Work.Single()();
        Assert.True(task.IsComplete);
        var result = task.GetResult();
        Assert.Equal([104, 105, 106], result!.GeneratedBlockIds!);
        Assert.Same(result, task.GetResult());
        // A task takes a result only once: the worker has set it already, so a second one throws
        // instead of replacing what a reader may hold.
        Assert.Throws<InvalidOperationException>(() => task.SetResult(new GenResult()));
    }

    private sealed class BoardReader : IGenerator
    {
        public bool SawBrick;
        /// <summary>
        /// Looks at the cell when the work runs, not when the task is started.
        /// </summary>
        public GenResult Gen(GenInput input) { SawBrick = input.Board[0, 0]; return new GenResult { GeneratedBlockIds = [104, 104, 105] }; }
        public int GetGroupId(GenInput input) => 0;
    }

    [Fact]
    public void The_worker_generates_on_its_own_copy_of_the_board()
    {
        var scheduler = new Deferred();
        var board = Empty();
        var reader = new BoardReader();
        GenWorker.Start(reader, Input(board, new GameRandom(1), []), new GenBusyFlag(), scheduler);
        board[0, 0] = true;   // the game goes on changing its board
        // The work runs after the change above, so false is seen only if Start itself copied the
        // board; a copy made at the beginning of the work would come too late.
        scheduler.Work.Single()();
        Assert.False(reader.SawBrick);
    }

    [Fact]
    public void A_throwing_generator_yields_the_fallback_deal_and_is_logged_once_per_cause()
    {
        var errors = new List<string>();
        // A named local function, so that the finally block can remove the same handler. The event
        // is static, and a handler left on it would go on collecting other tests' errors.
        void Listen(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }
        Debug.LogMessageReceived += Listen;
        try
        {
            var g = new Throwing("level 9 has no rate rule");
            for (int i = 0; i < 3; i++)
            {
                // The inline scheduler runs the work before Start returns, which is why the result
                // can be read at once without waiting.
                var result = GenWorker.Start(g, In(), new GenBusyFlag(), InlineGenScheduler.Instance).GetResult()!;
                Assert.Equal([101, 101, 101], result.GeneratedBlockIds!);
                Assert.Equal((1234, 0, 0, 0, 0, 0), (result.PuzzleScore, result.ExpId, result.NewR1, result.NewR2, result.GeneratedAlgorithmId, result.RoundId));
            }
            // Run is called directly here, without a task, and must also catch the generator's
            // exception.
            GenWorker.Run(new Throwing("another cause"), In());
            // Four failures but two errors: the three with the same message count as one cause,
            // the other message as the second.
            Assert.Equal(2, errors.Count);
            Assert.Contains("level 9 has no rate rule", errors[0]);
        }
        finally
        {
            Debug.LogMessageReceived -= Listen;
        }
    }

    [Fact]
    public void The_thread_pool_worker_publishes_the_whole_result()
    {
        LoadShipped();
        var input = Input(RandomBoard(new Random(2), 0.4), new GameRandom(5));
        var task = GenWorker.Start(new BlockGenerator(), input, new GenBusyFlag());
        // Without a scheduler argument the work runs in the background. The wait is bounded, so a
        // task that never completes fails the test after 20 seconds instead of hanging it.
        Assert.True(SpinWait.SpinUntil(() => task.IsComplete, TimeSpan.FromSeconds(20)));
        var result = task.GetResult()!;
        Assert.Equal(3, result.GeneratedBlockIds!.Length);
        // The fallback deal has algorithm id 0, so another value shows that the generator really
        // produced this one.
        Assert.NotEqual(0, result.GeneratedAlgorithmId);
        Configs.ResetAll();
    }

    [Fact]
    public async Task A_cache_reset_waits_for_the_running_generation()
    {
        // The two events fix the order: the holder is inside the gate before the reset starts, and
        // stays there until the test lets it go.
        var entered = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            using (GenerationGate.Enter())
            {
                entered.Set();
                release.Wait(10_000);
            }
        }) { IsBackground = true };
        holder.Start();
        entered.Wait();
        try
        {
            var reset = Task.Run(GeneratorFactory.ResetCache);
            // WhenAny returns whichever task ends first; while the gate is held that must be the
            // 100 ms delay, not the reset.
            Assert.NotSame(reset, await Task.WhenAny(reset, Task.Delay(100)));
            release.Set();
            Assert.Same(reset, await Task.WhenAny(reset, Task.Delay(5000)));
        }
        finally
        {
            // Setting the event twice does no harm. It matters when an assertion failed before the
            // first Set, because Join would otherwise wait out the holder's 10 seconds.
            release.Set();
            holder.Join();
        }
    }

    [Fact]
    public async Task Generators_on_two_threads_give_the_results_of_one_thread()
    {
        LoadShipped();
        // Seeded by their index, so the boards are the same in each run; the second argument
        // climbs from 0.3 to 0.68.
        var boards = Enumerable.Range(0, 20).Select(i => RandomBoard(new Random(i), 0.3 + i * 0.02)).ToList();
        const string batches = "1.5,0.08,0.5,0.3,0,0,15|0.1,0.08,0.5,1.5,0.3,0,15|0.8,0.05,0.25,0.5,0.2,0,15";
        // Each call has its own generator and its own random source, and shares only the boards.
        // The source runs on through all 20 boards, so a single draw too many or too few can
        // change the deals after it.
        int[][] Run(int seed)
        {
            var g = new GenericBlockGenerator(batches);
            var random = new GameRandom(seed);
            return boards.Select(b => { g.Generate(Input(b, random), out int[] ids); return ids; }).ToArray();
        }
        var expectedA = Run(1);
        var expectedB = Run(2);
        // Repeated to give the two threads more chances to interleave; state leaking between
        // generators would show as a difference from the single-threaded results.
        for (int round = 0; round < 5; round++)
        {
            var a = Task.Run(() => Run(1));
            var b = Task.Run(() => Run(2));
            Assert.Equal(expectedA, await a);
            Assert.Equal(expectedB, await b);
        }
        Configs.ResetAll();
    }
}

public class WrapperTests : GenTestBase
{
    /// <summary>
    /// xUnit calls this after each test, even a failed one, so loaded tables don't reach the next
    /// test.
    /// </summary>
    public override void Dispose()
    {
        Configs.ResetAll();
        base.Dispose();
    }

    private static readonly ConstantWrapper Constants = new(new Dictionary<string, int> { ["Sep_1"] = 300, ["TC"] = 5 });

    [Theory]
    [InlineData("Sep_1", 300)]
    [InlineData("TC", 5)]            // a constant named TC wins over the TC value
    [InlineData("target_game", 20)]
    [InlineData("Sep", 30)]
    [InlineData("250", 250)]
    [InlineData("-1", int.MaxValue)]
    [InlineData("nonsense", 0)]
    public void Placeholders_evaluate_in_order(string name, int expected)
    {
        // The dictionary is asked first, so TC gives 5 and none of the three numbers passed in.
        // Then target_game picks 20 and Sep picks 30, digits are parsed, -1 means no upper limit,
        // and unknown text gives 0 instead of throwing.
        Assert.Equal(expected, ConfExperiencesWrapper.EvalValue(name, Constants, 10, 20, 30));
        Assert.Equal(300, Constants.Sep1);
        // A constant that is absent from the dictionary reads as 0.
        Assert.Equal(0, Constants.TargetScoreMax);
    }

    [Fact]
    public void Rate_rule_texts_read_three_integers_per_part()
    {
        // Bars separate the parts and semicolons the numbers. The fourth number, 99, is ignored,
        // while fewer than three or a non-number throws.
        var items = ConfRateRulesWrapper.CreateRules("0;10;5|10;101;7;99");
        Assert.Equal([(0, 10, 5), (10, 101, 7)], items.Select(i => (i.MinRate, i.MaxRate, i.Weight)));
        Assert.Single(ConfRateRulesWrapper.CreateRules("1;2;3"));
        Assert.Throws<FormatException>(() => ConfRateRulesWrapper.CreateRules("1;2"));
        Assert.Throws<FormatException>(() => ConfRateRulesWrapper.CreateRules("1;x;3"));
    }

    [Fact]
    public void The_shipped_tables_build_every_wrapper()
    {
        LoadShipped();
        Assert.Equal(52, GenConfigWrapper.Shapes.Count);
        Assert.All(GenConfigWrapper.Shapes, s => Assert.NotEqual(0, s.Grade));
        Assert.Equal(1000, ConstantWrapper.Instance!.TargetScoreNewUser);
        Assert.Equal(ConfExperiences.Data!.Count, ConfExperiencesWrapper.List.Count);
        Assert.Equal("Sep", ConfExperiencesWrapper.List[0].MaxValuePlaceHolder);
        Assert.Equal(ConfRoundAlgorithm105.Data!.Count, RoundAlgorithmWrapper.ContentEasyMode.Count);
        Assert.NotEmpty(LevelRulesWrapper.Content);
        Assert.NotEmpty(ConfRateRulesWrapper.ListEasyMode);
        Assert.True(GenConfigHelper.IsPuzzle(RoundAlgorithmWrapper.Content, 10));
        Assert.False(GenConfigHelper.IsPuzzle(null, 10));
        Assert.Equal(14, GenConfigHelper.GetMatchingAlgorithm(14, RoundAlgorithmWrapper.Content)!.ID);
        Assert.Equal(4, GenConfigHelper.GetMatchingRateRules(1, ConfRateRulesWrapper.List).Count);
        // A second preparation replaces what the first built.
        new ConfigManager().PrepareConfigWrap();
        // Still 52 and not 104, so preparing again does not append to the earlier list.
        Assert.Equal(52, GenConfigWrapper.Shapes.Count);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    [InlineData(103, true)]
    [InlineData(104, false)]
    public void Puzzle_levels_are_101_to_103(int level, bool puzzle) => Assert.Equal(puzzle, GenConfigHelper.IsPuzzleLevel(level));
}
