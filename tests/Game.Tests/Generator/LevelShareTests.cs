/*
 * Runs the standard generator simulation and checks that the share of rounds at each level lies
 * inside the band given in the README table. The flow is parse, simulate, report: LevelShareTable
 * gives the rows, the simulation the counts, and LevelShareReport joins them. The other tests feed
 * small tables and counts by hand to pin the report's verdicts and the parser's error messages.
 */
using Config;
using GenSim;
using static Game.Tests.Generator.GenFixture;

namespace Game.Tests.Generator;

/// <summary>
/// The share of rounds the dealer gives each level, in the standard run of the generator simulation, against the
/// intended shares and bands of the table in content/config/README.md.
/// </summary>
public sealed class LevelShareTests : GenTestBase
{
    private static string Readme => File.ReadAllText(LevelShareTable.ReadmePath(ContentBuilder.Program.FindRoot(AppContext.BaseDirectory)!));

    public LevelShareTests() => LoadShipped();

    public override void Dispose()
    {
        Configs.ResetAll();
        base.Dispose();
    }

    [Fact]
    public void The_standard_run_keeps_every_level_share_inside_its_band()
    {
        var table = LevelShareTable.Parse(Readme);
        var sim = new Simulation(SimOptions.Standard);
        sim.Run();

        var report = new LevelShareReport(table, sim.Shares);
        var text = new StringWriter();
        report.Write(text);
        // The written report is the assertion message, so a failure shows the shares and not just
        // a false.
        Assert.True(report.AllInBand, text.ToString());
    }

    [Fact]
    public void A_share_outside_its_band_or_a_level_without_a_row_fails_the_report()
    {
        var table = LevelShareTable.Parse("""
            ## Level shares

            | group | level | meaning | intended % | band % |
            |---|---|---|---|---|
            | 1 | 1 | opening | 80 | 70–90 |
            | 1 | 101 | puzzle | 20 | 10–30 |
            | all | puzzle dealt | puzzles | 50 | 40–100 |
            """);
        var counts = new LevelShareCounts();
        // Ten rounds in all: 8 at level 1 make 80 % and 2 at level 101 make 20 %. The puzzle row
        // is measured over the puzzle-level rounds, where 1 of 2 dealt a puzzle, so 50 %.
        for (int i = 0; i < 8; i++) counts.Count(1, 1, false);
        counts.Count(1, 101, true);
        counts.Count(1, 101, false);
        Assert.True(new LevelShareReport(table, counts).AllInBand);

        counts.Count(1, 101, false);   // puzzle level 3 of 11 rounds, 1 of 3 dealt a puzzle
        var report = new LevelShareReport(table, counts);
        // Now 8 of 11 is 72.7 % and 3 of 11 is 27.3 %, both still inside, but 1 of 3 is 33.3 %,
        // below the 40 of the last band.
        Assert.Equal([true, true, false], report.Rows.Select(r => r.InBand));

        counts.Count(1, 102, false);
        Assert.Equal([(1, 102)], new LevelShareReport(table, counts).Unlisted);
    }

    [Theory]
    [InlineData("| 1 | 1 | x | 50 | 60–90 |", "line 5: intended 50 lies outside its band 60–90")]
    [InlineData("| one | 1 | x | 50 | 0–90 |", "line 5: group \"one\" is not a number")]
    [InlineData("| 1 | 1 | x | 50 |", "line 5: 4 cells, the header has 5")]
    public void A_malformed_table_names_its_line(string row, string message)
    {
        string readme = "## Level shares\n\n| group | level | meaning | intended % | band % |\n|---|---|---|---|---|\n" + row + "\n";
        Assert.Equal(message, Assert.Throws<FormatException>(() => LevelShareTable.Parse(readme)).Message);
    }
}
