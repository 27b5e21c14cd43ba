/*
 * Checks the config step of the content tool against the committed sources and the shipped
 * container. Two tests compare the container with a fresh build and with the registered table
 * order. A theory then plants one fault at a time in a temporary copy of the sources, through the
 * nested copy class, and expects the build to yield errors and no container. The last test runs
 * the whole command on a temporary root and follows its exit codes and its output file. The
 * committed sources are only read; edits and deletions happen in temporary folders.
 */
using System.Text.Json.Nodes;
using Config;
using ContentBuilder.Config;

namespace Game.Tests.Config;

public class ContentBuilderTests : ConfigTestBase
{
    private static string SourceDir => Path.Combine(RepoRoot, ConfigStep.SourceFolder);

    [Fact]
    public void TheCommittedContainerIsTheBuildOfTheCommittedSources()
    {
        var result = ConfigStep.Build(SourceDir);

        // Checked before the bytes, so that a failed build shows its error messages instead of
        // failing on the container in the next assertion.
        Assert.Empty(result.Errors);
        Assert.True(result.Container!.AsSpan().SequenceEqual(ShippedContainer),
            "assets/Resources/Config/Core/config.bytes is stale: run `dotnet run --project tools/ContentBuilder -- config`");
    }

    [Fact]
    public void TheContainerHoldsTheTablesInRegistrationOrder()
    {
        ConfigStep.Build(SourceDir);
        var names = new List<string>();
        var stream = new ByteArray(ShippedContainer);
        while (stream.ReadAvailable)
        {
            // An entry is the table name, one int that is skipped here, an int with the body's
            // byte length, then the body. The inner ReadInt runs before ReadBytes, so the length
            // is consumed first and the stream then stands at the next table's name. Dropping
            // either ReadInt would make the following name unreadable.
            names.Add(stream.ReadUTF());
            stream.ReadInt();
            stream.ReadBytes(stream.ReadInt());
        }
        Assert.Equal(Configs.TableNames, names);
    }

    /// <summary>A copy of the sources with one table changed.</summary>
    private sealed class SourceCopy : IDisposable
    {
        /// <summary>
        /// The GUID gives each copy its own folder, so cases that run at the same time or after an
        /// aborted run do not meet each other's files.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "config-src-" + Guid.NewGuid().ToString("N"));

        public SourceCopy()
        {
            Directory.CreateDirectory(Dir);
            // Takes the files directly inside the source folder, under their own names;
            // EnumerateFiles does not go into subfolders.
            foreach (string file in Directory.EnumerateFiles(SourceDir)) File.Copy(file, Path.Combine(Dir, Path.GetFileName(file)));
        }

