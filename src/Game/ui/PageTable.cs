/*
 * Ties each page id to the layer it belongs to, the class that runs it and the class that holds
 * its view, as plain data with no methods. The guide runners and the naming dialog name a page
 * only by its UIType, as in OpenPage(UIType.ToastDialog, ...), so the pairing of that id with
 * concrete classes is kept here and not at the callers. The static import of UILayer is what lets
 * the rows write Panel, Dialog and Overlay bare. The rows hold Type objects, so building the table
 * creates no page and runs no page code.
 */
using Extras;
using UI.BoardMemoryPage;
using UI.HatTrickPage;
using UI.MultiBoardFillPage;
using UI.Rank4FillPage;
using UI.Survey;
using static UI.UILayer;

namespace UI;

/// <summary>The 44 pages of the app: id, layer, page logic class and view class (whose name finds the template).</summary>
internal static class PageTable
{
    /// <summary>
    /// Each id has one row; nothing in the array enforces that, so check for a duplicate when
    /// adding one. Logic and View are both plain Type, so swapping them still compiles. The View
    /// must be the class its logic is written for: NamePetDialogLogic derives from
    /// BaseDialog&lt;NamePetDialog&gt;, and its row pairs those two. Don't derive a class name from
    /// the id, since HomePage uses Home and AttPopupDialog uses AttDialog. Counted from 0,
    /// NamePetDialog, StartGameGuideUI and NamePetGuideUI sit at 32, 33 and 34, the page numbers
    /// used in their classes' summaries; a row inserted above them ends that match. The readonly
    /// keyword fixes the array reference, not its elements.
    /// </summary>
    public static readonly (UIType Type, UILayer Layer, Type Logic, Type View)[] Rows =
    [
        (UIType.ContinuousPuzzlePlayPage, Panel, typeof(ContinuousPuzzlePage.ContinuousPuzzlePlayPageLogic), typeof(ContinuousPuzzlePlayPageUI)),
        (UIType.ClearPuzzleModePlayPage, Panel, typeof(ClearPuzzlePage.ClearPuzzleLogic), typeof(ClearPuzzlePlayPageUI)),
        (UIType.PuzzleJigsawPlayPage, Panel, typeof(ClearPuzzleJigsawPage.ClearPuzzleJigsawPlayPageLogic), typeof(ClearPuzzleJigsawPlayPageUI)),
        (UIType.PixelJigsawPlayPage, Panel, typeof(PixelJigsawPage.PixelJigsawPlayPageLogic), typeof(PixelJigsawPlayPageUI)),
        (UIType.CrushJigsawPlayPage, Panel, typeof(CrushJigsawPage.CrushJigsawPlayPageLogic), typeof(CrushJigsawPlayPageUI)),
        (UIType.PosMemoryPlayPage, Panel, typeof(PosMemoryPage.PosMemoryPlayPageLogic), typeof(PosMemoryPlayPageUI)),
        (UIType.Rank4FillPlayPage, Panel, typeof(Rank4FillPlayPageLogic), typeof(Rank4FillPlayPageUI)),
        (UIType.MultiBoardFillPlayPage, Panel, typeof(MultiBoardFillPlayPageLogic), typeof(MultiBoardFillPlayPageUI)),
        (UIType.BlockMemoryPlayPage, Panel, typeof(BlockMemoryPlayPageLogic), typeof(BlockMemoryPlayPageUI)),
        (UIType.PlayPage, Panel, typeof(PlayPageLogic), typeof(PlayPage)),
        (UIType.HomePage, Panel, typeof(HomePageLogic), typeof(Home)),
        (UIType.HomeSettingPage, Panel, typeof(HomeSettingPageLogic), typeof(HomeSettingPage)),
        (UIType.ResultPage, Dialog, typeof(ResultLogic), typeof(Result)),
        (UIType.PrivacyPolicy, Overlay, typeof(PrivacyDialogLogic), typeof(PrivacyDialog)),
        (UIType.GameSettingDialog, Dialog, typeof(GameSettingsDialogLogic), typeof(GameSettingDialog)),
        (UIType.VersionUpdateTipDialog, Dialog, typeof(VersionUpdateTipDialogLogic), typeof(VersionUpdateTipDialog)),
        (UIType.VersionUpdateForceDialog, Overlay, typeof(VersionUpdateForceDialogLogic), typeof(VersionUpdateForceDialog)),
        (UIType.ConfirmDialog, Dialog, typeof(ConfirmDialogLogic), typeof(ConfirmDialog)),
        (UIType.SurveyGuide, Dialog, typeof(SurveyGuideLogic), typeof(SurveyGuide)),
        (UIType.SurveyFinish, Dialog, typeof(SurveyFinishLogic), typeof(SurveyFinish)),
        (UIType.SurveyMain, Dialog, typeof(SurveyLogic), typeof(SurveyMain)),
        (UIType.RateUsDialog, Dialog, typeof(RateUsDialogLogic), typeof(RateusDialog)),
        (UIType.AttPopupDialog, Overlay, typeof(AttPopupDialogLogic), typeof(AttDialog)),
        (UIType.ToastDialog, Overlay, typeof(ToastDialogLogic), typeof(ToastDialog)),
        (UIType.EnterGuideTipDialog, Dialog, typeof(EnterGuideTipDialogLogic), typeof(EnterGuideTipDialog)),
        (UIType.QuitGameDialog, Dialog, typeof(QuitGameDialogLogic), typeof(QuitGameDialog)),
        (UIType.RevivalDialog, Dialog, typeof(RevivalDialogLogic), typeof(RevivalDialog)),
        (UIType.JigsawSelectPage, Panel, typeof(JigsawSelect.JigsawSelectLogic), typeof(JigsawSelectPage)),
        (UIType.TrekPlayPage, Panel, typeof(TrekPlayPageLogic), typeof(TrekPlayPage)),
        (UIType.JigsawPlayPage, Panel, typeof(JigsawPlayPageLogic), typeof(JigsawPlayPage)),
        (UIType.HatTrickPlayPage, Panel, typeof(HatTrickPlayPageLogic), typeof(HatTrickPlayPage)),
        (UIType.BoardMemoryPlayPage, Panel, typeof(BoardMemoryPlayPageLogic), typeof(BoardMemoryPlayPage)),
        (UIType.NamePetDialog, Dialog, typeof(NamePetDialogLogic), typeof(NamePetDialog)),
        (UIType.StartGameGuideUI, Dialog, typeof(StartGameGuideLogic), typeof(StartGameGuideUI)),
        (UIType.NamePetGuideUI, Dialog, typeof(NamePetGuideLogic), typeof(NamePetGuideUI)),
        (UIType.BrainTrainGuideUI, Dialog, typeof(BrainTrainGuideLogic), typeof(BrainTrainingGuideUI)),
        (UIType.BrainLevelRefreshDialog, Dialog, typeof(BrainLevelRefreshDialog), typeof(BrainTrainingLevelRefreshUI)),
        (UIType.BrainTutorialCompleteDialog, Dialog, typeof(BrainTutorialCompleteDialogLogic), typeof(BrainTutorialCompleteDialog)),
        (UIType.BrainSettingDialog, Dialog, typeof(BrainSettingDialogLogic), typeof(BrainSettingDialog)),
        (UIType.BrainResultPage, Dialog, typeof(BrainResultLogic), typeof(BrainResult)),
        (UIType.BlockMemoryResultPage, Dialog, typeof(BlockMemoryResultLogic), typeof(BlockMemoryResult)),
        (UIType.LocalSurveyDialog, Overlay, typeof(LocalSurveyLogic), typeof(LocalSurveyDialog)),
        (UIType.TraditionalGuide, Panel, typeof(TraditionalGuideLogic), typeof(TraditionalGuide)),
        (UIType.JoinRuxaGroup, Dialog, typeof(JoinRuxaGroupDialogLogic), typeof(JoinRuxaGroup)),
    ];
}
