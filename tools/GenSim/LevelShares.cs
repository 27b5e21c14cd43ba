/*
 * Checks whether the rounds a simulation dealt are spread over the levels as the README table
 * intends. LevelShareCounts tallies rounds as they are dealt, LevelShareTable.Parse turns the
 * markdown into rows, and LevelShareReport measures each row against the tally. The report
 * computes its verdicts in its constructor, so counting must be finished before it is created.
 * Write then prints those verdicts, while taking its round totals from the same counts object.
 */
using System.Globalization;
using Config.ConfigHelper;

namespace GenSim;

/// <summary>Rounds dealt per player group and experience level, and how many puzzle-level rounds dealt a puzzle.</summary>
internal sealed class LevelShareCounts
{
    /// <summary>
    /// Tuples sort by group, then level, so Keys, and with it the report's list of unlisted levels,
    /// comes out in a stable order.
    /// </summary>
    private readonly SortedDictionary<(int Group, int Level), int> _rounds = new();
    /// <summary>
    /// Filled only together with _rounds, so no pair has more puzzles than rounds.
    /// </summary>
    private readonly SortedDictionary<(int Group, int Level), int> _puzzles = new();

    /// <summary>
    /// An absent pair starts from 0. Two calls for the same pair, one with puzzleRow true and one
    /// with false, leave 2 rounds and 1 puzzle.
    /// </summary>
    public void Count(int group, int level, bool puzzleRow)
    {
        _rounds[(group, level)] = _rounds.GetValueOrDefault((group, level)) + 1;
        if (puzzleRow) _puzzles[(group, level)] = _puzzles.GetValueOrDefault((group, level)) + 1;
    }

    public IEnumerable<(int Group, int Level)> Keys => _rounds.Keys;

    /// <summary>Rounds of the group (every group when null) at the levels <paramref name="from"/> to <paramref name="to"/>.</summary>
    public int Rounds(int? group, int from = int.MinValue, int to = int.MaxValue) => Sum(_rounds, group, from, to);

    /// <summary>Those of them that a puzzle row dealt.</summary>
    public int Puzzles(int? group, int from = int.MinValue, int to = int.MaxValue) => Sum(_puzzles, group, from, to);

    /// <summary>
    /// Both ends of the range are inclusive, and no match gives 0. Each call scans the whole map,
    /// which holds just the pairs that occurred.
    /// </summary>
    private static int Sum(SortedDictionary<(int Group, int Level), int> map, int? group, int from, int to) =>
        map.Where(p => (group == null || p.Key.Group == group) && p.Key.Level >= from && p.Key.Level <= to).Sum(p => p.Value);
}

/// <summary>
/// One row of the level-share table: the share of a group's rounds (of all rounds for group "all") dealt at a level
/// or a range of levels, or, for level "puzzle dealt", the share of the puzzle-level rounds that dealt a puzzle.
/// </summary>
internal sealed record LevelShareRow(int? Group, int FromLevel, int ToLevel, bool PuzzleDealt, string Level, string Meaning,
    double Intended, double Min, double Max)
{
    /// <summary>
    /// Gives a percentage, and 0 instead of a division by zero when nothing was dealt. With 200
    /// rounds in the group and 50 of them at the row's levels, the result is 100.0 * 50 / 200 = 25;
    /// the leading 100.0 keeps the division in floating point.
    /// </summary>
    public double Measure(LevelShareCounts counts)
    {
        if (PuzzleDealt)
        {
            // A puzzle row is measured against the puzzle-level rounds only, not all rounds: 30
            // puzzles in 40 such rounds give 75. FromLevel and ToLevel play no part here.
            int puzzleRounds = counts.Rounds(Group, PuzzleFrom, PuzzleTo);
            return puzzleRounds == 0 ? 0 : 100.0 * counts.Puzzles(Group, PuzzleFrom, PuzzleTo) / puzzleRounds;
        }
        int all = counts.Rounds(Group);
        return all == 0 ? 0 : 100.0 * counts.Rounds(Group, FromLevel, ToLevel) / all;
    }

    /// <summary>
    /// Both constants are inclusive bounds, so any level numbered between them counts as a puzzle
    /// level too.
    /// </summary>
    private const int PuzzleFrom = GenConfigHelper.LevelExperienceGroupFallBack;
    private const int PuzzleTo = GenConfigHelper.LevelExperienceGroupFallBackEasyMode;
}

