/*
 * Cross-checks the loaded tables against each other and against the ids, ranges and text formats
 * fixed here, and collects the faults as messages in one list. ValidateLoaded is the entry point
 * and needs the tables loaded first: it stops early when a table is missing, then hands the same
 * list to one check per subject, each of which appends to it. The checks only read the tables, so
 * their order decides nothing but the order of the messages. Both generator rule sets go through
 * CheckRuleSet, and weight lists from different tables share CheckWeights. The public text, name
 * and layer helpers keep no state and work without loaded tables.
 */
using System.Globalization;

namespace Config;

/// <summary>
/// Checks the loaded tables for faults that would break the game at run time: missing tables, bad
/// shapes, block kinds the factory does not know, sounds without clips, generator rules that name
/// levels, rounds or algorithms that do not exist, and brain-game data the games rely on.
/// Cheap enough to run at every debug start-up; the content builder refuses a source set that fails.
/// </summary>
public static class ConfigValidator
{
    /// <summary>Shape ids the code names directly (tutorials, preset boards, modes, fallbacks).</summary>
    public const int MinShapeId = 101;
    /// <summary>
    /// Inclusive upper end: CheckShapes demands a row for each id from 101 to 154, 54 in all, so a
    /// gap in the numbering is a fault. Rows outside the range are allowed and get the same
    /// per-shape checks.
    /// </summary>
    public const int MaxShapeId = 154;
    public const int DefaultShapeId = 101;

    /// <summary>
    /// Taken from the block helper's constant instead of repeating the number, so the id checked
    /// here cannot drift from the one used there.
    /// </summary>
    public const int NormalBrickId = Game.Basic.Util.BlockShapeHelper.PieceBrickId;
    public const int TrekStartBrickId = 10034;
    public const int TrekMoverId = 10036;
    public const int JigsawPlotId = 10037;
    public const int TrekKeyId = 10038;

    /// <summary>
    /// These three values are compared with the Type column of block entity rows. None of them may
    /// become 0, because LayerOfLogicType returns 0 for an unknown logic type.
    /// </summary>
    private const int BrickLayer = 3;
    private const int BrickAttachLayer = 4;
    private const int PlotLayer = 1;

    /// <summary>Sound ids 0 to 33 are played by the game; 9999 means "no sound" and must have no row.</summary>
    public const int SoundIdCount = 34;
    public const int NoSoundId = 9999;
    /// <summary>
    /// Each id here needs a row in the music table, which is separate from the sound table and its
    /// id range.
    /// </summary>
    public static readonly int[] MusicIds = [100, 101];

    /// <summary>
    /// Keys that must be present in the constants table. They are matched by exact case, since
    /// CheckGenerator builds its lookup with ordinal comparison.
    /// </summary>
    public static readonly string[] ConstantKeys =
    [
        "target_newuser", "target_min", "target_max", "score_constant", "P_constant", "Record_constant",
        "Record_rate", "Sep_1", "Sep_2", "HardGameNum", "P_constant_test",
    ];

    /// <summary>
    /// Codes a round algorithm row may name. A code added here that takes a parameter also needs a
    /// case in CheckAlgorithmParameter, whose default branch accepts only an empty text.
    /// </summary>
    private static readonly HashSet<int> AlgorithmCodes = [101, 102, 103, 104, 105, 201, 202, 203, 301, 302, 303, 304, 305, 306, 307];
    /// <summary>
    /// Shapes left out when CheckTrek gathers the available grades, so a grade found only among
    /// these ids counts as having no shape.
    /// </summary>
    private static readonly int[] TrekExcludedShapes = [113, 114, 119, 142, 143, 145, 146, 153, 154];
    private static readonly int[] PetMotionsUsedByCode = [3, 4, 5, 6, 13];
    private const int BlockMemoryDefaultGroup = 0;
    /// <summary>
    /// Upper limit for the number of blocks a single round may show. With it, a level can hold at
    /// most 7 valid rounds, since round 8 would need at least 8 blocks.
    /// </summary>
    private const int BlockMemoryMaxBlocks = 7;

