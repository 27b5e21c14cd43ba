/*
 * Shows the three dialogs a survey goes through: the invitation, the question page and the thanks.
 * A caller passes one args object to each, and OnOpen reads it. The question page stores no
 * answers: taps and texts go straight to the SurveyController, which is handed the page in OnOpen
 * and can fill it through the public Refresh methods. RefreshPage takes question views from one
 * pool per question type, stacks them and scrolls to the top. Handlers that close a dialog first
 * test IsOpenNotClosing, so a second tap during closing does nothing.
 */
using System.Collections;
using Config;
using Engine;
using Engine.UI;
using Res;
using Survey;
using Survey.Data;

namespace UI.Survey;

public sealed class SurveyGuideArgs
{
    /// <summary>
    /// May be null: the invitation still opens, and its answer then reaches nobody.
    /// </summary>
    public SurveyController? Controller;
    public string TitleStr = string.Empty;
    public string ContentStr = string.Empty;
    public int RewardCount;
}

public sealed class SurveyFinishArgs
{
    public string TitleStr = string.Empty;
    public string ContentStr = string.Empty;
    public int RewardCount;
}

public sealed class SurveyMainArgs
{
    /// <summary>
    /// Required: SurveyLogic logs an error and leaves the page unfilled when it is null.
    /// </summary>
    public SurveyController? Controller;
    public bool WithColorBG;
}

/// <summary>Invites the player to the survey; Yes and Later both close it and tell the controller which.</summary>
public sealed class SurveyGuideLogic : BaseDialog<SurveyGuide>
{
    private SurveyController? _controller;
    private bool _isClickYes;

    protected override void OnCreate()
    {
        UI.YesBtn.onClick.AddListener(() => CloseWith(true));
        UI.LaterBtn.onClick.AddListener(() => CloseWith(false));
    }

    protected override void OnOpen(object[]? args)
    {
        _isClickYes = false;
        if (!DialogKit.TryTake<SurveyGuideArgs>(args, nameof(SurveyGuideLogic), out var arg)) return;
        _controller = arg.Controller;
        UI.TitleText.text = arg.TitleStr ?? string.Empty;
        UI.ContentText.text = arg.ContentStr ?? string.Empty;
        UI.RewardCountText.text = "x" + arg.RewardCount;
    }

    private void CloseWith(bool yes)
    {
        if (!IsOpenNotClosing) return;
        _isClickYes = yes;
        // The controller hears the answer first, so OnCloseGuide runs before this dialog starts to
        // close.
        _controller?.OnCloseGuide(_isClickYes, false);
        Close();
    }
}

/// <summary>Thanks the player; the claim button closes it.</summary>
public sealed class SurveyFinishLogic : BaseDialog<SurveyFinish>
{
    protected override void OnCreate() => UI.YesBtn.onClick.AddListener(OnClaim);

    protected override void OnOpen(object[]? args)
    {
        // Undoes the hiding done by OnClaim, ahead of the args check so that a reopened dialog has
        // its content in either case.
        UI.ContentGo.SetActive(true);
        if (!DialogKit.TryTake<SurveyFinishArgs>(args, nameof(SurveyFinishLogic), out var arg)) return;
        UI.TitleText.text = arg.TitleStr ?? string.Empty;
        UI.DescText.text = arg.ContentStr ?? string.Empty;
        UI.RewardCountText.text = "x" + arg.RewardCount;
    }

    private void OnClaim()
    {
        if (!IsOpenNotClosing) return;
        // Hides the content at once, without waiting for Close to finish; OnOpen shows it again.
        UI.ContentGo.SetActive(false);
        Close();
    }
}

