using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// The UI work of one headless frame on the benchmark page (300 images, 60 texts): canvas sizing, layout groups,
/// gathering in draw order, change checks, and the pointer's raycasts. Must stay under 0.3 ms and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiHeadlessBench
{
    private HeadlessHost _host = null!;
    private readonly Vector2[] _points = { new(270, 700), new(100, 900), new(500, 100), new(300, 480) };
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
        UiBenchPage.Build(UiBenchPage.AtlasTexture());
        for (int i = 0; i < 5; i++) _host.Step();
        if (UISystem.graphicCount != UiBenchPage.Images + UiBenchPage.Texts)
            throw new InvalidOperationException($"page has {UISystem.graphicCount} graphics");
    }

    /// <summary>Layout and gathering of the page, then a raycast for each of four pointer positions.</summary>
    [Benchmark]
    public int LayoutAndRaycast()
    {
        UISystem.Refresh();
        int hits = 0;
        foreach (var p in _points) if (UISystem.RaycastTop(p).gameObject is not null) hits++;
        return hits;
    }

    /// <summary>A whole headless frame with the pointer held and moving over the images (routing included).</summary>
    [Benchmark]
    public void FrameWithMovingPointer()
    {
        _frame++;
        _host.PointerDown = true;
        _host.PointerPosition = new Vector2(100 + (_frame % 300), 700 - (_frame % 200));
        _host.Step();
    }
}
