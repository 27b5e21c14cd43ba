using Engine;

namespace Desktop;

/// <summary>Who this executable is: the game id (names the data folder), the app version, the package identifier and
/// the environment variable that can move the data folder.</summary>
internal static class GameIdentity
{
    public static readonly AppIdentity Value = new(
        GameId: "ruxablock",
        Version: "1.1.4",
        Identifier: "com.qelvorn.block",
        DataDirVariable: "RUXABLOCK_DATA_DIR");
}
