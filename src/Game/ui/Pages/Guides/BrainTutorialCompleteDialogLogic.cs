using Logic;

namespace UI;

/// <summary>The open argument of the dialog that ends a brain game's tutorial.</summary>
public sealed class BrainTutorialCompleteDialogArgs
{
    /// <summary>Starts the real game.</summary>
    public Action? GameStartAction;
}

/// <summary>The end of a brain game's tutorial (page 37): one Play button that starts the real game.</summary>
public sealed class BrainTutorialCompleteDialogLogic : BasePage<BrainTutorialCompleteDialog>
{
    private Action? _gameStartAction;

    protected override void OnCreate() => UI.PlayBtnBtn.onClick.AddListener(OnPlayBtnClick);

    protected override void OnOpen(object[]? args)
    {
        _gameStartAction = null;
        if (args is { Length: > 0 } && args[0] is BrainTutorialCompleteDialogArgs arg) _gameStartAction = arg.GameStartAction;
    }

    public void OnPlayBtnClick()
    {
        var start = _gameStartAction;
        _gameStartAction = null;
        start?.Invoke();
        GameManager.Instance?.UIMgr?.ClosePage(UIType.BrainTutorialCompleteDialog);
    }

    protected override void OnClose() { }
}
