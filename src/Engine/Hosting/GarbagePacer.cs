using System.Diagnostics;

namespace Engine;

/// <summary>
/// Collects the young generations in small pieces at moments the game chooses, instead of letting the runtime collect
/// once its young budget (megabytes) is full, wherever that lands. A collection's pause grows with what survives it,
/// and a young budget that fills over a page build and a first game holds megabytes of live objects: one collection
/// of all of them takes 15-20 ms. Collected each time about <see cref="BytesDue"/> has been allocated (by any
/// thread), a collection finds at most that much alive and takes a millisecond or two.
/// <para>
/// The frame loop collects before drawing a frame whose work so far left time to spare (<see cref="FrameMsAtMost"/>);
/// a routine whose every frame is busy (a page built behind a curtain) asks <see cref="Due"/> and gives a frame of
/// its own to <see cref="Collect"/>. Nothing runs until <see cref="Enabled"/> is set (the game does so once its loading
/// has collected the start-up garbage); the runtime's own collections still run as always.
/// </para>
/// </summary>
public static class GarbagePacer
{
    /// <summary>Bytes allocated since the last collection from which a collection is due.</summary>
    public const long BytesDue = 512 * 1024;

    /// <summary>The frame work (ms, before drawing) up to which the frame loop collects a due collection in that frame.</summary>
    public const double FrameMsAtMost = 8;

    private static int _collectionsSeen = -1;
    private static long _allocatedAtCollection;

    /// <summary>Whether collections are paced; off by default and after an engine reset.</summary>
    public static bool Enabled { get; set; }

    /// <summary>How many collections the pacer itself has run (for inspection).</summary>
    public static int Collections { get; private set; }

    /// <summary>Bytes allocated by every thread since the last collection, the runtime's own included.</summary>
    public static long AllocatedSinceCollection
    {
        get
        {
            long allocated = GC.GetTotalAllocatedBytes(precise: false);
            int collections = GC.CollectionCount(0);
            if (collections != _collectionsSeen)
            {
                _collectionsSeen = collections;
                _allocatedAtCollection = allocated;
            }
            return allocated - _allocatedAtCollection;
        }
    }

    /// <summary>True when pacing is on and <see cref="BytesDue"/> has been allocated since the last collection.</summary>
    public static bool Due => Enabled && AllocatedSinceCollection >= BytesDue;

    /// <summary>Collects the young generations now (blocking), what survives going one generation up.</summary>
    public static void Collect()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        Collections++;
        _collectionsSeen = GC.CollectionCount(0);
        _allocatedAtCollection = GC.GetTotalAllocatedBytes(precise: false);
    }

    /// <summary>The frame loop's call before drawing: collects when due and the frame began at most <see cref="FrameMsAtMost"/> ago.</summary>
    internal static void BeforeRender(long frameStart)
    {
        if (!Due || Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds > FrameMsAtMost) return;
        Collect();
    }

    internal static void Reset()
    {
        Enabled = false;
        Collections = 0;
    }
}
