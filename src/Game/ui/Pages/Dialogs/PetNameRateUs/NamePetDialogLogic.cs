using System.Globalization;
using Config;
using Data;
using Engine;
using Locale;
using Logic;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>The naming dialog's optional open argument.</summary>
public sealed class NamePetDialogArg
{
    /// <summary>Opened by the pet-naming guide.</summary>
    public bool IsGuide;
    /// <summary>The dialog cannot be dismissed.</summary>
    public bool Force;
    /// <summary>Runs after a name has been saved, before the dialog closes.</summary>
    public Action? OnFinish;
}

/// <summary>What the naming dialog accepts as a pet name, and where its suggestions come from.</summary>
public static class PetNameRules
{
    public const int MaxNameLength = 10;
    /// <summary>The name offered when the name table has nothing for any language.</summary>
    public const string FallbackName = "puppy";
    public const string TermCharacterLimit = "ui_toast_characterlimit";
    public const string TermRenameSuccess = "setting_txt_rename_success";
    public const string TermNameWarning = "name_puppy_warning";

    private static readonly string[] FallbackNames = [FallbackName];

    /// <summary>
    /// Whether <paramref name="name"/> can be saved, and the term to toast: empty is refused silently, more than
    /// <see cref="MaxNameLength"/> UTF-16 units is refused with the character-limit term, a rename that passes
    /// reports success.
    /// </summary>
    public static bool Validate(string? name, bool isRename, out string? messageTerm)
    {
        messageTerm = null;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length > MaxNameLength)
        {
            messageTerm = TermCharacterLimit;
            return false;
        }
        if (isRename) messageTerm = TermRenameSuccess;
        return true;
    }

    /// <summary>
    /// The input field's filter: '\0' refuses <paramref name="addedChar"/>. A space cannot start the name; marks,
    /// surrogates (so no emoji) and modifier and other symbols cannot be typed at all.
    /// </summary>
    public static char Filter(string text, int charIndex, char addedChar)
    {
        if (charIndex == 0 && addedChar == ' ') return '\0';
        return CharUnicodeInfo.GetUnicodeCategory(addedChar) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.Surrogate or UnicodeCategory.ModifierSymbol
                or UnicodeCategory.OtherSymbol => '\0',
            _ => addedChar,
        };
    }

    /// <summary>
    /// The suggested names of <paramref name="languageCode"/>: the first row of that language in table order, else
    /// row 0; with neither (or a row without names) the single fallback name.
    /// </summary>
    public static string[] NamesFor(string languageCode)
    {
        var data = ConfDogName.Data;
        ConfDogName? row = null;
        if (data != null)
        {
            foreach (var candidate in data.Values)
            {
                if (candidate.Language != languageCode) continue;
                row = candidate;
                break;
            }
            row ??= ConfDogName.Get(0);
        }
        return row is { Name.Length: > 0 } ? row.Name : FallbackNames;
    }

    /// <summary>The first suggested name of the language: what a first naming starts with.</summary>
    public static string DefaultName(string languageCode) => NamesFor(languageCode)[0] ?? FallbackName;
}

/// <summary>
/// Names or renames the pet dog (page 32). Renaming starts from the saved name and toasts its success; the first
/// naming starts from the language's first suggestion. The dice button deals suggestions in a shuffled order, each once
/// per pass and never the same twice in a row. Forced (the naming guide), the dialog has no Close and its backdrop
/// does not close it.
/// </summary>
public sealed class NamePetDialogLogic : BaseDialog<NamePetDialog>
{
    public const string DlgRename = "dog_rename_dlg";
    public const string DlgName = "dog_name_dlg";

    private NamePetDialog _ui = null!;
    private bool _force;
    private Action? _onFinish;
    private bool _isGuide;
    private bool _isRename;
    private bool _warnedWrongArg;
    private string _lastRandomName = string.Empty;
    private string? _curLanguage;
    private string[] _names = [];
    private readonly Queue<int> _nums = new();

    /// <summary>Told the text of every toast this dialog opens (for tests and tools).</summary>
    internal static event Action<string>? ToastShown;

    private static PetDataManager? PetData => GameManager.Instance?.DataMgr?.PetDataMgr;

    private BtnClick.SourceEnum Source => _isRename ? BtnClick.SourceEnum.SourceDogRenameDlg : BtnClick.SourceEnum.SourceDogNameDlg;

    /// <summary>True while the dialog cannot be dismissed.</summary>
    public bool IsForced => _force;

