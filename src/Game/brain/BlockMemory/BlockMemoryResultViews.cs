using System.Collections;
using Engine;
using Game.Basic.View.Anim;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Views;
using Presentation;
using QV.Taptic;

namespace Game.BlockMemory.View;

/// <summary>
/// The result page's row of the level's taps: one item per round, the taps revealed one by one every half second,
/// the repeated block of a lost level in red.
/// </summary>
[UI.AutoGenerateUIComponent("BlockMemoryResultView")]
public sealed class BlockMemoryResultView : MonoBehaviour
{
    public const float ShowBlockInterval = 0.5f;
    public const float TotalLength = 800f;
    public const float ItemMaxLength = 160f;

    public const string ShowAnimName = "MemoryRowShow";

    public GameObject? ResultItemPrefab;
    public RectTransform ItemParent = null!;
    /// <summary>The row's fade-in, which keeps time with the result card's own.</summary>
    public Animation? ShowAnim;

    private bool _isSuccess;
    private readonly List<BlockInfo> _clickBlockInfo = new(8);
    private int _totalItemNum;
    private Vector2 _itemScale = Vector2.one;
    private readonly List<ResultItem> _resultItems = new(8);
    private readonly Stack<ResultItem> _resultItemPool = new();
    private Coroutine? _reveal;

    public IReadOnlyList<ResultItem> Items => _resultItems;
    public Vector2 ItemScale => _itemScale;
    public bool IsRevealing => _reveal != null;

    /// <summary>Shows the taps' items and starts their reveal; returns the seconds until the last tap shows.</summary>
    public float Init(bool isSuccess, List<BlockInfo> clickedBlockList, int totalItemNum)
    {
        Clear();
        _isSuccess = isSuccess;
        _clickBlockInfo.Clear();
        _clickBlockInfo.AddRange(clickedBlockList);
        _totalItemNum = totalItemNum;
        foreach (var tap in _clickBlockInfo)
        {
            var item = GetItem();
            if (item == null) break;
            item.gameObject.SetActive(true);
            item.Init(tap);
            _resultItems.Add(item);
        }
        for (int i = _clickBlockInfo.Count; i < totalItemNum; i++)
        {
            var item = GetItem();
            if (item == null) break;
            item.gameObject.SetActive(true);
            item.InitAsEmpty();
            _resultItems.Add(item);
        }
        ShowAnim?.Play(ShowAnimName);
        int taps = Math.Max(1, _clickBlockInfo.Count);
        float s = Math.Min(TotalLength / taps / ItemMaxLength, 1f);
        _itemScale = new Vector2(s, s);
        if (_reveal != null) StopCoroutine(_reveal);
        _reveal = StartCoroutine(RevealRoutine());
        return Math.Max(0, _clickBlockInfo.Count - 1) * ShowBlockInterval;
    }

    private IEnumerator RevealRoutine()
    {
        int shown = 0;
        foreach (var item in _resultItems)
        {
            if (item.IsEmpty) continue;
            shown++;
            Feedback.Sound(SoundIndex.ScoreAdd);
            Feedback.Haptic(TapticType.Medium);
            item.SetLocalScale(_itemScale);
            if (shown == _clickBlockInfo.Count)
            {
                bool error = !_isSuccess;
                item.SetBg(error);
                item.ShowContent(error);
                foreach (var other in _resultItems)
                    if (other != item && !other.IsEmpty && other.SelfInfo.Id == item.SelfInfo.Id) other.SetBg(error);
            }
            else
            {
                item.SetBg(false);
                item.ShowContent(false);
            }
            yield return MemoryWait.Seconds(ShowBlockInterval);
        }
        _reveal = null;
    }

    public void Clear()
    {
        if (_reveal != null) StopCoroutine(_reveal);
        _reveal = null;
        foreach (var item in _resultItems) ReleaseItem(item);
        _resultItems.Clear();
    }