/// <summary>The intended level shares, read from the table under "## Level shares" in content/config/README.md.</summary>
internal static class LevelShareTable
{
    public const string Heading = "## Level shares";

    public static string ReadmePath(string root) => Path.Combine(root, "content", "config", "README.md");

    /// <summary>The rows of the table; a malformed table throws <see cref="FormatException"/> naming the line.</summary>
    public static List<LevelShareRow> Parse(string markdown)
    {
        string[] lines = markdown.Split('\n');
        // The whole line must equal the heading, case included. TrimEnd also removes the carriage
        // return that splitting on '\n' leaves in Windows files.
        int at = Array.FindIndex(lines, l => l.TrimEnd() == Heading);
        if (at < 0) throw new FormatException($"no \"{Heading}\" section");
        // Text between the heading and the table is skipped; the first line that starts with a
        // pipe is taken as the header.
        int header = Array.FindIndex(lines, at + 1, l => l.TrimStart().StartsWith('|'));
        if (header < 0) throw new FormatException($"the \"{Heading}\" section has no table");
        string[] names = Cells(lines[header]);
        // Columns are found by name, ignoring case, so they may be reordered or joined by others.
        // Indexes count from 0, hence header + 1 in the message.
        int Column(string name) => Array.FindIndex(names, n => n.Equals(name, StringComparison.OrdinalIgnoreCase)) is var i and >= 0
            ? i : throw new FormatException($"line {header + 1}: the table has no column \"{name}\"");
        int group = Column("group"), level = Column("level"), meaning = Column("meaning"), intended = Column("intended %"), band = Column("band %");

        var rows = new List<LevelShareRow>();
        for (int i = header + 2; i < lines.Length && lines[i].TrimStart().StartsWith('|'); i++)
        {
            string[] cells = Cells(lines[i]);
            // Equal cell counts guarantee that the column indexes found in the header are valid
            // for this row.
            if (cells.Length != names.Length) throw new FormatException($"line {i + 1}: {cells.Length} cells, the header has {names.Length}");
            try
            {
                rows.Add(Row(cells[group], cells[level], cells[meaning], cells[intended], cells[band]));
            }
            catch (FormatException e)
            {
                // Row and its helpers know only the text of a cell, so the line number is added
                // here.
                throw new FormatException($"line {i + 1}: {e.Message}");
            }
        }
        // An empty table is refused because a check over no rows would succeed without having
        // compared anything.
        if (rows.Count == 0) throw new FormatException($"the \"{Heading}\" table has no rows");
        return rows;
    }

    /// <summary>
    /// Trimming the outer pipes avoids empty cells at both ends: "| 1 | 3-5 |" gives "1" and "3-5".
    /// An empty first or last cell needs a space between its pipes, or it is trimmed away and the
    /// cell count no longer matches.
    /// </summary>
    private static string[] Cells(string line) => line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();

    private static LevelShareRow Row(string group, string level, string meaning, string intended, string band)
    {
        int? g = group == "all" ? null : Int(group, "group");
        bool puzzleDealt = level == "puzzle dealt";
        // These stay 0 for a puzzle row; Measure and the unlisted check both look at PuzzleDealt
        // and do not use them.
        int from = 0, to = 0;
        if (!puzzleDealt)
        {
            // Accepts an en dash or a hyphen: "3-5" gives 3 to 5, and "7" gives 7 to 7. A minus
            // sign splits as well, so "-1" yields an empty first part and is refused.
            string[] range = level.Split('–', '-');
            from = Int(range[0], "level");
            to = range.Length == 2 ? Int(range[1], "level") : range.Length == 1 ? from : throw new FormatException($"level \"{level}\"");
        }
        string[] bounds = band.Split('–', '-');
        if (bounds.Length != 2) throw new FormatException($"band \"{band}\" is not \"min–max\"");
        double min = Number(bounds[0]), max = Number(bounds[1]), want = Number(intended);
        // Written as a negated "inside" test so that NaN, which double.TryParse accepts, is
        // refused too. It also rejects a reversed band, since no value fits in one.
        if (!(min <= want && want <= max)) throw new FormatException($"intended {intended} lies outside its band {band}");
        return new LevelShareRow(g, from, to, puzzleDealt, level, meaning, want, min, max);
    }

