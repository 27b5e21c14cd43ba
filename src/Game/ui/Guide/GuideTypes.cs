namespace UI;

/// <summary>The first-run guides, by their stored id.</summary>
public enum EGuideType
{
    /// <summary>The scripted first classic game, run inside the classic play page.</summary>
    FirstGameGuide = 10000,

    /// <summary>The hand on the home page's Play button for a new player.</summary>
    NewUserStartGameGuide = 20000,

    /// <summary>Naming the pet dog on the home page.</summary>
    NamePetGuide = 30000,

    /// <summary>The replayable classic tutorial on its own page.</summary>
    TraditionalExtraGuide = 40000,

    /// <summary>The brain-training unlock dialog; its page marks it finished, the manager never runs it.</summary>
    BrainTrain = 50000,

    /// <summary>The social group invite dialog; its page marks it finished, the manager never runs it.</summary>
    JoinRuxaGroup = 70000,
}

public enum EGuideGroup
{
    Base = 0,
    Brain = 1,
    TraditionalAddition = 2,
}

/// <summary>What a runner reports to the guide manager each frame.</summary>
public enum ERunnerState
{
    Break = -1,
    NotRunning = 0,
    Running = 1,
    Finish = 2,
}

/// <summary>A registered guide: a lower <see cref="Priority"/> number is more urgent.</summary>
public sealed class GuideInfo
{
    public EGuideType Type;
    public int Priority;
    public EGuideGroup Group;

    public GuideInfo(EGuideType type, int priority, EGuideGroup group)
    {
        Type = type;
        Priority = priority;
        Group = group;
    }
}

/// <summary>Ids of the classic tutorial's step groups.</summary>
public static class GuideDefine
{
    public const int TUTORIAL_GAME_GROUP = 10000;
    public const int FIRST_ROUND = 10001;
    public const int SECOND_ROUND = 10002;
    public const int THIRD_ROUND = 10003;
    public const int NEW_USER_START_GAME = 20000;
    public const int NAME_PAT = 30000;
    public const int BrainTrainingGuide = 40000;

    public static readonly IReadOnlyList<int> GuideList =
        [TUTORIAL_GAME_GROUP, FIRST_ROUND, SECOND_ROUND, THIRD_ROUND, NEW_USER_START_GAME, NAME_PAT, BrainTrainingGuide];
}
