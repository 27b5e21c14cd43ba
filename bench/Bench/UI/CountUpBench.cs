using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// Bytes a counting number costs per frame on the headless host (`count-up`): a text shown a new value every frame,
/// as the result page's and the score panel's count-ups show theirs, once warm. Bar: 0 bytes per frame.
/// </summary>
public static class CountUpBench
{
    public static int Run()
    {
        Debug.ConsoleEnabled = false;
        var host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
        var canvas = UiBenchPage.NewCanvas();
        var text = ViewKit.AddText(canvas.transform, "Count", "0", 64, Color.white, TextAnchor.MiddleCenter);
        for (int i = 0; i < 200; i++)
        {
            text.SetNumber(i * 7);
            host.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            text.SetNumber(1400 + i * 13);
            host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The same count written as a new string each frame, for comparison.
        long asStrings = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            text.text = (1400 + i * 13).ToString(System.Globalization.CultureInfo.InvariantCulture);
            host.Step();
        }
        asStrings = GC.GetAllocatedBytesForCurrentThread() - asStrings;
        Console.WriteLine($"count-up: {bytes} bytes over {frames} frames ({bytes / (double)frames:F1} per frame; bar 0); written as strings: {asStrings / (double)frames:F1} bytes per frame");
        host.Quit();
        return bytes == 0 ? 0 : 1;
    }
}
