using Engine.EventSystems;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// The scripted drag both hosts play: on a 540 x 960 screen (canvas scale 0.5) it grabs the 200-unit square at
/// canvas (0, -640), holds it mid-way for a screenshot and lets it go up and to the right. The window smoke test plays
/// the same text on the desktop demo page.
/// </summary>
internal static class ScriptedDrag
{
    public const string Text = """
        # drag the red square up and to the right
        5 press 270 160
        6 move 280 160     # past the drag threshold: the drag begins here
        8 move 320 200
        10 move 370 260
        12 screenshot mid.png
        14 move 420 400
        16 release
        18 screenshot end
        """;

    /// <summary>Where the square's centre is, in screen pixels (origin bottom left), mid-way and at the end.</summary>
    public static readonly Vector2 MidCentre = new(360, 260), EndCentre = new(410, 400);

    /// <summary>The square's anchored position at the end, in canvas units.</summary>
    public static readonly Vector2 EndPosition = new(280, -160);
}

[Collection("Engine")]
public sealed class ScriptTests
{
    public static TheoryData<string, int, string> BadLines => new()
    {
        { "5 press 10", 1, "press needs a screen position" },
        { "5 press 10 NaN", 1, "press needs a screen position" },
        { "\n# a comment\n3 jump 1 2", 3, "unknown command \"jump\"" },
        { "5 press 1 1\n4 release", 2, "frame 4 comes after frame 5" },
        { "x press 1 1", 1, "frame number" },
        { "0 press 1 1", 1, "frame number of 1 or more" },
        { "7", 1, "needs a command" },
        { "5 release", 1, "release without a press" },
        { "5 press 1 1\n5 release", 2, "cancel out" },
        { "5 key Nope", 1, "key name" },
        { "5 key 27", 1, "key name" },
        { "5 key Escape\n6 keyup Escape", 2, "Escape already changes in frame 6" },
        { "5 keyup Space", 1, "keyup Space without a keydown" },
        { "5 keydown A\n6 keydown A", 2, "A is already down" },
        { "5 text hello", 1, "quoted string" },
        { "5 text \"open", 1, "quoted string" },
        { "5 screenshot", 1, "needs a file name" },
        { "5 screenshot shot.jpg", 1, "PNG" },
        { "5 screenshot ../shot.png", 1, "plain file name" },
        { "5 screenshot shots/a.png", 1, "plain file name" },
        { "5 screenshot /tmp/a", 1, "plain file name" },
        { "5 screenshot ..\\a.png", 1, "plain file name" },
        { "5 screenshot ..", 1, "plain file name" },
        { "5 end\n6 press 1 1", 2, "nothing can follow \"end\"" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void AnUnreadableLineIsRefusedWithItsNumber(string text, int line, string reason)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("bad.txt"), text);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(dir.File("bad.txt")));
        Assert.StartsWith($"{dir.File("bad.txt")} line {line}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void KeysTextAndThePointerAreSeenInTheirFrames()
    {
        var host = new HeadlessHost
        {
            Script = new ScriptPlayer(InputScript.Parse("""
                2 press 10 20
                3 key Escape
                3 keydown LeftShift
                4 move 30 40       # a comment after a command
                4 text "a \"b\" # c"
                5 keyup LeftShift
                5 release
                """)),
        };
        var seen = new List<string>();
        for (int frame = 1; frame <= 6; frame++)
        {
            host.Step();
            Assert.Equal(frame, Time.frameCount);
            seen.Add($"{(Input.GetMouseButtonDown(0) ? "down " : "")}{(Input.GetMouseButtonUp(0) ? "up " : "")}" +
                     $"{(Input.GetKeyDown(KeyCode.Escape) ? "esc " : "")}{(Input.GetKey(KeyCode.LeftShift) ? "shift " : "")}" +
                     $"{Input.mousePosition.x},{Input.mousePosition.y} [{Input.inputString}]");
        }
        Assert.Equal(new[]
        {
            "0,0 []", "down 10,20 []", "esc shift 10,20 []", "shift 30,40 [a \"b\" # c]", "up 30,40 []", "30,40 []",
        }, seen);
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void TheScriptedDragMovesTheSquareAndAsksForItsScreenshotsInTheirFrames()
    {
        var ui = new UiFixture(540, 960);
        var square = UiFixture.Add<Image>(ui.root, "Square", new Vector2(0, -640), new Vector2(200, 200));
        square.gameObject.AddComponent<Dragged>();
        var script = InputScript.Parse(ScriptedDrag.Text, "drag");
        var shots = new List<string>();
        Vector2 mid = default;
        ui.host.Script = new ScriptPlayer(script);
        ui.host.ScreenshotRequested = name =>
        {
            shots.Add($"{name}@{Time.frameCount + 1}");
            if (name == "mid.png") mid = square.rectTransform.anchoredPosition;
        };
        // The fixture ran one frame already: the script's frame numbers are Time.frameCount, so it plays frames 2..18.
        ui.host.Run(script.LastFrame - Time.frameCount);

        Assert.Equal(18, Time.frameCount);
        Assert.True(ui.host.Script.Finished);
        Assert.Equal(new[] { "mid.png@12", "end.png@18" }, shots);
        Assert.Equal(ScriptedDrag.EndPosition, square.rectTransform.anchoredPosition);
        // Mid-way (the frame before the screenshot frame ran): the centre sits at the scripted mid point.
        Assert.Equal(ScriptedDrag.MidCentre, new Vector2(270 + mid.x / 2, 480 + mid.y / 2));
        Assert.Equal(ScriptedDrag.EndCentre, new Vector2(270 + ScriptedDrag.EndPosition.x / 2, 480 + ScriptedDrag.EndPosition.y / 2));
    }

    /// <summary>Moves its rect with the pointer once a drag has begun, keeping where it was grabbed.</summary>
    private sealed class Dragged : MonoBehaviour, IBeginDragHandler, IDragHandler
    {
        private Vector2 _grab;

        public void OnBeginDrag(PointerEventData e)
        {
            var rt = (RectTransform)transform;
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)rt.parent!, e.position, Camera.main, out var p))
                _grab = rt.anchoredPosition - p;
        }

        public void OnDrag(PointerEventData e)
        {
            var rt = (RectTransform)transform;
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)rt.parent!, e.position, Camera.main, out var p))
                rt.anchoredPosition = p + _grab;
        }
    }
}
