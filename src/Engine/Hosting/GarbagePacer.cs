using System.Diagnostics;

namespace Engine;

/// <summary>
/// Collects the young generations in small pieces at moments the game chooses, instead of letting the runtime collect
/// once its young budget (megabytes) is full, wherever that lands. A collection's pause grows with what survives it,
/// and a young budget that fills over a page build and a first game holds megabytes of live objects: one collection
/// of all of them takes 15-20 ms. Collected each time about <see cref="BytesDue"/> has been allocated (by any
/// thread), a collection finds at most that much alive and takes a millisecond or two.
/// <para>
/// The frame loop collects at the end of a frame whose work left time to spare (<see cref="FrameMsAtMost"/>);
/// a routine whose every frame is busy (a page built behind a curtain) asks <see cref="Due"/> and gives a frame of
/// its own to <see cref="Collect"/>. Nothing runs until <see cref="Enabled"/> is set (the game does so once its loading
/// has collected the start-up garbage); the runtime's own collections still run as always.
/// </para>
/// </summary>
public static class GarbagePacer
{
    /// <summary>Bytes allocated since the last collection from which a collection is due.</summary>
    public const long BytesDue = 256 * 1024;

    /// <summary>A frame's work (main-thread CPU, ms) up to which the frame loop collects a due collection at its end.</summary>
    public const double FrameMsAtMost = 8;

    /// <summary>
    /// The frame work (main-thread CPU, ms) up to which the frame loop moves on the survivors of the full collection
    /// before pacing began: megabytes of them, about 10 ms, so only after a frame that did next to nothing.
    /// </summary>
    public const double QuietFrameMsAtMost = 2;

    private static int _collectionsSeen = -1;
    private static long _allocatedAtCollection;

    private static bool _enabled, _survivorsWaiting;

    /// <summary>
    /// Whether collections are paced; off by default and after an engine reset. Turned on, the first light frame
    /// collects: it is turned on after a full collection, whose survivors all wait one generation short of the oldest
    /// and would otherwise be copied on by whichever collection comes next, the first paced one included.
    /// </summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            if (value && !_enabled) _survivorsWaiting = true;
            _enabled = value;
        }
    }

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

    /// <summary>True when pacing is on and <see cref="BytesDue"/> has been allocated since the last collection (or pacing has just been turned on).</summary>
    public static bool Due => _enabled && (_survivorsWaiting || AllocatedSinceCollection >= BytesDue);

    /// <summary>
    /// Collects the young generations now, blocking, what survives going one generation up (the runtime compacts as it
    /// sees fit: a sweep alone left the resident memory a few megabytes higher over many games).
    /// </summary>
    public static void Collect()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        Collections++;
        _survivorsWaiting = false;
        _collectionsSeen = GC.CollectionCount(0);
        _allocatedAtCollection = GC.GetTotalAllocatedBytes(precise: false);
    }

    /// <summary>Where a frame began: the main thread's CPU clock, or the wall clock where there is no thread clock.</summary>
    internal static double FrameBegins() => Enabled ? Clock() : 0;

    /// <summary>
    /// The frame loop's call once a frame is drawn: collects when due and the frame's work took at most
    /// <see cref="FrameMsAtMost"/> (<see cref="QuietFrameMsAtMost"/> for the survivors pacing began with) of
    /// main-thread CPU, so that the collection's pause fits in the frame.
    /// </summary>
    internal static void FrameEnds(double frameStart)
    {
        if (!Due || frameStart == 0) return;
        double ms = (Clock() - frameStart) * 1000;
        if (ms > (_survivorsWaiting ? QuietFrameMsAtMost : FrameMsAtMost)) return;
        Collect();
    }

    private static double Clock() =>
        ThreadCpuClock.Available ? ThreadCpuClock.Seconds() : Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    internal static void Reset()
    {
        _enabled = false;
        _survivorsWaiting = false;
        Collections = 0;
    }
}
