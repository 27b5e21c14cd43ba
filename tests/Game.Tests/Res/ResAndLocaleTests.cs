/*
 * Checks resource loading and translation, both against small files made for a test and against
 * the repository's real content. BundleFixture supplies an assets folder, a host and the bundle
 * manager; tests that need bundles put them in place first, then call StartManager, and only then
 * load assets or initialise LocaleManager. Other tests read the content folder directly and
 * compare its tables with one another, so a content edit alone can make them fail. Localization
 * state is static, so it is reset before and after each test.
 */
using Bundle;
using ContentBuilder;
using Engine;
using Game.Tests.Bundle;
using Locale;
using Res;

namespace Game.Tests.Res;

public class ResAndLocaleTests : IDisposable
{
    private readonly BundleFixture _fx = new();

    public ResAndLocaleTests() => LocalizationManager.ResetForTests();

    public void Dispose()
    {
        // The language source is released while the fixture's host and owner still exist; the
        // fixture goes last.
        LocaleManager.Release();
        LocalizationManager.ResetForTests();
        _fx.Dispose();
    }

    /// <summary>
    /// Searched from the folder of the test binaries, so the tests that use it need a build placed
    /// inside the repository.
    /// </summary>
    private static string RepoRoot => ContentBuilder.Program.FindRoot(AppContext.BaseDirectory)!;

    /// <summary>Ships the game's own language bundle, built from the repository's content.</summary>
    private void ShipLanguage()
    {
        // The layout maps content/language to the asset prefix Config/Language and adds the
        // language source template to the same bundle. The bundle and its manifest must be on disk
        // before StartManager runs, so callers ship first.
        var layout = new BundleStep.Layout { BundleVersion = "1.0.0", BundleCode = 1, MinAppVersion = "1.0.0" };
        layout.Bundles.Add(new BundleStep.BundleLayout
        {
            BundleName = "language",
            Folders = { new BundleStep.FolderSource { Source = "content/language", AssetPrefix = "Config/Language" } },
            Templates = { ResDefine.LanguageSource },
        });
        var manifest = BundleStep.Build(RepoRoot, layout, _fx.ShippedFolder);
        _fx.WriteShippedManifest(manifest);
    }

    /// <summary>
    /// The expected key order of the view table, 55 names compared in sequence. A view added,
    /// removed or moved in ResDefine.UIAssets has to be changed here too, along with the count in
    /// the test below.
    /// </summary>
    private static readonly string[] ViewOrder =
    [
        "ClearPuzzlePlayPageUI", "FaltrumLikePlayPageUI", "PixelJigsawPlayPageUI", "CrushJigsawPlayPageUI",
        "ContinuousPuzzlePlayPageUI", "PosMemoryPlayPageUI", "ClearPuzzleJigsawPlayPageUI", "Rank4FillPlayPageUI",
        "MultiBoardFillPlayPageUI", "TraditionalGuide", "BlockMemoryPlayPageUI", "PlayPage",
        "PlayPage2", "Home", "HomeSettingPage", "MainPage",
        "Result", "BrainResult", "PrivacyDialog", "SettingDialog",
        "GameSettingDialog", "RecordDialog", "VersionUpdateTipDialog", "VersionUpdateForceDialog",
        "ConfirmDialog", "SurveyGuide", "SurveyFinish", "SurveyMain",
        "GuideDialog", "CreateComboTipDialog", "KeepComboTipDialog", "TryMoreComboTipDialog",
        "ReachComboDialog", "EnterGuideTipDialog", "QuitGameDialog", "RateusDialog",
        "AttDialog", "ToastDialog", "RevivalDialog", "JigsawSelectPage",
        "TrekPlayPage", "JigsawPlayPage", "HatTrickPlayPage", "BoardMemoryPlayPage",
        "NamePetDialog", "NamePetGuideUI", "BrainTrainingGuideUI", "StartGameGuideUI",
        "LocalSurveyDialog", "BrainTrainingLevelRefreshUI", "BrainTutorialCompleteDialog", "BrainSettingDialog",
        "BrainUpdateDialog", "BlockMemoryResult", "JoinRuxaGroup",
    ];

