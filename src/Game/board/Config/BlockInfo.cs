using Utils;

namespace Game.MorvikCore.Config;

/// <summary>A colour of four 8-bit channels.</summary>
public struct RGBA32
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public RGBA32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }
}

/// <summary>A saved block; every field is a JSON key of the same name.</summary>
public sealed class BlockInfo : IPoolObject
{
    /// <summary>Configuration id; decides the block's kind.</summary>
    public int CfgId;
    public int Hp;
    /// <summary>The kind's own saved state (the shell writes 1 when unlocked); not the block's board state.</summary>
    public int State;
    public int BlockType;
    public int BrickType;
    public int PosX;
    public int PosY;
    public int Score;
    public int Color;
    public RGBA32 RGBColor;
    public BossInfo? BossInfo;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
    }
}

/// <summary>Boss data of a saved block; always absent.</summary>
public sealed class BossInfo
{
}

/// <summary>A saved piece slot: the shape id (-1 for an empty slot) and its colour.</summary>
public sealed class BlockSlotInfo
{
    public int ShapeId;
    public int Color;

    public BlockSlotInfo()
    {
    }

    public BlockSlotInfo(int shapeId, int color)
    {
        ShapeId = shapeId;
        Color = color;
    }
}

/// <summary>A level map: the bricks that replace a board's special bricks.</summary>
public sealed class LevelMapCfg
{
    public string? BoardShape;
    public List<BlockInfo> Blocks = new();
    public List<GenerateBlock> GenerateBlocks = new();
}

public sealed class GenerateBlock
{
    public int[]? block_id;

    public GenerateBlock()
    {
    }

    public GenerateBlock(int[] blockId) => block_id = blockId;
}
