using Config;
using Game.Basic.Blocks;
using Game.Basic.Plots;
using Game.MorvikCore.Config;
using Game.MorvikCore.Ret;
using Game.PixelJigsaw.Data;
using Utils;

namespace Game.MorvikCore.Blocks;

/// <summary>Everything that lies on a board: a plot, a plot attachment, a brick or a brick attachment.</summary>
public abstract class Block
{
    /// <summary>The next block id, shared by every block of every board for the life of the process.</summary>
    public static int BlockCount = FirstBlockId;

    internal const int FirstBlockId = 1000;

    public EBlockState State;
    /// <summary>Set on an out-of-board block that found no place to return to; the pipeline treats it as dead.</summary>
    public bool IsNoWhereToPut;
    public int Id;
    public int CfgId;
    public int SizeX;
    public int SizeY;
    public EBlockGroupType GroupType;
    public int PosX;
    public int PosY;
    public int Hp;
    public EBlockColor Color;
    public Pixel RGB;
    public bool UseRGB;

    public abstract EBlockType BlockType { get; }

    /// <summary>The kind's own set-up; the record may be absent.</summary>
    public abstract void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo);

    /// <summary>The kind's own fields into a saved record.</summary>
    public abstract void OnStoreTo(BlockInfo storeInfo);

    /// <summary>End-of-round behaviour.</summary>
    public virtual void OnBehavior(BehaviorResult ret, BlockBoard board, GameRandom random)
    {
    }

    /// <summary>Releases what the block holds.</summary>
    public virtual void Clear()
    {
    }

    public override string ToString() =>
        $"[Id:{Id}][CfgId:{CfgId}][HP:{Hp}][Size:{SizeX},{SizeY}][Pos:{PosX},{PosY}]";

    /// <summary>Takes the next id from the shared counter.</summary>
    protected internal static int NextId() => BlockCount++;

    /// <summary>Restarts the id counter; tests only.</summary>
    internal static void ResetBlockCount() => BlockCount = FirstBlockId;

    /// <summary>A fresh block of that configuration: configured hit points, position (0, 0).</summary>
    public static Block Create(int cfgId)
    {
        var cfg = ConfBlockEntity.Get(cfgId)
                  ?? throw new InvalidOperationException("can't find block config:" + cfgId);
        return CreateBlock(cfg, null, false);
    }

    /// <summary>The block a saved record describes: its hit points, position and kind fields, a fresh id.</summary>
    public static Block Create(BlockInfo blockInfo)
    {
        var cfg = ConfBlockEntity.Get(blockInfo.CfgId)
                  ?? throw new InvalidOperationException("can't find block config:" + blockInfo.CfgId);
        return CreateBlock(cfg, blockInfo, true);
    }

    /// <summary>The factory: makes the kind named by the configuration's logic type, then initialises it.</summary>
    public static Block CreateBlock(ConfBlockEntity cfg, BlockInfo? blockStoreInfo, bool isFromStore)
    {
        var block = NewKind(cfg.LogicType)
                    ?? throw new InvalidOperationException("can't find logic_id:" + cfg.LogicType);
        block.Init(cfg, blockStoreInfo, isFromStore);
        return block;
    }

    /// <summary>Whether the factory knows the logic type.</summary>
    public static bool IsKnownLogicType(int logicType) => Enum.IsDefined(typeof(EBlockLogicType), logicType);

    /// <summary>The layer a logic type makes, or 0 for an unknown one.</summary>
    public static EBlockType GetTypeOfLogic(int logicType) => logicType switch
    {
        >= 1001 and <= 1006 => EBlockType.BrickAttach,
        >= 2001 and <= 2003 => EBlockType.Brick,
        5001 => EBlockType.Plot,
        _ => 0,
    };

    private static Block? NewKind(int logicType) => (EBlockLogicType)logicType switch
    {
        EBlockLogicType.NormaBrickAttach => new NormalBrickAttach(),
        EBlockLogicType.ShellBrickAttach => new ShellBrickAttach(),
        EBlockLogicType.GopherBrickAttach => new OutBoardBrickAttach(),
        EBlockLogicType.IceBrickAttach => new IceBrickAttach(),
        EBlockLogicType.TrekMoveAttach => new TrekMoverBrickAttach(),
        EBlockLogicType.TrekKeyAttach => new TrekKeyBrickAttach(),
        EBlockLogicType.NormalBrick => new NormalBrick(),
        EBlockLogicType.BossBrick => new BossBrick(),
        EBlockLogicType.HighScoreBrick => new HighScoreBrick(),
        EBlockLogicType.JigsawPlot => new JigsawPlot(),
        _ => null,
    };

    public void Init(ConfBlockEntity cfg, BlockInfo? blockStoreInfo, bool isFromStore)
    {
        Id = NextId();
        CfgId = cfg.ID;
        SizeX = cfg.SizeX;
        SizeY = cfg.SizeY;
        State = EBlockState.Normal;
        IsNoWhereToPut = false;
        if (blockStoreInfo != null)
        {
            Hp = isFromStore ? blockStoreInfo.Hp : cfg.HP;
            PosX = blockStoreInfo.PosX;
            PosY = blockStoreInfo.PosY;
        }
        else
        {
            Hp = cfg.HP;
        }
        OnInit(cfg, blockStoreInfo);
    }

    /// <summary>Writes the block into a saved record.</summary>
    public void StoreTo(BlockInfo storeInfo)
    {
        storeInfo.CfgId = CfgId;
        storeInfo.PosX = PosX;
        storeInfo.PosY = PosY;
        storeInfo.Hp = Hp;
        storeInfo.BlockType = (int)BlockType;
        storeInfo.Color = (int)Color;
        OnStoreTo(storeInfo);
    }

    public void Behavior(BehaviorResult ret, BlockBoard board, GameRandom random) => OnBehavior(ret, board, random);

    /// <summary>The move type and condition of a configuration row, 0 for none.</summary>
    internal static (int type, int condition) ReadMove(ConfBlockEntity cfg) =>
        cfg.MoveType == null ? (0, 0) : (cfg.MoveType.Id, cfg.MoveType.Count);
}

