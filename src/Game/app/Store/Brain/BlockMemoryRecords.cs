using Engine;

namespace Game.BlockMemory;

/// <summary>States of a Memory game; a game is resumable while <c>NoStart</c> or <c>Playing</c>.</summary>
public enum EBlockMemoryGameState
{
    NoInit = 0,
    NoStart = 1,
    Playing = 2,
    Success = 3,
    Failed = 4,
}

/// <summary>A block of the Memory game: shape id, colour, category and cell count.</summary>
public struct BlockInfo : IEquatable<BlockInfo>
{
    public int Id;
    public int Color;
    public int Type;
    public int Size;

    public BlockInfo(int id, int color, int size, int type)
    {
        Id = id;
        Color = color;
        Type = type;
        Size = size;
    }

    public readonly bool Equals(BlockInfo other) => Id == other.Id && Color == other.Color && Type == other.Type && Size == other.Size;
    public override readonly bool Equals(object? obj) => obj is BlockInfo other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(Id, Color, Type, Size);
}

/// <summary>A Memory block placed on the board at the cell of its shape's origin.</summary>
public class BoardBlockInfo
{
    public BlockInfo Block;
    public Vector2Int RowCol;

    public BoardBlockInfo()
    {
    }

    public BoardBlockInfo(BlockInfo block) => Block = block;

    public BoardBlockInfo(int id, int color, int size, int type) => Block = new BlockInfo(id, color, size, type);
}