/// <summary>
/// The survey page: the questions of one survey page at a time, stacked in a scroll view from reused question
/// views, the progress, and the Previous, Next and Submit controls.
/// </summary>
public sealed class SurveyLogic : BaseDialog<SurveyMain>, ISurveyPage
{
    private SurveyController? _controller;
    /// <summary>
    /// One pool per question type. Views are added but not removed, and those the current page does
    /// not need stay hidden, so a reader of these lists must check IsActive.
    /// </summary>
    private readonly List<SurveySinglePage> _singlePages = new();
    private readonly List<SurveyMultiplePage> _multiplePages = new();
    private readonly List<SurveyInputPage> _inputPages = new();
    /// <summary>
    /// Id of the first question on the shown page, or 0 when the page has none.
    /// </summary>
    private int _curQuestionId;
    /// <summary>
    /// True while code moves the scroll view, so that the scroll and slider handlers do not answer
    /// each other.
    /// </summary>
    private bool _syncing;

    public IReadOnlyList<SurveySinglePage> SinglePages => _singlePages;
    public IReadOnlyList<SurveyMultiplePage> MultiplePages => _multiplePages;
    public IReadOnlyList<SurveyInputPage> InputPages => _inputPages;
    public int CurQuestionId => _curQuestionId;
    public SurveyMain View => UI;

    protected override void OnCreate()
    {
        UI.SubmitNormalBtn.onClick.AddListener(OnClickSubmit);
        UI.NextNormalBtn.onClick.AddListener(OnClickNext);
        UI.PreviousBtn.onClick.AddListener(OnClickPrevious);
        UI.CloseBtn.onClick.AddListener(OnClickClose);
        UI.ScrollViewScrollRect.onValueChanged.AddListener(OnScroll);
        UI.SliderSlider.onValueChanged.AddListener(OnSlider);
    }

    protected override void OnOpen(object[]? args)
    {
        if (!DialogKit.TryTake<SurveyMainArgs>(args, nameof(SurveyLogic), out var arg) || arg.Controller == null)
        {
            Debug.LogError("[Survey] the survey page was opened without a survey");
            return;
        }
        _controller = arg.Controller;
        UI.PlaypageBGGo.SetActive(arg.WithColorBG);
        // Comes last: the controller can call the Refresh methods from inside InitUI, and the page
        // must already hold its controller by then.
        _controller.InitUI(this);
    }

    public void OnSingleSelect(int questionId, int selectId) => _controller?.OnSingleSelect(questionId, selectId);
    public void OnMultiSelect(int questionId, int selectId, int multiSingleId) => _controller?.OnMultiSelect(questionId, selectId, multiSingleId);
    public void OnInput(int questionId, int selectId, string content) => _controller?.OnInput(questionId, selectId, content);

    public void OnClickNext()
    {
        if (IsOpenNotClosing) _controller?.OnClickNext();
    }

    public void OnClickPrevious()
    {
        if (IsOpenNotClosing) _controller?.OnClickPrevious();
    }

    public void OnClickSubmit()
    {
        // The controller's check of the current page decides whether submitting is allowed; a
        // refused tap leaves the page open.
        if (!IsOpenNotClosing || _controller == null || !_controller.CanClickNextBtn(_controller.CurPageId)) return;
        // Held in a local so that the submit reaches the same controller after Close, whatever
        // closing does to the field.
        var controller = _controller;
        Close();
        controller.OnClickSubmit();
    }

    private void OnClickClose()
    {
        if (!IsOpenNotClosing) return;
        // The close event carries the page the player left from, and the icon is brought back
        // before the page goes.
        _controller?.SendCloseEvent(_controller.CurPageId);
        _controller?.ShowSurveyIcon(true);
        Close();
    }

