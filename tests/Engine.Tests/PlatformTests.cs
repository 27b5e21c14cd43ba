/*
 * Checks the two ways between game code and the simulated platform. Calls go out through
 * AndroidJavaClass to plain C# objects registered with AndroidBridge, and answers come back
 * through the PlatformMessages queue, which a host step delivers to a named GameObject. The
 * messaging tests send first, step the host, then look at what the receiver got and in which
 * frame.
 */
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class PlatformTests
{
    /// <summary>
    /// The bridge finds these members by the names the tests pass as strings, so renaming one here
    /// breaks the calls without a compile error.
    /// </summary>
    private sealed class NotchUtils
    {
        public int Calls;
        public bool isNotch() { Calls++; return true; }
        public int getSafeArea(int direction) => direction * 10;
        /// <summary>
        /// Gives a result unlike the int overload's (2 gives 20 there, -1 here), so the value shows
        /// which overload ran.
        /// </summary>
        public long getSafeArea(long direction) => -1;
        public int SDK_INT => 33;
        public void askLater(string objectName)
        {
            // Answers go through the message queue, never back into the caller.
            PlatformMessages.Send(objectName, "OnAnswer", "granted");
        }
        /// <summary>
        /// Holds one instance for the object's whole life, so the test can see on it the change
        /// made through the bridge.
        /// </summary>
        public Activity currentActivity { get; } = new();
        public void fail() => throw new InvalidOperationException("device said no");
    }

    private sealed class Activity
    {
        public bool MovedBack;
        public bool moveTaskToBack(bool nonRoot) { MovedBack = nonRoot; return true; }
    }

    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<(string text, int frame)> Got = new();
        public void OnAnswer(string text) => Got.Add((text, Time.frameCount));
    }

    [Fact]
    public void StaticCallsMatchExactArgumentTypes()
    {
        // Only the effect of creating a host is needed; no frame is run in this test.
        _ = new HeadlessHost();
        var sim = new NotchUtils();
        AndroidBridge.RegisterClass("com.qelvorn.block.util.NotchUtils", sim);
        using var cls = new AndroidJavaClass("com.qelvorn.block.util.NotchUtils");
        Assert.True(cls.CallStatic<bool>("isNotch"));
        Assert.Equal(20, cls.CallStatic<int>("getSafeArea", 2));
        Assert.Equal(-1L, cls.CallStatic<long>("getSafeArea", 2L));
        Assert.Equal(33, cls.GetStatic<int>("SDK_INT"));
        // C# itself would widen a short to int, but the bridge asks for the exact argument type
        // and refuses. The next two lines do the same for a double argument and a wrong return
        // type.
        Assert.Throws<AndroidJavaException>(() => cls.CallStatic<int>("getSafeArea", (short)2));
        Assert.Throws<AndroidJavaException>(() => cls.CallStatic<int>("getSafeArea", 2.0));
        Assert.Throws<AndroidJavaException>(() => cls.CallStatic<string>("isNotch"));
        // The InvalidOperationException thrown inside the object must reach the caller as an
        // AndroidJavaException.
        Assert.Throws<AndroidJavaException>(() => cls.CallStatic("fail"));
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.unknown.Thing"));

        var activity = cls.GetStatic<AndroidJavaObject>("currentActivity");
        Assert.True(activity.Call<bool>("moveTaskToBack", true));
        Assert.True(sim.currentActivity.MovedBack);
    }

    [Fact]
    public void BridgeAnswerArrivesOnTheNextFrameNotInsideTheCall()
    {
        var host = new HeadlessHost();
        AndroidBridge.RegisterClass("com.sim.Prompt", new NotchUtils());
        var receiver = new GameObject("PromptListener").AddComponent<Receiver>();
        host.Step();
        int callFrame = Time.frameCount;
        new AndroidJavaClass("com.sim.Prompt").CallStatic("askLater", "PromptListener");
        Assert.Empty(receiver.Got);
        // The answer is already queued when the call returns, but the receiver sees it only after
        // the next step.
        Assert.Equal(1, PlatformMessages.PendingCount);
        host.Step();
        Assert.Equal(new[] { ("granted", callFrame + 1) }, receiver.Got);
    }

    private sealed class Resender : MonoBehaviour
    {
        public int Count;
        /// <summary>
        /// Each delivery queues another message, so a queue emptied until nothing is left would
        /// never finish its frame.
        /// </summary>
        public void Ping(string _) { Count++; PlatformMessages.Send(name, "Ping", ""); }
    }

    [Fact]
    public void MessageSentWhileDeliveringWaitsForTheFollowingFrame()
    {
        var host = new HeadlessHost();
        var r = new GameObject("Echo").AddComponent<Resender>();
        PlatformMessages.Send("Echo", "Ping", "");
        host.Run(3);
        // One delivery per frame: the first message in frame one, then each resend a frame later.
        Assert.Equal(3, r.Count);
    }

    [Fact]
    public void MessagesFromManyThreadsAreAllDelivered()
    {
        var host = new HeadlessHost();
        var receiver = new GameObject("R").AddComponent<Receiver>();
        Parallel.For(0, 400, i => PlatformMessages.Send("R", "OnAnswer", i.ToString()));
        host.Step();
        Assert.Equal(400, receiver.Got.Count);
        // The count alone would miss a message delivered twice in place of a lost one; the
        // distinct texts rule that out.
        Assert.Equal(400, receiver.Got.Select(g => g.text).Distinct().Count());
    }

    [Fact]
    public void MessageToMissingObjectIsDroppedWithAWarning()
    {
        var host = new HeadlessHost();
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        var level = Debug.Level;
        // The hook sees only entries the level lets through, so warnings have to be let in for
        // this test.
        Debug.Level = LogType.Warning;
        Debug.ConsoleEnabled = false;
        Debug.LogMessageReceived += OnLog;
        try
        {
            PlatformMessages.Send("Nobody", "OnAnswer", "x");
            host.Step();
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
            Debug.Level = level;
            Debug.ConsoleEnabled = true;
        }
        // The step must end without an exception, and the warning must name the object that was
        // not found.
        Assert.Contains(warnings, w => w.Contains("Nobody"));
    }
}
