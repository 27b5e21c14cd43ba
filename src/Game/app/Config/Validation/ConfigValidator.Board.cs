/*
 * Checks the loaded block tables for values the board, the piece generator and the block factory
 * could not work with, and appends a readable line per problem to the caller's list instead of
 * throwing, so one run can report many. CheckShapes, CheckBlockEntities and CheckBlockCollections
 * each cover one table; the second first confirms through RequireEntity that the ids named in code
 * exist. ConfBlockShape, ConfBlockEntity and ConfBlockCollection must be loaded beforehand,
 * because their Data is dereferenced without a null test.
 */
using Config.ConfigHelper;
using Game.Basic;
using Game.Basic.Util;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Blocks.MoveComs;

namespace Config;

// The tables of the board core: piece shapes, block kinds and the drop collections.
public static partial class ConfigValidator
{
    /// <summary>
    /// Ids that code refers to directly. A null Logic accepts any known logic type on the given
    /// layer, as for the two bricks; the remaining entries demand one exact logic type.
    /// </summary>
    private static readonly (int Id, EBlockType Layer, EBlockLogicType? Logic, string What)[] RequiredEntities =
    [
        (BlockShapeHelper.PieceBrickId, EBlockType.Brick, null, "the piece brick"),
        (CoreDefine.TrekStartConfigId, EBlockType.Brick, null, "the Trek start brick"), (CoreDefine.TrekMoverConfigId, EBlockType.BrickAttach, EBlockLogicType.TrekMoveAttach, "the Trek mover"), (CoreDefine.JigsawPlotConfigId, EBlockType.Plot, EBlockLogicType.JigsawPlot, "the Jigsaw plot"), (CoreDefine.TrekKeyAttachConfigId, EBlockType.BrickAttach, EBlockLogicType.TrekKeyAttach, "the Trek key"),
    ];

    /// <summary>Highest collect type the drop rules know (5 drops in table order).</summary>
    private const int MaxCollectType = 5;

    private static void CheckShapes(List<string> errors)
    {
        var shapes = ConfBlockShape.Data!;
        // Each id from MinBlockId to MaxBlockId inclusive has to exist, so a gap is reported per
        // id.
        for (int id = GenConfigHelper.MinBlockId; id <= GenConfigHelper.MaxBlockId; id++)
        {
            if (!shapes.ContainsKey(id)) errors.Add($"blockshape: shape {id} is missing");
        }
        bool anyDealable = false;
        foreach (var shape in shapes.Values)
        {
            string where = $"blockshape {shape.ID}";
            if (shape.Shape.Length == 0)
            {
                errors.Add($"{where}: no cells");
                // Skips the remaining tests, so an empty shape cannot count as dealable below.
                continue;
            }
            var cells = new HashSet<(int, int)>();
            // Starting from 0 counts the origin in the span: cells at x 2 and 3 alone give minX 0
            // and maxX 3, a width of 4.
            int minX = 0, maxX = 0, minY = 0, maxY = 0;
            foreach (var cell in shape.Shape)
            {
                if (cell == null)
                {
                    errors.Add($"{where}: an absent cell");
                    continue;
                }
                // A cell reuses the id and count pair as x and y offsets.
                if (!cells.Add((cell.Id, cell.Count))) errors.Add($"{where}: cell ({cell.Id}, {cell.Count}) is listed twice");
                minX = Math.Min(minX, cell.Id);
                maxX = Math.Max(maxX, cell.Id);
                minY = Math.Min(minY, cell.Count);
                maxY = Math.Max(maxY, cell.Count);
            }
            var first = shape.Shape[0];
            // A null first cell was already reported in the loop, so it is passed over here.
            if (first != null && (first.Id != 0 || first.Count != 0)) errors.Add($"{where}: the first cell is ({first.Id}, {first.Count}), not (0, 0)");
            if (shape.Count != shape.Shape.Length) errors.Add($"{where}: Count is {shape.Count} but it has {shape.Shape.Length} cells");
            // In 64 bits: offsets far apart must not wrap round into a small span.
            if ((long)maxX - minX >= CoreDefine.SizeX || (long)maxY - minY >= CoreDefine.SizeY)
                errors.Add($"{where}: does not fit on an {CoreDefine.SizeX} by {CoreDefine.SizeY} board");
            if (shape.Grade is < 0 or > 31) errors.Add($"{where}: grade {shape.Grade} is outside 0 to 31");
            // Grades 2, 3 and 4 qualify; one such shape in the table is enough to avoid the final
            // error.
            if (shape.Grade is >= 2 and <= 4) anyDealable = true;
        }
        var single = ConfBlockShape.Get(GenConfigHelper.DefaultBlockId);
        if (single != null && single.Shape.Length != 1) errors.Add($"blockshape {GenConfigHelper.DefaultBlockId}: must be a single cell");
        if (!anyDealable) errors.Add("blockshape: no shape of grade 2 to 4, the generator has nothing to deal");
    }