    protected override void OnCreate()
    {
        base.OnCreate();
        _ui = UI;
        _ui.YesBtn.onClick.AddListener(OnYesClick);
        _ui.CloseBtn.onClick.AddListener(OnCloseClick);
        _ui.GreyBtn.onClick.AddListener(OnGreyClick);
        _ui.BGBtn.onClick.AddListener(OnBgClick);
        _ui.NameAreaInputField.onValueChanged.AddListener(OnInputChanged);
        _ui.RandomBtnBtn.onClick.AddListener(OnRandomClick);
        _ui.NameAreaInputField.onValidateInput = PetNameRules.Filter;
        _ui.NameAreaInputField.characterLimit = PetNameRules.MaxNameLength;
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        _force = false;
        _isRename = PetData?.IsPetNamed() == true;
        if (_isRename) AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameDogRenameDlg, DlgShow.TimingEnum.TimingClick, DlgShow.SourceEnum.SourceSettingScr);
        else AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameDogNameDlg, DlgShow.TimingEnum.TimingClick, DlgShow.SourceEnum.SourceHomeScr);
        if (args is { Length: > 0 })
        {
            if (args[0] is NamePetDialogArg arg)
            {
                _force = arg.Force;
                _onFinish = arg.OnFinish;
                _isGuide = arg.IsGuide;
            }
            else if (!_warnedWrongArg)
            {
                // The previous callbacks stay; an opener passing something else is a programming slip.
                _warnedWrongArg = true;
                Debug.LogWarning($"[NamePetDialog] open argument of type {args[0]?.GetType().Name ?? "null"} ignored");
            }
        }
        else
        {
            _isGuide = false;
        }
        SetUp();
    }

    private void SetUp()
    {
        string name;
        if (!_isRename)
        {
            name = PetNameRules.DefaultName(LocaleManager.GetLanguageCode());
            _lastRandomName = name;
        }
        else
        {
            name = PetData?.GetPetName() ?? string.Empty;
        }
        _ui.NameAreaInputField.SetTextWithoutNotify(name);
        ShowConfirm(name.Length > 0);
        _ui.CloseGo.SetActive(!_force);
        _ui.BGBtn.enabled = !_force;
    }

    private void ShowConfirm(bool hasName)
    {
        _ui.YesGo.SetActive(hasName);
        _ui.GreyGo.SetActive(!hasName);
    }

    protected override void SetInputActive(bool isActive)
    {
        base.SetInputActive(isActive);
        _ui.BGBtn.interactable = isActive;
    }

    private void OnInputChanged(string text) => ShowConfirm(!string.IsNullOrEmpty(text));

    /// <summary>Confirm: a valid name is saved, the opener's callback runs and the dialog closes; a message toasts.</summary>
    public void OnYesClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameConfirmBtn, Source);
        string name = _ui.NameAreaInputField.text;
        bool valid = PetNameRules.Validate(name, _isRename, out var term);
        if (valid)
        {
            PetData?.RenamePet(name, _isGuide);
            _onFinish?.Invoke();
            Close();
            _onFinish = null;
        }
        if (term != null) ShowToast(LocaleManager.Translate(term));
    }

    public void OnCloseClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameCloseBtn, Source);
        Close();
        _onFinish = null;
    }

    private void OnBgClick()
    {
        if (_force) return;
        Close();
        _onFinish = null;
    }

    private void OnGreyClick() => ShowToast(LocaleManager.Translate(PetNameRules.TermNameWarning));

    private void OnRandomClick() => _ui.NameAreaInputField.text = GetRandomName();

    /// <summary>The next suggestion; a change of language starts a fresh pass over that language's names.</summary>
    public string GetRandomName()
    {
        string language = LocaleManager.GetLanguageCode();
        if (_curLanguage == null || _curLanguage != language)
        {
            _curLanguage = language;
            _names = PetNameRules.NamesFor(language);
            _nums.Clear();
        }
        if (_nums.Count == 0) Refill();
        int index = _nums.Dequeue();
        _lastRandomName = _names[index];
        return _lastRandomName;
    }

    private void Refill()
    {
        int n = _names.Length;
        Span<int> order = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        for (int i = 0; i < n; i++)
        {
            int j = Engine.Random.Range(0, n);
            (order[i], order[j]) = (order[j], order[i]);
        }
        foreach (int i in order) _nums.Enqueue(i);
        if (n > 1 && _names[_nums.Peek()] == _lastRandomName) _nums.Enqueue(_nums.Dequeue());
    }

    internal static void ShowToast(string text)
    {
        ToastShown?.Invoke(text);
        GameManager.Instance?.UIMgr?.OpenPage(UIType.ToastDialog, null, new ToastArgs { Text = text });
    }
}
