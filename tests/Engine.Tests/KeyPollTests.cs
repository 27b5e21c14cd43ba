using Engine.RaylibBackend;

namespace Engine.Tests;

/// <summary>
/// The window's key poll reads only the keys held and those the press queue names; over scripted keyboards its state
/// must be, frame by frame, what reading every key gives.
/// </summary>
public sealed class KeyPollTests
{
    /// <summary>A keyboard as the window system reports it: keys down, repeats this frame, and the queue of presses.</summary>
    private sealed class Keyboard
    {
        public readonly HashSet<int> down = new(), repeated = new();
        public readonly Queue<int> pressed = new();
        public int reads;

        public void Press(int key)
        {
            down.Add(key);
            if (pressed.Count < KeyPoll.QueueLimit) pressed.Enqueue(key);
        }

        public bool IsDown(int key) { reads++; return down.Contains(key); }
        public bool IsRepeated(int key) { reads++; return repeated.Contains(key); }
        public int Next() => pressed.Count > 0 ? pressed.Dequeue() : 0;
    }

    private static readonly (KeyCode code, int key)[] Map =
        [.. Enumerable.Range(0, 26).Select(i => (KeyCode.A + i, 65 + i)), (KeyCode.Backspace, 259), (KeyCode.Escape, 256)];

    /// <summary>One frame's events: "+K" press, "-K" release, "*K" a repeat of a held key, "tap K" down and up within the frame.</summary>
    public static TheoryData<string, string[]> Keyboards => new()
    {
        { "a press, a hold with repeats, a release", ["+65", "", "*65", "*65", "-65", ""] },
        { "two keys overlapping", ["+65", "+66", "-65", "", "-66", ""] },
        { "Backspace held with the system's repeat", ["+259", "", "", "*259", "*259", "*259", "-259", ""] },
        { "a tap inside one frame", ["tap 70", "", "+70", "-70"] },
        { "a press and release in one frame, then a press", ["+71 -71", "+71", "", "-71"] },
        { "a key the game does not know", ["+999", "+65", "-999", "-65"] },
        { "more presses in one frame than the queue holds", [string.Join(" ", Enumerable.Range(65, 20).Select(k => $"+{k}")), "", string.Join(" ", Enumerable.Range(65, 20).Select(k => $"-{k}")), ""] },
    };

    [Theory]
    [MemberData(nameof(Keyboards))]
    public void The_poll_reads_what_reading_every_key_reads(string keyboard, string[] frames)
    {
        var kb = new Keyboard();
        var poll = new KeyPoll(Map, kb.IsDown, kb.IsRepeated, kb.Next);
        for (int f = 0; f < frames.Length; f++)
        {
            kb.repeated.Clear();
            var events = frames[f].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int e = 0; e < events.Length; e++)
            {
                if (events[e] == "tap") { int k = int.Parse(events[++e]); kb.Press(k); kb.down.Remove(k); continue; }
                int key = int.Parse(events[e][1..]);
                switch (events[e][0])
                {
                    case '+': kb.Press(key); break;
                    case '-': kb.down.Remove(key); break;
                    case '*': kb.repeated.Add(key); break;
                }
            }
            poll.Poll();
            foreach (var (code, key) in Map)
            {
                Assert.True(kb.down.Contains(key) == poll.Down[(int)code], $"{keyboard}, frame {f}: {code} down");
                Assert.True((kb.down.Contains(key) && kb.repeated.Contains(key)) == poll.Repeated[(int)code], $"{keyboard}, frame {f}: {code} repeated");
            }
            // The queue is drained by the window system each frame.
            kb.pressed.Clear();
        }
    }

    [Fact]
    public void An_idle_keyboard_costs_no_key_reads()
    {
        var kb = new Keyboard();
        var poll = new KeyPoll(Map, kb.IsDown, kb.IsRepeated, kb.Next);
        kb.Press(65);
        poll.Poll();
        kb.down.Remove(65);
        poll.Poll();
        kb.reads = 0;
        for (int i = 0; i < 10; i++) poll.Poll();
        Assert.Equal(0, kb.reads);
    }
}
