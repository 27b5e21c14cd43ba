/*
 * Launches the game on a headless host and drives the ClearPuzzle and jigsaw pages from the home
 * page. Open and GoHome change the scene and wait until the target page is open and the transition
 * has ended, and a test then acts through the slots' drag status or the page's own handlers.
 * Progress is always awaited with RunUntil and a frame limit, because loading, transitions and
 * game states advance only as the host steps. Tests about the time before a page opens call
 * ChangeScene themselves, since Open would skip past that phase. The clock and the texture device
 * are static and must be put back after use.
 */
using Engine;
using Game.ClearPuzzle;
using Game.ClearPuzzleJigsaw;
using Game.Classic.View;
using Game.Common;
using Game.CommonView;
using Game.MorvikCore.View.BlockViews;
using Logic;
using Services;
using Presentation;
using UI;
using UI.ClearPuzzleJigsawPage;
using UI.ClearPuzzlePage;

namespace Game.Tests.Modes;

/// <summary>The two puzzle modes' pages in the launched game, opened from home by a scene change and played by taps.</summary>
public sealed class SideModePageTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose()
    {
        // One test replaces the static clock. Resetting it here, after every test, keeps a frozen
        // time out of the tests that follow.
        Clock.Reset();
        _boot.Dispose();
    }

    private HeadlessHost Host => _boot.Host;
    private static GameManager Gm => GameManager.Instance!;
    private static UIManager Ui => Gm.UIMgr!;
    private static ClearPuzzleLogic Puzzle => Ui.GetPage<ClearPuzzleLogic>(UIType.ClearPuzzleModePlayPage)!;
    private static ClearPuzzleJigsawPlayPageLogic Jigsaw => Ui.GetPage<ClearPuzzleJigsawPlayPageLogic>(UIType.PuzzleJigsawPlayPage)!;
    /// <summary>
    /// These are properties, not fields, because the objects exist only at certain times: the
    /// controller, for one, is null again once the page is left.
    /// </summary>
    private static PuzzleGameController PuzzleGame => Gm.ClearPuzzleMode!.Controller!;

    private void Open(UIType page)
    {
        _boot.Start();
        _boot.RunToHome();
        Ui.ChangeScene(page, null);
        // The page counts as open before its transition has finished, so both are awaited. The
        // limit of 240 frames turns a stuck scene change into a failed assertion.
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(page) && !Ui.IsTransitionRunning, 240));
    }

    private void GoHome()
    {
        Ui.ChangeScene(UIType.HomePage, null);
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.HomePage) && !Ui.IsTransitionRunning, 240));
    }

    /// <summary>Taps each slot's piece in turn (as a press released in place does) until the level changes.</summary>
    private void TapThroughLevel(SideModeController game, List<SlotView> slots)
    {
        int level = game.LevelId;
        // One deal of pieces may not finish the level, so up to eight rounds are tried. If the
        // level is still the same after that, the method just returns and the caller's check on
        // LevelId fails.
        for (int round = 0; round < 8 && game.LevelId == level; round++)
        {
            Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle || game.LevelId != level, 240));
            foreach (var slot in slots)
            {
                // A win part way through the slots changes the level. The remaining slots then
                // hold the new level's pieces, which must not be tapped.
                if (slot.IsEmpty || game.LevelId != level) continue;
                // The previous placement takes the game out of Idle, and a tap is handled in Idle,
                // so the wait is repeated for each slot.
                Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle, 240));
                slot.DragStatus = EDragStatus.EnterAutoDrag;
                // A tap can end in three ways: the piece is placed, the level changes, or a piece
                // without a target returns to its slot and is Idle again.
                Assert.True(Host.RunUntil(() => slot.IsEmpty || game.LevelId != level || slot.DragStatus == EDragStatus.Idle, 240));
            }
            // The result is ignored on purpose: no level change within 200 frames means that the
            // round did not win and the next one is due.
            Host.RunUntil(() => game.LevelId != level, 200);
        }
    }

    /// <summary>
    /// Brick views are pooled and reused, so only those active in the scene count as shown.
    /// </summary>
    private static int BricksShown(SideModeGameView view) => view.BoardView.Chess.GetComponentsInChildren<NormalBrickView>().Count(b => b.gameObject.activeInHierarchy);

    [Fact]
    public void A_page_made_behind_the_curtain_sets_up_its_view_and_pools_its_first_level_s_brick_views_before_it_opens()
    {
        _boot.Start();
        _boot.RunToHome();
        var page = UIType.ClearPuzzleModePlayPage;
        Ui.ChangeScene(page, null);
        // This stops in the gap where the page exists and has its board view but is not open yet,
        // the phase the test is about.
        Assert.True(Host.RunUntil(() => Ui.IsPageCreated(page) && Puzzle.GetGameView().BoardView != null, 240));
        Assert.False(Ui.IsPageOpen(page));
        var template = Puzzle.GetGameView().BoardView.Chess.GetTemplate(Game.Basic.CoreDefine.NormalBrickId)!;
        var pool = Game.Pool.SceneObjectPool.Instance;
        // Both start at -1, so a page that opened before any sample was taken would fail the check
        // on the spare count.
        int spareBeforeOpen = -1, madeBeforeOpen = -1;
        // The condition runs repeatedly while the host steps. It tests for the open page first, so
        // the stored counts stay those of the last look before the open.
        Assert.True(Host.RunUntil(() =>
        {
            if (Ui.IsPageOpen(page)) return true;
            spareBeforeOpen = pool.GetSpareCount(template);
            madeBeforeOpen = pool.GetCount(template);
            return false;
        }, 240));
        Assert.True(spareBeforeOpen >= SideModePlayPage<ClearPuzzlePlayPageUI>.BrickViewsReady, $"{spareBeforeOpen} brick views pooled before the open");
        Assert.True(Host.RunUntil(() => !Ui.IsTransitionRunning, 120));
        // The level's bricks came from the pool: no brick view was made at the open.
        int level0 = Gm.ClearPuzzleMode!.DataManager.Levels[0].Board.Count;
        Assert.True(Host.RunUntil(() => PuzzleGame.CurrentState == EPuzzleGameState.Idle, 120));
        Assert.Equal(level0, BricksShown(Puzzle.GetGameView()));
        // An unchanged total of views made for this template shows that the pool covered the whole
        // first level.
        Assert.Equal(madeBeforeOpen, pool.GetCount(template));
    }

    /// <summary>A graphics device whose side-mode atlas stays in decoding until <see cref="Decoded"/>; it notes each upload, in order.</summary>
    private sealed class SlowDecodeDevice : ITextureDevice
    {
        /// <summary>
        /// The test sets this to true to let the atlas finish. Until then IsDecoding holds back the
        /// "modes" texture alone, and others count as ready.
        /// </summary>
        public bool Decoded;
        public readonly List<string> Uploads = new();
        public readonly List<int> UploadFrames = new();
        /// <summary>
        /// Encoded images and raw pixels are noted in the same way, so the order of uploads covers
        /// both routes.
        /// </summary>
        public object? Upload(Texture2D texture, ReadOnlySpan<byte> png) => Uploaded(texture);
        public object? UploadPixels(Texture2D texture, ReadOnlySpan<byte> rgba) => Uploaded(texture);
        public void Release(Texture2D texture, object deviceTexture) { }
        public bool IsDecoding(Texture2D texture) => texture.name == "modes" && !Decoded;

        /// <summary>
        /// The name and the frame are added together, so the same index in both lists means the
        /// same upload.
        /// </summary>
        private object Uploaded(Texture2D texture)
        {
            // Uploading an image still in decoding would wait for it on the main thread.
            Assert.False(IsDecoding(texture), $"{texture.name} uploaded while decoding");
            Uploads.Add(texture.name);
            UploadFrames.Add(Time.frameCount);
            return new object();
        }
    }

    [Fact]
    public void A_page_made_behind_the_curtain_uploads_the_side_modes_atlas_once_decoded_and_before_it_opens_in_a_frame_of_its_own()
    {
        _boot.Start();
        _boot.RunToHome();
        var device = new SlowDecodeDevice();
        // The device is installed after home is reached, so the lists hold only uploads made for
        // this scene change and later.
        Texture2D.device = device;
        try
        {
            var page = UIType.ClearPuzzleModePlayPage;
            Ui.ChangeScene(page, null);
            // Held in decoding, the atlas keeps the page behind the curtain (well past the frames its set-up takes) and is not uploaded.
            Assert.False(Host.RunUntil(() => Ui.IsPageOpen(page), 400));
            Assert.DoesNotContain("modes", device.Uploads);
            device.Decoded = true;
            int uploadsAtOpen = -1, openFrame = -1;
            Assert.True(Host.RunUntil(() =>
            {
                // The counts are taken at the first look that finds the page open. Uploads made
                // afterwards fall outside uploadsAtOpen and are not judged.
                if (!Ui.IsPageOpen(page)) return false;
                uploadsAtOpen = device.Uploads.Count;
                openFrame = Time.frameCount;
                return true;
            }, 240));
            Assert.Contains("modes", device.Uploads.Take(uploadsAtOpen));
            // The frame the page opens in uploads nothing: the last textures went up in a step before it.
            Assert.All(device.UploadFrames.Take(uploadsAtOpen), frame => Assert.True(frame < openFrame, $"an upload in the open frame {openFrame}"));
        }
        finally
        {
            // The device is static, so it is removed even when an assertion fails. Otherwise later
            // tests would upload to it.
            Texture2D.device = null;
        }
    }

    [Fact]
    public void ClearPuzzle_opens_on_its_first_level_wins_by_taps_moves_on_and_restarts_at_level_zero()
    {
        Open(UIType.ClearPuzzleModePlayPage);
        var view = Puzzle.GetGameView();
        Assert.Equal(0, PuzzleGame.LevelId);
        int level0 = Gm.ClearPuzzleMode!.DataManager.Levels[0].Board.Count;
        Assert.True(Host.RunUntil(() => PuzzleGame.CurrentState == EPuzzleGameState.Idle, 120));
        Assert.Equal(level0, BricksShown(view));
        var slots = view.SlotsContainer.Slots;
        Assert.All(slots, s => Assert.False(s.IsEmpty));

        TapThroughLevel(PuzzleGame, slots);
        Assert.Equal(1, PuzzleGame.LevelId);
        Assert.True(Host.RunUntil(() => PuzzleGame.CurrentState == EPuzzleGameState.Idle, 120));
        Assert.Equal(Gm.ClearPuzzleMode.DataManager.Levels[1].Board.Count, BricksShown(view));

        // Opening the settings hides the slots' canvas, and the dialog's close action brings it
        // back.
        Puzzle.OnSettingClick();
        Host.Run(2);
        Assert.False(((ClearPuzzlePlayPageUI)Puzzle.BaseUI).SlotCanvas.enabled);
        // The dialog's actions are called directly instead of tapping its buttons: restart first,
        // then close, and after that the dialog page itself is closed.
        Puzzle.LastSettingsArgs!.RestartAction!();
        Puzzle.LastSettingsArgs.CloseAction!();
        Ui.ClosePage(UIType.GameSettingDialog);
        Host.Run(30);
        Assert.True(((ClearPuzzlePlayPageUI)Puzzle.BaseUI).SlotCanvas.enabled);
        // The restart was asked for on level 1, so a 0 here shows that it goes to the first level
        // and not to the start of the current one.
        Assert.Equal(0, PuzzleGame.LevelId);

        GoHome();
        // Leaving for home ends the game: the mode lets go of its controller.
        Assert.Null(Gm.ClearPuzzleMode.Controller);
    }

    [Fact]
    public void ClearPuzzleJigsaw_reveals_the_cleared_rows_of_its_picture_a_second_after_the_clear()
    {
        Open(UIType.PuzzleJigsawPlayPage);
        var game = Gm.ClearPuzzleJigsawMode!.Controller!;
        var view = Jigsaw.GetGameView();
        var crush = view.BoardView.Chess.CrushImageEffect!;
        // Tile i stands at column i % 8 and row i / 8, so i = 27 is (3, 3).
        int Shown() => Enumerable.Range(0, 64).Count(i => crush.GetTile(i % 8, i / 8).gameObject.activeSelf);
        Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle, 120));
        Assert.Equal(0, Shown());

        // The first listed piece completes row 3 of ClearPic0.
        var slot = view.SlotsContainer.Slots[0];
        slot.DragStatus = EDragStatus.EnterAutoDrag;
        Assert.True(Host.RunUntil(() => slot.IsEmpty, 120));
        // Fifty frames after the slot empties the picture is still hidden, and within the next 60
        // it must appear. The two limits bracket the delay.
        Host.Run(50);
        Assert.Equal(0, Shown());
        Assert.True(Host.RunUntil(() => Shown() > 0, 60));
        // Row 3 is tiles 24 to 31, which the filter yields from x 0 to x 7. The comparison
        // therefore fails on a missing tile as well as on one too many.
        Assert.Equal(Enumerable.Range(0, 8).Select(x => (x, 3)), Enumerable.Range(0, 64).Select(i => (i % 8, i / 8)).Where(c => crush.GetTile(c.Item1, c.Item2).gameObject.activeSelf));
        // Once its line has been cleared, a cell is no longer among the locked positions.
        Assert.DoesNotContain(new Vector2Int(0, 3), game.InGame is Game.ClearPuzzleJigsaw.Data.InGameData d ? d.LockedPos : []);
    }

    [Fact]
    public void The_music_starts_five_seconds_after_the_open_and_not_when_the_page_closes_first()
    {
        _boot.Start();
        _boot.RunToHome();
        Ui.ChangeScene(UIType.ClearPuzzleModePlayPage, null);
        // The open hook starts the game and the wait for the music in the same call.
        Assert.True(Host.RunUntil(() => Gm.ClearPuzzleMode!.Controller != null, 240));
        double opened = Time.timeAsDouble;
        Assert.True(Host.RunUntil(() => Puzzle.MusicStarted, 600));
        // The opening and the music start are both noticed between frames, so the measured delay
        // may be off by a step at either end. The range allows two steps each way.
        Assert.InRange(Time.timeAsDouble - opened, SideModePlayPage<ClearPuzzlePlayPageUI>.MusicDelay - 2 * Host.StepSeconds,
            SideModePlayPage<ClearPuzzlePlayPageUI>.MusicDelay + 2 * Host.StepSeconds);

        GoHome();
        Ui.ChangeScene(UIType.ClearPuzzleModePlayPage, null);
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.ClearPuzzleModePlayPage) && !Ui.IsTransitionRunning, 240));
        // The music played during the first visit, so a false value here shows that the flag
        // starts again with each opening.
        Assert.False(Puzzle.MusicStarted);
        GoHome();
        // The run goes 30 frames past the full delay, long enough for a wait that was not
        // cancelled to start the music.
        Host.Run((int)(SideModePlayPage<ClearPuzzlePlayPageUI>.MusicDelay / Host.StepSeconds) + 30);
        Assert.False(Puzzle.MusicStarted);
    }

    [Theory]
    [InlineData(179999, false)]
    [InlineData(180000, true)]
    public void Coming_back_after_three_minutes_away_asks_for_the_game_end_interstitial(int awayMs, bool ad)
    {
        var clock = new FakeClock(new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc));
        // The fake clock is set before the launch, so the game reads the same time source from its
        // start and the time away is exactly what Advance adds.
        Clock.Current = clock;
        Open(UIType.PuzzleJigsawPlayPage);
        // Placements requested during the launch or the opening are dropped, so the list shows
        // only what the return asks for.
        Gm.AdMgr!.InterAdPlacements.Clear();
        Host.Minimised = true;
        // The host needs a step while minimised to notice that the player left. Only then is the
        // clock moved, so the whole span counts as time away.
        Host.Step();
        clock.Advance(TimeSpan.FromMilliseconds(awayMs));
        Host.Minimised = false;
        Host.Step();
        Assert.Equal(ad ? ["classic_game_end"] : Array.Empty<string>(), Gm.AdMgr!.InterAdPlacements);
    }
}