    /// <summary>Kinds whose set-up reads the configured move type.</summary>
    private static bool ReadsMoveType(int logicType) => (EBlockLogicType)logicType is EBlockLogicType.NormalBrick or EBlockLogicType.BossBrick
        or EBlockLogicType.NormaBrickAttach or EBlockLogicType.ShellBrickAttach or EBlockLogicType.GopherBrickAttach or EBlockLogicType.IceBrickAttach;

    private static void CheckBlockEntities(List<string> errors)
    {
        foreach (var (id, layer, logic, what) in RequiredEntities) RequireEntity(errors, id, layer, logic, what);

        foreach (var e in ConfBlockEntity.Data!.Values)
        {
            string where = $"blockentity {e.ID}";
            // The factory is asked for a layer after the logic type is known; 0 marks an unknown
            // type and suppresses the type comparison, so one cause gives one error.
            var layer = Block.IsKnownLogicType(e.LogicType) ? Block.GetTypeOfLogic(e.LogicType) : 0;
            if (layer == 0) errors.Add($"{where}: logic type {e.LogicType} is unknown to the block factory");
            else if (e.Type != (int)layer) errors.Add($"{where}: type {e.Type} does not match logic type {e.LogicType} (type {(int)layer})");
            if (e.SizeX < 1 || e.SizeY < 1 || e.SizeX > CoreDefine.SizeX || e.SizeY > CoreDefine.SizeY)
                errors.Add($"{where}: size {e.SizeX} x {e.SizeY} is outside 1 to {CoreDefine.SizeX}");
            if (e.HP < 1) errors.Add($"{where}: HP {e.HP} is below 1");
            if (ReadsMoveType(e.LogicType) && e.MoveType == null) errors.Add($"{where}: MoveType is absent but logic type {e.LogicType} reads it");
            // Id is the move type and Count its condition. The range is tested for any kind that
            // sets a MoveType, even one outside ReadsMoveType.
            if (e.MoveType != null && (e.MoveType.Id is < MoveType.None or > MoveType.ArbitrarilyTarget || e.MoveType.Count is < 0 or > MoveCondition.OnFill))
                errors.Add($"{where}: MoveType {e.MoveType} is outside move types {MoveType.None} to {MoveType.ArbitrarilyTarget} and conditions 0 to {MoveCondition.OnFill}");
            if (e.CollectType is < 0 or > MaxCollectType) errors.Add($"{where}: collect type {e.CollectType} is outside 0 to {MaxCollectType}");
            // Each drop yields at most one error, from the first test that fails. A weight of 0
            // passes, and the id may belong to either the entity or the collection table.
            foreach (var drop in e.Collections)
            {
                if (drop == null) errors.Add($"{where}: an absent drop");
                else if (drop.Count < 0) errors.Add($"{where}: drop {drop.Id} has a negative weight");
                else if (ConfBlockEntity.Get(drop.Id) == null && ConfBlockCollection.Get(drop.Id) == null)
                    errors.Add($"{where}: drop {drop.Id} is neither a block entity nor a collection");
            }
            if (!IsPlainName(e.ResPath)) errors.Add($"{where}: ResPath \"{e.ResPath}\" is not a plain asset name");
            // EditorPath may be empty, whereas ResPath is tested unconditionally.
            if (e.EditorPath.Length > 0 && !IsPlainPath(e.EditorPath)) errors.Add($"{where}: EditorPath \"{e.EditorPath}\" is not a plain asset path");
        }
    }

    private static void RequireEntity(List<string> errors, int id, EBlockType layer, EBlockLogicType? logicType, string what)
    {
        var e = ConfBlockEntity.Get(id);
        if (e == null)
        {
            errors.Add($"blockentity: {id} ({what}) is missing");
            return;
        }
        bool known = Block.IsKnownLogicType(e.LogicType);
        // The order matters: GetTypeOfLogic is reached just for a known logic type. For the Trek
        // key, a row on the BrickAttach layer with logic type TrekMoveAttach still fails on the
        // last test.
        if (!known || Block.GetTypeOfLogic(e.LogicType) != layer || (logicType != null && e.LogicType != (int)logicType))
            errors.Add($"blockentity {id} ({what}): logic type {e.LogicType} is not the kind it must be");
    }

    private static void CheckBlockCollections(List<string> errors)
    {
        foreach (var c in ConfBlockCollection.Data!.Values)
        {
            if (!IsPlainName(c.ResPath)) errors.Add($"blockcollection {c.ID}: ResPath \"{c.ResPath}\" is not a plain asset name");
            if (c.SpritePath.Length > 0 && !IsPlainPath(c.SpritePath)) errors.Add($"blockcollection {c.ID}: SpritePath \"{c.SpritePath}\" is not a plain asset path");
        }
    }
}
