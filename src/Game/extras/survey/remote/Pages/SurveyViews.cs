/*
 * Draws the questions of a survey and reports what the player does to them. A question view gets
 * its callbacks through AddAction and is refilled by Refresh for each question it shows; Layout
 * then places its parts and returns the height to the caller that stacks the views. Choice views
 * copy their option template as needed and keep the copies. An option reports to its question
 * view, which adds the question id and passes the report on. Restoring a saved answer reports no
 * selection or text, only a text field that appears. SurveyIcon stands apart and sends its tap to
 * the controller.
 */
using Config;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Survey;
using Survey.Data;
using static Engine.UI.ViewKit;

namespace UI.Survey;

/// <summary>The sizes the question views lay themselves out by (canvas units).</summary>
public static class SurveyLayout
{
    public const float Width = 780f;
    public const float TitleHeight = 120f;
    public const float InfoHeight = 60f;
    public const float OptionHeight = 116f;
    public const float OptionGap = 18f;
    /// <summary>
    /// Added to OptionHeight only while the option's text field is shown.
    /// </summary>
    public const float OptionInputHeight = 110f;
    public const float InputHeight = 240f;
    /// <summary>
    /// Space between two questions; SurveyLogic takes it off again after the last one.
    /// </summary>
    public const float QuestionGap = 44f;
    /// <summary>
    /// Serves as both the limit of the free-text field and the total in its counter, so the two
    /// agree.
    /// </summary>
    public const int CharacterLimit = 80;
    public static readonly Color SelectColor = new(0.72f, 0.30f, 0.02f, 1f);
    public static readonly Color UnSelectColor = new(0.388f, 0.165f, 0.020f, 1f);
}

/// <summary>A text field of the survey: dragging over it scrolls the survey's page.</summary>
public sealed class SurveyInputField : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Null until Init; drags over the field are dropped while it is.
    /// </summary>
    private ScrollRect? _scroll;
    private InputField _field = null!;

    public InputField Field => _field ??= GetComponent<InputField>()!;

    public void Init(ScrollRect? scroll) => _scroll = scroll;

    /// <summary>
    /// The field receives the drag events itself, so it hands them on. Begin, drag and end must go
    /// together, or the scroll view would be left in the middle of a drag.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => _scroll?.OnBeginDrag(eventData);
    public void OnDrag(PointerEventData eventData) => _scroll?.OnDrag(eventData);
    public void OnEndDrag(PointerEventData eventData) => _scroll?.OnEndDrag(eventData);
}

/// <summary>One option of a choice question: its marker, its label and, for an input option, a text field.</summary>
public abstract class SurveyOption : MonoBehaviour
{
    protected GameObject _selectObj = null!;
    protected GameObject _unSelectObj = null!;
    protected Text _content = null!;
    protected SurveyInputField _input = null!;
    protected GameObject _inputObj = null!;
    protected Button _btn = null!;
    protected Color _selectColor = SurveyLayout.SelectColor;
    protected Color _unSelectColor = SurveyLayout.UnSelectColor;
    /// <summary>
    /// Set through the subclass's AddAction; null means nobody listens.
    /// </summary>
    protected Action<int, string>? _onInput;
    protected Action<bool>? _onInputShow;
    protected int _id;
    protected EOptionType _type;
    protected bool _isSelect;
    /// <summary>
    /// Starts true even though a copy of the hidden template is inactive, which is why SetActive
    /// also looks at the object.
    /// </summary>
    protected bool _isActive = true;
    private bool _bound;

    public int Id => _id;
    public bool IsSelected => _isSelect;
    public EOptionType Type => _type;
    public bool IsActive => _isActive;
    public bool InputShown => _inputObj.activeSelf;
    public Button Btn => _btn;
    public string Label => _content.text;
    public InputField InputField => _input.Field;

    /// <summary>The height the option takes, its text field included when shown.</summary>
    public float Height => SurveyLayout.OptionHeight + (InputShown ? SurveyLayout.OptionInputHeight : 0f);

