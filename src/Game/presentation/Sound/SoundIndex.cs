/*
 * Ids that AudioClipProvider casts to int to look up rows of the sound and music tables, so
 * changing a number here makes it ask for another row.
 */
namespace Presentation;

/// <summary>Sound effect ids: rows of the sound table.</summary>
public enum SoundIndex
{
    Click = 0,
    Fill = 1,
    Clear = 2,
    Combo1 = 3,
    Combo2 = 4,
    Combo3 = 5,
    Combo4 = 6,
    Combo5 = 7,
    Combo6 = 8,
    Combo7 = 9,
    Combo8 = 10,
    Combo9 = 11,
    BreakRecord = 12,
    DragUp = 13,
    Good = 14,
    Great = 15,
    Excellent = 16,
    Amazing = 17,
    FreshScreen = 18,
    Failed = 19,
    ReviveCountDown = 20,
    ResultNormal = 21,
    ResultNewRecord = 22,
    Unbelievable = 23,
    ScoreAdd = 24,
    ClickBubble = 25,
    SceneTrans = 26,
    BrainLevelComplete = 27,
    PuzzleSuccess = 28,
    PuzzleFail = 29,
    ClickMemory = 30,
    BrainResultProgressAdd = 31,
    DogEat = 32,
    DogMove = 33,
    /// <summary>
    /// GetSound returns null for this id before it looks for a row, so no warning is logged.
    /// </summary>
    None = 9999,
}

/// <summary>Music ids: rows of the music table.</summary>
public enum MusicIndex
{
    Bgm = 100,
    SleepBgm = 101,
}
