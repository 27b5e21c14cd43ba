using System.Runtime.CompilerServices;
using Engine;

namespace Game.Testing;

/// <summary>The game's identity for the tests and benchmarks, set as their assembly loads (the executable sets its own).</summary>
internal static class TestIdentity
{
    public static readonly AppIdentity Value = new("ruxablock", "1.1.4", "com.qelvorn.block", "RUXABLOCK_DATA_DIR");

#pragma warning disable CA2255 // the identity is process-wide and set before any test runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Set() => Application.SetIdentity(Value);
}
