using Config;
using Engine;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.View.BlockViews;
using Game.MorvikCore.Views;
using Game.Pool;
using Res;
using Utils;

namespace Presentation;

/// <summary>
/// The views of the blocks placed on one rectangle, sorted into six drawing layers (later ones draw on top), and
/// the mapping from a block's cell to a position on that rectangle. The board and the waiting piece derive from it.
/// </summary>
public abstract class Chess : MonoBehaviour
{
    public const string PlotParentName = "plotParent";
    public const string BgBlockEffectParentName = "bgBlockEffectParent";
    public const string BrickParentName = "brickParent";
    public const string PlotAttachParentName = "plotAttachParent";
    public const string BrickAttachParentName = "brickAttachParent";
    public const string EffectParentName = "effectParent";

    /// <summary>The rectangle the blocks lie on; set in the template.</summary>
    internal RectTransform _boardRect = null!;

    protected Transform _plotParentTrans = null!;
    protected Transform _bgBlockEffectParentTrans = null!;
    protected Transform _brickParentTrans = null!;
    protected Transform _plotAttachParentTrans = null!;
    protected Transform _brickAttachParentTrans = null!;
    protected Transform _effectParentTrans = null!;

    /// <summary>Block id → its view record.</summary>
    protected Dictionary<int, ChessBlockData> _blockDict = null!;

    /// <summary>Configuration ids already reported as having no usable template (reported once each).</summary>
    private readonly HashSet<int> _refusedCfgIds = new();

    public RectTransform BoardRect => _boardRect;
    public int BlockCount => _blockDict.Count;
    public Transform EffectParent => _effectParentTrans;
    public Transform BrickParent => _brickParentTrans;

    /// <summary>The creation hook: the block map and the six layers.</summary>
    protected override void Awake()
    {
        _blockDict = new Dictionary<int, ChessBlockData>();
        // A container added to a page's node without its own rectangle lays its blocks on that node.
        if (_boardRect == null && transform is RectTransform own) _boardRect = own;
        var parent = _boardRect != null ? (Transform)_boardRect : transform;
        _plotParentTrans = CreateOneRectTransform(PlotParentName, parent);
        _bgBlockEffectParentTrans = CreateOneRectTransform(BgBlockEffectParentName, parent);
        _brickParentTrans = CreateOneRectTransform(BrickParentName, parent);
        _plotAttachParentTrans = CreateOneRectTransform(PlotAttachParentName, parent);
        _brickAttachParentTrans = CreateOneRectTransform(BrickAttachParentName, parent);
        _effectParentTrans = CreateOneRectTransform(EffectParentName, parent);
    }

    /// <summary>Every block view cleared and back in its pool, with its record; the map emptied.</summary>
    public virtual void Clear()
    {
        foreach (var pair in _blockDict) Release(pair.Value);
        _blockDict.Clear();
    }

    /// <summary>The record's view cleared and back in its pool, then the record itself.</summary>
    private void Release(ChessBlockData data)
    {
        if (data.BlockView != null)
        {
            data.BlockView.Clear();
            RemoveObj(data.BlockView.gameObject);
        }
        ObjectPool<ChessBlockData>.Release(data);
    }

    /// <summary>The local centre of a block whose first cell is <paramref name="pos"/> and which covers <paramref name="size"/> cells.</summary>
    public abstract Vector2 GetLocalPosWithRowCol(Vector2Int pos, Vector2Int size);

    public abstract Vector2Int GetRowColWithWorldPos(Vector3 worldPos);

    public virtual void SetBlockSprite(NormalBrickView brickView, int line)
    {
    }

