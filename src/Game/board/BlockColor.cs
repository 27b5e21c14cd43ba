namespace Game.MorvikCore;

/// <summary>The fixed palette of pieces and bricks.</summary>
public enum EBlockColor
{
    Blue = 0,
    Green = 1,
    Yellow = 2,
    Red = 3,
    Purple = 4,
    Orange = 5,
    SkyBlue = 6,
}

public static class BlockColorHelper
{
    public static readonly IReadOnlyList<EBlockColor> BlockColors =
    [
        EBlockColor.Blue, EBlockColor.Green, EBlockColor.Yellow, EBlockColor.Red,
        EBlockColor.Purple, EBlockColor.Orange, EBlockColor.SkyBlue,
    ];

    public static readonly IReadOnlyList<string> BlockColorStrings =
        ["Blue", "Green", "Yellow", "Red", "Purple", "Orange", "SkyBlue"];

    /// <summary>A new list of the seven colours in enumeration order.</summary>
    public static List<EBlockColor> GetColors() => [.. BlockColors];

    /// <summary>A new array of the seven colours in enumeration order.</summary>
    public static EBlockColor[] GetColorArray() => [.. BlockColors];

    public static int GetColorCount() => BlockColors.Count;

    /// <summary>The colour held into the palette: below the first colour is the first, above the last the last.</summary>
    public static int ClampColor(int color) => Math.Clamp(color, 0, BlockColors.Count - 1);

    public static List<string> GetColorNames() => [.. BlockColorStrings];
}
