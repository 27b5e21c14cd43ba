using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// A steady headless frame of the full benchmark page: 300 images and 60 texts, 500 live particles and 4 animated
/// skeletons. The frame simulates and poses them, refreshes the UI once and fills the draw list (what the window would
/// draw). Must allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
        var texture = UiBenchPage.AtlasTexture();
        var canvas = UiBenchPage.Build(texture);
        EffectsBenchPage.Build(canvas, texture);
        for (int i = 0; i < 180; i++) _host.Step();
        Check();
    }

    /// <summary>Throws unless the list holds the page: every graphic, about 500 particle quads and all skeleton quads.</summary>
    internal static void Check()
    {
        var list = DrawList.current;
        int particles = 0, skeletonQuads = 0, graphics = 0;
        foreach (ref readonly var it in list.items)
        {
            if (it.kind == DrawKind.Particles) particles += it.vertexCount / 4;
            else if (it.kind == DrawKind.Skeleton) skeletonQuads += it.vertexCount / 4;
            else graphics++;
        }
        int expectedSkeleton = EffectsBenchPage.Skeletons * EffectsBenchPage.SlotsPerSkeleton;
        if (graphics != UiBenchPage.Images + UiBenchPage.Texts || particles < 480 || skeletonQuads != expectedSkeleton)
            throw new InvalidOperationException($"the frame drew {graphics} graphics, {particles} particles, {skeletonQuads} skeleton quads");
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