    public void Init(ScrollRect? scroll)
    {
        // Must come first, because Bind finds the field that the next line uses.
        Bind();
        _input.Init(scroll);
    }

    protected void Bind()
    {
        // Init and Refresh both come here; the guard keeps a later call from repeating the lookups
        // and replacing the events.
        if (_bound) return;
        _bound = true;
        _selectObj = Require<Transform>(this, "Select").gameObject;
        _unSelectObj = Require<Transform>(this, "UnSelect").gameObject;
        _content = Require<Text>(this, "Content");
        _inputObj = Require<Transform>(this, "Input").gameObject;
        _input = Require<SurveyInputField>(this, "Input");
        _btn = Require<Button>(this, "");
        // A copy of the option template shares the template's event objects: each copy takes events of its own,
        // or a tap on one option would run the listeners of all of them.
        _btn.onClick = new Button.ButtonClickedEvent();
        _btn.onClick.AddListener(OnClick);
        _input.Field.onValueChanged = new InputField.OnChangeEvent();
        // Reads _id and _onInput when the text changes, so a reused option reports under its
        // current id.
        _input.Field.onValueChanged.AddListener(text => _onInput?.Invoke(_id, text));
    }

    /// <summary>
    /// Refills the option for another config, and the order matters. The type is set before
    /// SetSelected, which depends on it. The field is hidden before that too, so a selected input
    /// option counts as newly shown and raises _onInputShow(true). A null record gives an
    /// unselected option with an empty field.
    /// </summary>
    public void Refresh(OptionConfig config, OptionRecord? record)
    {
        Bind();
        _id = config.Id;
        _type = (EOptionType)config.Type;
        _content.text = config.Content ?? string.Empty;
        _inputObj.SetActive(false);
        OnRefresh(config);
        // Restored without notifying, or the saved text would go out through _onInput as if it had
        // just been typed.
        if (_type == EOptionType.Input) _input.Field.SetTextWithoutNotify(record?.Input ?? string.Empty);
        SetSelected(record?.IsSelected ?? false);
    }

    protected virtual void OnRefresh(OptionConfig config) { }

    /// <summary>
    /// Sets the look and, for an input option, the text field, which is shown just while the option
    /// is selected. It does not report the selection; the subclass's OnClick does that, so views
    /// can clear options without causing reports.
    /// </summary>
    public void SetSelected(bool selected)
    {
        _isSelect = selected;
        _selectObj.SetActive(selected);
        _unSelectObj.SetActive(!selected);
        _content.color = selected ? _selectColor : _unSelectColor;
        if (_type != EOptionType.Input) return;
        // Announces only a real change of the field, since the announcement makes the page lay
        // itself out again.
        if (_inputObj.activeSelf == selected) return;
        _inputObj.SetActive(selected);
        _onInputShow?.Invoke(selected);
    }

    public void SetInput(string text) => _input.Field.SetTextWithoutNotify(text ?? string.Empty);

    public void SetActive(bool active)
    {
        // Flag and object must both match before the call is skipped. A new copy has _isActive
        // true on an inactive object, so the flag alone would leave it hidden.
        if (_isActive == active && gameObject.activeSelf == active) return;
        _isActive = active;
        gameObject.SetActive(active);
    }

    protected abstract void OnClick();

    /// <summary>Who hears the option's text and its text field showing or hiding.</summary>
    protected void SetTextActions(Action<int, string>? onInput, Action<bool>? onInputShow)
    {
        _onInput = onInput;
        _onInputShow = onInputShow;
    }
}

/// <summary>An option of a single choice: touching it selects it (a selected one stays as it is).</summary>
public sealed class SingleOption : SurveyOption
{
    private Action<int>? _onSelect;

    public void AddAction(Action<int> onSelect, Action<int, string> onInput, Action<bool> onInputShow)
    {
        _onSelect = onSelect;
        SetTextActions(onInput, onInputShow);
    }

