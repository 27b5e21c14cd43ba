using Services;

// Stand-ins for the page logics not built yet: each derives the base its page will have and shows its template.
// The home page's Play button changes scene to the classic play page, and the back key on the play page goes home.
namespace UI;

public sealed class ContinuousPuzzlePlayPageLogic : BasePage<ContinuousPuzzlePlayPageUI> { }
public sealed class ClearPuzzleLogic : BasePage<ClearPuzzlePlayPageUI> { }
public sealed class ClearPuzzleJigsawPlayPageLogic : BasePage<ClearPuzzleJigsawPlayPageUI> { }
public sealed class PixelJigsawPlayPageLogic : BasePage<PixelJigsawPlayPageUI> { }
public sealed class CrushJigsawPlayPageLogic : BasePage<CrushJigsawPlayPageUI> { }
public sealed class PosMemoryPlayPageLogic : BasePage<PosMemoryPlayPageUI> { }
public sealed class Rank4FillPlayPageLogic : BasePage<Rank4FillPlayPageUI> { }
public sealed class MultiBoardFillPlayPageLogic : BasePage<MultiBoardFillPlayPageUI> { }
public sealed class BlockMemoryPlayPageLogic : BasePage<BlockMemoryPlayPageUI> { }

/// <summary>The classic play page until it is built: the back key goes home.</summary>
public sealed class PlayPageLogic : BasePage<PlayPage>
{
    protected override bool OnProcessBackEvent()
    {
        ChangePage(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceMainScr });
        return true;
    }
}

/// <summary>The home page until it is built: its Play button changes scene to the classic play page.</summary>
public sealed class HomePageLogic : BasePage<Home>
{
    /// <summary>The new-game source the play page is opened with.</summary>
    public const string PlaySource = "home_scr";

    protected override void OnCreate() => UI.PlayBtnBtn.onClick.AddListener(OnPlayClick);

    private void OnPlayClick() =>
        ChangePage(UIType.PlayPage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceHomeScr }, PlaySource);
}

public sealed class HomeSettingPageLogic : BaseDialog<HomeSettingPage> { }
public sealed class GameSettingsDialogLogic : BaseDialog<GameSettingDialog> { }
public sealed class VersionUpdateTipDialogLogic : BasePage { }
public sealed class VersionUpdateForceDialogLogic : BasePage { }
public sealed class ConfirmDialogLogic : BasePage { }
public sealed class SurveyGuideLogic : BasePage { }
public sealed class SurveyFinishLogic : BasePage { }
public sealed class SurveyLogic : BasePage { }
public sealed class RateUsDialogLogic : BasePage { }
public sealed class AttPopupDialogLogic : BasePage { }
public sealed class ToastDialogLogic : BasePage { }
public sealed class EnterGuideTipDialogLogic : BaseDialog<EnterGuideTipDialog> { }
public sealed class QuitGameDialogLogic : BaseDialog<QuitGameDialog> { }
public sealed class JigsawSelectLogic : BasePage { }
public sealed class TrekPlayPageLogic : BasePage<TrekPlayPage> { }
public sealed class JigsawPlayPageLogic : BasePage<JigsawPlayPage> { }
public sealed class HatTrickPlayPageLogic : BasePage<HatTrickPlayPage> { }
public sealed class BoardMemoryPlayPageLogic : BasePage<BoardMemoryPlayPage> { }
public sealed class NamePetDialogLogic : BaseDialog<NamePetDialog> { }
public sealed class StartGameGuideLogic : BaseDialog<StartGameGuideUI> { }
public sealed class NamePetGuideLogic : BaseDialog<NamePetGuideUI> { }
public sealed class BrainTrainGuideLogic : BaseDialog<BrainTrainingGuideUI> { }
public sealed class BrainLevelRefreshDialog : BaseDialog<BrainTrainingLevelRefreshUI> { }
public sealed class BrainTutorialCompleteDialogLogic : BasePage<BrainTutorialCompleteDialog> { }
public sealed class BrainSettingDialogLogic : BaseDialog<BrainSettingDialog> { }
public sealed class BrainResultLogic : BasePage { }
public sealed class BlockMemoryResultLogic : BaseDialog<BlockMemoryResult> { }
public sealed class LocalSurveyLogic : BaseDialog<LocalSurveyDialog> { }
public sealed class JoinRuxaGroupDialogLogic : BasePage<JoinRuxaGroup> { }
