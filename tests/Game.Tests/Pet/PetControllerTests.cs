/*
 * Checks which motion list a pet view ends up playing after a page controller is told of a page
 * event. The game-page tests share one path: Create with the view, Init with the heart state,
 * Tick, the event, Tick again, then a comparison of View.Current and View.DefaultAnim with the
 * lists the config helper returns. The second Tick matters, because an event only leaves a request
 * that a tick takes up. Two tests build a PetAnimTable straight from rows, and the last one takes
 * the home page's controller through tap, guide and clear.
 */
using Config;
using Engine;
using Extras;
using Game.Basic.Ret;
using Utils;
using static Engine.UI.ViewKit;

namespace Game.Tests.Pet;

/// <summary>The motion tables and the controllers that turn page events into requests on a pet view.</summary>
[Collection("Views")]
public sealed class PetControllerTests : IDisposable
{
    private readonly PetRig _rig = new();
    private PetView View => _rig.View;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Assert.Same on this result only works while the helper returns the same list instance for a
    /// pair at each call.
    /// </summary>
    private static List<PetAnimInfo> Game(int state, int type) => PetAnimGameConfigHelper.GetAnimList(state, type)!;

    /// <summary>
    /// The result comes from the pool, so the caller has to release it. ClearLineX receives the
    /// indices 0 to lines - 1, so 2 gives [0, 1].
    /// </summary>
    private static FillRet Fill(int lines, bool heart, bool record)
    {
        var ret = ObjectPool<FillRet>.Get();
        ret.IsFillSuccess = true;
        for (int i = 0; i < lines; i++) ret.FillDetailRet.Main.ClearLineX.Add(i);
        ret.ComboRet.HeartMode = heart;
        ret.ScoreRet.IsBreakRecord = record;
        return ret;
    }

