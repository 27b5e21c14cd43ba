using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using System.Globalization;
using Engine;
using Game.Basic.Ret;
using Game.Classic;
using Game.Classic.State;
using Logic;
using UI;

namespace Bench.Classic;

/// <summary>
/// Ten classic games in a row on the headless host (`ten-games`), played by a bot with the pointer as a player plays
/// (the finger maths of the board drag rig), over a returning player's data folder: home, Play, moves until the game
/// ends, Home from the result page, and again. After each game over it collects fully and reports the live managed
/// heap, the process's resident memory and the garbage collections that ran during the game with their longest pause.
/// The pages each game made for the first time (an end-of-game prompt, the tutorial offer) are listed: such a page
/// stays made for the rest of the process, so the heap is compared from the first game from 2 on after which every
/// page the run opens has existed once (game 2 when no later game makes a page).
/// Bars: the live heap after game 10 within 1 MB of that game's; no collection of 5 ms or more during a game.
/// `ten-games N` plays N games instead (the heap bar then compares game N); `--collections` lists each collection
/// that ran during a game: its generation, pause, the bytes it promoted and the generations' sizes before and after.
/// </summary>
public static class TenGamesBench
{
    private const int DefaultGames = 10;
    private const double PauseBarMs = 5;
    private const long HeapBarBytes = 1L << 20;

    private static HeadlessHost _host = null!;
    private static GameManager Gm => GameManager.Instance!;
    private static UIManager Ui => Gm.UIMgr!;
    private static BasicModule Module => Gm.BasicModule!;
    private static PlayPage Play => (PlayPage)Ui.GetPage<PlayPageLogic>(UIType.PlayPage)!.BaseUI;

    // Collections seen while a game runs: how many, and the longest pause.
    private static int _collections;
    private static double _longestPauseMs;
    private static int _seenCollections;
    private static bool _listCollections;

