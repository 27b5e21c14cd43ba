using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace UI;

/// <summary>
/// The home page's pager: a strip of tab contents that moves sideways. A page change moves the strip with a short
/// snap and tells the elements at once; a drag moves the strip with the finger (damped past either end), and the
/// last pointer step at release decides whether it flicks to the neighbour or snaps back.
/// </summary>
[AutoGenerateUIComponent("HomeView")]
public sealed class HomeMainView : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float SnapSeconds = 0.15f;
    public const float OverDragDamping = 0.2f;

    public bool enableDrag = true;
    public int MinlDistanceToChangeIndex = 2;
    public RectTransform? pageParent;
    public PageElement[] pageElements = [];

    private float _startPos, _endPos, _posSize, _pageSize;
    private float _startDragPoint, _endDragPoint;
    private float _currPos;
    private int _currIndex = -1;
    private int _initIndex;
    private bool _laidOut;
    private Tween? _tween;
    private readonly Action<float> _setPos;

    public Action<float>? OnPosChange;
    public Action<int>? OnIndexChange;

    /// <summary>
    /// Asked before a drag moves to another page; false keeps the page (a locked tab). Tab buttons ask their own
    /// question; without a gate every page is open.
    /// </summary>
    public Func<int, bool>? CanDragTo;

    public HomeMainView() => _setPos = SetPos;

    /// <summary>Sizes the pages and the strip from the view's own rectangle; runs once, when the page is created.</summary>
    public void Layout()
    {
        if (_laidOut) return;
        _laidOut = true;
        if (pageElements.Length == 0 || pageParent == null)
        {
            Debug.LogError("[HomeMainView] 至少需要一个页面");
            return;
        }
        var own = ((RectTransform)transform).rect;
        float w = own.width + 10f, h = own.height;
        int n = pageElements.Length;
        for (int i = 0; i < n; i++)
        {
            if (pageElements[i].transform is not RectTransform rect) continue;
            rect.sizeDelta = new Vector2(w, h);
            rect.anchoredPosition = new Vector2(w * (i - 1), 0f);
        }
        pageParent.sizeDelta = new Vector2(w * n, h);
        _startPos = -w;
        _endPos = -w + w * (n - 1);
        _posSize = w * (n - 1);
        _pageSize = w;
    }

    public float StartPos => _startPos;
    public float EndPos => _endPos;
    public float PageSize => _pageSize;
    public float PosSize => _posSize;
    public bool IsSnapping => _tween.IsActive();

    public void Init(Home ui, HomePageLogic logic, int initIndex)
    {
        Layout();
        foreach (var element in pageElements)
        {
            element.UI = ui;
            element.Home = logic;
            element.OnInit();
        }
        _initIndex = initIndex;
        SetPos(IndexToPos(initIndex));
    }

    public void OnViewShow() => GetPageElement(_currIndex)?.OnOpen(true);

    public void Clear() => GetPageElement(_currIndex)?.OnClose();

    public void Tick() => GetPageElement(_currIndex)?.OnUpdate();

    public bool IsPlayingAnimation() => GetPageElement(_currIndex)?.IsPlayingAnimation() ?? false;

    public void ChangeIndex(int index, bool withAnimation)
    {
        SnapTo(index, withAnimation);
        if (index == _currIndex) return;
        GetPageElement(_currIndex)?.OnClose();
        _currIndex = index;
        GetPageElement(index)?.OnOpen(false);
        OnIndexChange?.Invoke(index);
    }

    private void SnapTo(int index, bool withAnimation)
    {
        _tween.Kill();
        _tween = null;
        float target = IndexToPos(index);
        if (withAnimation)
            _tween = Tweens.To(_setPos, _currPos, target, SnapSeconds).SetEase(Ease.OutQuad);
        else
            SetPos(target);
    }

    /// <summary>The page on screen: the current one, or before the first page change the one the pager was laid out on.</summary>
    public int ShownIndex => _currIndex >= 0 ? _currIndex : _initIndex;

    public float IndexToPos(int index) => pageElements.Length <= 1 ? 0f : index / (float)(pageElements.Length - 1);

    public int PosToIndex(float pos)
    {
        int last = pageElements.Length - 1;
        if (pos < 0f) return 0;
        if (pos > 1f) return last;
        return Math.Min((int)MathF.Floor(pos * pageElements.Length), last);
    }

    public float GetPos() => _currPos;

    public void SetPos(float pos)
    {
        if (pageParent != null)
        {
            var p = pageParent.anchoredPosition;
            pageParent.anchoredPosition = new Vector2(1f - (_startPos + _posSize * pos), p.y);
        }
        _currPos = pos;
        OnPosChange?.Invoke(pos);
    }

    public PageElement? GetPageElement(int index) => index < 0 || index >= pageElements.Length ? null : pageElements[index];

    public int GetCurIndex() => _currIndex;

    private float LocalX(PointerEventData data)
    {
        if (pageParent == null) return 0f;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(pageParent, data.position, data.pressEventCamera, out var local);
        return local.x;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!enableDrag) return;
        _startDragPoint = LocalX(eventData);
        _endDragPoint = _startDragPoint;
        _tween.Kill();
        _tween = null;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!enableDrag || _posSize <= 0f) return;
        float x = LocalX(eventData);
        _endDragPoint = x;
        SetPos(DragTo(_currPos, x - _startDragPoint, _posSize));
    }

    /// <summary>The position after a pointer step of <paramref name="step"/> units: one to one inside, damped past either end.</summary>
    public static float DragTo(float pos, float step, float posSize)
    {
        float next = pos - step / posSize;
        if (next > 1f) next = (next - 1f) * OverDragDamping + 1f;
        else if (next < 0f) next *= OverDragDamping;
        return next;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!enableDrag) return;
        int shown = ShownIndex;
        int index = IndexAfterDrag(shown, _endDragPoint - _startDragPoint);
        if (index != shown && CanDragTo != null && !CanDragTo(index)) index = shown;
        // A drag that stays before the first page change only snaps back: no page becomes current by it.
        if (index == shown && _currIndex < 0) SnapTo(index, true);
        else ChangeIndex(index, true);
    }

    /// <summary>The page a drag ends on: a last step beyond the threshold moves one page against it, else the page stays.</summary>
    public int IndexAfterDrag(int current, float lastStep)
    {
        if (Math.Abs(lastStep) <= MinlDistanceToChangeIndex) return current;
        int last = pageElements.Length - 1;
        return lastStep < 0f ? Math.Min(current + 1, last) : Math.Max(current - 1, 0);
    }
}

