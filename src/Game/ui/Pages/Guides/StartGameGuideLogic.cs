using Engine;
using Engine.UI;

namespace UI;

/// <summary>The start-game guide page's open argument.</summary>
public sealed class StartGameGuideArg
{
    /// <summary>The home page's Play button.</summary>
    public Button? PlayButton;
    /// <summary>The home page's tab bar object.</summary>
    public GameObject? MainTab;
    public StartGameGuideRunner? Runner;
}

/// <summary>
/// The start-game guide (page 33): a pointing hand and a copy of the Play button over the real one; everything else is
/// blocked and the tab bar is hidden. Presses on the copy show on the real button; the tap plays and finishes the guide.
/// </summary>
public sealed class StartGameGuideLogic : BaseDialog<StartGameGuideUI>
{
    private GameObject? _mainTab;
    private Button? _playButton;
    private ButtonScale? _playButtonScale;
    private StartGameGuideRunner? _runner;

    protected override void OnCreate()
    {
        base.OnCreate();
        var button = UI.GuideBtnUIButton;
        button.actionPress = OnPlayBtnPress;
        button.actionRelease = OnPlayBtnRelease;
        button.onClick.AddListener(OnPlayBtnClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        if (args is not { Length: > 0 } || args[0] is not StartGameGuideArg arg)
        {
            UIManager?.ClosePage(UIType.StartGameGuideUI);
            return;
        }
        _mainTab = arg.MainTab;
        _playButton = arg.PlayButton;
        _runner = arg.Runner;
        _playButtonScale = _playButton != null ? _playButton.GetComponent<ButtonScale>() : null;
        Enter();
    }

    private void Enter()
    {
        _mainTab?.SetActive(false);
        if (_playButton == null) return;
        var target = (RectTransform)_playButton.transform;
        var center = GuideLayout.WorldCenter(target);
        UI.HandTrans.position = center;
        GuideLayout.Cover(UI.GuideBtnTrans, target);
    }

    protected override void OnClose()
    {
        base.OnClose();
        _mainTab?.SetActive(true);
    }

    private void OnPlayBtnPress()
    {
        var data = UI.GuideBtnUIButton.eventData;
        if (_playButton == null || data == null) return;
        _playButton.OnPointerDown(data);
        _playButtonScale?.OnPointerDown(data);
    }

    private void OnPlayBtnRelease()
    {
        var data = UI.GuideBtnUIButton.eventData;
        if (_playButton == null || data == null) return;
        _playButton.OnPointerUp(data);
        _playButtonScale?.OnPointerUp(data);
    }

    private void OnPlayBtnClick()
    {
        _playButton?.onClick.Invoke();
        _runner?.SetFinished();
    }
}
