namespace Game.MorvikCore.Blocks;

/// <summary>A board mask: a value above 0 marks a cell that exists, 0 or less a cell cut out.</summary>
public sealed class BlockBoardShape
{
    public readonly int SizeX;
    public readonly int SizeY;
    /// <summary>Row-major by y: cell (x, y) is Array[x + y * SizeX].</summary>
    public readonly int[] Array;

    public BlockBoardShape(int sizeX, int sizeY, int[] array)
    {
        if (array.Length < sizeX * sizeY)
        {
            throw new ArgumentException("mask array is smaller than its size", nameof(array));
        }
        SizeX = sizeX;
        SizeY = sizeY;
        Array = array;
    }

    /// <summary>The mask value of a cell; cells outside the mask count as cut out.</summary>
    public int this[int x, int y] => x >= 0 && y >= 0 && x < SizeX && y < SizeY ? Array[x + y * SizeX] : 0;

    private static BlockBoardShape? _shape1, _shape2, _shape3, _shape4;

    public static BlockBoardShape Shape1 => _shape1 ??= FromRows(
        "000000000", "000000000", "000000000", "000111000", "000111000", "000111000", "000000000", "000000000", "000000000");

    /// <summary>The 8 x 8 mask with every cell open; every game applies it.</summary>
    public static BlockBoardShape Shape2 => _shape2 ??= FromRows(
        "11111111", "11111111", "11111111", "11111111", "11111111", "11111111", "11111111", "11111111");

    public static BlockBoardShape Shape3 => _shape3 ??= FromRows(
        "000111000", "000111000", "000111000", "111000111", "111000111", "111000111", "000111000", "000111000", "000111000");

    public static BlockBoardShape Shape4 => _shape4 ??= FromRows(
        "111000111", "111000111", "111000111", "000111000", "000111000", "000111000", "111000111", "111000111", "111000111");

    public static BlockBoardShape? GetShape(int id) => id switch
    {
        1 => Shape1,
        2 => Shape2,
        3 => Shape3,
        4 => Shape4,
        _ => null,
    };

    /// <summary>A mask from rows y = 0 first, each row giving x = 0 onwards.</summary>
    internal static BlockBoardShape FromRows(params string[] rows)
    {
        var sizeX = rows[0].Length;
        var array = new int[sizeX * rows.Length];
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < sizeX; x++)
            {
                array[x + y * sizeX] = rows[y][x] - '0';
            }
        }
        return new BlockBoardShape(sizeX, rows.Length, array);
    }
}