    /// <summary>Every fault found in the currently loaded tables; empty when the set is sound.</summary>
    public static List<string> ValidateLoaded()
    {
        // A fresh list for each call, so results of earlier runs are not mixed in.
        var errors = new List<string>();
        // Missing tables end the run at once: the checks below dereference each table's Data
        // without a null test and would throw instead of reporting.
        foreach (string name in Configs.MissingTables()) errors.Add($"table \"{name}\" is missing");
        if (errors.Count > 0) return errors;

        CheckShapes(errors);
        CheckBlockEntities(errors);
        CheckSounds(errors);
        CheckGenerator(errors);
        CheckTrek(errors);
        CheckBlockMemory(errors);
        CheckPet(errors);
        CheckOthers(errors);
        return errors;
    }

    // ---- shapes --------------------------------------------------------------------------------

    private static void CheckShapes(List<string> errors)
    {
        var shapes = ConfBlockShape.Data!;
        // Walks the ids rather than the rows, because a loop over the rows could not notice an id
        // that is absent.
        for (int id = MinShapeId; id <= MaxShapeId; id++)
        {
            if (!shapes.ContainsKey(id)) errors.Add($"blockshape: shape {id} is missing");
        }
        // Set by any shape of grade 2 to 4 and judged after the loop, as one such shape in the
        // whole table is enough.
        bool anyDealable = false;
        foreach (var shape in shapes.Values)
        {
            string where = $"blockshape {shape.ID}";
            // An empty shape is reported once and skipped, because the code below reads cell 0.
            // Skipping also keeps it from counting as dealable.
            if (shape.Shape.Length == 0)
            {
                errors.Add($"{where}: no cells");
                continue;
            }
            // A cell holds its x offset in Id and its y offset in Count. The set finds duplicates,
            // since Add returns false for a pair already seen.
            var cells = new HashSet<(int, int)>();
            // The bounds start at 0, so the origin is part of the measured box even if no cell
            // lies there.
            int minX = 0, maxX = 0, minY = 0, maxY = 0;
            foreach (var cell in shape.Shape)
            {
                if (cell == null)
                {
                    errors.Add($"{where}: an absent cell");
                    continue;
                }
                if (!cells.Add((cell.Id, cell.Count))) errors.Add($"{where}: cell ({cell.Id}, {cell.Count}) is listed twice");
                minX = Math.Min(minX, cell.Id);
                maxX = Math.Max(maxX, cell.Id);
                minY = Math.Min(minY, cell.Count);
                maxY = Math.Max(maxY, cell.Count);
            }
            var first = shape.Shape[0];
            // Offsets are relative to the first cell, which therefore has to be (0, 0). A null
            // first cell was already reported in the loop and is passed over here.
            if (first != null && (first.Id != 0 || first.Count != 0)) errors.Add($"{where}: the first cell is ({first.Id}, {first.Count}), not (0, 0)");
            // Compares with the raw array length, so absent and duplicate cells count too.
            if (shape.Count != shape.Shape.Length) errors.Add($"{where}: Count is {shape.Count} but it has {shape.Shape.Length} cells");
            // The difference is one less than the width: cells from x = 0 to x = 7 give 7 and
            // pass, while x = 8 gives 8 and fails.
            if (maxX - minX >= 8 || maxY - minY >= 8) errors.Add($"{where}: does not fit on an 8 by 8 board");
            if (shape.Grade is < 0 or > 31) errors.Add($"{where}: grade {shape.Grade} is outside 0 to 31");
            if (shape.Grade is >= 2 and <= 4) anyDealable = true;
        }
        // A null result needs no message here, because the default id lies in the range checked at
        // the top.
        var single = ConfBlockShape.Get(DefaultShapeId);
        if (single != null && single.Shape.Length != 1) errors.Add($"blockshape {DefaultShapeId}: must be a single cell");
        if (!anyDealable) errors.Add("blockshape: no shape of grade 2 to 4, the generator has nothing to deal");
    }

    // ---- block entities ------------------------------------------------------------------------

    /// <summary>The layer (block type) of each logic type the block factory knows.</summary>
    public static int LayerOfLogicType(int logicType) => logicType switch
    {
        >= 1001 and <= 1006 => BrickAttachLayer,
        >= 2001 and <= 2003 => BrickLayer,
        5001 => PlotLayer,
        _ => 0,
    };

    /// <summary>Kinds whose set-up reads the configured move type.</summary>
    private static bool ReadsMoveType(int logicType) => logicType is 2001 or 2002 or (>= 1001 and <= 1004);

