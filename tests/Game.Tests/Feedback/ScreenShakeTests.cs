/*
 * Shakes a stand-alone page object and checks its offset at the start, its return to rest and the
 * set of pages reported as shaking. The manager finds the page through PageRootSource, which the
 * tests close by clearing _open. Time moves on when the host is stepped.
 */
using Engine;
using Presentation;
using UI;

namespace Game.Tests.Feedback;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because Dispose
/// resets static engine state.
/// </summary>
[Collection("Views")]
public sealed class ScreenShakeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScreenShakeManager _shake;
    private readonly Transform _page;
    private bool _open = true;

    public ScreenShakeTests()
    {
        _shake = ScreenShakeManager.Create(new GameObject("App"));
        _shake.Init();
        _page = new GameObject("PlayPage").transform;
        // A rest position away from zero shows that the shake adds to it and returns to it, not to
        // the origin.
        _page.localPosition = new Vector3(10, -20, 5);
        _shake.PageRootSource = type => _open && type == UIType.PlayPage ? _page : null;
    }

    public void Dispose() => EngineRuntime.Reset();

    public static TheoryData<ShakeInfo, float> Presets => new()
    {
        { ScreenShakeDefine.Shake1, 3.2f },
        { ScreenShakeDefine.Shake2, 4.8f },
        { ScreenShakeDefine.Shake3, 6.4f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_starts_at_its_full_horizontal_offset_and_ends_exactly_at_rest(ShakeInfo preset, float amplitude)
    {
        Assert.Equal((0.2f, amplitude, amplitude, 4.8f, 4.8f, 0.4f, 0.4f),
            (preset.Duration, preset.AmplitudeX, preset.AmplitudeY, preset.FrequencyX, preset.FrequencyY, preset.RandomDegreeX, preset.RandomDegreeY));
        _shake.Shake(UIType.PlayPage, preset);
        // For an amplitude of 3.2 the jitter is 1.28, so x starts 1.92 to 4.48 away from rest and
        // y within 1.28 of it. No frame has run yet, so Shake itself applies the first offset.
        float jitter = amplitude * 0.4f;
        Assert.InRange(MathF.Abs(_page.localPosition.x - 10), amplitude - jitter - 1e-3f, amplitude + jitter + 1e-3f);
        Assert.InRange(_page.localPosition.y, -20 - jitter - 1e-3f, -20 + jitter + 1e-3f);
        Assert.Equal(5, _page.localPosition.z);
        Assert.Contains(UIType.PlayPage, _shake.ShakingUI);
        _host.RunSeconds(0.3);
        Assert.Equal(new Vector3(10, -20, 5), _page.localPosition);
        Assert.Empty(_shake.ShakingUI);
    }

    [Fact]
    public void A_closed_page_is_not_shaken_and_an_axis_without_amplitude_stays_put()
    {
        _open = false;
        _shake.Shake(UIType.PlayPage, ScreenShakeDefine.Shake3);
        Assert.Empty(_shake.ShakingUI);
        _open = true;
        var flat = ScreenShakeDefine.Shake3;
        flat.AmplitudeX = 0;
        _shake.Shake(UIType.PlayPage, flat);
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(10, _page.localPosition.x);
            _host.Step();
        }
    }

    [Fact]
    public void A_second_shake_of_a_shaking_page_rests_where_the_first_one_started()
    {
        _shake.Shake(UIType.PlayPage, ScreenShakeDefine.Shake3);
        _host.Step();
        _host.Step();
        // Confirms that the page is displaced when the second shake starts. Had that shake taken
        // the current position as rest, the page would end up shifted.
        Assert.NotEqual(new Vector3(10, -20, 5), _page.localPosition);
        _shake.Shake(UIType.PlayPage, ScreenShakeDefine.Shake3);
        _host.RunSeconds(0.15);
        Assert.Contains(UIType.PlayPage, _shake.ShakingUI);   // the second still runs
        _host.RunSeconds(0.3);
        Assert.Equal(new Vector3(10, -20, 5), _page.localPosition);
        Assert.Empty(_shake.ShakingUI);
    }
}
