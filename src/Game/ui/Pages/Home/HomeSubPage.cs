using Engine;
using Locale;
using Logic;
using Services;
using Utils;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>The home tab: the Play button of the classic game and the pet, with the pet's one-time play-together tip.</summary>
public sealed class HomeSubPage : PageElement
{
    public const string PlayTogetherTerm = "name_puppy_play_together";

    private bool _isListenTap;
    private bool _lastFrameIsTap;
    private bool _isTipDialogShowing;

    public bool IsTipDialogShowing => _isTipDialogShowing;

    public override void OnInit() => UI.PlayBtnBtn.onClick.AddListener(OnPlayBtnClick);

    public override void OnOpen(bool initPage) => CheckRenameDialog();

    public override void OnClose()
    {
        _isListenTap = false;
        TryHidePetDialog();
    }

    public override void OnUpdate()
    {
    }

    protected override void LateUpdate()
    {
        if (!_isListenTap) return;
        bool down = Input.GetMouseButton(0);
        if (down && !_lastFrameIsTap) TryHidePetDialog();
        _lastFrameIsTap = down;
    }

    /// <summary>Play: to the classic play page behind the curtain; a tap during a curtain does nothing.</summary>
    public void OnPlayBtnClick()
    {
        if (Home.IsTransitionRunning) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNamePlayBtn, BtnClick.SourceEnum.SourceHomeScr);
        Home.ClosePlayHintHand();
        Home.ChangePage(UIType.PlayPage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceHomeScr }, HomePageLogic.PlaySource);
    }

    /// <summary>Once after the pet got a new name outside the naming guide, the pet asks to play together.</summary>
    public void CheckRenameDialog()
    {
        var pet = GameManager.Instance?.DataMgr?.PetDataMgr;
        if (pet == null || !pet.IsNeedShowTipDialog() || !Home.PetController.IsReady || _isTipDialogShowing) return;
        string text = LocalizationManager.GetTranslation(PlayTogetherTerm).Replace("[0]", RichTextHelper.HighlightName(pet.GetPetName()));
        Home.PetSpeak(text, false, 0f);
        _isTipDialogShowing = true;
        _isListenTap = true;
        pet.SetNeedShowTip(false);
    }

    public void TryHidePetDialog()
    {
        if (!_isTipDialogShowing) return;
        Home.PetHideDialog();
        _isTipDialogShowing = false;
    }
}