    public void RemoveAction()
    {
        _onSelect = null;
        SetTextActions(null, null);
    }

    protected override void OnClick()
    {
        if (_isSelect) return;
        // Selects itself before reporting; the question view then clears the option chosen before.
        SetSelected(true);
        _onSelect?.Invoke(_id);
    }
}

/// <summary>An option of a multiple choice: touching it toggles it.</summary>
public sealed class MultipleOption : SurveyOption
{
    private Action<int, bool, bool>? _onSelect;
    /// <summary>
    /// True for an option that excludes the others. The option only passes the flag on;
    /// SurveyMultiplePage does the excluding.
    /// </summary>
    private bool _isMultiSingle;

    public bool IsMultiSingle => _isMultiSingle;

    public void AddAction(Action<int, bool, bool> onSelect, Action<int, string> onInput, Action<bool> onInputShow)
    {
        _onSelect = onSelect;
        SetTextActions(onInput, onInputShow);
    }

    public void RemoveAction()
    {
        _onSelect = null;
        SetTextActions(null, null);
    }

    /// <summary>
    /// Called from Refresh, so the flag is current when the question view reads it in
    /// OnOptionRefreshed.
    /// </summary>
    protected override void OnRefresh(OptionConfig config) => _isMultiSingle = config.MultiSingleCheck;

    protected override void OnClick()
    {
        // Toggled first, so the report carries the new state.
        SetSelected(!_isSelect);
        _onSelect?.Invoke(_id, _isSelect, _isMultiSingle);
    }
}

/// <summary>What the three question views share: title, hint line, activity and height.</summary>
public abstract class SurveyQuestionView : MonoBehaviour
{
    protected Text _title = null!;
    protected GameObject _infoGo = null!;
    protected Text _infoText = null!;
    protected ScrollRect? _scroll;
    protected int _questionId;
    protected bool _isActive = true;
    private bool _bound;

    public int QuestionId => _questionId;
    public bool IsActive => _isActive;
    public string Title => _title.text;
    public RectTransform Rect => (RectTransform)transform;

    public void Init(ScrollRect? scroll)
    {
        // Kept for the options that RefreshOptions makes later, which need it for their text
        // fields.
        _scroll = scroll;
        Bind();
    }

    protected void Bind()
    {
        if (_bound) return;
        _bound = true;
        _title = Require<Text>(this, "Title");
        _infoGo = Require<Transform>(this, "Info").gameObject;
        _infoText = Require<Text>(this, "Info/Text");
        // Runs once per view, after the shared parts have been found.
        OnBind();
    }

    protected abstract void OnBind();

    /// <summary>
    /// Binds if Init has not, then sets the question id that later reports carry. A question
    /// without TipInfo hides the hint line, which HeadHeight then leaves out.
    /// </summary>
    protected void RefreshHead(QuestionConfig config)
    {
        Bind();
        _questionId = config.Id;
        _title.text = config.Title ?? string.Empty;
        _infoText.text = config.TipInfo ?? string.Empty;
        _infoGo.SetActive(!string.IsNullOrEmpty(config.TipInfo));
    }

    public void SetActive(bool active)
    {
        // Checks the object as well, because it can be inactive while the flag still has its
        // starting value of true.
        if (_isActive == active && gameObject.activeSelf == active) return;
        _isActive = active;
        gameObject.SetActive(active);
    }

    /// <summary>Places the view's parts from the top and sets its height; returns it.</summary>
    public abstract float Layout();