    public static int Run(string[] args)
    {
        int games = args.Length > 1 && int.TryParse(args[1], out int n) && n >= 3 ? n : DefaultGames;
        _listCollections = args.Contains("--collections");
        Debug.ConsoleEnabled = false;
        var data = Directory.CreateTempSubdirectory("ten-games-bench");
        try
        {
            Prepare(data.FullName);
            _host = new HeadlessHost();
            Application.SetDataPath(data.FullName);
            Application.SetAssetsPath(Game.Testing.ShippedKit.RepoAssets());
            AndroidSim.Device.DeviceClasses.Register();
            AndroidSim.Kits.ServiceKits.Register();
            var launcher = Launcher.FirstScene.Build();
            if (!_host.RunUntil(() => launcher.Finished, 3000)) throw new InvalidOperationException("start-up did not reach the home page");
            _host.RunSeconds(4.0);

            var heaps = new List<long>();
            var made = new HashSet<UIType>(Ui.Infos.Select(i => i.UIType).Where(Ui.IsPageCreated));
            int lastMaking = 0;
            bool pausesOk = true;
            Console.WriteLine("game  moves  live heap MB  RSS MB  collections in the game (gen0/1/2)  longest pause ms  analytics events kept  pages made for the first time");
            for (int game = 1; game <= games; game++)
            {
                int[] before = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
                _collections = 0;
                _longestPauseMs = 0;
                _seenCollections = GC.CollectionCount(0);
                TapAndWait(((Home)Ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI).PlayBtnTrans, () => Ui.IsPageOpen(UIType.PlayPage) && !Ui.IsTransitionRunning);
                int moves = PlayToTheEnd();
                string counts = $"{GC.CollectionCount(0) - before[0]}/{GC.CollectionCount(1) - before[1]}/{GC.CollectionCount(2) - before[2]}";
                double longest = _longestPauseMs;
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                long rss = Process.GetCurrentProcess().WorkingSet64;
                heaps.Add(heap);
                var fresh = Ui.Infos.Select(i => i.UIType).Where(t => Ui.IsPageCreated(t) && made.Add(t)).ToList();
                if (fresh.Count > 0) lastMaking = game;
                pausesOk &= longest < PauseBarMs;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{game,4}  {moves,5}  {heap / 1048576.0,12:F2}  {rss / 1048576.0,6:F1}  {counts,35}  {longest,16:F2}  {AndroidSim.Kits.ServiceKits.Analytics.Sent.Count,21}  {string.Join(", ", fresh)}"));
                var result = (Result)Ui.GetPage<ResultLogic>(UIType.ResultPage)!.BaseUI;
                if (!Until(() => result.HomeBtnGo.activeSelf && !Ui.IsTransitionRunning, 20)) throw new InvalidOperationException("the result page showed no Home button");
                _host.RunSeconds(0.5);
                GoHome(result);
                _host.RunSeconds(1.0);
            }
            _host.Quit();
            // Every page the run opens exists from the game that made the last of them; a run whose last game makes one
            // has no game to compare from but game 2.
            int from = lastMaking >= 2 && lastMaking < games ? lastMaking : 2;
            long growth = heaps[^1] - heaps[from - 1];
            bool heapOk = Math.Abs(growth) <= HeapBarBytes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"live heap, game {games} against game {from} (every page made by then): {growth / 1048576.0:+0.00;-0.00} MB (bar 1 MB): {(heapOk ? "within" : "OVER")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"live heap, game {games} against game 2: {(heaps[^1] - heaps[1]) / 1048576.0:+0.00;-0.00} MB"));
            Console.WriteLine($"collections of {PauseBarMs} ms or more during a game: {(pausesOk ? "none" : "SOME (over the bar)")}");
            return heapOk && pausesOk ? 0 : 1;
        }
        finally
        {
            Application.SetDataPath(null);
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>A returning player (consent given, the first-run guides done), written by the game itself.</summary>
    private static void Prepare(string dataDir)
    {
        string repo = Path.GetFullPath(Path.Combine(Game.Testing.ShippedKit.RepoAssets(), ".."));
        string dll = Path.Combine(repo, "src", "Desktop", "bin", "Release", "net10.0", "BlockGame.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"no {dll}: build src/Desktop in Release first");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--prepare-save", "home", "--data-dir", dataDir }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("the game could not prepare the returning player");
    }

    /// <summary>Steps a frame, noting the collections it ran and their pauses.</summary>
    private static void Step()
    {
        _host.Step();
        int now = GC.CollectionCount(0);
        if (now == _seenCollections) return;
        _collections += now - _seenCollections;
        _seenCollections = now;
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        foreach (var pause in info.PauseDurations) _longestPauseMs = Math.Max(_longestPauseMs, pause.TotalMilliseconds);
        if (_listCollections) Console.WriteLine(Describe(info));
    }

    /// <summary>One line on a collection: number, generation, pause, promoted bytes, each generation before and after (KB).</summary>
    private static string Describe(GCMemoryInfo info)
    {
        string Sizes(int i) => $"{info.GenerationInfo[i].SizeBeforeBytes / 1024}->{info.GenerationInfo[i].SizeAfterBytes / 1024}";
        double pause = 0;
        foreach (var p in info.PauseDurations) pause = Math.Max(pause, p.TotalMilliseconds);
        return string.Create(CultureInfo.InvariantCulture,
            $"      collection {info.Index}: gen{info.Generation}, pause {pause:F2} ms, promoted {info.PromotedBytes / 1024} KB; gen0 {Sizes(0)}, gen1 {Sizes(1)}, gen2 {Sizes(2)}, large {Sizes(3)} KB{(info.Compacted ? ", compacted" : "")}");
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps frames until the condition holds, giving the generator's worker real time between them.</summary>
    private static bool Until(Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Step();
            Thread.Sleep(0);
        }
        return done();
    }

    private static Vector2 OnScreen(Transform node)
    {
        var corners = new Vector3[4];
        ((RectTransform)node).GetWorldCorners(corners);
        var screen = RectTransformUtility.WorldToScreenPoint(Ui.UICamera, (corners[0] + corners[2]) * 0.5f);
        return new Vector2(screen.x, screen.y);
    }

    private static void TapAndWait(Transform button, Func<bool> done)
    {
        _host.PointerPress(OnScreen(button));
        Step();
        _host.PointerRelease();
        Step();
        if (!Until(done, 20)) throw new InvalidOperationException($"a tap on {button.name} did not get where it leads");
    }

    /// <summary>Home from the result page; an end-of-game prompt over it is closed with the back key first.</summary>
    private static void GoHome(Result result)
    {
        for (int attempt = 0; attempt < 6; attempt++)
        {
            if (Ui.IsPageOpen(UIType.EnterGuideTipDialog))
            {
                // The tutorial offer of an early game over: No.
                var offer = (EnterGuideTipDialog)Ui.GetPage<EnterGuideTipDialogLogic>(UIType.EnterGuideTipDialog)!.BaseUI;
                _host.PointerPress(OnScreen(offer.NoBtn.transform));
                Step();
                _host.PointerRelease();
                if (!Until(() => !Ui.IsPageOpen(UIType.EnterGuideTipDialog), 10)) throw new InvalidOperationException("the tutorial offer did not close");
                Until(() => false, 0.5);
                continue;
            }
            if (Ui.PagesInOrder(UILayer.Dialog).Any(p => p.CurrentUIType != UIType.ResultPage))
            {
                _host.PressKey(KeyCode.Escape);
                Until(() => false, 0.5);
                continue;
            }
            _host.PointerPress(OnScreen(result.HomeBtnTrans));
            Step();
            _host.PointerRelease();
            Step();
            if (Until(() => Ui.IsPageOpen(UIType.HomePage) && !Ui.IsTransitionRunning, 3)) return;
        }
        var open = string.Join(", ", new[] { UILayer.Panel, UILayer.Dialog, UILayer.Tutor, UILayer.Overlay }.SelectMany(l => Ui.PagesInOrder(l)).Select(p => p.CurrentUIType));
        throw new InvalidOperationException($"could not get home from the result page (open: {open})");
    }

    private static bool TakesMoves => Module.Controller is { } c && c.CurrentState is EGameState.Idle or EGameState.Guide && !Ui.IsTransitionRunning;

    private static bool Over => Ui.IsPageOpen(UIType.ResultPage);

    /// <summary>Moves until the result page opens; the bot fills the board from the top, so games stay short.</summary>
    private static int PlayToTheEnd()
    {
        int moves = 0, refused = 0;
        while (!Over)
        {
            if (moves > 300) throw new InvalidOperationException("the game did not end");
            if (MakeMove())
            {
                moves++;
                refused = 0;
                continue;
            }
            if (++refused > 40) throw new InvalidOperationException($"no move taken and no result page ({moves} moves)");
            Until(() => Over, 0.5);
        }
        return moves;
    }

    private static bool MakeMove()
    {
        if (!Until(() => TakesMoves || Over || Ui.IsPageOpen(UIType.RevivalDialog), 20)) throw new InvalidOperationException("the game stopped taking moves");
        if (!TakesMoves) return false;
        Frames(30);
        var test = new TestFillRet();
        for (int slot = 0; slot < 3; slot++)
        {
            if (Play.SlotViews[slot].IsEmpty || Module.Handler.SlotHandler.GetSlot(slot).IsEmpty) continue;
            for (int y = 7; y >= 0; y--)
            {
                for (int x = 0; x < 8; x++)
                {
                    Module.Handler.TestFillToBoard(slot, x, y, test);
                    if (!test.CanFill) continue;
                    int score = Module.Handler.Score.GetScore();
                    Drag(slot, new Vector2Int(x, y));
                    Until(() => TakesMoves || Module.Handler.Score.GetScore() != score || Module.Controller!.CurrentState != EGameState.Idle, 5);
                    if (Module.Handler.Score.GetScore() != score || !TakesMoves) return true;
                }
            }
        }
        return false;
    }

    private static void Drag(int slot, Vector2Int cell)
    {
        var view = Play.SlotViews[slot];
        var from = RectTransformUtility.WorldToScreenPoint(Ui.UICamera, view.transform.position);
        _host.PointerPress(from);
        Frames(3);
        var to = Game.Testing.BoardDragRig.FingerFor(view, Play.BoardView, cell);
        for (int i = 1; i <= 4; i++)
        {
            _host.PointerMove(Vector2.Lerp(from, to, i / 4f));
            Step();
        }
        Step();
        _host.PointerRelease();
        Frames(2);
    }
}