    /// <summary>
    /// Fills the page from configs, in their order. Each type has its own counter into its pool:
    /// for Single, Input, Single the first two single views and the first input view are used, and
    /// the loops at the end hide the rest. A null pageRecord, or a question without a record, shows
    /// the question unanswered.
    /// </summary>
    public void RefreshPage(List<QuestionConfig> configs, PageRecord? pageRecord, bool showInfo)
    {
        _curQuestionId = configs.Count > 0 ? configs[0].Id : 0;
        int single = 0, multiple = 0, input = 0;
        for (int i = 0; i < configs.Count; i++)
        {
            var q = configs[i];
            var record = pageRecord?.GetQuestionRecord(q.Id);
            SurveyQuestionView view;
            switch ((EQuestionType)q.Type)
            {
                case EQuestionType.Single:
                    var s = Take(_singlePages, single++, ResDefine.SurveyPage.SinglePage, v => v.AddAction(OnSingleSelect, OnInput, OnSelectInputShow));
                    s.Refresh(q, record);
                    view = s;
                    break;
                case EQuestionType.Multiple:
                    var m = Take(_multiplePages, multiple++, ResDefine.SurveyPage.MultiplePage, v => v.AddAction(OnMultiSelect, OnInput, OnSelectInputShow));
                    m.Refresh(q, record);
                    view = m;
                    break;
                // A type other than Single and Multiple is shown as a text question.
                default:
                    var n = Take(_inputPages, input++, ResDefine.SurveyPage.InputPage, v => v.AddAction(OnInput));
                    n.Refresh(q, record);
                    view = n;
                    break;
            }
            // LayoutContent stacks by child order, so the view is moved to its question's place;
            // views left from earlier pages end up behind the ones in use.
            view.transform.SetSiblingIndex(i);
            view.SetActive(true);
        }
        for (int i = single; i < _singlePages.Count; i++) _singlePages[i].SetActive(false);
        for (int i = multiple; i < _multiplePages.Count; i++) _multiplePages[i].SetActive(false);
        for (int i = input; i < _inputPages.Count; i++) _inputPages[i].SetActive(false);
        LayoutContent();
        SetScroll(1f);
        // A coroutine cannot be started on an inactive object; in that case only the immediate
        // layout above applies.
        if (gameObject.activeInHierarchy) StartCoroutine(ScrollToTopAfterFrame());
    }

    public void RefreshPageState(bool isFirst, bool isLast)
    {
        UI.NextGo.SetActive(!isLast);
        UI.SubmitGo.SetActive(isLast);
    }

    /// <summary>
    /// Sets the Next and Submit pairs alike, whichever of them RefreshPageState shows, so the two
    /// methods can be called in either order.
    /// </summary>
    public void RefreshNextBtnState(bool canClickNext)
    {
        UI.NextNormalGo.SetActive(canClickNext);
        UI.SubmitNormalGo.SetActive(canClickNext);
        UI.NextGrayGo.SetActive(!canClickNext);
        UI.SubmitGrayGo.SetActive(!canClickNext);
    }

    /// <summary>"cur/all"; only the page number while the total is not known (0).</summary>
    public void RefreshProgress(int curPage, int allPage) =>
        UI.ProgressTextText.text = allPage > 0 ? $"{curPage}/{allPage}" : curPage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the view at index, or makes it when the pool is one short. Callers count up from 0
    /// without gaps, so index is at most views.Count. The connect action runs only for a new view,
    /// because a reused one keeps its callbacks. A missing template or component throws.
    /// </summary>
    private T Take<T>(List<T> views, int index, string template, Action<T> connect) where T : SurveyQuestionView
    {
        if (index < views.Count) return views[index];
        var prefab = ResManager.LoadAsset<GameObject>(template)
            ?? throw new InvalidOperationException($"[Survey] the question template {template} is missing");
        var go = Object.Instantiate(prefab, UI.PageContentTrans);
        var view = go.GetComponent<T>() ?? throw new InvalidOperationException($"[Survey] {template} has no {typeof(T).Name}");
        view.Init(UI.ScrollViewScrollRect);
        connect(view);
        views.Add(view);
        return view;
    }

