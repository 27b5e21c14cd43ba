using Config;
using Config.Wrap;
using Utils;

namespace Game.Basic;

/// <summary>A piece generator: three shape ids for the next round from a snapshot of the game.</summary>
public interface IGenerator
{
    GenResult Gen(GenInput input);

    /// <summary>The experience group the input falls in; generates nothing and draws nothing.</summary>
    int GetGroupId(GenInput input);
}

/// <summary>A value snapshot of the game for one generation. The board is a copy owned by the input.</summary>
public struct GenInput
{
    public bool IsEasyModeEnable;
    public int FinishCount;
    public long StartTimestamp;
    public int StartBestScore;
    public int CurrentScore;

    /// <summary>Rows × columns; true where a cell holds a brick.</summary>
    public bool[,] Board;

    public int ExceptionCount;
    public int PuzzleScore;

    /// <summary>The game's random source, shared: every draw advances the game's one sequence.</summary>
    public GameRandom Random;

    public int R1;
    public int R2;
    public ConstantWrapper Constant;
    public List<ConfExperiencesWrapper> Experiences;
    public List<ConfRateRulesWrapper> RateRules;
    public List<ConfBlockShape> Shapes;
    public List<LevelRulesWrapper> LevelRules;
    public List<RoundAlgorithmWrapper> Algorithms;
}

/// <summary>The outcome of one generation.</summary>
public sealed class GenResult
{
    /// <summary>Shape ids for slots 0, 1, 2; -1 leaves that slot empty.</summary>
    public int[]? GeneratedBlockIds;

    /// <summary>The algorithm row whose generator dealt the ids; 305 for the last-resort deal, 0 when none did.</summary>
    public int GeneratedAlgorithmId;

    public int RoundId;
    public int PuzzleScore;
    public int ExpId;
    public int NewR1;
    public int NewR2;
}