    [Fact]
    public void TheViewTableHasEveryViewWithItsTemplatePath()
    {
        Assert.Equal(55, ResDefine.UIAssets.Count);
        Assert.Equal("Prefab/PlayPage/PlayPage.prefab", ResDefine.UIAssets["PlayPage"]);
        Assert.Equal("Prefab/HomePage/Home.prefab", ResDefine.UIAssets["Home"]);
        Assert.Equal("Prefab/ResultPage/Result.prefab", ResDefine.UIAssets["Result"]);
        Assert.Equal("Prefab/GuidePage/TraditionalGuide.prefab", ResDefine.UIAssets["TraditionalGuide"]);
        // A view's name need not match its file: PlayPage2 uses a file called PlayPage.prefab in
        // its own folder, so paths cannot be derived from names.
        Assert.Equal("Prefab/PlayPage2/PlayPage.prefab", ResDefine.UIAssets["PlayPage2"]);
        Assert.Equal("Prefab/MultiBoardFill/MultiBoardFill.prefab", ResDefine.UIAssets["MultiBoardFillPlayPageUI"]);
        Assert.Equal("Prefab/Rank4Fill/Rank4FillPlayPage.prefab", ResDefine.UIAssets["Rank4FillPlayPageUI"]);
        Assert.Equal(ViewOrder, ResDefine.UIAssets.Keys);
        // Allows one or two folders between Prefab/ and the file name, each made of ASCII letters
        // and digits.
        Assert.All(ResDefine.UIAssets.Values, p => Assert.Matches("^Prefab/[A-Za-z0-9]+(/[A-Za-z0-9]+)?/[A-Za-z0-9]+\\.prefab$", p));
        Assert.Equal("", ResDefine.GetUIAsset("NoSuchView"));
    }

    [Fact]
    public void LoadOfABuiltInTemplateGivesANewCopyEachTime()
    {
        TemplateRegistry.Register("Prefab/TestLoading/TestLoadingUI", () => new GameObject("TestLoadingUI"));
        var canvas = new GameObject("UICanvas");

        var a = ResManager.Load<GameObject>("Prefab/TestLoading/TestLoadingUI", canvas.transform);
        var b = ResManager.Load<GameObject>("Prefab/TestLoading/TestLoadingUI", canvas.transform);

        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Same(canvas.transform, a!.transform.parent);
        Assert.False(a.isTemplate);
    }

    [Fact]
    public void LoadOfAMissingResourceGivesNothingAndCreatesNothing()
    {
        // Counted before the failed loads, so an empty object left in the scene by either one
        // would show as a different count.
        int roots = EngineRuntime.RootCount;
        Assert.Null(ResManager.Load<GameObject>("Prefab/Nope/Nope"));
        Assert.Null(ResManager.Load<TextAsset>("nope"));
        Assert.Equal(roots, EngineRuntime.RootCount);
    }

    [Fact]
    public void BuiltInTextResourcesLoad()
    {
        // The file is written before the root is set and the load made, and it is asked for
        // without its extension: note.txt loads as note.
        File.WriteAllText(Path.Combine(_fx.Assets, "Resources", "note.txt"), "built in");
        Resources.SetRoot(null);
        Assert.Equal("built in", ResManager.Load<TextAsset>("note")!.text);
    }

    [Fact]
    public void TranslateAnswersKnownTermsAndGivesTheKeyForUnknownOnes()
    {
        ShipLanguage();
        _fx.StartManager();

        LocaleManager.Init(_fx.Owner);

        Assert.Equal("Tutorial", LocaleManager.Translate("tutorial_title"));
        // The placeholders come back unfilled; putting in the numbers is left to the caller.
        Assert.Equal("Round {0} of {1}", LocaleManager.Translate("memory_1_other_round_slogan"));
        Assert.Equal("no_such_term", LocaleManager.Translate("no_such_term"));
        Assert.Equal("en", LocaleManager.GetLanguageCode());
        Assert.Equal("English", LocaleManager.GetLanguage());
        Assert.Equal("US", LocaleManager.GetRegionCode());
        Assert.Equal("en-US", LocaleManager.GetCulture().Name);
        Assert.Single(_fx.Owner.GetComponentsInChildren<LanguageSource>());
    }

    [Fact]
    public void ReleaseRemovesTheLanguageSource()
    {
        ShipLanguage();
        _fx.StartManager();
        LocaleManager.Init(_fx.Owner);
        Assert.Equal(1, _fx.Owner.transform.childCount);

        LocaleManager.Release();
        // One host step passes before the checks, so a removal that is put off to the end of the
        // frame has happened by then.
        _fx.Host.Step();

        // This key gives Tutorial while the source is present, so getting the key back shows that
        // the terms are gone.
        Assert.Equal("tutorial_title", LocaleManager.Translate("tutorial_title"));
        Assert.Equal("", LocaleManager.GetLanguageCode());
    }