    private static int Int(string text, string what) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException($"{what} \"{text}\" is not a number");

    /// <summary>
    /// The invariant culture reads "." as the decimal point on every machine. Thousands separators
    /// and percent signs are not allowed, so "1,5" and "25%" are refused.
    /// </summary>
    private static double Number(string text) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : throw new FormatException($"\"{text}\" is not a number");
}

/// <summary>The level-share table against what a simulation measured.</summary>
internal sealed class LevelShareReport
{
    public readonly List<(LevelShareRow Row, double Measured, bool InBand)> Rows = [];

    /// <summary>Levels a group was dealt that no row of its group names: their share would go unchecked.</summary>
    public readonly List<(int Group, int Level)> Unlisted = [];

    private readonly LevelShareCounts _counts;

    public LevelShareReport(IReadOnlyList<LevelShareRow> table, LevelShareCounts counts)
    {
        _counts = counts;
        foreach (var row in table)
        {
            double measured = row.Measure(counts);
            // The band includes its ends and is tested on the unrounded value: with a maximum of
            // 25, a measured 25.04 is out of band although Write shows it as 25.0.
            Rows.Add((row, measured, row.Min <= measured && measured <= row.Max));
        }
        foreach (var (group, level) in counts.Keys)
        {
            // Only a level row of the same group covers a level. Rows for "all" have a null Group,
            // which equals no group number, and puzzle rows are excluded because their range is
            // meaningless.
            if (!table.Any(r => r.Group == group && !r.PuzzleDealt && r.FromLevel <= level && level <= r.ToLevel)) Unlisted.Add((group, level));
        }
    }

    public bool AllInBand => Rows.All(r => r.InBand) && Unlisted.Count == 0;

    public void Write(TextWriter w)
    {
        static string P(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        int total = _counts.Rounds(null);
        w.WriteLine("level shares (intended and bands from content/config/README.md, in % of the group's rounds):");
        w.WriteLine($"  {"group",-5} {"level",-12} {"intended",8} {"band",11} {"measured",9}");
        // Starts at -1 rather than null, because null is the group "all" and its first row would
        // otherwise get no group line.
        int? lastGroup = -1;
        foreach (var (row, measured, inBand) in Rows)
        {
            // A group line appears whenever the group differs from the row before, so a group
            // whose rows are not adjacent in the table gets it more than once.
            if (row.Group != lastGroup)
            {
                lastGroup = row.Group;
                int rounds = _counts.Rounds(row.Group);
                string who = row.Group is { } g ? $"group {g}" : "all groups";
                w.WriteLine($"  {who}: {rounds} rounds ({P(total == 0 ? 0 : 100.0 * rounds / total)} % of all)");
            }
            w.WriteLine($"  {row.Group?.ToString(CultureInfo.InvariantCulture) ?? "all",-5} {row.Level,-12} {P(row.Intended),8} {P(row.Min) + "-" + P(row.Max),11} {P(measured),9}  {(inBand ? "ok" : "OUT OF BAND")}  {row.Meaning}");
        }
        foreach (var (group, level) in Unlisted) w.WriteLine($"  group {group} was dealt level {level}, which has no row: UNLISTED");
        w.WriteLine(AllInBand ? "every level share is inside its band" : "LEVEL SHARES OUTSIDE THEIR BANDS");
    }
}
