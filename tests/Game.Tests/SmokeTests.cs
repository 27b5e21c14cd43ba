/*
 * Resolving one game type forces its assembly to load; a failed load throws before the assert
 * runs.
 */
namespace Game.Tests;

public class SmokeTests
{
    [Fact]
    public void GameAssemblyLoads() => Assert.NotNull(typeof(Game.GameAssembly).Assembly);
}