/// <summary>A tab content of the home pager; the pager gives it the view and the page logic before its first use.</summary>
public abstract class PageElement : MonoBehaviour
{
    public Home UI = null!;
    public HomePageLogic Home = null!;

    public abstract void OnInit();

    /// <summary>At each change to this tab (false) and at each open of the home page with this tab current (true).</summary>
    public abstract void OnOpen(bool initPage);

    public abstract void OnClose();

    public abstract void OnUpdate();

    public virtual bool IsPlayingAnimation() => false;
}

/// <summary>An empty tab content, the smallest example of one.</summary>
public sealed class DemoPageElement : PageElement
{
    public override void OnInit()
    {
    }

    public override void OnOpen(bool initPage)
    {
    }

    public override void OnClose()
    {
    }

    public override void OnUpdate()
    {
    }
}

/// <summary>A tab button of the home tab bar with its selected and unselected looks.</summary>
[AutoGenerateUIComponent("TabElement")]
public sealed class TabElement : MonoBehaviour
{
    public Button? TabBtn;
    public GameObject? ActiveObj;
    public GameObject? InActiveObj;

    public bool IsActive { get; private set; }

    public void SetState(bool active)
    {
        IsActive = active;
        ActiveObj?.SetActive(active);
        InActiveObj?.SetActive(!active);
    }
}

/// <summary>The tab bar's progress display; it shows nothing of its own.</summary>
public sealed class PageTab : MonoBehaviour
{
    public void SetProgress(float progress)
    {
    }

    public void SetIndexChange(int index)
    {
    }
}

/// <summary>The home background's looping day animations on its skeleton.</summary>
[AutoGenerateUIComponent("BgAnimController")]
public sealed class BgAnimationController : MonoBehaviour
{
    public SkeletonGraphic? Skeleton;
    public List<string> _daylightAnims = ["bg_home"];

    public void Init()
    {
        if (Skeleton == null || Skeleton.skeletonData == null) return;
        for (int i = 0; i < _daylightAnims.Count; i++)
        {
            string name = _daylightAnims[i];
            if (Skeleton.skeletonData.FindAnimation(name) == null) continue;
            var current = Skeleton.AnimationState.GetCurrent(i);
            if (current != null && current.Animation.name == name && current.Loop) continue;
            Skeleton.AnimationState.SetAnimation(i, name, true);
        }
    }
}
