using Data;
using Engine;
using Engine.UI;
using Locale;
using Logic;
using Services;
using Utils;
using Analytics;
using Gen.Analytics;
using Extras;

namespace UI;

/// <summary>The pet-naming guide page's open argument.</summary>
public sealed class NamePatGuideArg
{
    public HomePagePetController? HomePetController;
    public Button? PlayButton;
    /// <summary>The rectangle around the pet.</summary>
    public RectTransform? PetAreaTrans;
    /// <summary>Shows the home page's hand over Play.</summary>
    public Action? ShowPlayHintHandAction;
    public NamePetGuideRunner? Runner;
}

/// <summary>
/// The pet-naming guide (page 34): a shade with a hole over the pet, a hand on it and the pet asking for a name.
/// Tapping the pet opens the forced naming dialog; once named, the pet says it wants to play and the home page's hand
/// points at Play.
/// </summary>
public sealed class NamePetGuideLogic : BaseDialog<NamePetGuideUI>
{
    public const string TermPick = "name_puppy_pick";
    public const string TermPlayTogether = "name_puppy_play_together";
    public const string NamePlaceholder = "[0]";

    private NamePetGuideUI _ui = null!;
    private PetDataManager? _petDataMgr;
    private GuideStoreManager? _guideStoreMgr;
    private HomePagePetController? _pet;
    private RectTransform? _petArea;
    private Button? _playButton;
    private ButtonScale? _playButtonScale;
    private Action? _showPlayHintHand;
    private NamePetGuideRunner? _runner;
    private bool _inClickPetStep;

    protected override void OnCreate()
    {
        base.OnCreate();
        _ui = UI;
        _petDataMgr = GameManager.Instance?.DataMgr?.PetDataMgr;
        _guideStoreMgr = GameManager.Instance?.DataMgr?.GuideStoreMgr;
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        if (args is not { Length: > 0 } || args[0] is not NamePatGuideArg arg)
        {
            UIManager?.ClosePage(UIType.NamePetGuideUI);
            return;
        }
        _pet = arg.HomePetController;
        _petArea = arg.PetAreaTrans;
        _playButton = arg.PlayButton;
        _playButtonScale = _playButton != null ? _playButton.GetComponent<ButtonScale>() : null;
        _showPlayHintHand = arg.ShowPlayHintHandAction;
        _runner = arg.Runner;
        EnterClickPetStep();
    }

    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameDogNameGuideDlg, DlgShow.TimingEnum.TimingAuto,
            DlgShow.SourceEnum.SourceHomeScr);

    private void EnterClickPetStep()
    {
        _inClickPetStep = true;
        _pet?.EnterGuide(LocaleManager.Translate(TermPick));
        _ui.BGImg.raycastTarget = true;
        var button = _ui.FlexiableBtnUIButton;
        button.onClick.AddListener(OnPetClick);
        if (_petArea != null) GuideLayout.Cover(_ui.FlexiableBtnTrans, _petArea);
        _ui.HandGo.SetActive(true);
        if (_pet != null) _ui.HandTrans.position = _pet.GetPetPos();
        _ui.RectMaskGo.SetActive(true);
        if (_petArea != null) _ui.RectMaskRectShade.Init(GuideLayout.WorldCorners(_petArea));
        _ui.FlexiableBtnGo.SetActive(true);
        _playButton?.gameObject.SetActive(false);
    }

    private void OnPetClick()
    {
        ExitClickPetStep();
        UIManager?.OpenPage(UIType.NamePetDialog, null, new NamePetDialogArg
        {
            Force = true,
            IsGuide = true,
            OnFinish = OnNamePetFinish,
        });
    }

    private void ExitClickPetStep()
    {
        _inClickPetStep = false;
        _pet?.ExitGuide();
        _ui.FlexiableBtnUIButton.onClick.RemoveAllListeners();
        _ui.HandGo.SetActive(false);
        _ui.RectMaskGo.SetActive(false);
        _ui.FlexiableBtnGo.SetActive(false);
        _playButton?.gameObject.SetActive(true);
        _ui.BGImg.raycastTarget = false;
    }

    /// <summary>A guide broken off while it waits for the tap (a scene change, a more urgent guide) gives home back its Play button and its pet.</summary>
    protected override void OnClose()
    {
        base.OnClose();
        if (_inClickPetStep) ExitClickPetStep();
    }

    private void OnNamePetFinish()
    {
        _pet?.UpdatePetName();
        _guideStoreMgr?.SetGuideFinish(EGuideType.NamePetGuide);
        string name = _petDataMgr?.GetPetName() ?? string.Empty;
        _pet?.EnterGuide(PlayTogetherText(name));
        _showPlayHintHand?.Invoke();
        _runner?.SetFinish();
    }

    /// <summary>The pet's invitation with every "[0]" replaced by the highlighted name, the name shown literally.</summary>
    public static string PlayTogetherText(string name) =>
        LocaleManager.Translate(TermPlayTogether).Replace(NamePlaceholder, RichTextHelper.HighlightName(name), StringComparison.Ordinal);
}