    /// <summary>
    /// Places the title and hint and returns where the rest starts: 120 + 10 = 130 without a hint,
    /// 120 + 60 + 10 = 190 with one. The distance y grows downwards, so positions are negated.
    /// </summary>
    protected float HeadHeight()
    {
        float y = 0f;
        Anchor(_title.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y),
            new Vector2(0f, SurveyLayout.TitleHeight));
        y += SurveyLayout.TitleHeight;
        if (_infoGo.activeSelf)
        {
            Anchor((RectTransform)_infoGo.transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y),
                new Vector2(0f, SurveyLayout.InfoHeight));
            y += SurveyLayout.InfoHeight;
        }
        return y + 10f;
    }

    protected float SetHeight(float height)
    {
        Rect.sizeDelta = new Vector2(Rect.sizeDelta.x, height);
        return height;
    }
}

/// <summary>The options of a choice question, made from the view's option template and reused.</summary>
public abstract class SurveyChoicePage<TOption> : SurveyQuestionView where TOption : SurveyOption
{
    protected RectTransform _parent = null!;
    protected GameObject _optionTemplate = null!;
    /// <summary>
    /// Grows to the largest number of options shown so far. Entry i shows option i of the current
    /// question, and entries beyond its count are inactive.
    /// </summary>
    protected readonly List<TOption> _optionObjs = new();
    protected Action<bool>? _onSelectInputShow;
    protected Action<int, int, string>? _onInput;

    /// <summary>Who hears the options' texts and their text fields showing or hiding.</summary>
    protected void SetTextActions(Action<int, int, string>? onInput, Action<bool>? onSelectInputShow)
    {
        _onInput = onInput;
        _onSelectInputShow = onSelectInputShow;
    }

    public IReadOnlyList<TOption> Options => _optionObjs;

    protected override void OnBind()
    {
        _parent = Require<RectTransform>(this, "Options");
        _optionTemplate = Require<Transform>(this, "Options/Option").gameObject;
        // The template serves only for copying. It is not in _optionObjs, so Layout leaves no room
        // for it.
        _optionTemplate.SetActive(false);
    }

    /// <summary>
    /// Called once for each new option. The option outlives the question it was made for, so its
    /// callbacks must read the question id when they run.
    /// </summary>
    protected abstract void Connect(TOption option);

    /// <summary>
    /// Gives each option a view, and treats null Options as none. After a question with 5 options,
    /// one with 3 refills views 0 to 2 and hides 3 and 4; a later one with 6 makes only view 5.
    /// </summary>
    protected void RefreshOptions(QuestionConfig config, QuestionRecord? record)
    {
        var options = config.Options ?? [];
        for (int i = 0; i < options.Count; i++)
        {
            TOption view;
            if (i < _optionObjs.Count)
            {
                view = _optionObjs[i];
            }
            else
            {
                var go = Object.Instantiate(_optionTemplate, _parent);
                go.name = "Option" + i;
                view = go.GetComponent<TOption>()!;
                // Init and Connect come before the Refresh below, which can already raise
                // _onInputShow for a restored input option.
                view.Init(_scroll);
                Connect(view);
                _optionObjs.Add(view);
            }
            view.SetActive(true);
            view.Refresh(options[i], record?.GetOptionRecord(options[i].Id));
            // Lets the subclass take note of the option once its selection and flags are set.
            OnOptionRefreshed(view);
        }
        for (int i = options.Count; i < _optionObjs.Count; i++) _optionObjs[i].SetActive(false);
    }

    protected virtual void OnOptionRefreshed(TOption view) { }

    /// <summary>
    /// After a head of 130, two plain options go to 0 and 134 inside the parent, oy ends at 268 and
    /// the view is 398 high. A shown text field makes its option 226 high and moves the later ones
    /// down by 110. The gap after the last option stays in the height.
    /// </summary>
    public override float Layout()
    {
        float y = HeadHeight();
        Anchor(_parent, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(0f, 0f));
        float oy = 0f;
        foreach (var option in _optionObjs)
        {
            if (!option.IsActive) continue;
            var rt = (RectTransform)option.transform;
            Anchor(rt, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -oy), new Vector2(0f, option.Height));
            oy += option.Height + SurveyLayout.OptionGap;
        }
        _parent.sizeDelta = new Vector2(0f, oy);
        return SetHeight(y + oy);
    }
}

