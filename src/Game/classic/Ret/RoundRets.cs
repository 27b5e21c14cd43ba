using Utils;

namespace Game.Basic.Data;

/// <summary>The end of one round, for the round-end event and the recorder.</summary>
public sealed class RoundEndRet : IPoolObject
{
    public string GameId = string.Empty;
    public string Blocks = string.Empty;
    public int ExpId;
    public int RoundId;
    public float RoundTime;
    public int Score;
    public int ComboNum;
    public float FillRate;
    public int LineNum;
    public string CrushRows = string.Empty;
    public int TotalCrushTime;
    public int TotalCrushRow;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
    }
}

/// <summary>The statistics of the round in play.</summary>
public sealed class RoundData
{
    public string BlockId = string.Empty;
    public int RoundId = -1;
    public float CostTime;
    public int CrushTime;
    public int CrushRows;
    public int StartEdge;
    public float StartFillRate;
    public List<int> CrushRow = new(3);
}
