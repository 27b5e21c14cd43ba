/*
 * Pulls one float per frame out of a frame list in the list's order, so entry i of a series
 * belongs to frame i, which ReplayScene relies on to draw its strip.
 */
namespace Addons.PlayerReplaySystem.Runtime.Player;

/// <summary>Series of the playback frames for the viewer's charts.</summary>
public static class FrameInfoHelper
{
    public static float[] GetFillRate(List<ReplayTimeline.FrameInfo> frames) => Series(frames, static f => f.FillRate);

    public static float[] GetThinkTime(List<ReplayTimeline.FrameInfo> frames) => Series(frames, static f => f.ThinkTimeRate);

    public static float[] GetLineRate(List<ReplayTimeline.FrameInfo> frames) => Series(frames, static f => f.LineRate);

    /// <summary>
    /// Fills a new array on each call, empty for an empty list.
    /// </summary>
    private static float[] Series(List<ReplayTimeline.FrameInfo> frames, Func<ReplayTimeline.FrameInfo, float> value)
    {
        var series = new float[frames.Count];
        for (int i = 0; i < series.Length; i++) series[i] = value(frames[i]);
        return series;
    }
}