    /// <summary>An idle item, or a new one from the template; it goes first among its siblings.</summary>
    public ResultItem? GetItem()
    {
        ResultItem? item = null;
        if (_resultItemPool.Count > 0) item = _resultItemPool.Pop();
        else if (ResultItemPrefab != null)
        {
            var go = Object.Instantiate(ResultItemPrefab, ItemParent);
            go.transform.localScale = Vector3.one;
            go.SetActive(false);
            item = go.GetComponent<ResultItem>();
        }
        item?.transform.SetAsFirstSibling();
        return item;
    }

    public void ReleaseItem(ResultItem item)
    {
        item.Clear();
        item.gameObject.SetActive(false);
        _resultItemPool.Push(item);
    }
}

/// <summary>One tap on the result page: its block's shape in its colour on a card, with a tick, or red with a cross.</summary>
public sealed class ResultItem : MonoBehaviour
{
    public GameObject NormalBg = null!;
    public GameObject ErrorBg = null!;
    public GameObject HintGo = null!;
    public GameObject RightHintGo = null!;
    public GameObject ErrorHintGo = null!;
    public RectTransform SelfTrans = null!;
    public SlotChess SlotChess = null!;

    /// <summary>The widest a piece may be on its card; longer pieces shrink to it.</summary>
    public const float PieceRoom = 112f;

    private readonly BlockSlot _slot = new(0);
    private bool _filled;

    public BlockInfo SelfInfo { get; private set; }
    public bool IsEmpty { get; private set; }
    public bool IsError => ErrorBg.activeSelf;
    public bool IsContentShown => HintGo.activeSelf;

    public void Init(BlockInfo info)
    {
        SelfInfo = info;
        IsEmpty = false;
        SetBg(false);
        InitBlock(info);
        HintGo.SetActive(false);
        SlotChess.gameObject.SetActive(false);
    }

    public void InitAsEmpty()
    {
        IsEmpty = true;
        SetBg(false);
        HintGo.SetActive(false);
        SlotChess.gameObject.SetActive(false);
    }

    /// <summary>The tap's shape, every brick in the tap's colour, in the item's piece view without its shadow.</summary>
    public void InitBlock(BlockInfo info)
    {
        // The piece view builds its layers when first shown, so it is shown while it is filled.
        SlotChess.gameObject.SetActive(true);
        SlotChess.Clear();
        _filled = true;
        _slot.ResetBlockId(info.Id, info.Color);
        if (_slot.IsEmpty) return;
        SlotChess.SetBlockSlot(_slot.Shape);
        SlotChess.SetShadowActive(false);
        float size = Math.Max(SlotChess.Width, SlotChess.Height);
        float fit = size > PieceRoom ? PieceRoom / size : 1f;
        SlotChess.transform.localScale = new Vector3(fit, fit, 1f);
    }

    public void SetLocalScale(Vector2 scale) => SelfTrans.localScale = new Vector3(scale.x, scale.y, 1f);

    public void SetBg(bool isError)
    {
        NormalBg.SetActive(!isError);
        ErrorBg.SetActive(isError);
    }

    public void ShowContent(bool isError)
    {
        HintGo.SetActive(true);
        SlotChess.gameObject.SetActive(true);
        RightHintGo.SetActive(!isError);
        ErrorHintGo.SetActive(isError);
    }

    public void Clear()
    {
        if (_filled) SlotChess.Clear();
        _filled = false;
        SelfTrans.localScale = Vector3.one;
    }
}

/// <summary>The Memory tutorial: its pages, one shown at a time.</summary>
[UI.AutoGenerateUIComponent("TutorialUI")]
public sealed class BlockMemoryTutorialUI : MonoBehaviour
{
    public List<GameObject> PageObjects = new();

    public int CurIndex { get; private set; }

    public void OpenTutorial()
    {
        CurIndex = 0;
        gameObject.SetActive(true);
        UpdatePage(0);
    }

    public void CloseTutorial() => gameObject.SetActive(false);

    public void UpdatePage(int index)
    {
        if (index < 0 || index >= PageObjects.Count) return;
        CurIndex = index;
        for (int i = 0; i < PageObjects.Count; i++) PageObjects[i].SetActive(i == index);
    }

    public void HindContent()
    {
        foreach (var page in PageObjects) page.SetActive(false);
    }

    public int GetPageCount() => PageObjects.Count;
}
