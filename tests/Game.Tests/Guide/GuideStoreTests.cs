/*
 * Tests the saved side of the guides: the element list and the two offer flags that
 * GuideStoreManager keeps under the static StoreRoot.Inst. Tests change them through the manager
 * and then look at the saved objects directly. Further tests cover the score and version limits of
 * the two offers, listeners that fail, and saves whose guide section is missing or damaged. A root
 * must be initialised and set as Inst before a manager's Init, an order that the constructor and
 * the last test both follow.
 */
using Engine;
using Game.Tests.App;
using Store;
using UI;
using Utils;

namespace Game.Tests.Guide;

/// <summary>The guide store's records, its two offers' questions and its start on odd saves.</summary>
public sealed class GuideStoreTests
{
    private readonly GuideStoreManager _store = new();

    public GuideStoreTests()
    {
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        _store.Init();
    }

    private static List<GuideElementData> Elements => StoreRoot.Inst.Guide.ElementData;

    /// <summary>
    /// One id:state:step text per element in list order, so a single comparison covers number,
    /// order and content. A finished NamePetGuide at step 0 reads 30000:done:0.
    /// </summary>
    private static string Dump() => string.Join(" ", Elements.Select(e => $"{e.Id}:{(e.Finished ? "done" : "open")}:{e.Info}"));

    [Fact]
    public void Finishing_a_guide_without_an_element_appends_one_and_again_appends_nothing_but_tells_the_listeners()
    {
        int calls = 0;
        // Held in a variable because removal needs the same delegate; a second lambda with the
        // same body would not match.
        Action listener = () => calls++;
        _store.AddGuideFinishedListener(listener);

        _store.SetGuideFinish(EGuideType.NamePetGuide);
        Assert.Equal("30000:done:0", Dump());
        Assert.Equal(1, calls);

        // The element is reused but the listeners are told again, so a listener must cope with
        // hearing of the same guide twice.
        _store.SetGuideFinish(EGuideType.NamePetGuide);
        Assert.Equal("30000:done:0", Dump());
        Assert.Equal(2, calls);

        _store.RemoveGuideFinishedListener(listener);
        // The store takes this guide although the guide manager refuses to run it.
        _store.SetGuideFinish(EGuideType.BrainTrain);
        Assert.Equal(2, calls);
        Assert.True(_store.IsGuideFinished(EGuideType.BrainTrain));
        Assert.False(_store.IsGuideFinished(EGuideType.JoinRuxaGroup));
    }

    [Fact]
    public void Steps_and_finishes_reach_every_element_of_an_id_and_reads_take_the_first()
    {
        _store.SetStep(EGuideType.FirstGameGuide, 2);            // none yet: appended unfinished
        Assert.Equal("10000:open:2", Dump());
        _store.AddGuideStore(10000, true, 7);                     // always appends, even a second element
        Assert.Equal("10000:open:2 10000:done:7", Dump());
        // Reads stop at the first element of the id, which is open, even though the second is
        // done.
        Assert.False(_store.IsGuideFinished(EGuideType.FirstGameGuide));
        Assert.Equal(2, _store.GetStep(EGuideType.FirstGameGuide));

        _store.SetStep(EGuideType.FirstGameGuide, 3);
        // Writes reach both elements and change only their own field: the steps 2 and 7 have
        // become 3 and 3, and now both are marked done while keeping the step.
        _store.SetGuideFinish(EGuideType.FirstGameGuide);
        Assert.Equal("10000:done:3 10000:done:3", Dump());

        // Asking for the step of an unknown guide adds an open element at step 0, so this read
        // changes the save; IsGuideFinished adds none.
        Assert.Equal(0, _store.GetStep(EGuideType.NewUserStartGameGuide));   // a read that appends
        Assert.Equal("10000:done:3 10000:done:3 20000:open:0", Dump());
    }

    [Fact]
    public void The_two_offer_flags_are_stored_and_the_red_point_flag_is_kept_inverted()
    {
        // The saved object itself, read directly to see which way round each flag is stored.
        var record = StoreRoot.Inst.Guide.TraditionalGuideStore;
        Assert.False(_store.IsTraditionalPopupHasChecked());
        // The saved flag means not allowed, so its default of false leaves the red point allowed
        // on a new save.
        Assert.True(_store.IsRedPointSettingAllowed());

        _store.SetTraditionalPopupHasChecked(true);
        _store.SetSettingRedPointAllowed(false);
        Assert.True(record.PopupHasChecked);
        Assert.True(record.RedPointNotAllowed);
        Assert.False(_store.IsRedPointSettingAllowed());

        _store.SetSettingRedPointAllowed(true);
        Assert.False(record.RedPointNotAllowed);
    }

