using Engine;
using Store;

namespace Game.Trek;

/// <summary>The Trek save record, bound at start-up; a record no run can have written is started afresh.</summary>
public sealed class TrekDataManager
{
    public TrekGameStore InGame = null!;

    public void Init()
    {
        var root = StoreRoot.Inst;
        root.TrekGameStore ??= new TrekGameStore();
        InGame = root.TrekGameStore;
        Repair(InGame);
    }

    public void Release()
    {
    }

    public void FinishGuide() => InGame.GuideFinished = true;

    public bool IsGuideFinished() => InGame.GuideFinished;

    public bool IsPlaying() => InGame.Playing;

    public int CurrentLevel() => InGame.Id;

    public int GetFinishedLevelCount() => InGame.Id + (InGame.Finished ? 1 : 0) - 1;

    public bool HasNextLevel() => InGame.Id < 3 || !InGame.Finished;

    public void SetLevelRunning() => InGame.Playing = true;

    public void Finish() => InGame.Finished = true;

    public void ResetDay()
    {
        InGame.Id = 1;
        InGame.Playing = false;
        InGame.Finished = false;
    }

    public void MoveToNext()
    {
        InGame.Id++;
        InGame.Playing = false;
        InGame.Finished = false;
    }

    /// <summary>
    /// A level number outside 0 to 3 or negative counters are a damaged record: the day starts again at level 1 and
    /// the running level is dropped, with one warning. The tutorial flag stays.
    /// </summary>
    internal static bool Repair(TrekGameStore store)
    {
        store.Blocks ??= new List<Game.MorvikCore.Config.BlockInfo>(64);
        store.Slots ??= new List<Game.MorvikCore.Config.BlockSlotInfo>(3);
        bool sound = store.Id is >= 0 and <= 3 && store.CostTime >= 0 && store.Round >= 0 && store.GotKey >= 0
            && store.TotalKey >= 0 && store.Distance >= 0 && store.GotKey <= Math.Max(store.TotalKey, 0);
        if (sound) return true;
        Debug.LogWarning($"[Trek] the saved Trek record is damaged (level {store.Id}); the day starts again at level 1");
        store.Id = 1;
        store.Playing = false;
        store.Finished = false;
        store.GotKey = store.TotalKey = store.CostTime = store.Round = store.Distance = 0;
        store.HasValidMove = false;
        store.Blocks.Clear();
        store.Slots.Clear();
        return false;
    }
}
