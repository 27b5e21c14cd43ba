/*
 * Checks that PlayCodeWarmUp.Run, given a holder type on a worker thread, leaves the JIT nothing
 * to compile when the same collection types are first used on the test's own thread. Holder only
 * declares the generic types, UseHoldersCollections exercises them, and the test compares
 * compiled-method counts around that call.
 */
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using UI;

namespace Game.Tests.UI;

public sealed class PlayCodeWarmUpTests
{
    /// <summary>
    /// A value type of this test's own, so collections keyed by it need their own compiled code,
    /// not the code that reference types share.
    /// </summary>
    public enum Key { A, B }

    private sealed class Holder
    {
        public readonly Dictionary<Key, string> Table = new();
        public readonly OrderedDictionary<int, bool> Flags = new();
        public readonly HashSet<Key> Seen = new();
    }

    /// <summary>What a game's first level does with the collections <see cref="Holder"/> keeps.</summary>
    private static void UseHoldersCollections()
    {
        var table = new Dictionary<Key, string>();
        table.TryGetValue(Key.B, out _);
        table[Key.A] = "a";
        table.Clear();
        var flags = new OrderedDictionary<int, bool>();
        flags[1] = true;
        foreach (var _ in flags) { }
        flags.Clear();
        var seen = new HashSet<Key>();
        seen.Add(Key.A);
        seen.Clear();
    }

    [Fact]
    public void After_the_warm_up_on_a_worker_the_collections_over_value_types_a_class_keeps_compile_nothing_on_first_use()
    {
        var worker = new Thread(() => PlayCodeWarmUp.Run(Array.Empty<string>(), PlayCodeWarmUp.Part.Generic, [typeof(Holder)]));
        worker.Start();
        worker.Join();
        // Compiles the helper beforehand, because its own compilation on this thread would
        // otherwise add to the difference.
        RuntimeHelpers.PrepareMethod(typeof(PlayCodeWarmUpTests).GetMethod(nameof(UseHoldersCollections), BindingFlags.NonPublic | BindingFlags.Static)!.MethodHandle);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        UseHoldersCollections();
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }
}
