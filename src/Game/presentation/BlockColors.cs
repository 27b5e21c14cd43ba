using Engine;

namespace Presentation;

/// <summary>The block colours as colours, for tints.</summary>
public static class BlockColors
{
    private static readonly Color[] Colors =
    [
        new(0x3d / 255f, 0x7b / 255f, 0xf2 / 255f, 1f),
        new(0x4c / 255f, 0xc8 / 255f, 0x5a / 255f, 1f),
        new(0xf7 / 255f, 0xc6 / 255f, 0x23 / 255f, 1f),
        new(0xef / 255f, 0x4b / 255f, 0x4b / 255f, 1f),
        new(0x9b / 255f, 0x5d / 255f, 0xe5 / 255f, 1f),
        new(0xff / 255f, 0x8a / 255f, 0x2a / 255f, 1f),
        new(0x38 / 255f, 0xc9 / 255f, 0xe8 / 255f, 1f),
    ];

    /// <summary>The colour of a block colour; Blue for values it does not know.</summary>
    public static Color Of(Game.MorvikCore.EBlockColor color) => (int)color >= 0 && (int)color < Colors.Length ? Colors[(int)color] : Colors[0];
}