    /// <summary>Stacks the shown question views from the top and sizes the content to them.</summary>
    private float LayoutContent()
    {
        var content = UI.PageContentTrans;
        // The top edge of the next view, as a distance from the top. Views of 400 and 300 go to 0
        // and 444, y ends at 788, and the content is 744 high once the last gap of 44 is taken
        // off. With no views the maximum below keeps the height at 0.
        float y = 0f;
        for (int i = 0; i < content.childCount; i++)
        {
            var view = content.GetChild(i).GetComponent<SurveyQuestionView>();
            if (view == null || !view.gameObject.activeSelf) continue;
            float h = view.Layout();
            ViewKit.Anchor(view.Rect, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y),
                new Vector2(SurveyLayout.Width, h));
            y += h + SurveyLayout.QuestionGap;
        }
        content.sizeDelta = new Vector2(content.sizeDelta.x, Math.Max(0f, y - SurveyLayout.QuestionGap));
        // Content that fits the viewport cannot be scrolled, and its slider is hidden.
        bool scrolls = content.sizeDelta.y > ViewportHeight;
        UI.ScrollViewScrollRect.vertical = scrolls;
        UI.SliderGo.SetActive(scrolls);
        return content.sizeDelta.y;
    }

    private float ViewportHeight => (UI.ScrollViewScrollRect.viewport ?? UI.ScrollViewTrans).rect.height;

    /// <summary>
    /// Repeats the layout once the frame has ended, so that the viewport height is read afresh
    /// before the final scroll to the top.
    /// </summary>
    private IEnumerator ScrollToTopAfterFrame()
    {
        yield return new WaitForEndOfFrame();
        LayoutContent();
        SetScroll(1f);
    }

    /// <summary>
    /// Runs when an option's text field appears or goes. The old height is read before
    /// LayoutContent overwrites it, as the coroutine needs it to work out the shift.
    /// </summary>
    private void OnSelectInputShow(bool shown)
    {
        float oldHeight = UI.PageContentTrans.sizeDelta.y;
        LayoutContent();
        if (gameObject.activeInHierarchy) StartCoroutine(KeepPositionAfterFrame(oldHeight));
    }

    /// <summary>
    /// Shifts the scroll after a height change. With a viewport of 1000 and growth from 1500 to
    /// 1610, e is 110 / 500 = 0.22, so a position of 0.5 becomes 0.28, nearer the bottom; shrinking
    /// gives a negative e and moves it up.
    /// </summary>
    private IEnumerator KeepPositionAfterFrame(float oldHeight)
    {
        yield return new WaitForEndOfFrame();
        float height = LayoutContent(), viewport = ViewportHeight;
        if (height > viewport)
        {
            float position = UI.ScrollViewScrollRect.verticalNormalizedPosition;
            // Content that used to be shorter than the viewport takes e = 1, which the clamp cuts
            // down to position, so the page goes to the bottom, 0.
            float e = oldHeight < viewport ? 1f : (height - oldHeight) / (oldHeight - viewport);
            SetScroll(position - Math.Clamp(e, -position, position));
        }
        else
        {
            SetScroll(1f);
        }
    }

    /// <summary>
    /// 1 is the top and 0 the bottom. The slider is set without notifying and the flag mutes
    /// OnScroll, so one call moves both without an echo.
    /// </summary>
    private void SetScroll(float position)
    {
        _syncing = true;
        UI.ScrollViewScrollRect.verticalNormalizedPosition = position;
        UI.SliderSlider.SetValueWithoutNotify(position);
        _syncing = false;
    }

    private void OnScroll(Vector2 position)
    {
        if (!_syncing) UI.SliderSlider.SetValueWithoutNotify(position.y);
    }

    /// <summary>
    /// Handles a move of the slider; the flag keeps OnScroll from writing the value back while it
    /// is being applied.
    /// </summary>
    private void OnSlider(float value)
    {
        if (_syncing) return;
        _syncing = true;
        UI.ScrollViewScrollRect.verticalNormalizedPosition = value;
        _syncing = false;
    }
}