    /// <summary>
    /// Checks the entities that must exist by id first, then each row by itself. The rows are held
    /// to the layer, size, move type, drop and path rules whether or not code names them.
    /// </summary>
    private static void CheckBlockEntities(List<string> errors)
    {
        // A null logic type accepts any kind of the given layer; the calls with 1005, 5001 and
        // 1006 demand that exact kind.
        RequireEntity(errors, NormalBrickId, BrickLayer, null, "the piece brick");
        RequireEntity(errors, TrekStartBrickId, BrickLayer, null, "the Trek start brick");
        RequireEntity(errors, TrekMoverId, BrickAttachLayer, 1005, "the Trek mover");
        RequireEntity(errors, JigsawPlotId, PlotLayer, 5001, "the Jigsaw plot");
        RequireEntity(errors, TrekKeyId, BrickAttachLayer, 1006, "the Trek key");

        foreach (var e in ConfBlockEntity.Data!.Values)
        {
            string where = $"blockentity {e.ID}";
            int layer = LayerOfLogicType(e.LogicType);
            // The two tests are exclusive, so an unknown logic type gives one message and not a
            // second about its Type. For example, logic type 2002 needs Type 3, while 2004 maps to
            // 0 and is reported as unknown.
            if (layer == 0) errors.Add($"{where}: logic type {e.LogicType} is unknown to the block factory");
            else if (e.Type != layer) errors.Add($"{where}: type {e.Type} does not match logic type {e.LogicType} (type {layer})");
            if (e.SizeX < 1 || e.SizeY < 1 || e.SizeX > 8 || e.SizeY > 8) errors.Add($"{where}: size {e.SizeX} x {e.SizeY} is outside 1 to 8");
            if (e.HP < 1) errors.Add($"{where}: HP {e.HP} is below 1");
            // MoveType may be absent only for kinds that do not read it. When present it is
            // range-checked for every kind, with Id as the move type and Count as the condition.
            if (ReadsMoveType(e.LogicType) && e.MoveType == null) errors.Add($"{where}: MoveType is absent but logic type {e.LogicType} reads it");
            if (e.MoveType != null && (e.MoveType.Id is < 0 or > 4 || e.MoveType.Count is < 0 or > 4))
                errors.Add($"{where}: MoveType {e.MoveType} is outside move types 0 to 4 and conditions 0 to 4");
            if (e.CollectType is < 0 or > 5) errors.Add($"{where}: collect type {e.CollectType} is outside 0 to 5");
            foreach (var drop in e.Collections)
            {
                // The null test has to come first, as the later branches read the drop. A weight
                // of 0 is accepted, and an id passes if it is found in either the entity table or
                // the collection table.
                if (drop == null) errors.Add($"{where}: an absent drop");
                else if (drop.Count < 0) errors.Add($"{where}: drop {drop.Id} has a negative weight");
                else if (ConfBlockEntity.Get(drop.Id) == null && ConfBlockCollection.Get(drop.Id) == null)
                    errors.Add($"{where}: drop {drop.Id} is neither a block entity nor a collection");
            }
            // ResPath is required and must be a single name, without '/' or '.'. EditorPath may be
            // empty and may contain both.
            if (!IsPlainName(e.ResPath)) errors.Add($"{where}: ResPath \"{e.ResPath}\" is not a plain asset name");
            if (e.EditorPath.Length > 0 && !IsPlainPath(e.EditorPath)) errors.Add($"{where}: EditorPath \"{e.EditorPath}\" is not a plain asset path");
        }
    }

    /// <summary>
    /// Looks up one entity that must exist and compares its kind through LayerOfLogicType, not
    /// through the row's own Type column, which the caller checks separately for all rows. The text
    /// in what only labels the message.
    /// </summary>
    private static void RequireEntity(List<string> errors, int id, int layer, int? logicType, string what)
    {
        var e = ConfBlockEntity.Get(id);
        if (e == null)
        {
            errors.Add($"blockentity: {id} ({what}) is missing");
            return;
        }
        // With a null logicType the second test is skipped and the layer alone decides.
        if (LayerOfLogicType(e.LogicType) != layer || (logicType != null && e.LogicType != logicType))
            errors.Add($"blockentity {id} ({what}): logic type {e.LogicType} is not the kind it must be");
    }

    // ---- sound ---------------------------------------------------------------------------------