/// <summary>A filled cell that counts for lines.</summary>
public abstract class Brick : Block
{
    public BrickAttach? Attach;
    /// <summary>Hurt since the last round.</summary>
    protected bool _hasHurt;
    /// <summary>The number of the hurt pass it was last hurt in.</summary>
    protected int _hurtUpdateCount;

    public override EBlockType BlockType => EBlockType.Brick;

    public virtual EBrickType BrickType => EBrickType.Normal;

    /// <summary>Takes the damage of the current pass.</summary>
    public abstract void OnHurt(BlockBoard board, FillResult ret);

    /// <summary>Reacts after having been hurt.</summary>
    public abstract void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret);

    /// <summary>The kind's part of the end-of-round behaviour.</summary>
    public abstract void OnBrickBehavior(BehaviorResult ret, BlockBoard board, GameRandom random);

    public override void OnBehavior(BehaviorResult ret, BlockBoard board, GameRandom random)
    {
        if (!_hasHurt)
        {
            CollectBlock(2, Id, CfgId, board, ret);
        }
        _hasHurt = false;
        CollectBlock(4, Id, CfgId, board, ret);
        CollectBlock(5, Id, CfgId, board, ret);
        OnBrickBehavior(ret, board, random);
    }

    public override void Clear()
    {
        Attach?.Clear();
        Attach = null;
    }

    /// <summary>One hurt in the pass numbered updateCount; a brick is hurt at most once per pass.</summary>
    public void Hurt(int updateCount, BlockBoard board, FillResult ret)
    {
        if (updateCount == _hurtUpdateCount)
        {
            return;
        }
        _hurtUpdateCount = updateCount;
        _hasHurt = true;
        OnHurt(board, ret);

        if (Hp <= 0)
        {
            CollectDead(Id, CfgId, ret);
        }
        else
        {
            CollectBlock(1, Id, CfgId, board, ret);
        }

        var attach = Attach;
        if (attach != null)
        {
            if (attach.Hp <= 0)
            {
                CollectDead(attach.Id, attach.CfgId, ret);
            }
            else
            {
                CollectBlock(1, attach.Id, attach.CfgId, board, ret);
            }
        }
    }

    public void HurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret) => OnHurtBehavior(board, random, ret);

    /// <summary>Rolls a born-block drop of event type for the block id.</summary>
    public void CollectBlock(int type, int id, int cfgId, BlockBoard board, FillResult ret) =>
        CollectBlockInto(type, id, cfgId, board, ret.AddList);

    public void CollectBlock(int type, int id, int cfgId, BlockBoard board, BehaviorResult ret) =>
        CollectBlockInto(type, id, cfgId, board, ret.AddList);

    private static void CollectBlockInto(int type, int id, int cfgId, BlockBoard board, List<Game.Basic.GameRet.BlockBornRet> addList)
    {
        var drop = CollectCom.GetCollectBlock(board, id, cfgId, type);
        if (!drop.HasCollect)
        {
            return;
        }
        var born = ObjectPool<Game.Basic.GameRet.BlockBornRet>.Get();
        born.Source = Game.Basic.GameRet.EBlockSource.BlockHurt;
        born.ParentId = id;
        born.BlockCfgId = drop.TargetId;
        addList.Add(born);
    }

    /// <summary>Rolls the death drop of the block id; a second death drop for one id is ignored.</summary>
    public void CollectDead(int id, int cfgId, FillResult ret)
    {
        var drop = CollectCom.GetCollectDead(id, cfgId);
        if (drop.HasCollect && !ret.Collects.ContainsKey(id))
        {
            ret.Collects.Add(id, new DropInfo(drop.TargetId, 1));
        }
    }
}

/// <summary>A thing riding on a brick.</summary>
public abstract class BrickAttach : Block
{
    public override EBlockType BlockType => EBlockType.BrickAttach;

    /// <summary>Absorbs damage; returns what passes on to the brick underneath.</summary>
    public abstract int OnHurt(int damage, FillResult ret);

    /// <summary>Reaction after a piece was placed.</summary>
    public virtual void AfterFill(BlockBoard board, GameRandom random, BehaviorResult ret)
    {
    }

    public abstract void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret);

    public void HurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret) => OnHurtBehavior(board, random, ret);

    public void OnFill(BlockBoard board, GameRandom random, BehaviorResult ret) => AfterFill(board, random, ret);

    public int Hurt(int damage, FillResult ret) => OnHurt(damage, ret);
}

/// <summary>The ground of a cell.</summary>
public abstract class Plot : Block
{
    public PlotAttach? Attach;
    public Brick? Brick;

    public override EBlockType BlockType => EBlockType.Plot;

    public override void Clear()
    {
        base.Clear();
        Attach?.Clear();
        Attach = null;
        Brick?.Clear();
        Brick = null;
    }
}

/// <summary>A thing lying on plots. No kind exists; the layer is still handled.</summary>
public abstract class PlotAttach : Block
{
    public override EBlockType BlockType => EBlockType.PlotAttach;
}