    // 1.0.7.0 is later than 1.0.7: a missing part ranks below any present one.
    [Theory]
    [InlineData(800, "1.0.6", false, true)]
    [InlineData(800, "1.0.7", true, false)]
    [InlineData(800, "1.0.7.0", true, false)]
    [InlineData(801, "1.0.7", false, false)]
    [InlineData(500, "1.0.6", false, true)]
    [InlineData(500, "1.0.6.9", false, true)]
    [InlineData(500, "1.0", false, true)]
    [InlineData(500, "1.1.4", true, false)]
    [InlineData(3000, "1.0.6", false, true)]
    [InlineData(3001, "1.0.6", false, false)]
    [InlineData(3000, "1.0.7", false, false)]
    public void New_and_old_players_by_score_and_install_version(int score, string version, bool newUser, bool oldUser)
    {
        Assert.True(VersionTools.FourPartVersion.TryParse(version, out var installVersion));
        Assert.Equal(newUser, _store.IsNewUserForPopup(score, installVersion));
        Assert.Equal(oldUser, _store.IsOldUserForRedPoint(score, installVersion));
        // The text overloads must give the same answers as the parsed version.
        Assert.Equal(newUser, _store.IsNewUserForPopup(score, version));                 // as text
        Assert.Equal(oldUser, _store.IsOldUserForRedPoint(score, version));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1..6")]
    [InlineData("v1.0.6")]
    public void An_install_version_text_that_is_no_version_makes_neither_offer(string? text)
    {
        using var log = new LogCapture();
        // Score 0 lies within both limits, so only the unreadable version can make the answers
        // false.
        Assert.False(_store.IsNewUserForPopup(0, text));
        Assert.False(_store.IsOldUserForRedPoint(0, text));
        // One warning for each of the two questions.
        Assert.Equal(2, log.Of(LogType.Warning).Count);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_guide_stays_finished_for_the_others()
    {
        using var log = new LogCapture();
        int later = 0;
        // Added first on purpose: the second listener is reached only if the exception is caught
        // for each listener separately.
        _store.AddGuideFinishedListener(() => throw new InvalidOperationException("listener"));
        _store.AddGuideFinishedListener(() => later++);
        _store.SetGuideFinish(EGuideType.FirstGameGuide);
        Assert.True(_store.IsGuideFinished(EGuideType.FirstGameGuide));
        Assert.Equal(1, later);
        Assert.Single(log.Of(LogType.Error), m => m.Contains("listener"));
    }

    [Theory]
    [InlineData("""{"Common":{"InstallVersion":"1.0.6"}}""")]
    [InlineData("""{"Guide":null}""")]
    [InlineData("""{"Guide":{}}""")]
    [InlineData("""{"Guide":{"ElementData":null,"TraditionalGuideStore":null}}""")]
    [InlineData("""{"Guide":{"ElementData":[null,null]}}""")]
    public void A_save_without_a_usable_guide_section_starts_a_fresh_one_that_is_saved(string json)
    {
        using var log = new LogCapture();
        var root = JsonHelper.DecodeSeparately<StoreRoot>(json);
        root.Init();
        StoreRoot.Inst = root;
        var store = new GuideStoreManager();
        store.Init();

        Assert.False(store.IsGuideFinished(EGuideType.FirstGameGuide));
        Assert.False(store.IsTraditionalPopupHasChecked());
        Assert.True(store.IsRedPointSettingAllowed());
        // Such a save is repaired without logging an error.
        Assert.Empty(log.Of(LogType.Error));

        store.SetGuideFinish(EGuideType.FirstGameGuide);
        store.SetSettingRedPointAllowed(false);
        // Encoding the same root proves that the repaired section hangs in the tree that gets
        // saved; a section known only to the manager would be lost here.
        var back = JsonHelper.DecodeSeparately<StoreRoot>(StoreSerializer.Encode(root));
        back.Init();
        StoreRoot.Inst = back;
        var reread = new GuideStoreManager();
        reread.Init();
        Assert.True(reread.IsGuideFinished(EGuideType.FirstGameGuide));
        Assert.False(reread.IsRedPointSettingAllowed());
        // Just the element finished above: the null entries of the last case are not carried into
        // the new save.
        Assert.Single(back.Guide.ElementData);
    }
}
