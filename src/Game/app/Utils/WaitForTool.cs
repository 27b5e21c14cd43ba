/*
 * Hands out reusable wait objects in two ways: fixed fields for common lengths, and a method that
 * looks a length up in a locked dictionary and makes the object on a miss.
 */
using Engine;

namespace Utils;

/// <summary>Shared fixed waits for routines; wait objects are immutable and may be yielded by many routines at once.</summary>
public static class WaitForTool
{
    public static readonly WaitForSeconds W60Seconds = new(60f);
    public static readonly WaitForSeconds W3Seconds = new(3f);
    /// <summary>
    /// The FrameCount waits are times, not counted frames: N steps of 0.016 seconds, so 64 gives 64
    /// × 0.016 = 1.024.
    /// </summary>
    public static readonly WaitForSeconds FrameCount1 = new(0.016f);
    public static readonly WaitForSeconds FrameCount2 = new(0.032f);
    public static readonly WaitForSeconds FrameCount4 = new(0.064f);
    public static readonly WaitForSeconds FrameCount8 = new(0.128f);
    public static readonly WaitForSeconds FrameCount16 = new(0.256f);
    public static readonly WaitForSeconds FrameCount32 = new(0.512f);
    public static readonly WaitForSeconds FrameCount64 = new(1.024f);
    public static readonly WaitForSeconds T300MS = new(0.3f);
    public static readonly WaitForSeconds T400MS = new(0.4f);
    public static readonly WaitForSeconds T500MS = new(0.5f);
    public static readonly WaitForSeconds T600MS = new(0.6f);
    public static readonly WaitForSeconds T700MS = new(0.7f);
    public static readonly WaitForSeconds T800MS = new(0.8f);
    public static readonly WaitForSeconds T1S = new(1f);

    /// <summary>
    /// Keyed by the exact float and never emptied, so each distinct length stays for the life of
    /// the process.
    /// </summary>
    private static readonly Dictionary<float, WaitForSeconds> Cache = new();

    /// <summary>The cached wait for exactly <paramref name="seconds"/>, made at its first request.</summary>
    public static WaitForSeconds Seconds(float seconds)
    {
        // Lookup and insert share one lock, because two threads missing the same key would
        // otherwise both reach Add, which throws on a duplicate.
        lock (Cache)
        {
            if (!Cache.TryGetValue(seconds, out var wait))
            {
                wait = new WaitForSeconds(seconds);
                Cache.Add(seconds, wait);
            }
            return wait;
        }
    }
}
