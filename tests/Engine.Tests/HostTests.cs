using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class HostTests
{
    [Fact]
    public void WallClockMovesWithTheVirtualClockWhenAttached()
    {
        var host = new HeadlessHost(stepSeconds: 0.5);
        var clock = new FakeClock(new DateTime(2026, 3, 1, 23, 59, 59, DateTimeKind.Utc));
        Clock.Current = clock;
        try
        {
            host.WallClock = clock;
            host.Run(4);
            Assert.Equal(new DateTime(2026, 3, 2, 0, 0, 1, DateTimeKind.Utc), Clock.UtcNow);
        }
        finally { Clock.Reset(); }
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHoldsOrGivesUp()
    {
        var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => Time.frameCount >= 5));
        Assert.Equal(5, Time.frameCount);
        Assert.False(host.RunUntil(() => false, maxFrames: 3));
        Assert.Equal(8, Time.frameCount);
    }

    [Fact]
    public void PointerAndKeyEdgesLastOneFrame()
    {
        var host = new HeadlessHost();
        host.PointerPress(new Vector2(10, 20));
        host.SetKey(KeyCode.Escape, true);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        host.PointerRelease();
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void SetResolutionIsReportedAndKeptByTheHeadlessHost()
    {
        var host = new HeadlessHost();
        Screen.SetResolution(720, 1280, true);
        host.Step();
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, -5f)]
    public void SmoothDampReachesTheTargetWithoutOvershoot(float from, float to)
    {
        float v = 0, x = from;
        for (int i = 0; i < 600; i++)
        {
            x = Mathf.SmoothDamp(x, to, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(to > from ? x <= to + 1e-4f : x >= to - 1e-4f);
        }
        Assert.Equal(to, x, 3);
    }
}
