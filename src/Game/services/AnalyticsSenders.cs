using System.Text;
using Engine;
using Gen.Analytics;
using Services;

namespace Analytics;

/// <summary>Button and switch clicks of the pages and dialogs.</summary>
public static class AnalyticsBtnClick
{
    public static void SendBtnClick(BtnClick.BtnNameEnum btnName, BtnClick.SourceEnum source) =>
        GameAnalytics.SendEvent(new BtnClick { BtnName = btnName, Source = source }, AnalyticsPlatform.Qelvorn);

    public static void SendSwCLick(SwClick.SwNameEnum swName, SwClick.StateEnum state, SwClick.SourceEnum source) =>
        GameAnalytics.SendEvent(new SwClick { SwName = swName, State = state, Source = source }, AnalyticsPlatform.Qelvorn);
}

/// <summary>Screens and dialogs as they open.</summary>
public static class AnalyticsShow
{
    public static void SendScrShow(ScrShow.ScrNameEnum scrName, ScrShow.SourceEnum source) =>
        GameAnalytics.SendEvent(new ScrShow { ScrName = scrName, Source = source }, AnalyticsPlatform.Qelvorn);

    public static void SendDlgShow(DlgShow.DlgNameEnum dlgName, DlgShow.TimingEnum timing, DlgShow.SourceEnum source) =>
        GameAnalytics.SendEvent(new DlgShow { DlgName = dlgName, Timing = timing, Source = source }, AnalyticsPlatform.Qelvorn);
}

/// <summary>The start-up timing steps: each with the time since the previous step and since the launcher started.</summary>
public static class AnalyticsPerfMonitor
{
    private static int _lastSendTime;

    public static void Init() => _lastSendTime = 0;

    /// <summary><paramref name="time"/> is the start-up stopwatch's reading in milliseconds.</summary>
    public static void SendPerfMonitorEvent(int time, PerfMonitor.StepEnum step)
    {
        var e = new PerfMonitor
        {
            Type = PerfMonitor.TypeEnum.TypeAppStart,
            Step = step,
            CostTime = time - _lastSendTime,
            TotalTime = time,
        };
        _lastSendTime = time;
        GameAnalytics.SendEvent(e, AnalyticsPlatform.Qelvorn);
    }
}

/// <summary>Events of the side modes, written to the log and sent nowhere.</summary>
public static class AnalyticsStub
{
    public const string Prefix = "[AnalyticsStub]: ";

    public static void Send(string eventName, Dictionary<string, object> eventKv) => Debug.Log(Text(eventName, eventKv));

    /// <summary>The name, then one "key\tvalue" line per entry with the keys padded to one width.</summary>
    internal static string Text(string eventName, Dictionary<string, object> eventKv)
    {
        int width = 1;
        foreach (var key in eventKv.Keys)
            if (key.Length > width) width = key.Length + 1;
        var sb = new StringBuilder();
        sb.Append(Prefix).Append(eventName).Append('\n');
        foreach (var (key, value) in eventKv)
            sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0}\t{1}", key.PadRight(width), value).Append('\n');
        return sb.ToString();
    }
}
