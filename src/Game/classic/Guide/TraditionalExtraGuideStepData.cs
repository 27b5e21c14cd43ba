using Engine;
using Game.Basic;
using Game.MorvikCore;

namespace Game.Classic.Guide;

/// <summary>When a tutorial step is done.</summary>
public enum EEndCondition
{
    /// <summary>No slot holds a piece.</summary>
    SlotEmpty = 0,
    /// <summary>Every scripted placement of the step is done.</summary>
    PutInfoEmpty = 1,
}

/// <summary>A piece dealt by a step: its shape id and colour.</summary>
public readonly record struct SlotInfo(int SlotId, EBlockColor Color);

/// <summary>
/// A scripted placement: the piece of <see cref="Slot"/>, which with <see cref="Force"/> may only be dropped with
/// its anchor on <see cref="TargetPos"/>, and what the tutorial shows and says about it.
/// </summary>
public readonly record struct PutInfo(
    int Slot,
    bool Force,
    Vector2Int TargetPos,
    bool HandTip,
    bool DragTip,
    bool NormalTip,
    string RightFillInfoTerm,
    string WrongFillInfoTerm);

/// <summary>One step of the classic tutorial.</summary>
public sealed class GuideStepData
{
    public int StageIndex;
    public int StepIndex;
    public string StageTerm = string.Empty;
    public string InfoTerm = string.Empty;
    public EEndCondition EndCondition;
    public bool SetBoard;
    /// <summary>[x, y]: −1 an empty cell, else the colour of a piece brick.</summary>
    public int[,] Board = new int[CoreDefine.SizeX, CoreDefine.SizeY];
    public bool SetSlot;
    public SlotInfo[] Slots = [];
    public List<PutInfo> PutInfos = new();
    /// <summary>The praise after the 1st, 2nd, … scripted placement; null for none.</summary>
    public List<string>? FillTipTerm;
    public bool ShackScreenWhenFinish;
    public bool DogAnim;
    public float DelayToEndRound;
}

/// <summary>The script of the classic tutorial: four steps in two stages.</summary>
public static class TraditionalExtraGuideStepData
{
    public const string TermStage1 = "tutorial_level1";
    public const string TermStage1Column = "tutorial_level1_column";
    public const string TermStage1Neatly = "tutorial_level1_neatly";
    public const string TermStage1Row = "tutorial_level1_row";
    public const string TermStage1WellDone = "tutorial_level1_welldone";
    public const string TermStage1Perfect = "tutorial_level1_perfect";
    public const string TermStage2 = "tutorial_level2";
    public const string TermStage2FreeUpSpace = "tutorial_level2_free_up_space";
    public const string TermStage2SpaceCleared = "tutorial_level2_space_cleared";
    public const string TermStage2Neatly = "tutorial_level2_neatly";
    public const string TermStage2NailedPuzzle = "tutorial_level2_nailed_puzzle";

    // Rows y = 0 (top) to 7; a digit is a brick colour, '.' an empty cell.
    private static readonly string[] BoardA =
    [
        "33......",
        "33......",
        "33......",
        "33......",
        "33......",
        "33......",
        "33.1..11",
        ".....111",
    ];

    private static readonly string[] BoardB =
    [
        "..66....",
        "..66....",
        "..66....",
        "..66....",
        "..66....",
        "..66.222",
        "...66...",
        "....6...",
    ];

    /// <summary>The four steps, built once.</summary>
    public static readonly IReadOnlyList<GuideStepData> StepData = Build();

    /// <summary>A board from its rows (y from the top, x from the left).</summary>
    public static int[,] ParseBoard(string[] rows)
    {
        var board = new int[CoreDefine.SizeX, CoreDefine.SizeY];
        for (int y = 0; y < CoreDefine.SizeY; y++)
            for (int x = 0; x < CoreDefine.SizeX; x++)
                board[x, y] = rows[y][x] == '.' ? -1 : rows[y][x] - '0';
        return board;
    }

    private static List<GuideStepData> Build() =>
    [
        new GuideStepData
        {
            StageIndex = 1, StepIndex = 1, StageTerm = TermStage1, InfoTerm = TermStage1Column,
            EndCondition = EEndCondition.SlotEmpty,
            SetBoard = true, Board = ParseBoard(BoardA),
            SetSlot = true, Slots = [new SlotInfo(128, EBlockColor.Yellow)],
            PutInfos = [new PutInfo(0, true, new Vector2Int(2, 6), true, true, true, string.Empty, string.Empty)],
        },
        new GuideStepData
        {
            StageIndex = 1, StepIndex = 2, StageTerm = TermStage1, InfoTerm = TermStage1Neatly,
            EndCondition = EEndCondition.SlotEmpty,
            SetSlot = true, Slots = [new SlotInfo(110, EBlockColor.Purple), new SlotInfo(123, EBlockColor.Purple)],
            PutInfos =
            [
                new PutInfo(0, true, new Vector2Int(0, 6), false, true, false, TermStage1Row, TermStage1Neatly),
                new PutInfo(1, true, new Vector2Int(4, 6), false, true, false, TermStage1Row, TermStage1Neatly),
            ],
            FillTipTerm = [TermStage1WellDone, TermStage1Perfect],
            ShackScreenWhenFinish = true, DogAnim = true, DelayToEndRound = 1.5f,
        },
        new GuideStepData
        {
            StageIndex = 2, StepIndex = 1, StageTerm = TermStage2, InfoTerm = TermStage2FreeUpSpace,
            EndCondition = EEndCondition.PutInfoEmpty,
            SetBoard = true, Board = ParseBoard(BoardB),
            SetSlot = true, Slots = [new SlotInfo(108, EBlockColor.Red), new SlotInfo(114, EBlockColor.Orange)],
            PutInfos = [new PutInfo(0, true, new Vector2Int(2, 6), false, true, false, TermStage2SpaceCleared, TermStage2Neatly)],
            FillTipTerm = [TermStage1WellDone],
        },
        new GuideStepData
        {
            StageIndex = 2, StepIndex = 2, StageTerm = TermStage2, InfoTerm = TermStage2SpaceCleared,
            EndCondition = EEndCondition.SlotEmpty,
            PutInfos = [new PutInfo(1, false, new Vector2Int(0, 0), false, false, false, TermStage2NailedPuzzle, string.Empty)],
            ShackScreenWhenFinish = true, DogAnim = true, DelayToEndRound = 1.5f,
        },
    ];
}

/// <summary>Walks the step table: −1 before the first step; remembers whether a line was cleared in the current one.</summary>
public sealed class GuideStepHandler
{
    private int _index = -1;
    private readonly IReadOnlyList<GuideStepData> _stepDataList;
    private bool _hasCrushInStep;

    public GuideStepHandler(IReadOnlyList<GuideStepData> steps) => _stepDataList = steps;

    public int CurStepIndex => _index;

    /// <summary>The current step; null before the first.</summary>
    public GuideStepData? GetCurData() => _index >= 0 && _index < _stepDataList.Count ? _stepDataList[_index] : null;

    public void OnStartStep()
    {
        _hasCrushInStep = false;
        _index++;
    }

    public bool IsLastStep() => _index >= _stepDataList.Count - 1;

    public bool HasCrushInStep() => _hasCrushInStep;

    public void SetHasCrushInStep(bool crush) => _hasCrushInStep = crush;
}
