/*
 * Tests in which frames GarbagePacer collects. A Work component makes a set amount of garbage and
 * CPU load in each update, steered by static fields; the tests set these, step the host and then
 * read the pacer's Collections and Due. The fields and the pacer outlive a test, so each test sets
 * its load before its first step and Dispose turns the pacer off.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class GarbagePacerTests : IDisposable
{
    public void Dispose() => GarbagePacer.Enabled = false;

    /// <summary>
    /// Allocates about <see cref="Bytes"/> of short-lived garbage and keeps busy for <see cref="BusyMs"/> of the thread's
    /// own CPU time in its update (the clock the pacer reads: on a loaded machine wall time would give it less).
    /// </summary>
    private sealed class Work : MonoBehaviour
    {
        public static long Bytes;
        public static double BusyMs;
        /// <summary>
        /// Keeps the newest array reachable, so the allocation has a visible effect; each new array
        /// turns the one before it into garbage.
        /// </summary>
        public static object? Last;

        protected override void Update()
        {
            // Counts 1024 for each array: 1000 bytes of data plus 24 of object overhead in a
            // 64-bit process.
            for (long made = 0; made < Bytes; made += 1024) Last = new byte[1000];
            double start = Now();
            while ((Now() - start) * 1000 < BusyMs) { }
        }

        /// <summary>
        /// Both clocks give seconds. Without a thread clock it falls back to wall time.
        /// </summary>
        private static double Now() =>
            ThreadCpuClock.Available ? ThreadCpuClock.Seconds() : Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }

    /// <summary>
    /// The rows stay well clear of the thresholds: twice the due amount or an eighth of it, and no
    /// load or 6 ms more than a frame may have used.
    /// </summary>
    public static TheoryData<string, long, double, bool> Frames => new()
    {
        { "garbage due, a light frame", 2 * GarbagePacer.BytesDue, 0, true },
        { "garbage due, a frame busy past the limit", 2 * GarbagePacer.BytesDue, GarbagePacer.FrameMsAtMost + 6, false },
        { "a little garbage, a light frame", GarbagePacer.BytesDue / 8, 0, false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_collects_the_young_generations_when_enough_garbage_waits_and_its_work_left_time(string what, long bytes, double busyMs, bool collects)
    {
        var host = new HeadlessHost();
        new GameObject("Work").AddComponent<Work>();
        Work.Bytes = 0;
        Work.BusyMs = 0;
        host.Run(3);
        GarbagePacer.Enabled = true;
        // Clears away earlier garbage before the counters are read, so that only the measured step
        // can change them.
        GarbagePacer.Collect();
        int paced = GarbagePacer.Collections, gen1 = GC.CollectionCount(1);

        Work.Bytes = bytes;
        Work.BusyMs = busyMs;
        host.Step();

        // Comparing two booleans checks both directions: a collection where one is expected and
        // none where it is not.
        Assert.True(collects == (GarbagePacer.Collections == paced + 1), what);
        // The runtime's own count confirms that a collection of generation 1 or higher really ran.
        Assert.True(collects == (GC.CollectionCount(1) > gen1), what);
        if (collects) Assert.False(GarbagePacer.Due);
    }

    [Fact]
    public void Garbage_left_by_a_busy_frame_is_collected_in_the_next_light_one()
    {
        var host = new HeadlessHost();
        new GameObject("Work").AddComponent<Work>();
        GarbagePacer.Enabled = true;
        GarbagePacer.Collect();
        int paced = GarbagePacer.Collections;
        Work.Bytes = 2 * GarbagePacer.BytesDue;
        Work.BusyMs = GarbagePacer.FrameMsAtMost + 6;
        host.Step();
        Assert.Equal(paced, GarbagePacer.Collections);
        Assert.True(GarbagePacer.Due);

        // This frame adds no garbage, so a collection in it can only be for what the busy frame
        // left.
        Work.Bytes = 0;
        Work.BusyMs = 0;
        host.Step();
        Assert.Equal(paced + 1, GarbagePacer.Collections);
        Assert.False(GarbagePacer.Due);
    }

    [Fact]
    public void Turned_on_it_collects_once_in_the_first_quiet_frame_for_the_survivors_of_the_collection_before()
    {
        var host = new HeadlessHost();
        new GameObject("Work").AddComponent<Work>();
        Work.Bytes = 0;
        // 3 ms over the quiet limit, so the first frame after enabling must still hold back.
        Work.BusyMs = GarbagePacer.QuietFrameMsAtMost + 3;
        host.Step();
        GarbagePacer.Enabled = true;
        // Due right after being turned on, although Work has made no garbage.
        Assert.True(GarbagePacer.Due);
        host.Step();
        Assert.Equal(0, GarbagePacer.Collections);

        Work.BusyMs = 0;
        host.Step();
        Assert.Equal(1, GarbagePacer.Collections);
        // Five more idle frames must not collect again: the first collection happens once.
        host.Run(5);
        Assert.Equal(1, GarbagePacer.Collections);
        Assert.False(GarbagePacer.Due);
    }

    [Fact]
    public void Nothing_is_paced_until_turned_on_and_an_engine_reset_turns_it_off()
    {
        var host = new HeadlessHost();
        new GameObject("Work").AddComponent<Work>();
        Work.Bytes = 2 * GarbagePacer.BytesDue;
        Work.BusyMs = 0;
        host.Run(3);
        Assert.False(GarbagePacer.Enabled);
        Assert.False(GarbagePacer.Due);
        Assert.Equal(0, GarbagePacer.Collections);

        GarbagePacer.Enabled = true;
        host.Run(3);
        Assert.True(GarbagePacer.Collections >= 1);

        // Creating a host resets the engine, which must both disable the pacer and set its count
        // back to 0.
        _ = new HeadlessHost();
        Assert.False(GarbagePacer.Enabled);
        Assert.Equal(0, GarbagePacer.Collections);
        Work.Bytes = 0;
    }
}