        /// <summary>
        /// Parses the file anew on each call, so changes to the returned array reach the disk only
        /// through Write. AsArray throws when the root of the file is not a JSON array.
        /// </summary>
        public JsonArray Read(string table) => JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, table + ".json")))!.AsArray();

        public void Write(string table, JsonArray rows) => File.WriteAllText(Path.Combine(Dir, table + ".json"), rows.ToJsonString());

        /// <summary>
        /// The callback changes the parsed array in place and returns nothing; the whole table is
        /// then written back. An exception in the callback leaves the file as it was.
        /// </summary>
        public void Edit(string table, Action<JsonArray> edit)
        {
            var rows = Read(table);
            edit(rows);
            Write(table, rows);
        }

        /// <summary>
        /// The recursive flag is needed because the folder still holds the copied tables.
        /// </summary>
        public void Dispose() => Directory.Delete(Dir, true);
    }

    /// <summary>
    /// Returns the live node of the array, not a copy: setting a field changes the table, and
    /// passing the node to Remove finds it by reference. First throws when no row has the ID, so a
    /// case whose target row has left the committed sources fails while being set up.
    /// </summary>
    private static JsonObject Row(JsonArray rows, int id) => rows.Select(r => r!.AsObject()).First(r => (int)r["ID"]! == id);

    /// <summary>
    /// Each pair is the fault's name, which selects a case in the switch below, and a piece of text
    /// that one of the build errors must contain. A new pair needs its own case: without one the
    /// copy stays intact, the build succeeds and the test fails.
    /// </summary>
    public static TheoryData<string, string> BrokenSources => new()
    {
        { "missing table", "table \"sound\" has no source file" },
        { "unknown file", "extra.json: no table of that name" },
        { "not json", "music.json:" },
        { "unknown field", "field \"Colour\" is not a field of this table" },
        { "missing field", "field \"Grade\" is missing" },
        { "wrong type", "field \"HP\" must be a 32-bit integer" },
        { "duplicate id", "ID 101 is used twice" },
        { "empty table", "hattrick: the table has no rows" },
        { "first cell", "blockshape 105: the first cell is (1, 0), not (0, 0)" },
        { "cell count", "blockshape 110: Count is 3 but it has 4 cells" },
        { "missing shape", "blockshape: shape 154 is missing" },
        { "far cell", "blockshape 112: does not fit on an 8 by 8 board" },
        { "unknown logic type", "blockentity 10001: logic type 2999 is unknown" },
        { "piece brick kind", "blockentity 10001 (the piece brick): logic type 1001 is not the kind it must be" },
        { "missing move type", "blockentity 10001: MoveType is absent" },
        { "missing trek key", "blockentity: 10038 (the Trek key) is missing" },
        { "missing sound", "sound: sound 17 has no row" },
        { "missing music", "music: music 101 has no row" },
        { "unsafe clip", "sound 0: clip \"../click\" is not a plain asset path" },
        { "missing group", "experiences: group 6 has no row" },
        { "bad range", "LevelRange \"0-Sep\" is not \"min;max\"" },
        { "unknown round", "levelrules 1: round 99 has no row in roundalgorithm" },
        { "unreached level", "levelrules105: level 201 round type" },
        { "no rate rule", "raterules: level 102 has no rate rule" },
        { "bad rate text", "PrGrouptype \"0;10\" is not" },
        { "bad parameter", "parameter \"1,2,3\" must be three weight batches" },
        { "duplicate constant", "constants: key \"Sep_1\" is used twice" },
        { "missing constant", "constants: key \"HardGameNum\" is missing" },
        { "memory group 0", "blockmemorygroup: the default group 0 is missing" },
        { "memory round", "blockmemorylevel 1: round 1 shows 0 blocks" },
        { "trek level", "trekdifficult: level 2 has no row" },
        { "weight overflow", "trekdifficult 1: BlockRate weights add up to 4294967294, beyond a 32-bit total" },
        { "pet motion", "dogmotion: motion 13 is missing" },
        { "push time", "pushrules 1: Time must be [hour, minute]" },
        { "push day 7", "pushrules 2: days must be weekdays 0 to 6" },
        { "push day -1", "pushrules 2: days must be weekdays 0 to 6" },
    };

    /// <summary>
    /// Each pair gets a fresh copy of the good sources, so the planted fault is the only difference
    /// from a set that builds.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSourcesAreRefused(string fault, string expected)
    {
        using var copy = new SourceCopy();
        switch (fault)
        {
            case "missing table": File.Delete(Path.Combine(copy.Dir, "sound.json")); break;
            case "unknown file": File.WriteAllText(Path.Combine(copy.Dir, "extra.json"), "[]"); break;
            // The text stops in the middle of an object, so the parser fails before any field can
            // be looked at.
            case "not json": File.WriteAllText(Path.Combine(copy.Dir, "music.json"), "[{\"ID\": 100,"); break;
            case "unknown field": copy.Edit("music", r => r[0]!["Colour"] = 3); break;
            case "missing field": copy.Edit("blockshape", r => r[3]!.AsObject().Remove("Grade")); break;
            case "wrong type": copy.Edit("blockentity", r => r[0]!["HP"] = "one"); break;
            case "duplicate id": copy.Edit("blockshape", r => r[1]!["ID"] = 101); break;
            case "empty table": copy.Write("hattrick", []); break;
            case "first cell": copy.Edit("blockshape", r => Row(r, 105)["Shape"] = new JsonArray(new JsonArray(1, 0), new JsonArray(0, 0), new JsonArray(2, 0))); break;
            case "cell count": copy.Edit("blockshape", r => Row(r, 110)["Count"] = 3); break;
            case "missing shape": copy.Edit("blockshape", r => r.Remove(Row(r, 154))); break;
            // Offsets so far apart that their difference wraps round to a small number in 32 bits.
            case "far cell": copy.Edit("blockshape", r => Row(r, 112)["Shape"] = new JsonArray(new JsonArray(0, 0), new JsonArray(-2147483647, 0), new JsonArray(2, 0), new JsonArray(3, 0))); break;
            case "unknown logic type": copy.Edit("blockentity", r => Row(r, 10001)["LogicType"] = 2999); break;
            // 1001 is expected to be refused for its kind, not as unknown like 2999 in the case
            // above. Type is changed along with it in the same row.
            case "piece brick kind": copy.Edit("blockentity", r => { Row(r, 10001)["LogicType"] = 1001; Row(r, 10001)["Type"] = 4; }); break;
            // Assigning null keeps the property and writes a JSON null, unlike the "missing field"
            // case, which removes the property altogether.
            case "missing move type": copy.Edit("blockentity", r => Row(r, 10001)["MoveType"] = null); break;
            case "missing trek key": copy.Edit("blockentity", r => r.Remove(Row(r, 10038))); break;
            case "missing sound": copy.Edit("sound", r => r.Remove(Row(r, 17))); break;
            case "missing music": copy.Edit("music", r => r.Remove(Row(r, 101))); break;
            case "unsafe clip": copy.Edit("sound", r => Row(r, 0)["Clip"] = "../click"); break;
            // ToList takes the matching rows out before the loop starts, because removing from an
            // array while enumerating it is not allowed. All rows of the group go, since a single
            // one left behind would still give the group a row.
            case "missing group": copy.Edit("experiences", r => { foreach (var row in r.Where(x => (int)x!["GroupId"]! == 6).ToList()) r.Remove(row); }); break;
            case "bad range": copy.Edit("experiences", r => r[0]!["LevelRange"] = "0-Sep"); break;
            case "unknown round": copy.Edit("levelrules", r => r[0]!["RoundIdA"] = 99); break;
            case "unreached level": copy.Edit("levelrules105", r => { foreach (var row in r.Where(x => (int)x!["LevelExperience"]! == 201).ToList()) r.Remove(row); }); break;
            case "no rate rule": copy.Edit("raterules", r => { foreach (var row in r.Where(x => (int)x!["LevelExperience"]! == 102).ToList()) r.Remove(row); }); break;
            case "bad rate text": copy.Edit("raterules", r => r[0]!["PrGrouptype"] = "0;10"); break;
            case "bad parameter": copy.Edit("roundalgorithm", r => Row(r, 1)["List"] = "1,2,3"); break;
            case "duplicate constant": copy.Edit("constants", r => Row(r, 9)["Key"] = "Sep_1"); break;
            case "missing constant": copy.Edit("constants", r => r.Remove(r.First(x => (string)x!["Key"]! == "HardGameNum"))); break;
            case "memory group 0": copy.Edit("blockmemorygroup", r => r.Remove(Row(r, 0))); break;
            case "memory round": copy.Edit("blockmemorylevel", r => Row(r, 1)["Rounds"] = new JsonArray(0, 2)); break;
            // Each weight fits in an int on its own; only the sum, 2 * 2147483647 = 4294967294,
            // goes beyond 32 bits. A sum kept in an int would wrap to -2.
            case "weight overflow": copy.Edit("trekdifficult", r => Row(r, 1)["BlockRate"] = new JsonArray(new JsonArray(1, int.MaxValue), new JsonArray(2, int.MaxValue))); break;
            case "trek level": copy.Edit("trekdifficult", r => r.Remove(r.First(x => (int)x!["Level"]! == 2))); break;
            case "pet motion": copy.Edit("dogmotion", r => r.Remove(Row(r, 13))); break;
            case "push time": copy.Edit("pushrules", r => Row(r, 1)["Time"] = new JsonArray(25)); break;
            // 7 lies just above the allowed 0 to 6 and the next case's -1 just below it. The other
            // day in each array is valid, so one bad entry must be enough to refuse the row.
            case "push day 7": copy.Edit("pushrules", r => Row(r, 2)["Day"] = new JsonArray(0, 7)); break;
            case "push day -1": copy.Edit("pushrules", r => Row(r, 2)["Day"] = new JsonArray(-1, 6)); break;
        }

        var result = ConfigStep.Build(copy.Dir);

        // One fault may break several rules at once, so the expected text has to be among the
        // errors but need not be the only one. A refused build must not hand out a partial
        // container either.
        Assert.False(result.Ok);
        Assert.Null(result.Container);
        Assert.Contains(result.Errors, e => e.Contains(expected));
    }

    /// <summary>
    /// Follows one output file through three runs: a good build writes it, a check finds it
    /// current, and a build with a missing table must return 1 without touching it.
    /// </summary>
    [Fact]
    public void TheCommandRefusesABrokenSetAndLeavesTheOutputAlone()
    {
        string root = Path.Combine(Path.GetTempPath(), "config-root-" + Guid.NewGuid().ToString("N"));
        try
        {
            string sources = Path.Combine(root, ConfigStep.SourceFolder);
            Directory.CreateDirectory(sources);
            foreach (string file in Directory.EnumerateFiles(SourceDir)) File.Copy(file, Path.Combine(sources, Path.GetFileName(file)));
            var output = new StringWriter();

            Assert.Equal(0, ConfigStep.Run(root, check: false, output));
            string target = Path.Combine(root, ConfigStep.OutputFile);
            Assert.True(File.ReadAllBytes(target).AsSpan().SequenceEqual(ShippedContainer));
            Assert.Equal(0, ConfigStep.Run(root, check: true, output));

            // The good output has to exist before the sources are broken; otherwise the comparison
            // after the failed run could not show that the old file survived.
            File.Delete(Path.Combine(sources, "music.json"));
            Assert.Equal(1, ConfigStep.Run(root, check: false, output));
            Assert.True(File.ReadAllBytes(target).AsSpan().SequenceEqual(ShippedContainer));
            // The same writer collects the text of all three runs, so this looks for the message
            // anywhere in their joined output.
            Assert.Contains("nothing written", output.ToString());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
