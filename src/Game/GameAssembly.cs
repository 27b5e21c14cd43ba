namespace Game;

/// <summary>Marker for the game assembly (used to locate its types).</summary>
public static class GameAssembly
{
}