    private static void CheckSounds(List<string> errors)
    {
        // Ids run from 0 to SoundIdCount - 1. Raising the count therefore demands a row for each
        // added id.
        for (int id = 0; id < SoundIdCount; id++)
        {
            if (ConfSound.Get(id) == null) errors.Add($"sound: sound {id} has no row");
        }
        if (ConfSound.Get(NoSoundId) != null) errors.Add($"sound: {NoSoundId} means no sound and must have no row");
        foreach (int id in MusicIds)
        {
            if (ConfMusic.Get(id) == null) errors.Add($"music: music {id} has no row");
        }
        // Covers every row, including sounds and music outside the required ids. Only the form of
        // the clip path is tested here, not whether an asset exists at it.
        foreach (var s in ConfSound.Data!.Values)
        {
            if (!IsPlainPath(s.Clip)) errors.Add($"sound {s.ID}: clip \"{s.Clip}\" is not a plain asset path");
        }
        foreach (var m in ConfMusic.Data!.Values)
        {
            if (!IsPlainPath(m.Clip)) errors.Add($"music {m.ID}: clip \"{m.Clip}\" is not a plain asset path");
        }
    }

    // ---- generator -----------------------------------------------------------------------------

    private static void CheckGenerator(List<string> errors)
    {
        // Turns the rows into a lookup by key, used below for the required keys and for the
        // LevelRange placeholders.
        var constants = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in ConfConstants.Data!.Values)
        {
            // TryAdd keeps the first value of a repeated key, so the later tests see that one and
            // the duplicate is only reported.
            if (!constants.TryAdd(c.Key, c.Value)) errors.Add($"constants: key \"{c.Key}\" is used twice");
        }
        if (ConfConstants.Get(1) == null) errors.Add("constants: row 1 is missing");
        foreach (string key in ConstantKeys)
        {
            if (!constants.ContainsKey(key)) errors.Add($"constants: key \"{key}\" is missing");
        }
        // Runs only when all three keys were found, as missing ones are already reported above.
        // Equal neighbours pass: 100, 100, 200 is accepted, 300, 200, 400 is not.
        if (constants.TryGetValue("target_newuser", out int newUser) && constants.TryGetValue("target_min", out int min)
            && constants.TryGetValue("target_max", out int max) && !(newUser <= min && min <= max))
            errors.Add("constants: target_newuser, target_min and target_max must rise");

        // Levels that need rules whatever the experience table says; levels named by its rows are
        // added below. Sets drop repeats, and sorting keeps the messages in level order.
        var normalLevels = new SortedSet<int> { 101, 102 };
        var easyLevels = new SortedSet<int> { 101, 102, 103, 201 };
        for (int group = 1; group <= 6; group++)
        {
            if (!ConfExperiences.Data!.Values.Any(e => e.GroupId == group)) errors.Add($"experiences: group {group} has no row");
        }
        foreach (var e in ConfExperiences.Data!.Values)
        {
            string where = $"experiences {e.ID}";
            // A range such as "TC;target_max" has two parts, each looked up on its own. A text
            // with another number of parts is reported, and its parts are still checked.
            string[] parts = e.LevelRange.Split(';');
            if (parts.Length != 2) errors.Add($"{where}: LevelRange \"{e.LevelRange}\" is not \"min;max\"");
            foreach (string part in parts)
            {
                // A part passes as a key of any constants row, not only a required one, as one of
                // the three fixed words, or as an integer.
                if (!constants.ContainsKey(part) && part is not ("TC" or "target_game" or "Sep") && !ConfigText.TryParseInt(part, out _))
                    errors.Add($"{where}: placeholder \"{part}\" is neither a constant, TC, target_game, Sep nor a number");
            }
            if (e.GroupId is < 1 or > 6) errors.Add($"{where}: group {e.GroupId} is outside 1 to 6");
            // Rows of groups 5 and 6 add their level only to the easy set, so the first rule set
            // need not cover those levels.
            if (e.GroupId <= 4) normalLevels.Add(e.LevelExperience);
            easyLevels.Add(e.LevelExperience);
        }