    [Fact]
    public void EveryShippedLanguageHasEveryEnglishTerm()
    {
        string folder = Path.Combine(RepoRoot, "content", "language");
        var languages = Utils.JsonHelper.Decode<List<LanguageInfo>>(File.ReadAllText(Path.Combine(folder, "Languages.json")))!;
        var english = Utils.JsonHelper.Decode<TermTable>(File.ReadAllText(Path.Combine(folder, "en.json")))!;
        Assert.Contains(languages, l => l.Code == "en");
        Assert.NotEmpty(english.Terms);
        foreach (var language in languages)
        {
            var table = Utils.JsonHelper.Decode<TermTable>(File.ReadAllText(Path.Combine(folder, language.Code + ".json")))!;
            Assert.Equal(language.Code, table.Code);
            // Except lists the English terms that the table lacks. Extra terms in a translation
            // are allowed.
            Assert.Empty(english.Terms.Keys.Except(table.Terms.Keys));
            Assert.All(table.Terms.Values, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        }
    }

    [Fact]
    public void EveryNotificationTextOfTheConfigurationHasAnEnglishTerm()
    {
        string folder = Path.Combine(RepoRoot, "content");
        var english = Utils.JsonHelper.Decode<TermTable>(File.ReadAllText(Path.Combine(folder, "language", "en.json")))!;
        using var rules = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "config", "pushrules.json")));
        var keys = new List<string>();
        foreach (var row in rules.RootElement.EnumerateArray())
        {
            // TextKey holds an array in each row, so one rule can add several keys. The key is
            // also the failure message below, which then names the missing term.
            foreach (var key in row.GetProperty("TextKey").EnumerateArray()) keys.Add(key.GetString()!);
        }
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.True(english.Terms.ContainsKey(k), k));
    }

    [Fact]
    public void UnloadingASpriteAtlasReleasesItAndTheNextLoadReadsItAgain()
    {
        string folder = Path.Combine(_fx.Assets, "Resources", "Atlas");
        Directory.CreateDirectory(folder);
        // An atlas is an image plus a JSON file of the same name: here a 16x16 picture in which
        // star covers the 4x4 area at 0,0.
        File.WriteAllBytes(Path.Combine(folder, "Common.png"), BundleFixture.Png(16, 16));
        File.WriteAllText(Path.Combine(folder, "Common.json"), "{\"sprites\":[{\"name\":\"star\",\"x\":0,\"y\":0,\"w\":4,\"h\":4}]}");
        Resources.SetRoot(null);

        var atlas = ResManager.LoadSpriteAtlas("Atlas/Common");
        Assert.True(atlas);
        var texture = atlas!.texture;
        Assert.Same(atlas, ResManager.LoadSpriteAtlas("Atlas/Common"));

        ResManager.UnloadSpriteAtlas("Atlas/Common");

        // The variable still holds a reference, but an engine object converts to false once it is
        // destroyed. The texture has to go with its atlas, or its memory would stay in use.
        Assert.False(atlas);
        Assert.False(texture);
        var again = ResManager.LoadSpriteAtlas("Atlas/Common");
        Assert.True(again);
        Assert.NotSame(atlas, again);
        Assert.NotNull(ResManager.GetSpriteFromSpriteAtlas("Atlas/Common", "star"));
        // Unloading an atlas that was never loaded must pass without an exception.
        ResManager.UnloadSpriteAtlas("Atlas/None");
    }

    [Fact]
    public void TheShippedBundlesAreUpToDate()
    {
        string built = Directory.CreateTempSubdirectory("bundles-rebuild-").FullName;
        try
        {
            // Builds into a temporary folder and lists the differences from the bundles kept in
            // the repository, so content changed without a new bundle build fails here.
            BundleStep.BuildAll(RepoRoot, built);
            Assert.Empty(BundleStep.Compare(built, RepoRoot));
        }
        finally
        {
            Directory.Delete(built, true);
        }
    }

    [Fact]
    public void TheGameLoadsItsOwnShippedAssetsThroughTheBundles()
    {
        // The assets path is set before the manager starts, so that the manager works on the
        // repository's own bundles.
        Application.SetAssetsPath(Path.Combine(RepoRoot, "assets"));
        Resources.SetRoot(null);
        var manager = _fx.StartManager();

        Assert.True(manager.HasInit);
        var config = ResManager.LoadAsset<TextAsset>(ResDefine.ConfigCore.Config);
        Assert.NotNull(config);
        Assert.True(config!.bytes.Length > 0);
        foreach (var path in ResDefine.UIAssets.Values) Assert.True(ResManager.ExistAsset(path), path);
        LocaleManager.Init(_fx.Owner);
        Assert.Equal("Tutorial", LocaleManager.Translate("tutorial_title"));
    }

    [Fact]
    public void TheConfigurationContainerIsReadFromItsBundleAndReleased()
    {
        Application.SetAssetsPath(Path.Combine(RepoRoot, "assets"));
        Resources.SetRoot(null);
        // Before the manager runs there is no bundle to read from, and the answer must be null,
        // not an exception.
        Assert.Null(global::Config.ConfigSource.ReadContainer(ResDefine.ConfigCore.Config));
        var manager = _fx.StartManager();

        var bytes = global::Config.ConfigSource.ReadContainer(ResDefine.ConfigCore.Config);

        Assert.NotNull(bytes);
        Assert.Equal(global::Config.ConfigSource.ReadShipped(), bytes);
        // The reader has to give the bundle back, so it must be closed again once the bytes are
        // returned.
        Assert.False(BundleFixture.Loader(manager).IsBundleOpen("config"));
    }
}
