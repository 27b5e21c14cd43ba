using Config;
using Game.MorvikCore.Blocks;

namespace Game.Basic.Util;

/// <summary>One shared template piece per shape id, for the fit analysis and the views.</summary>
public static class BlockShapeHelper
{
    /// <summary>The configuration id of every brick of a dealt piece (the plain brick of <see cref="CoreDefine"/>).</summary>
    public const int PieceBrickId = CoreDefine.NormalBrickId;

    private static readonly Dictionary<int, BlockShape> _shapes = new();

    /// <summary>Builds and registers the template of every row; an id registered twice fails.</summary>
    public static void Create(IEnumerable<ConfBlockShape> blocks)
    {
        foreach (var row in blocks)
        {
            _shapes.Add(row.ID, GetOneBlockShape(row));
        }
    }

    public static BlockShape GetOneBlockShape(ConfBlockShape block)
    {
        var shape = new BlockShape();
        foreach (var entry in block.Shape)
        {
            if (entry != null)
            {
                shape.AddBrick(entry.Id, entry.Count, (Brick)Block.Create(PieceBrickId));
            }
        }
        return shape;
    }

    public static BlockShape? Get(int blockId) => _shapes.TryGetValue(blockId, out var shape) ? shape : null;

    public static bool Exist(int blockId) => _shapes.ContainsKey(blockId);

    /// <summary>Forgets every template; tests only.</summary>
    internal static void Reset() => _shapes.Clear();
}