        // Rows are projected to tuples because the two rule sets live in tables with different row
        // types; one method can then check both. The empty suffix makes messages name the plain
        // tables.
        CheckRuleSet(errors, "", normalLevels,
            ConfRateRules.Data!.Values.Select(r => (r.ID, r.LevelExperience, r.RoundType, r.PrGrouptype, r.PrFillrate)),
            ConfLevelRules.Data!.Values.Select(r => (r.ID, r.LevelExperience, r.RoundType, r.RoundIdA, r.PrRound, r.RoundIdB)),
            ConfRoundAlgorithm.Data!.Values.Select(r => (r.ID, r.RoundId, r.Algorithm, r.List, r.TryCount, r.MinArea)));
        // The second set is checked against the wider level set and only against its own round
        // table, so a round defined in the first set does not satisfy a reference here.
        CheckRuleSet(errors, "105", easyLevels,
            ConfRateRules105.Data!.Values.Select(r => (r.ID, r.LevelExperience, r.RoundType, r.PrGrouptype, r.PrFillrate)),
            ConfLevelRules105.Data!.Values.Select(r => (r.ID, r.LevelExperience, r.RoundType, r.RoundIdA, r.PrRound, r.RoundIdB)),
            ConfRoundAlgorithm105.Data!.Values.Select(r => (r.ID, r.RoundId, r.Algorithm, r.List, r.TryCount, r.MinArea)));
    }

    /// <summary>
    /// Checks one complete rule set. A rate rule ties a level to a round type, a level rule ties
    /// that pair to round ids, and an algorithm row defines a round id; each link must lead to an
    /// existing row.
    /// </summary>
    private static void CheckRuleSet(
        List<string> errors,
        string suffix,
        SortedSet<int> levels,
        IEnumerable<(int ID, int Level, int RoundType, string Group, string Fill)> rateRules,
        IEnumerable<(int ID, int Level, int RoundType, int A, ConfigIdCount?[] Pr, int B)> levelRules,
        IEnumerable<(int ID, int RoundId, int Algorithm, string List, int TryCount, int MinArea)> algorithms)
    {
        // Copied to lists because both are searched again for each level at the end, which would
        // otherwise rerun the projection.
        var rates = rateRules.ToList();
        var rules = levelRules.ToList();
        var rounds = new HashSet<int>();
        // Has to run before the level rules are checked, since it fills the set of known round ids
        // that CheckRound consults.
        foreach (var a in algorithms)
        {
            string where = $"roundalgorithm{suffix} {a.ID}";
            rounds.Add(a.RoundId);
            if (!AlgorithmCodes.Contains(a.Algorithm)) errors.Add($"{where}: algorithm {a.Algorithm} is unknown");
            if (a.TryCount < 1) errors.Add($"{where}: TryCount {a.TryCount} means it never runs");
            if (a.MinArea < 0) errors.Add($"{where}: MinArea {a.MinArea} is negative");
            string? fault = CheckAlgorithmParameter(a.Algorithm, a.List);
            if (fault != null) errors.Add($"{where}: parameter \"{a.List}\" {fault}");
        }
        foreach (var r in rates)
        {
            string where = $"raterules{suffix} {r.ID}";
            if (r.RoundType is < 1 or > 4) errors.Add($"{where}: round type {r.RoundType} is outside 1 to 4");
            if (!IsRateRuleText(r.Group)) errors.Add($"{where}: PrGrouptype \"{r.Group}\" is not \"min;max;weight|...\"");
            if (!IsRateRuleText(r.Fill)) errors.Add($"{where}: PrFillrate \"{r.Fill}\" is not \"min;max;weight|...\"");
        }
        foreach (var r in rules)
        {
            string where = $"levelrules{suffix} {r.ID}";
            CheckRound(errors, where, r.A, rounds, $"roundalgorithm{suffix}");
            CheckRound(errors, where, r.B, rounds, $"roundalgorithm{suffix}");
            // The weights are checked as a whole, and the callback also checks the round id of
            // each present entry, including entries with weight 0.
            CheckWeights(errors, where, r.Pr, "PrRound", "round",
                entry => CheckRound(errors, where, entry.Id, rounds, $"roundalgorithm{suffix}"));
        }
        // Each level needs at least one rate rule, and each round type found in them needs a level
        // rule for the same level. If level 101 has rate rules of types 1 and 3, level rules for
        // 101 with type 1 and with type 3 must both exist.
        foreach (int level in levels)
        {
            var types = rates.Where(r => r.Level == level).Select(r => r.RoundType).Distinct().ToList();
            if (types.Count == 0) errors.Add($"raterules{suffix}: level {level} has no rate rule");
            foreach (int type in types)
            {
                if (!rules.Any(r => r.Level == level && r.RoundType == type))
                    errors.Add($"levelrules{suffix}: level {level} round type {type} has no level rule");
            }
        }
    }

    private static void CheckRound(List<string> errors, string where, int roundId, HashSet<int> rounds, string table)
    {
        // An id of -1 stands for no round and passes without a row; any other id must be known.
        if (roundId != -1 && !rounds.Contains(roundId)) errors.Add($"{where}: round {roundId} has no row in {table}");
    }

    /// <summary>"min;max;weight" parts separated by '|', three integers each.</summary>
    public static bool IsRateRuleText(string text)
    {
        // Splitting "" gives one empty part with a single piece, so an empty text fails, as does a
        // trailing '|'. "1;3;50|4;6;20" passes.
        foreach (string part in text.Split('|'))
        {
            string[] pieces = part.Split(';');
            if (pieces.Length < 3) return false;
            for (int i = 0; i < 3; i++)
            {
                if (!ConfigText.TryParseInt(pieces[i], out _)) return false;
            }
        }
        return true;
    }

    /// <summary>Null when the parameter text reads in full for the algorithm code, else what is wrong.</summary>
    public static string? CheckAlgorithmParameter(int algorithm, string text)
    {
        // Split returns at least one part, so an empty text has length 1 and fails the cases that
        // want two or three.
        string[] parts = text.Split('|');
        switch (algorithm)
        {
            case 101 or 103 or 104:
                if (parts.Length != 3) return "must be three weight batches";
                return parts.All(IsWeightBatch) ? null : "holds a batch that is not six numbers and a grade mask";
            case 102:
                if (parts.Length != 3) return "must be two weight batches and a mask pair";
                return IsWeightBatch(parts[0]) && IsWeightBatch(parts[1]) && IsMaskPair(parts[2]) ? null : "does not read as two batches and a mask pair";
            case 201 or 203:
                if (parts.Length != 3) return "must be three mask pairs";
                return parts.All(IsMaskPair) ? null : "holds a pair that is not \"gradeMask;fitMask\"";
            case 202:
                if (parts.Length != 2) return "must be two mask pairs";
                return parts.All(IsMaskPair) ? null : "holds a pair that is not \"gradeMask;fitMask\"";
            default:
                // Reached by 105, by the 300 codes and by codes not in AlgorithmCodes; the caller
                // reports the unknown ones separately.
                return text.Length == 0 ? null : "must be empty for this algorithm";
        }
    }

    /// <summary>
    /// Seven comma-separated fields: six numbers read with '.' as the decimal point, then an
    /// integer mask. The mask must have at least one of its four low bits set, so
    /// "1,0.5,0,0,0,2,15" passes and the same text ending in 0 or 16 fails.
    /// </summary>
    private static bool IsWeightBatch(string text)
    {
        string[] fields = text.Split(',');
        if (fields.Length != 7) return false;
        for (int i = 0; i < 6; i++)
        {
            if (!float.TryParse(fields[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return false;
        }
        return ConfigText.TryParseInt(fields[6], out int mask) && mask is > 0 and <= 15;
    }

    /// <summary>
    /// The first mask uses four bits (1 to 15) and the second three (1 to 7). Zero would select
    /// nothing and is refused: "3;7" passes, "0;7" and "3;8" do not.
    /// </summary>
    private static bool IsMaskPair(string text)
    {
        string[] pieces = text.Split(';');
        return pieces.Length == 2
            && ConfigText.TryParseInt(pieces[0], out int grade) && grade is > 0 and <= 15
            && ConfigText.TryParseInt(pieces[1], out int fit) && fit is > 0 and <= 7;
    }

    // ---- brain games ---------------------------------------------------------------------------

    /// <summary>
    /// A weight list of id;count entries: none absent, none negative, and a total above 0 that a 32-bit sum holds
    /// (the weighted pick adds the weights in 32 bits). <paramref name="each"/> checks the present entries further.
    /// </summary>
    private static void CheckWeights(List<string> errors, string where, ConfigIdCount?[] entries, string listName, string itemName,
        Action<ConfigIdCount> each)
    {
        // Summed in 64 bits so that the overflow being looked for cannot happen here: two weights
        // of 2000000000 give 4000000000, above the limit of 2147483647.
        long total = 0;
        foreach (var entry in entries)
        {
            if (entry == null)
            {
                errors.Add($"{where}: an absent {listName} entry");
                continue;
            }
            if (entry.Count < 0) errors.Add($"{where}: {itemName} {entry.Id} has a negative weight");
            // Negative weights count as 0 so they cannot cancel others: 5 and -5 total 5, and only
            // the negative one is reported. An empty list totals 0 and is reported as having no
            // weight.
            total += Math.Max(entry.Count, 0);
            each(entry);
        }
        if (total <= 0) errors.Add($"{where}: {listName} has no weight");
        else if (total > int.MaxValue) errors.Add($"{where}: {listName} weights add up to {total}, beyond a 32-bit total");
    }

    private static void CheckTrek(List<string> errors)
    {
        // The grades that remain once the excluded shapes are taken out. A rate for a grade
        // outside this set could be picked with no shape to deal.
        var grades = ConfBlockShape.Data!.Values.Where(s => !TrekExcludedShapes.Contains(s.ID)).Select(s => s.Grade).ToHashSet();
        for (int level = 1; level <= 3; level++)
        {
            if (!ConfTrekDifficult.Data!.Values.Any(t => t.Level == level)) errors.Add($"trekdifficult: level {level} has no row");
        }
        foreach (var t in ConfTrekDifficult.Data!.Values)
        {
            string where = $"trekdifficult {t.ID}";
            CheckWeights(errors, where, t.BlockRate, "BlockRate", "grade", rate =>
            {
                // A grade with weight 0 is never picked, so it may lack a shape.
                if (rate.Count > 0 && !grades.Contains(rate.Id)) errors.Add($"{where}: grade {rate.Id} has no shape Trek may deal");
            });
            if (t.GradeDuplicateReduce < 0) errors.Add($"{where}: GradeDuplicateReduce is negative");
        }
    }

    private static void CheckBlockMemory(List<string> errors)
    {
        var group = ConfBlockMemoryGroup.Get(BlockMemoryDefaultGroup);
        if (group == null) errors.Add($"blockmemorygroup: the default group {BlockMemoryDefaultGroup} is missing");
        foreach (var g in ConfBlockMemoryGroup.Data!.Values)
        {
            if (g.Levels.Length == 0) errors.Add($"blockmemorygroup {g.ID}: no levels");
            foreach (int level in g.Levels)
            {
                if (ConfBlockMemoryLevel.Get(level) == null) errors.Add($"blockmemorygroup {g.ID}: level {level} is missing");
            }
        }
        // Collects the largest round over all levels, which the category count at the end is
        // compared with.
        int maxBlocks = 0;
        foreach (var level in ConfBlockMemoryLevel.Data!.Values)
        {
            string where = $"blockmemorylevel {level.ID}";
            if (level.Rounds.Length == 0) errors.Add($"{where}: no rounds");
            for (int r = 0; r < level.Rounds.Length; r++)
            {
                int n = level.Rounds[r];
                // Round r + 1 shows the r blocks tapped so far and at least one new block.
                if (n < r + 1 || n > BlockMemoryMaxBlocks) errors.Add($"{where}: round {r + 1} shows {n} blocks, not {r + 1} to {BlockMemoryMaxBlocks}");
                maxBlocks = Math.Max(maxBlocks, n);
            }
        }
        // Counts distinct types, not rows: if the largest round shows 7 blocks, the block rows
        // must cover at least 7 different types.
        var types = new HashSet<int>();
        foreach (var block in ConfBlockMemoryBlock.Data!.Values)
        {
            types.Add(block.Type);
            var shape = ConfBlockShape.Get(block.ID);
            if (shape == null) errors.Add($"blockmemoryblock {block.ID}: no shape of that id");
        }
        if (types.Count < maxBlocks) errors.Add($"blockmemoryblock: {types.Count} categories cannot fill a round of {maxBlocks} blocks");
    }

    /// <summary>
    /// Checks the motions code asks for by id, then those that tables refer to, so a missing motion
    /// is reported with the place that needs it.
    /// </summary>
    private static void CheckPet(List<string> errors)
    {
        foreach (int id in PetMotionsUsedByCode)
        {
            if (ConfDogMotion.Get(id) == null) errors.Add($"dogmotion: motion {id} is missing");
        }
        foreach (var m in ConfDogMotion.Data!.Values)
        {
            if (m.Name.Length == 0) errors.Add($"dogmotion {m.ID}: no animation name");
        }
        // The two arrays list the states and types that need a playable motion, and each
        // combination is tested. The game page has 2 states and 6 types, so 12 combinations must
        // be covered.
        CheckPetPage(errors, "dogmotionhomepage", ConfDogMotionHomePage.Data!.Values.Select(r => (r.ID, r.State, r.Type, r.MotionId)), [0], [0, 1, 2]);
        CheckPetPage(errors, "dogmotiongamepage", ConfDogMotionGamePage.Data!.Values.Select(r => (r.ID, r.State, r.Type, r.MotionId)), [0, 1], [0, 1, 2, 3, 4, 5]);
        CheckPetPage(errors, "dogmotionguidepage", ConfDogMotionGuidePage.Data!.Values.Select(r => (r.ID, r.State, r.Type, r.MotionId)), [0], [0, 1, 2, 3, 4]);
        foreach (var g in ConfDogAnimGroup.Data!.Values)
        {
            foreach (int id in g.MotionId)
            {
                if (ConfDogMotion.Get(id) == null) errors.Add($"doganimgroup {g.ID}: motion {id} is missing");
            }
        }
        if (ConfDogName.Get(0) == null) errors.Add("dogname: the fallback row 0 is missing");
        foreach (var n in ConfDogName.Data!.Values)
        {
            // The length test is needed because Any is false for an empty list, which would
            // otherwise pass.
            if (n.Name.Length == 0 || n.Name.Any(string.IsNullOrWhiteSpace)) errors.Add($"dogname {n.ID}: empty name list or an empty name");
        }
    }

    private static void CheckPetPage(List<string> errors, string table, IEnumerable<(int ID, int State, int Type, int[] Motions)> rows, int[] states, int[] types)
    {
        var list = rows.ToList();
        foreach (int state in states)
        {
            foreach (int type in types)
            {
                // One existing motion in any matching row is enough for the pair. The loop below
                // is stricter and reports each missing id, so a row with one good and one missing
                // motion passes here and is reported there.
                if (!list.Any(r => r.State == state && r.Type == type && r.Motions.Any(id => ConfDogMotion.Get(id) != null)))
                    errors.Add($"{table}: state {state} type {type} has no playable motion");
            }
        }
        foreach (var r in list)
        {
            foreach (int id in r.Motions)
            {
                if (ConfDogMotion.Get(id) == null) errors.Add($"{table} {r.ID}: motion {id} is missing");
            }
        }
    }

    // ---- the rest ------------------------------------------------------------------------------

    private static void CheckOthers(List<string> errors)
    {
        if (ConfHatTrick.Get(1) == null) errors.Add("hattrick: row 1 is missing");
        // BlockNum may not exceed the number of shapes in the table either, so 5 is a fault when
        // only 4 shapes are loaded.
        int shapeCount = ConfBlockShape.Data!.Count;
        foreach (var h in ConfHatTrick.Data!.Values)
        {
            if (h.BlockNum is < 3 or > 5 || h.BlockNum > shapeCount) errors.Add($"hattrick {h.ID}: BlockNum {h.BlockNum} is outside 3 to 5");
            if (h.ExchangeTimes < 0 || h.ExchangeDuration < 0) errors.Add($"hattrick {h.ID}: negative swaps or duration");
        }
        foreach (var p in ConfPushRules.Data!.Values)
        {
            string where = $"pushrules {p.ID}";
            if (p.Type is not (0 or 1)) errors.Add($"{where}: type {p.Type} is not 0 or 1");
            if (p.Day.Length == 0 || p.Day.Any(d => d is < 0 or > 6)) errors.Add($"{where}: days must be weekdays 0 to 6");
            // The length test comes first and short-circuits, so the two elements are read only
            // when both exist. [23, 59] passes, [24, 0] does not.
            if (p.Time.Length != 2 || p.Time[0] is < 0 or > 23 || p.Time[1] is < 0 or > 59) errors.Add($"{where}: Time must be [hour, minute]");
            if (p.TextKey.Length == 0 || p.TextKey.Any(string.IsNullOrWhiteSpace)) errors.Add($"{where}: no text terms");
        }
        foreach (var c in ConfBlockCollection.Data!.Values)
        {
            // Same rule as for block entities: the resource name is required, while the sprite
            // path is checked only when it is given.
            if (!IsPlainName(c.ResPath)) errors.Add($"blockcollection {c.ID}: ResPath \"{c.ResPath}\" is not a plain asset name");
            if (c.SpritePath.Length > 0 && !IsPlainPath(c.SpritePath)) errors.Add($"blockcollection {c.ID}: SpritePath \"{c.SpritePath}\" is not a plain asset path");
        }
    }

    /// <summary>A name made of letters, digits, '_' and '-' only.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>Plain names separated by '/', no empty, "." or ".." part.</summary>
    public static bool IsPlainPath(string path) =>
        path.Length > 0 && path.Split('/').All(part => part.Length > 0 && part.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && part is not ("." or ".."));
}
