using Store;

namespace Data;

/// <summary>The classic play records of the save tree: the running game, the best score and the finished counts.</summary>
public class PlayDataManager
{
    public BasicPlayStore InGame = null!;
    public GlobalGameStore Global = null!;
    public DailyGameStore Daily = null!;

    /// <summary>Binds the records; the daily count restarts when the living-day number has moved on.</summary>
    public void Init()
    {
        var root = StoreRoot.Inst;
        InGame = root.BasicPlay;
        Global = root.GlobalGame;
        Daily = root.DailyGame;
        var liveDays = root.Common.LiveDays;
        if (Daily.DayId != liveDays) Daily.ResetDaily(liveDays);
    }

    public int GetBestScore() => Global.BestScore;

    /// <summary>Stores <paramref name="best"/> when forced or when it is not below the stored best.</summary>
    public void SetBestScore(int best, bool force)
    {
        if (force || best >= Global.BestScore) Global.BestScore = best;
    }

    public void ForceSetBestScore(int best) => Global.BestScore = best;

    public int GetFinishCount() => Global.FinishedCount;

    public void SetFinishCount(int n) => Global.FinishedCount = n;

    public int GetTodayFinishCount() => Daily.FinishedCount;

    public void SetTodayFinishCount(int n) => Daily.FinishedCount = n;

    /// <summary>Counts one finished game; the counts stop at the integer maximum rather than wrap negative.</summary>
    public void AddFinishedCount()
    {
        if (Daily.FinishedCount < int.MaxValue) Daily.FinishedCount++;
        if (Global.FinishedCount < int.MaxValue) Global.FinishedCount++;
    }

    public void Release()
    {
    }
}
