/*
 * Holds asset paths as plain data; nothing here loads or checks that an asset exists. A view name
 * goes through GetUIAsset to a template path, which ResManager.LoadTemplate can then load and
 * cache, while the nested classes hold paths that code names directly. Two path forms are mixed:
 * bundle paths carry a file extension and suit LoadAsset or LoadTemplate, while built-in resource
 * paths have none and suit ResManager.Load. View names match by exact case, so "home" misses the
 * "Home" entry, and a null name gives the empty text too. The table is filled through the indexer,
 * so a repeated view name would silently replace the earlier path instead of throwing.
 */
namespace Res;

/// <summary>Asset paths of the game, above all the view-to-template table the page manager opens screens by.</summary>
public static class ResDefine
{
    /// <summary>View name → bundle path of the view's template.</summary>
    public static readonly IReadOnlyDictionary<string, string> UIAssets = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ClearPuzzlePlayPageUI"] = "Prefab/ClearPuzzle/ClearPuzzlePlayPageUI.prefab",
        ["FaltrumLikePlayPageUI"] = "Prefab/FaltrumLike/FaltrumLikePlayPageUI.prefab",
        ["PixelJigsawPlayPageUI"] = "Prefab/PixelJigsaw/PixelJigsawPlayPageUI.prefab",
        ["CrushJigsawPlayPageUI"] = "Prefab/CrushJigsaw/CrushJigsawPlayPageUI.prefab",
        ["ContinuousPuzzlePlayPageUI"] = "Prefab/ContinuousPuzzle/ContinuousPuzzlePlayPageUI.prefab",
        ["PosMemoryPlayPageUI"] = "Prefab/PosMemory/PosMemoryPlayPageUI.prefab",
        ["ClearPuzzleJigsawPlayPageUI"] = "Prefab/ClearPuzzleJigsaw/ClearPuzzleJigsawPlayPageUI.prefab",
        ["Rank4FillPlayPageUI"] = "Prefab/Rank4Fill/Rank4FillPlayPage.prefab",
        ["MultiBoardFillPlayPageUI"] = "Prefab/MultiBoardFill/MultiBoardFill.prefab",
        ["TraditionalGuide"] = "Prefab/GuidePage/TraditionalGuide.prefab",
        ["BlockMemoryPlayPageUI"] = "Prefab/BlockMemory/BlockMemoryPlayPageUI.prefab",
        ["PlayPage"] = "Prefab/PlayPage/PlayPage.prefab",
        ["PlayPage2"] = "Prefab/PlayPage2/PlayPage.prefab",
        ["Home"] = "Prefab/HomePage/Home.prefab",
        ["HomeSettingPage"] = "Prefab/HomePage/HomeSettingPage.prefab",
        ["MainPage"] = "Prefab/HomePage/MainPage.prefab",
        ["Result"] = "Prefab/ResultPage/Result.prefab",
        ["BrainResult"] = "Prefab/ResultPage/BrainResult.prefab",
        ["PrivacyDialog"] = "Prefab/Dialog/Privacy/PrivacyDialog.prefab",
        ["SettingDialog"] = "Prefab/Dialog/Settings/SettingDialog.prefab",
        ["GameSettingDialog"] = "Prefab/Dialog/Settings/GameSettingDialog.prefab",
        ["RecordDialog"] = "Prefab/Dialog/Record/RecordDialog.prefab",
        ["VersionUpdateTipDialog"] = "Prefab/Dialog/VersionUpdate/VersionUpdateTipDialog.prefab",
        ["VersionUpdateForceDialog"] = "Prefab/Dialog/VersionUpdate/VersionUpdateForceDialog.prefab",
        ["ConfirmDialog"] = "Prefab/Dialog/Common/ConfirmDialog.prefab",
        ["SurveyGuide"] = "Prefab/Survey/SurveyGuide.prefab",
        ["SurveyFinish"] = "Prefab/Survey/SurveyFinish.prefab",
        ["SurveyMain"] = "Prefab/Survey/SurveyMain.prefab",
        ["GuideDialog"] = "Prefab/GuidePage/GuideDialog.prefab",
        ["CreateComboTipDialog"] = "Prefab/GuidePage/CreateComboTipDialog.prefab",
        ["KeepComboTipDialog"] = "Prefab/GuidePage/KeepComboTipDialog.prefab",
        ["TryMoreComboTipDialog"] = "Prefab/GuidePage/TryMoreComboTipDialog.prefab",
        ["ReachComboDialog"] = "Prefab/GuidePage/ReachComboDialog.prefab",
        ["EnterGuideTipDialog"] = "Prefab/GuidePage/EnterGuideTipDialog.prefab",
        ["QuitGameDialog"] = "Prefab/Dialog/Common/QuitGameDialog.prefab",
        ["RateusDialog"] = "Prefab/Dialog/Rateus/RateusDialog.prefab",
        ["AttDialog"] = "Prefab/Dialog/Privacy/AttDialog.prefab",
        ["ToastDialog"] = "Prefab/Dialog/Common/ToastDialog.prefab",
        ["RevivalDialog"] = "Prefab/ResultPage/RevivalDialog.prefab",
        ["JigsawSelectPage"] = "Prefab/Jigsaw/JigsawSelectPage.prefab",
        ["TrekPlayPage"] = "Prefab/Trek/TrekPlayPage.prefab",
        ["JigsawPlayPage"] = "Prefab/Jigsaw/JigsawPlayPage.prefab",
        ["HatTrickPlayPage"] = "Prefab/HatTrick/HatTrickPlayPage.prefab",
        ["BoardMemoryPlayPage"] = "Prefab/BoardMemory/BoardMemoryPlayPage.prefab",
        ["NamePetDialog"] = "Prefab/Pet/NamePetDialog.prefab",
        ["NamePetGuideUI"] = "Prefab/Pet/NamePetGuideUI.prefab",
        ["BrainTrainingGuideUI"] = "Prefab/BrainTraining/BrainTrainingGuideUI.prefab",
        ["StartGameGuideUI"] = "Prefab/GuidePage/StartGameGuideUI.prefab",
        ["LocalSurveyDialog"] = "Prefab/Survey/LocalSurveyDialog.prefab",
        ["BrainTrainingLevelRefreshUI"] = "Prefab/BrainTraining/BrainTrainingLevelRefreshUI.prefab",
        ["BrainTutorialCompleteDialog"] = "Prefab/BrainTraining/BrainTutorialCompleteDialog.prefab",
        ["BrainSettingDialog"] = "Prefab/BrainTraining/BrainSettingDialog.prefab",
        ["BrainUpdateDialog"] = "Prefab/BrainTraining/BrainUpdateDialog.prefab",
        ["BlockMemoryResult"] = "Prefab/BlockMemory/BlockMemoryResult.prefab",
        ["JoinRuxaGroup"] = "Prefab/Dialog/Social/JoinRuxaGroup.prefab",
    };

    /// <summary>The language source template (term tables and language list).</summary>
    public const string LanguageSource = "Prefab/Language/LanguageSource.prefab";

    /// <summary>Built-in resource paths (no extension) that are not bundle assets.</summary>
    public const string LoadingPage = "Prefab/Loading/LoadingUI";
    /// <summary>
    /// Has no extension, so it is in the form ResManager.Load takes; that method instantiates the
    /// object when asked for a GameObject.
    /// </summary>
    public const string DebugLauncherPath = "Debug/DebugConsoleLauncher";
    /// <summary>
    /// Unlike the launcher path, this one carries the Assets/Resources prefix and an extension, so
    /// it is not in the form ResManager.Load takes.
    /// </summary>
    public const string DebugBuildInfo = "Assets/Resources/Debug/DebugConsoleBuildInfo.asset";

    /// <summary>The view template path of a view name, or the empty text when the table has none.</summary>
    public static string GetUIAsset(string viewName)
        => viewName != null && UIAssets.TryGetValue(viewName, out var path) ? path : string.Empty;

    /// <summary>
    /// These are compile-time constants, copied into the code that uses them, so an assembly that
    /// refers to one must be rebuilt after its value changes.
    /// </summary>
    public static class ConfigCore
    {
        public const string Config = "Config/Core/config.bytes";
    }

    /// <summary>
    /// The path spells its folder "CoreB" while the class name ends in a small b, so take the path
    /// from the constant and don't rebuild it from the names.
    /// </summary>
    public static class ConfigCoreb
    {
        public const string ConfigB = "Config/CoreB/config_b.bytes";
    }

    public static class SurveyLocalConfig
    {
        /// <summary>
        /// Being a bundle path to a text file, it fits ResManager.LoadAssetText, which keeps only
        /// the text and gives the bundle reference back at once.
        /// </summary>
        public const string SurveyConfig = "Config/Survey/survey_config.json";
    }

    /// <summary>
    /// These templates are not keys of UIAssets: GetUIAsset("SinglePage") returns the empty text,
    /// whereas "SurveyMain" resolves through the table. Use the constants directly.
    /// </summary>
    public static class SurveyPage
    {
        public const string SinglePage = "Prefab/Survey/SinglePage.prefab";
        public const string MultiplePage = "Prefab/Survey/MultiplePage.prefab";
        public const string InputPage = "Prefab/Survey/InputPage.prefab";
    }

    public static class LoadingUI
    {
        /// <summary>
        /// Differs from LoadingPage in folder as well as form: this is "Prefab/LoadingUI/" with an
        /// extension, for the bundles, and the other is "Prefab/Loading/" without one, for built-in
        /// resources. The two are not interchangeable.
        /// </summary>
        public const string LoadingUIPath = "Prefab/LoadingUI/LoadingUI.prefab";
    }

    /// <summary>
    /// Pairs each tab's fragment template with the picture for its navigator cell. The two kinds
    /// load as different types, so the .png paths don't belong in LoadTemplate, which asks for a
    /// GameObject.
    /// </summary>
    public static class MainPageFragment
    {
        public const string BlankFragment = "Prefab/HomePage/Tabs/BlankFragment.prefab";
        public const string MainFragment = "Prefab/HomePage/Tabs/MainFragment.prefab";
        public const string CollectionFragment = "Prefab/HomePage/Tabs/CollectionFragment.prefab";
        /// <summary>
        /// Same picture as MainNavigatorCell, so both names lead to one asset path. Calling
        /// UnloadAsset for one therefore acts on the path the other uses as well.
        /// </summary>
        public const string BlankNavigatorCell = "Art/Sprite/MainPage/tab_home.png";
        public const string MainNavigatorCell = "Art/Sprite/MainPage/tab_home.png";
        public const string CollectionNavigatorCell = "Art/Sprite/MainPage/tab_collection.png";
    }
}
