using Engine;
using Game.Basic.View.Anim;
using Game.Basic.View.AniPlayer.Ani;
using Game.Tests.Views;
using UI;

namespace Game.Tests.Presentation;

/// <summary>The score count-up: it starts on its first value, stays below the target while it runs and lands on it.</summary>
public sealed class ScoreCountUpTests : IDisposable
{
    private readonly ViewFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    [InlineData(1f / 144)]
    [InlineData(0.07f)]
    public void The_counter_from_120_to_150_starts_at_120_stays_below_150_and_ends_on_it(float step)
    {
        var panel = new GameObject("Score", typeof(RectTransform)).AddComponent<ScorePanel>();
        var player = new AniPlayer();
        var task = new ScoreAni(0f, 120, 150, panel);
        player.PlayAni(task);

        player.Tick(0f);                                      // the task starts on its first tick
        Assert.Equal(120, panel.Shown);

        var shown = new List<int>();
        for (int i = 0; i < 200 && player.HasPlaying(); i++)
        {
            player.Tick(step);
            shown.Add(panel.Shown);
        }

        Assert.False(player.HasPlaying(), "the count-up never ended");
        Assert.Equal(150, shown[^1]);
        Assert.All(shown.Take(shown.Count - 1), v => Assert.InRange(v, 120, 149));
        Assert.Equal(shown.OrderBy(v => v), shown);
    }
}
