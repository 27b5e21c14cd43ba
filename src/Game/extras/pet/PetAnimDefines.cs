namespace Extras;

/// <summary>States and reaction types of the home page's pet, with their priorities.</summary>
public static class PetAnimHomePageDefine
{
    public const int StateDayTime = 0;
    public const int StateNight = 1;

    public const int TypeGuide = 0;
    public const int TypeReact = 1;
    public const int TypeIdle = 2;

    public static readonly IReadOnlyDictionary<int, int> TypePriority = new Dictionary<int, int>
    {
        [TypeGuide] = 10,
        [TypeReact] = 9,
        [TypeIdle] = 0,
    };

    public static readonly int[] States = [StateDayTime, StateNight];
}

/// <summary>States and reaction types of the pet on the play pages, with their priorities.</summary>
public static class PetAnimGamePageDefine
{
    public const int StateNormal = 0;
    public const int StateHeart = 1;

    public const int TypeIdle = 0;
    public const int TypeCrush = 1;
    public const int TypeMultiCrush = 2;
    public const int TypeBreakRecord = 3;
    public const int TypeGameEnd = 4;
    public const int TypeGameStart = 5;

    public static readonly IReadOnlyDictionary<int, int> TypePriority = new Dictionary<int, int>
    {
        [TypeIdle] = 0,
        [TypeCrush] = 7,
        [TypeMultiCrush] = 8,
        [TypeBreakRecord] = 10,
        [TypeGameEnd] = 9,
        [TypeGameStart] = 9,
    };

    public static readonly int[] States = [StateNormal, StateHeart];
}

/// <summary>States and reaction types of the pet on the classic tutorial's page, with their priorities.</summary>
public static class PetAnimGuidePageDefine
{
    public const int StateNormal = 0;

    public const int TypePositive = 0;
    public const int TypeNegative = 1;
    public const int TypeStageClear = 2;
    public const int TypeIdle = 3;
    public const int TypeEnterPage = 4;

    public static readonly IReadOnlyDictionary<int, int> TypePriority = new Dictionary<int, int>
    {
        [TypePositive] = 9,
        [TypeNegative] = 9,
        [TypeStageClear] = 10,
        [TypeIdle] = 0,
        [TypeEnterPage] = 1,
    };

    public static readonly int[] States = [StateNormal];
}
