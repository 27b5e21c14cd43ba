namespace Engine;

/// <summary>Registry of the simulated platform classes, by Java class name.</summary>
public static class AndroidBridge
{
    internal static void Reset() { }
}
