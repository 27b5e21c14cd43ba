using Engine;
using Game.MorvikCore;
using Res;

namespace Presentation.Templates;

/// <summary>The sprites of the board, slot and block templates, by atlas and name.</summary>
public static class BoardArt
{
    public const string BlocksAtlas = "Atlas/blocks";
    public const string BoardAtlas = "Atlas/board";
    public const string FxAtlas = "Atlas/fx";
    public const string IconsAtlas = "Atlas/icons";
    public const string UiAtlas = "Atlas/ui";

    /// <summary>Lower-case colour names as the atlases spell them, in <see cref="EBlockColor"/> order.</summary>
    public static readonly string[] ColorNames = ["blue", "green", "yellow", "red", "purple", "orange", "skyblue"];

    public static string ColorName(EBlockColor color) =>
        (int)color >= 0 && (int)color < ColorNames.Length ? ColorNames[(int)color] : ColorNames[0];

    public static Sprite? Get(string atlas, string name) => ResManager.GetSpriteFromSpriteAtlas(atlas, name);

    /// <summary>The normal look of a block colour.</summary>
    public static Sprite? Block(EBlockColor color) => Get(BlocksAtlas, "block_" + ColorName(color));

    /// <summary>A block colour's see-through ghost: where a dragged piece would land.</summary>
    public static Sprite? Ghost(EBlockColor color) => Get(BlocksAtlas, "block_" + ColorName(color) + "_hint");

    /// <summary>A block colour lit up: bricks that a drop would clear.</summary>
    public static Sprite? Lit(EBlockColor color) => Get(BoardAtlas, "block_" + ColorName(color) + "_lit");
}