    /// <summary>
    /// Adds a view for a block: nothing for configuration id 0 (plain plots), for an id already shown, or for a
    /// configuration without a usable template (reported once per configuration id).
    /// </summary>
    public void Add(Block block, bool withShadow)
    {
        if (block.CfgId == 0 || _blockDict.ContainsKey(block.Id)) return;
        var template = GetTemplate(block.CfgId);
        if (template == null) return;
        var parent = GetTargetParentTrans(block.BlockType);
        var pos = new Vector2Int(block.PosX, block.PosY);
        var size = new Vector2Int(block.SizeX, block.SizeY);
        var local = GetLocalPosWithRowCol(pos, size);
        var obj = CreateObj(template, parent, new Vector3(local.x, local.y, 0));
        var view = obj.GetComponent<BlockView>();
        if (view == null)
        {
            if (_refusedCfgIds.Add(block.CfgId))
                Debug.LogError($"[Chess] the template of block configuration {block.CfgId} has no block view; the block is not shown");
            RemoveObj(obj);
            return;
        }
        _blockDict.Add(block.Id, CreateChessBlockData(pos, size, view));
        InitBlockView(block, view, withShadow);
    }

    /// <summary>Clears the view of the id and returns it and its record to their pools.</summary>
    public void Remove(int id)
    {
        if (_blockDict.Remove(id, out var data)) Release(data);
    }

    public ChessBlockData? Get(int id) => _blockDict.TryGetValue(id, out var data) ? data : null;

    public void UpdateBlocksColor(int id, int color)
    {
        if (_blockDict.TryGetValue(id, out var data) && data.BlockView is NormalBrickView brick) brick.SetColor(color);
    }

    /// <summary>The views' records by block id.</summary>
    public IReadOnlyDictionary<int, ChessBlockData> Blocks => _blockDict;

    /// <summary>
    /// The template named by the block configuration's resource name, or null: for an unknown id, an empty name, a
    /// name that is not a plain relative path (rooted, with "..") or one without template, each reported once with
    /// the configuration id.
    /// </summary>
    public GameObject? GetTemplate(int cfgId)
    {
        var cfg = ConfBlockEntity.Get(cfgId);
        if (cfg == null || string.IsNullOrEmpty(cfg.ResPath))
        {
            if (_refusedCfgIds.Add(cfgId))
                Debug.LogError($"[Chess] block configuration {cfgId} names no view resource; the block is not shown");
            return null;
        }
        if (!Bundle.BundleNames.IsSafeAssetPath(cfg.ResPath))
        {
            if (_refusedCfgIds.Add(cfgId))
                Debug.LogError($"[Chess] block configuration {cfgId} has the refused resource name \"{cfg.ResPath}\"; the block is not shown");
            return null;
        }
        string path = BlockPath.GetBlockPath(cfg.ResPath);
        var template = ResManager.LoadTemplate(path);
        if (template == null && _refusedCfgIds.Add(cfgId))
            Debug.LogError($"[Chess] no template {path} for block configuration {cfgId}; the block is not shown");
        return template;
    }

    public GameObject CreateObj(GameObject template, Transform parent, Vector3 localPosition)
    {
        var obj = SceneObjectPool.Instance.SpawnSync(template, parent);
        var t = obj.transform;
        t.localPosition = localPosition;
        t.localScale = Vector3.one;
        return obj;
    }

    public void InitBlockView(Block block, BlockView view, bool showShadow)
    {
        view.Init(block);
        if (view is NormalBrickView brick)
        {
            SetBlockSprite(brick, block.PosY);
            brick.SetShadow(showShadow);
        }
    }

    public Transform GetTargetParentTrans(EBlockType type) => type switch
    {
        EBlockType.Plot => _plotParentTrans,
        EBlockType.PlotAttach => _plotAttachParentTrans,
        EBlockType.BrickAttach => _brickAttachParentTrans,
        _ => _brickParentTrans,
    };

    public static Transform CreateOneRectTransform(string strName, Transform parent)
    {
        var go = new GameObject(strName, typeof(RectTransform));
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = Vector3.zero;
        t.localScale = Vector3.one;
        return t;
    }

    public ChessBlockData CreateChessBlockData(Vector2Int pos, Vector2Int size, BlockView blockView)
    {
        var data = ObjectPool<ChessBlockData>.Get();
        data.Pos = pos;
        data.Size = size;
        data.BlockView = blockView;
        return data;
    }

    public void RemoveObj(GameObject obj) => SceneObjectPool.Instance.Despawn(obj);
}