/// <summary>A single-choice question.</summary>
public sealed class SurveySinglePage : SurveyChoicePage<SingleOption>
{
    /// <summary>
    /// The option to clear when another is chosen; null while the question is unanswered.
    /// </summary>
    private SingleOption? _curSelectOption;
    private Action<int, int>? _onSelect;

    public void AddAction(Action<int, int> onSelect, Action<int, int, string> onInput, Action<bool> onSelectInputShow)
    {
        _onSelect = onSelect;
        SetTextActions(onInput, onSelectInputShow);
    }

    public void RemoveAction()
    {
        _onSelect = null;
        SetTextActions(null, null);
    }

    public void Refresh(QuestionConfig config, QuestionRecord? record)
    {
        // Must come before RefreshOptions, which sets it again through OnOptionRefreshed. Cleared
        // afterwards, it would lose the restored choice, and the next tap would leave two options
        // selected.
        _curSelectOption = null;
        RefreshHead(config);
        RefreshOptions(config, record);
    }

    protected override void OnOptionRefreshed(SingleOption view)
    {
        if (view.IsSelected) _curSelectOption = view;
    }

    /// <summary>
    /// The lambdas read _questionId and the page's callbacks when they run, so a reused option
    /// reports for the question now shown.
    /// </summary>
    protected override void Connect(SingleOption option) =>
        option.AddAction(id => OnOptionSelect(option, id), (id, text) => _onInput?.Invoke(_questionId, id, text), shown => _onSelectInputShow?.Invoke(shown));

    /// <summary>
    /// The tapped option has already selected itself. With A chosen and B tapped, A is cleared, B
    /// is remembered and only B's id is reported.
    /// </summary>
    private void OnOptionSelect(SingleOption option, int id)
    {
        if (_curSelectOption != null && _curSelectOption != option) _curSelectOption.SetSelected(false);
        _curSelectOption = option;
        _onSelect?.Invoke(_questionId, id);
    }
}

/// <summary>A multiple-choice question, with at most one exclusive option.</summary>
public sealed class SurveyMultiplePage : SurveyChoicePage<MultipleOption>
{
    /// <summary>
    /// The exclusive option of the current question, with its id in _singleId; null and 0 when
    /// there is none.
    /// </summary>
    private MultipleOption? _singleOption;
    private int _singleId;
    private Action<int, int, int>? _onSelect;

    public void AddAction(Action<int, int, int> onSelect, Action<int, int, string> onInput, Action<bool> onSelectInputShow)
    {
        _onSelect = onSelect;
        SetTextActions(onInput, onSelectInputShow);
    }

    public void RemoveAction()
    {
        _onSelect = null;
        SetTextActions(null, null);
    }

    public void Refresh(QuestionConfig config, QuestionRecord? record)
    {
        // Reset before the options are refilled, or a question without an exclusive option would
        // keep the one from the question before.
        _singleOption = null;
        _singleId = 0;
        RefreshHead(config);
        RefreshOptions(config, record);
    }

    protected override void OnOptionRefreshed(MultipleOption view)
    {
        if (!view.IsMultiSingle) return;
        _singleOption = view;
        _singleId = view.Id;
    }

    protected override void Connect(MultipleOption option) =>
        option.AddAction((id, selected, exclusive) => OnOptionSelect(option, id, selected, exclusive),
            (id, text) => _onInput?.Invoke(_questionId, id, text), shown => _onSelectInputShow?.Invoke(shown));

