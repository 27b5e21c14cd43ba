using Desktop;
using Engine;

namespace Bench.Presentation;

/// <summary>
/// The play demo on the headless host (`play-headless`): bytes allocated by idle frames, by frames of a held piece
/// dragged over the board, and by the whole six-line move (the drop and every frame of its feedback), the frames after
/// the drop reported apart with the most one of them took. The move is the round's last, so the next round is dealt in
/// the frames after it: those frames (the game passing through its round end and round start) are reported on their
/// own. Bars: idle and drag frames 0 bytes once warm; the move at most 64 KB; the frames of a clear's feedback after
/// the drop frame, the next round's deal aside, 0 bytes once a clear has played.
/// </summary>
public static class PlayFeedbackBench
{
    public static int Run()
    {
        Debug.ConsoleEnabled = false;
        var data = Directory.CreateTempSubdirectory("play-bench");
        Application.SetDataPath(data.FullName);
        Application.SetAssetsPath(Game.Testing.ShippedKit.RepoAssets());
        var host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
        var demo = DemoPlay.Build();
        if (!host.RunUntil(() => demo.Ready, 300)) throw new InvalidOperationException("the play demo did not start");
        host.Run(60);

        long idle = Bytes(() => host.Run(120));

        // Warm the drag path with the bar in slot 2, then measure it moving over the board.
        host.PointerPress(new Vector2(440, 160));
        host.Run(8);
        var points = new Vector2[16];
        for (int i = 0; i < 16; i++) points[i] = new Vector2(150 + 20 * (i % 8), 300 + 30 * (i / 8));
        for (int r = 0; r < 4; r++)
            foreach (var p in points)
            {
                host.PointerMove(p);
                host.Step();
            }
        long drag = Bytes(() =>
        {
            for (int r = 0; r < 8; r++)
                foreach (var p in points)
                {
                    host.PointerMove(p);
                    host.Step();
                }
        });
        host.PointerMove(new Vector2(440, 300));
        host.Run(4);
        host.PointerRelease();
        host.Run(40);

        // The script's three moves, played over from the prepared save until every path is warm; the six-line move
        // of the last round is measured from its drop to the end of its feedback.
        long first = 0, move = 0, feedback = 0, worstFrame = 0, deal = 0;
        int before = 0, allocating = 0, dealFrames = 0;
        for (int round = 0; round < 4; round++)
        {
            demo.Restart();
            host.Run(30);
            first = Bytes(() => Drop(host, demo, 0, new Vector2(100, 160)));
            Drop(host, demo, 1, new Vector2(270, 160));
            host.PointerPress(new Vector2(440, 160));
            host.Run(4);
            host.PointerMove(demo.FingerFor(2, DemoPlay.Moves[2]));
            host.Run(6);
            before = demo.Module.Handler.Score.GetScore();
            feedback = worstFrame = deal = 0;
            allocating = dealFrames = 0;
            move = Bytes(() =>
            {
                host.PointerRelease();
                host.Step();                                   // the drop frame: the move itself
                for (int f = 0; f < 149; f++)
                {
                    bool dealing = Dealing(demo);
                    long b = Bytes(host.Step);
                    if (dealing || Dealing(demo))
                    {
                        deal += b;
                        dealFrames++;
                        continue;
                    }
                    feedback += b;
                    worstFrame = Math.Max(worstFrame, b);
                    if (b > 0) allocating++;
                }
            });
        }
        Console.WriteLine($"one-line move, warm: {first} bytes");
        int gained = demo.Module.Handler.Score.GetScore() - before;
        Console.WriteLine($"idle frames: {idle} bytes over 120; drag frames: {drag} bytes over 128; six-line move (+{gained}): {move} bytes over 150 frames");
        Console.WriteLine($"the next round's deal: {deal} bytes over {dealFrames} frames");
        Console.WriteLine($"the move's feedback after the drop frame: {feedback} bytes over {149 - dealFrames} frames, {allocating} frames allocating, the most {worstFrame} bytes in one (bar 0)");
        host.Quit();
        bool ok = idle == 0 && drag == 0 && move <= 64 * 1024 && gained > 500 && feedback == 0;
        Console.WriteLine(ok ? "within the bars" : "OVER A BAR");
        return ok ? 0 : 1;
    }

    /// <summary>The game is between rounds (the next one being dealt).</summary>
    private static bool Dealing(DemoPlay demo) =>
        demo.Module.Controller?.CurrentState is Game.Classic.State.EGameState.RoundEnd or Game.Classic.State.EGameState.RoundStart;

    private static void Drop(HeadlessHost host, DemoPlay demo, int slot, Vector2 press)
    {
        host.PointerPress(press);
        host.Run(4);
        host.PointerMove(demo.FingerFor(slot, DemoPlay.Moves[slot]));
        host.Run(6);
        host.PointerRelease();
        host.Run(40);
    }

    private static long Bytes(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
