using Config;
using Engine;
using Game.Basic.Util;
using Game.PixelJigsaw.Data;

namespace Game.MorvikCore.Blocks;

/// <summary>A piece: bricks (and attachments) at offsets inside the piece.</summary>
public sealed class BlockShape
{
    public List<Brick> Bricks = new();
    public List<BrickAttach> BrickAttaches = new();

    public void AddBrick(int x, int y, Brick brick)
    {
        brick.PosX = x;
        brick.PosY = y;
        Bricks.Add(brick);
    }

    public void AddBrickAttach(int x, int y, BrickAttach attach)
    {
        attach.PosX = x;
        attach.PosY = y;
        BrickAttaches.Add(attach);
    }

    /// <summary>Appends each brick's offset, in brick order.</summary>
    public void GetShapes(List<Vector2Int> ret)
    {
        foreach (var brick in Bricks)
        {
            ret.Add(new Vector2Int(brick.PosX, brick.PosY));
        }
    }

    public void Clear()
    {
        foreach (var brick in Bricks)
        {
            brick.Clear();
        }
        foreach (var attach in BrickAttaches)
        {
            attach.Clear();
        }
        Bricks.Clear();
        BrickAttaches.Clear();
    }
}

/// <summary>One of the places beside the board where a piece waits, holding its own coloured copy.</summary>
public sealed class BlockSlot
{
    public const int EmptyId = -1;

    public readonly int SlotId;
    public int OriginalBlockId = EmptyId;
    public int CurBlockId = EmptyId;
    public readonly BlockShape Shape = new();
    public int Color;
    public bool UseRGB;
    public Pixel RGB;

    public BlockSlot(int id) => SlotId = id;

    public bool IsEmpty => CurBlockId == EmptyId;

    public bool IsSlotEmpty() => CurBlockId == EmptyId;

    public bool HasRotated => CurBlockId != OriginalBlockId;

    public void Clear()
    {
        OriginalBlockId = CurBlockId = EmptyId;
        Shape.Clear();
    }

    /// <summary>
    /// Deals a shape into the slot in a colour; <see cref="EmptyId"/> empties it and keeps the colour. Any other
    /// id that is not a shape with bricks (0, another negative id, an id the shape table lacks) is logged and
    /// leaves the slot empty, so a slot that is not empty always holds a piece that can be placed.
    /// </summary>
    public void ResetBlockId(int blockId, int color)
    {
        OriginalBlockId = CurBlockId = blockId;
        Color = color;
        Shape.Clear();
        if (blockId == EmptyId)
        {
            return;
        }
        var row = blockId > 0 ? ConfBlockShape.Get(blockId) : null;
        if (row == null)
        {
            // The same line for 0, another negative id and an id the table lacks.
            Debug.LogError("block config is null : " + blockId);
            OriginalBlockId = CurBlockId = EmptyId;
            return;
        }
        foreach (var entry in row.Shape)
        {
            if (entry == null)
            {
                continue;
            }
            var brick = (Brick)Block.Create(BlockShapeHelper.PieceBrickId);
            brick.Color = (EBlockColor)color;
            Shape.AddBrick(entry.Id, entry.Count, brick);
        }
        if (Shape.Bricks.Count == 0)
        {
            Debug.LogError("[BlockSlot] shape " + blockId + " has no bricks; the slot stays empty");
            OriginalBlockId = CurBlockId = EmptyId;
        }
    }

    /// <summary>Whether a slot given this id holds a piece: a shape of the shape table with at least one brick.</summary>
    public static bool IsPlaceableShape(int blockId)
    {
        var row = blockId > 0 ? ConfBlockShape.Get(blockId) : null;
        if (row == null)
        {
            return false;
        }
        foreach (var entry in row.Shape)
        {
            if (entry != null)
            {
                return true;
            }
        }
        return false;
    }

    public void SetRGB(bool enable, Pixel rgb)
    {
        UseRGB = enable;
        RGB = rgb;
        foreach (var brick in Shape.Bricks)
        {
            brick.UseRGB = enable;
            brick.RGB = rgb;
        }
    }
}