    /// <summary>
    /// The first row sets both a record and two lines, so the record motion has to win over the
    /// multi-line one. In the heart row the state turns from 0 to 1 within the fill itself, and
    /// both the reaction and the default idle must already come from state 1.
    /// </summary>
    public static TheoryData<string, int, bool, bool, int, int, int> Fills => new()
    {
        // case, cleared lines, heart mode after, record, (state, type) that plays, state of the default idle
        { "a record with two lines: only the record motion", 2, false, true, 0, PetAnimGamePageDefine.TypeBreakRecord, 0 },
        { "two lines: the multi-line motion", 2, false, false, 0, PetAnimGamePageDefine.TypeMultiCrush, 0 },
        { "heart entered with one line: the heart crush, the heart idle", 1, true, false, 1, PetAnimGamePageDefine.TypeCrush, 1 },
        { "no line: the idle goes on", 0, false, false, 0, PetAnimGamePageDefine.TypeIdle, 0 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_fill_plays_its_highest_reaction_and_the_idle_follows_the_heart_state(string what, int lines, bool heart, bool record,
        int state, int type, int idleState)
    {
        var pet = new GamePagePetController();
        pet.Create(View);
        pet.Init(false);
        // Gets the idle of state 0 playing before the fill, so the row without lines checks that
        // it stays on.
        pet.Tick();
        var fill = Fill(lines, heart, record);
        pet.OnFill(fill);
        pet.Tick();
        // Released only after the tick, so the pool cannot hand the object out while the
        // controller or the view may still read it.
        ObjectPool<FillRet>.Release(fill);
        Assert.Same(Game(state, type), View.Current!.Motions);
        Assert.Same(Game(idleState, PetAnimGamePageDefine.TypeIdle), View.DefaultAnim!.Motions);
        Assert.Equal(heart ? 1 : 0, pet.CurrentState);
        Assert.False(View.BodyButtonEnabled, what);
        Assert.True(View.GameMaskEnabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Game_end_plays_the_end_motion_of_the_state_then_the_normal_idle(bool heart)
    {
        var pet = new GamePagePetController();
        pet.Create(View);
        pet.Init(heart);
        pet.Tick();
        Assert.Same(Game(heart ? 1 : 0, PetAnimGamePageDefine.TypeIdle), View.Current!.Motions);
        // The end motion is looked up with the state the game was in, but the default goes back to
        // state 0. With heart true, (1, TypeGameEnd) plays over the default (0, TypeIdle).
        pet.OnGameEnd(new EndGameRet());
        pet.Tick();
        Assert.Same(Game(heart ? 1 : 0, PetAnimGamePageDefine.TypeGameEnd), View.Current!.Motions);
        Assert.Same(Game(0, PetAnimGamePageDefine.TypeIdle), View.DefaultAnim!.Motions);
        Assert.Equal(heart ? 1 : 0, pet.CurrentState);                  // the state waits for the next game
    }

    [Fact]
    public void The_tables_are_built_once_for_every_page_that_creates_a_controller()
    {
        new GamePagePetController().Create(View);
        new JigsawPlayPagePetController().Create(View);
        // A second controller type and a repeat of the first must both reuse the table: three
        // Create calls, one build.
        new GamePagePetController().Create(View);
        Assert.Equal(1, PetAnimGameConfigHelper.Table.Builds);
        Assert.Same(Game(0, PetAnimGamePageDefine.TypeGameStart), PetAnimGameConfigHelper.GetAnimList(0, PetAnimGamePageDefine.TypeGameStart));
    }

    [Fact]
    public void A_motion_id_the_dog_table_lacks_is_skipped_and_a_row_of_none_gives_no_list()
    {
        // The known id is read from the loaded table, while 9999 and 9998 must be absent from it.
        // Row (0, 0) then shrinks to [known], and row (0, 1) has nothing left, which gives null
        // and not an empty list.
        int known = ConfDogMotion.Data!.Keys.First();
        var table = new PetAnimTable("test", () => [(0, 0, [known, 9999]), (0, 1, [9998])]);
        table.Create();
        Assert.Equal([known], table.GetAnimList(0, 0)!.Select(m => m.Id));
        Assert.Null(table.GetAnimList(0, 1));
        Assert.Null(table.GetAnim(9999));
        Assert.Equal(ConfDogMotion.Get(known)!.Name, table.GetAnim(known)!.AnimName);
    }

    [Fact]
    public void A_state_and_type_without_motions_is_logged_once_and_asks_for_nothing()
    {
        using var log = new App.LogCapture();
        var table = new PetAnimTable("test", () => [(0, 0, [ConfDogMotion.Data!.Keys.First()])]);
        table.Create();
        // The table has a row for (0, 0) only, so each of the three requests for (1, 3) misses. No
        // default is set on the view either, so Current can be non-null only if a request got
        // through.
        for (int i = 0; i < 3; i++) PetRequests.Single(View, table, PetAnimGamePageDefine.TypePriority, 1, 3);
        View.Tick();
        Assert.Null(View.Current);
        Assert.Single(log.Of(LogType.Error), e => e.Contains("state 1, type 3"));
    }

    [Fact]
    public void Home_idles_reacts_to_a_tap_and_holds_its_guide_pose_with_the_bubble_until_the_guide_ends()
    {
        var button = Add<Engine.UI.Button>(View.transform, "Body");
        // The rig leaves the view without a body button, so it is set before Init for the tap to
        // have something to act on.
        View._bodyBtn = button;
        var pet = new HomePagePetController();
        pet.Init(View);
        Assert.True(pet.IsReady);
        pet.Tick();
        var home = PetAnimHomeConfigHelper.GetAnimList;
        Assert.Same(home(0, PetAnimHomePageDefine.TypeIdle), View.Current!.Motions);

        button.onClick.Invoke();
        pet.Tick();
        Assert.Same(home(0, PetAnimHomePageDefine.TypeReact), View.Current!.Motions);

        pet.EnterGuide("Tap me!");
        pet.Tick();
        // The entry is kept and not its motion list, because only the entry's identity can show
        // that the second guide started anew.
        var guide = View.Current;
        Assert.Same(home(0, PetAnimHomePageDefine.TypeGuide), guide!.Motions);
        Assert.True(guide.Loop);
        pet.EnterGuide("Rex wants to play!");
        pet.Tick();
        Assert.NotSame(guide, View.Current);                              // the second cuts the first off
        Assert.Equal("Rex wants to play!", View.BubbleText);
        Assert.True(View.IsDialogShowing);
        // The guide motion loops and would not end by itself; ExitGuide and one tick bring back
        // the default and close the bubble.
        pet.ExitGuide();
        pet.Tick();
        Assert.False(View.IsDialogShowing);
        Assert.Same(View.DefaultAnim, View.Current);

        pet.Clear();
        Assert.False(pet.IsReady);
        button.onClick.Invoke();
        // The controller is no longer ready, so the view is ticked directly; a request left by the
        // tap would replace the default here.
        View.Tick();
        Assert.Same(View.DefaultAnim, View.Current);                       // no reaction once cleared
    }
}
