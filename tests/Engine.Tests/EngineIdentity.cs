using System.Runtime.CompilerServices;

namespace Engine.Tests;

/// <summary>The engine tests run as a game of their own: its identity is set as the assembly loads.</summary>
internal static class EngineIdentity
{
    public static readonly AppIdentity Value = new("enginetests", "0.9.0", "test.engine", "ENGINE_TESTS_DATA_DIR");

#pragma warning disable CA2255 // the identity is process-wide and set before any test runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Set() => Application.SetIdentity(Value);
}
