using Engine.Rendering;
using Game.Tests.Brain;
using Game.Tests.MainRoad;
using Game.Tests.Modes;

namespace Game.Tests.UI;

/// <summary>
/// The frames that keep the last draw list, over the real pages played through by the stretches other tests script: each
/// kept list is compared with one built afresh in the same frame, and any difference fails with the frame and the item.
/// The stretches: a whole classic game from a fresh install (home with its pet, Play, drags, clears and their feedback,
/// the result page, Restart), the settings dialog over the play page, a dialog's buttons, home's tab snap, a Jigsaw
/// level to its result, and a ClearPuzzle level won and restarted.
/// </summary>
public sealed class KeptDrawListPageTests : IDisposable
{
    public KeptDrawListPageTests()
    {
        FrameRender.ResetCounts();
        FrameRender.verify = true;
    }

    public void Dispose() => FrameRender.verify = false;

    private static void Run<T>(Func<T> make, Action<T> stretch) where T : IDisposable
    {
        using var test = make();
        stretch(test);
    }

    /// <summary>Each stretch, with the fewest frames that must keep their pass or list in it (so that it checks something).</summary>
    private static readonly Dictionary<string, (int Kept, Action Run)> Stretches = new()
    {
        ["a whole game"] = (500, () => Run(() => new MainRoadTests(),
            t => t.A_player_goes_from_a_fresh_install_through_a_whole_game_and_back_and_a_new_process_resumes_the_game())),
        ["the settings dialog over play"] = (1, () => Run(() => new PlayPageTests(),
            t => t.The_slot_row_hides_while_the_settings_dialog_shows_and_returns_when_it_closes(true))),
        ["a dialog closing"] = (20, () => Run(() => new DialogTests(), t => t.A_second_click_while_the_dialog_closes_runs_nothing_twice())),
        ["home's tab snap"] = (20, () => Run(() => new HomePageTests(),
            t => t.A_tab_change_snaps_in_a_hundred_and_fifty_milliseconds_easing_out_and_tells_the_elements_at_once())),
        ["a Jigsaw level"] = (50, () => Run(() => new JigsawGameTests(),
            t => t.A_first_visit_plays_the_tutorial_and_its_dialog_then_a_level_to_the_result_page_and_next_starts_level_2())),
        ["a ClearPuzzle level"] = (50, () => Run(() => new SideModePageTests(),
            t => t.ClearPuzzle_opens_on_its_first_level_wins_by_taps_moves_on_and_restarts_at_level_zero())),
    };

    public static TheoryData<string> Names => new(Stretches.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_kept_draw_list_matches_one_built_afresh(string stretch)
    {
        var (least, run) = Stretches[stretch];
        run();
        int kept = FrameRender.keptFrames + FrameRender.keptPasses;
        Assert.True(FrameRender.mismatches == 0, $"{FrameRender.mismatches} of {kept} kept lists or passes differ; the first: {FrameRender.firstMismatch}");
        Assert.True(kept >= least, $"only {kept} frames kept their list or pass");
    }
}