    /// <summary>
    /// Keeps the exclusive option apart from the rest. With options 1, 2 and exclusive 9, tapping 9
    /// clears 1 and 2, tapping 1 afterwards clears 9, and a tap that deselects changes no other
    /// option. Only the tapped id is reported, beside the exclusive id or 0; options cleared here
    /// send no report of their own.
    /// </summary>
    private void OnOptionSelect(MultipleOption option, int id, bool selected, bool exclusive)
    {
        if (selected && exclusive)
        {
            // Inactive views are left over from longer questions and have no part in this one.
            foreach (var other in _optionObjs)
                if (other != option && other.IsActive) other.SetSelected(false);
        }
        else if (selected && _singleOption != null && _singleOption != option)
        {
            _singleOption.SetSelected(false);
        }
        _onSelect?.Invoke(_questionId, id, _singleId);
    }
}

/// <summary>A free-text question with its character counter.</summary>
public sealed class SurveyInputPage : SurveyQuestionView
{
    private SurveyInputField _input = null!;
    private Text _textCount = null!;
    private Action<int, int, string>? _onInput;

    public InputField Field => _input.Field;
    public string Counter => _textCount.text;

    protected override void OnBind()
    {
        _input = Require<SurveyInputField>(this, "Field");
        _textCount = Require<Text>(this, "Count");
        _input.Field.characterLimit = SurveyLayout.CharacterLimit;
        // A fresh event object drops listeners that came with the template, as in
        // SurveyOption.Bind.
        _input.Field.onValueChanged = new InputField.OnChangeEvent();
        _input.Field.onValueChanged.AddListener(OnChange);
    }

    public new void Init(ScrollRect? scroll)
    {
        base.Init(scroll);
        _input.Init(scroll);
    }

    public void AddAction(Action<int, int, string> onInput) => _onInput = onInput;

    public void RemoveAction() => _onInput = null;

    public void Refresh(QuestionConfig config, QuestionRecord? record)
    {
        RefreshHead(config);
        // Set without notifying, so OnChange does not run and the counter has to be updated here.
        // The count is taken from the field rather than the record, so it matches what the field
        // really holds.
        _input.Field.SetTextWithoutNotify(record?.Input ?? string.Empty);
        UpdateCount(_input.Field.text);
    }

    private void OnChange(string text)
    {
        UpdateCount(text);
        // The text goes out under the fixed option id 1, whatever the question.
        _onInput?.Invoke(_questionId, 1, text);
    }

    /// <summary>
    /// Twelve letters show as 12/80. Length counts UTF-16 units, so many emoji count as two or
    /// more.
    /// </summary>
    private void UpdateCount(string text) => _textCount.text = $"{text.Length}/{SurveyLayout.CharacterLimit}";

    /// <summary>
    /// Head, field and counter follow from the top: 130 + 240 + 56 = 426, or 486 with a hint.
    /// </summary>
    public override float Layout()
    {
        float y = HeadHeight();
        var field = (RectTransform)_input.transform;
        Anchor(field, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(0f, SurveyLayout.InputHeight));
        y += SurveyLayout.InputHeight;
        Anchor(_textCount.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(0f, 56f));
        return SetHeight(y + 56f);
    }
}

/// <summary>A button that reopens the survey; it fades in when shown.</summary>
public sealed class SurveyIcon : MonoBehaviour
{
    public Button Btn = null!;
    public RectTransform AniRoot = null!;
    public CanvasGroup CanvasGroup = null!;
    private SurveyController? _controller;

    protected override void Awake()
    {
        // References that are already set are kept; the others are taken from this object. A
        // CanvasGroup is added when there is none, because the fade needs one.
        Btn ??= GetComponent<Button>()!;
        CanvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        AniRoot ??= (RectTransform)transform;
        // Looks up _controller at the tap, so Init may follow Awake; a tap before Init does
        // nothing.
        Btn?.onClick.AddListener(() => _controller?.OnClickSurveyIcon());
    }

    public void Init(SurveyController controller) => _controller = controller;

    public void PlayShowAni()
    {
        // Made transparent first, so the half-second fade starts from nothing on a repeated
        // showing too.
        CanvasGroup.alpha = 0f;
        CanvasGroup.DOFade(1f, 0.5f);
    }
}
