/*
 * Checks the skeleton file reader against the JSON text in SkeletonFixture. One test reads the
 * good file, two theories spoil a copy of it and expect a SkeletonFileException, and two tests go
 * through real files on disk. SkeletonJson.Read throws on a bad file, while SkeletonJson.Load and
 * Resources.Load return null and log one error, which TweenWorld gathers in its errors list. The
 * disk tests change static state, the console switch and the resource root, and put it back in a
 * finally block.
 */
using System.Text.Json.Nodes;
using Engine.Tests.Tween;

namespace Engine.Tests.Anim;

/// <summary>Reading skeleton files: what a good file gives, and every kind of broken file refused with its name.</summary>
[Collection("Engine")]
public sealed class SkeletonFileTests
{
    [Fact]
    public void AGoodFileGivesBonesParentsFirstSlotsInDrawOrderAndItsAnimations()
    {
        // With no arguments the fixture supplies its own text and an atlas holding all three
        // regions, so nothing here can be refused.
        var data = SkeletonFixture.Read();

        Assert.Equal("Test", data.name);
        Assert.Equal("Art/Test", data.atlasPath);
        // The file lists arm, root, hip. The reader has to reorder them so that a parent stands
        // before its children.
        Assert.Equal(new[] { "root", "hip", "arm" }, data.Bones.Select(b => b.name));
        Assert.Equal("hip", data.FindBone("arm")!.parent!.name);
        Assert.Equal(new[] { "body", "hand" }, data.Slots.Select(s => s.name));
        // Attachments keep the order of the file. The name is the key within the slot, while the
        // path checked next is the atlas region, "test_fist" for "fist".
        Assert.Equal(new[] { "hand", "fist" }, data.FindSlot("hand")!.Attachments.Select(a => a.name));
        Assert.Equal("test_fist", data.FindSlot("hand")!.GetAttachment("fist")!.path);
        Assert.Equal(new[] { "wave", "sit", "beats" }, data.Animations.Select(a => a.name));
        Assert.Equal(1f, data.FindAnimation("wave")!.duration);    // its last key
        Assert.Equal(0.5f, data.FindAnimation("sit")!.duration);   // as given
        // A mix belongs to one direction. The file gives 0.4 s for wave to sit, so the way back
        // falls to the default of 0.2 s.
        Assert.Equal(0.4f, data.GetMix(data.FindAnimation("wave")!, data.FindAnimation("sit")!));
        Assert.Equal(0.2f, data.GetMix(data.FindAnimation("sit")!, data.FindAnimation("wave")!));
        // The last event lies exactly on the duration of 1 s and is kept.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, data.FindAnimation("beats")!.Events.Select(e => e.time));
        Assert.Same(data.FindSlot("body")!.GetAttachment("body")!.sprite, data.atlas!.GetSprite("test_body"));

        // Without an atlas lookup (the content tool) the data is read but not bound.
        var unbound = SkeletonJson.Read(SkeletonFixture.Json, SkeletonFixture.File);
        // The file still names "Art/Test". With no lookup passed, that name is not resolved and no
        // error is raised.
        Assert.Null(unbound.atlas);
        Assert.Null(unbound.FindSlot("body")!.GetAttachment("body")!.sprite);

        // A byte-order mark before the text is no fault.
        byte[] marked = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(SkeletonFixture.Json)];
        Assert.Equal(3, SkeletonJson.Read(marked, SkeletonFixture.File).Bones.Count);
    }

    /// <summary>
    /// Each row holds a fault key and a piece of the expected message. The key must have a case in
    /// the switch of the test below, which does the damage; a row without one ends in that switch's
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "not json", "not JSON" },
        { "missing region", "atlas \"Art/Test\" lacks the region \"test_fist\"" },
        { "missing regions", "lacks the regions \"test_body\", \"test_fist\"" },
        { "missing atlas", "atlas \"Art/Other\" was not found" },
        { "huge atlas", "atlas \"Art/Test\" is 40000 x 40000 pixels" },
        { "bone cycle", "bone cycle arm -> hip -> arm" },
        { "own parent", "bones \"hip\": bone cycle hip -> hip" },
        { "unknown parent", "bones \"arm\": parent \"hips\" is not a bone" },
        { "two roots", "only the bone \"root\" has no parent" },
        { "no root", "there is no bone \"root\"" },
        { "repeated bone", "bones \"hip\": a second bone of this name" },
        { "NaN text", "bones \"hip\".x: is not a number" },
        { "infinite", "bones \"hip\".y: 1e999 is not a finite number" },
        { "absurd width", "attachments \"body\" \"body\".width: 1000000 is out of range" },
        { "zero height", "attachments \"hand\" \"fist\".height: must be above 0" },
        { "absurd scale", "bones \"arm\".scaleX: 100000 is out of range" },
        { "absurd time", "animations \"sit\".duration: 7200 is out of range" },
        { "unknown field", "bones[0]: \"rotaton\" is not a field here" },
        { "repeated field", "\"x\" is given twice" },
        { "keys out of order", "animations \"wave\".bones \"arm\".rotate[1].time: 0 s does not come after the previous key at 0 s" },
        { "short duration", "animations \"wave\".duration: 0.5 s ends before its last key at 1 s" },
        { "unknown attachment key", "\"glove\" is not an attachment of slot \"hand\"" },
        { "unknown setup attachment", "slots \"body\": attachment \"torso\" is not an attachment of the slot" },
        { "slot on no bone", "slots \"hand\": bone \"wrist\" is not a bone" },
        { "timeline of no bone", "animations \"wave\".bones \"leg\": is not a bone" },
        { "unknown timeline", "animations \"wave\".bones \"arm\": \"spin\" is not a bone timeline" },
        { "unknown event", "animations \"wave\".events[0].name: \"snap\" is not an event" },
        { "unknown mix", "mix.pairs[0]: animation \"run\" is not an animation" },
        { "bad colour", "\"#ff00\" is not a colour" },
        { "bad curve", "\"bouncy\" is not a curve" },
        { "unsafe atlas", "skeleton.atlas: \"../Art/Test\" is not a resource path" },
        { "future format", "format 2 is not the version this engine reads (1)" },
        { "no atlas", "the attachments show atlas regions but no atlas is named" },
    };

    /// <summary>
    /// Each case spoils the good file in one way: by editing the parsed tree, by replacing the
    /// text, or by handing over a different atlas. What is left alone stays valid, so the message
    /// can be tied to that fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenFileIsRefusedWithOneMessageNamingTheFile(string fault, string expected)
    {
        // Parsed afresh for each case, so an edit does not carry over into the next one.
        var n = SkeletonFixture.Node();
        // Looks bones up by name because their order in the file is not the order of the
        // hierarchy. It returns the node inside the tree, not a copy, so changes to it reach the
        // text written out later.
        JsonObject Bone(string name) => n["bones"]!.AsArray().Select(b => b!.AsObject()).First(b => (string)b["name"]! == name);
        JsonObject Wave() => n["animations"]!["wave"]!.AsObject();
        // Left null, atlas means the fixture's full atlas and text means the edited tree is
        // written out. A case sets one of them only when a tree edit cannot express its fault.
        SpriteAtlas? atlas = null;
        string? text = null;
        switch (fault)
        {
            // The first 200 characters end inside the bones list, so the brackets are left open.
            case "not json": text = SkeletonFixture.Json[..200]; break;
            case "missing region": atlas = SkeletonFixture.Atlas(64, "test_body", "test_hand"); break;
            case "missing regions": atlas = SkeletonFixture.Atlas(64, "test_hand"); break;
            // The fixture's lookup knows only "Art/Test" and returns null for this path.
            case "missing atlas": n["skeleton"]!["atlas"] = "Art/Other"; break;
            // No region names are passed, so all three regions exist and the size alone is at
            // fault.
            case "huge atlas": atlas = SkeletonFixture.Atlas(40000); break;
            // The arm already hangs on the hip, so this closes the loop. The message starts at
            // arm, the bone listed first in the file.
            case "bone cycle": Bone("hip")["parent"] = "arm"; break;
            case "own parent": Bone("hip")["parent"] = "hip"; break;
            case "unknown parent": Bone("arm")["parent"] = "hips"; break;
            case "two roots": Bone("hip").Remove("parent"); break;
            // This also leaves the hip with a parent that does not exist, yet the missing root is
            // what must be reported. Remove finds the node because Bone returns the very object
            // held by the array.
            case "no root": n["bones"]!.AsArray().Remove(Bone("root")); break;
            case "repeated bone": n["bones"]!.AsArray().Add(new JsonObject { ["name"] = "hip", ["parent"] = "root" }); break;
            case "NaN text": Bone("hip")["x"] = "NaN"; break;
            // Changed in the text because an infinite number cannot be written out from the tree.
            // ToJsonString leaves no space after the colon, so the search text has none either; a
            // piece that did not match would leave the file good and fail the test.
            case "infinite": text = n.ToJsonString().Replace("\"y\":100", "\"y\":1e999"); break;
            case "absurd width": n["attachments"]!["body"]!["body"]!["width"] = 1_000_000; break;
            case "zero height": n["attachments"]!["hand"]!["fist"]!["height"] = 0; break;
            case "absurd scale": Bone("arm")["scaleX"] = 100_000; break;
            case "absurd time": n["animations"]!["sit"]!["duration"] = 7200; break;
            case "unknown field": Bone("arm")["rotaton"] = 5; break;
            // A JsonObject cannot hold one key twice, so the repeat has to be made in the text.
            case "repeated field": text = n.ToJsonString().Replace("\"x\":50", "\"x\":50,\"x\":60"); break;
            // Moves the second key from 1 s to 0 s, level with the first. Equal times are refused
            // too, not only falling ones.
            case "keys out of order": Wave()["bones"]!["arm"]!["rotate"]![1]!["time"] = 0; break;
            case "short duration": Wave()["duration"] = 0.5; break;
            case "unknown attachment key": Wave()["slots"]!["hand"]!["attachment"]![1]!["name"] = "glove"; break;
            case "unknown setup attachment": n["slots"]![0]!["attachment"] = "torso"; break;
            case "slot on no bone": n["slots"]![1]!["bone"] = "wrist"; break;
            // The timeline table is empty, so the unknown bone name is refused even though nothing
            // would be animated.
            case "timeline of no bone": Wave()["bones"]!["leg"] = new JsonObject(); break;
            case "unknown timeline": Wave()["bones"]!["arm"]!["spin"] = new JsonArray(); break;
            case "unknown event": Wave()["events"]![0]!["name"] = "snap"; break;
            case "unknown mix": n["mix"]!["pairs"]![0]!["from"] = "run"; break;
            case "bad colour": n["slots"]![0]!["color"] = "#ff00"; break;
            case "bad curve": Wave()["bones"]!["hip"]!["translate"]![0]!["curve"] = "bouncy"; break;
            // The lookup would return null for this path as well. The different message shows that
            // the form of the path is checked before the atlas is asked for.
            case "unsafe atlas": n["skeleton"]!["atlas"] = "../Art/Test"; break;
            case "future format": n["skeleton"]!["format"] = 2; break;
            // The attachments still name regions, which is why a missing atlas name is a fault
            // here.
            case "no atlas": n["skeleton"]!.AsObject().Remove("atlas"); break;
            default: throw new ArgumentException(fault);
        }

        // A tree edit reaches the reader only through ToJsonString, so every case takes the same
        // way in as a real file's text.
        var e = Assert.Throws<SkeletonFileException>(() => SkeletonFixture.Read(text ?? n.ToJsonString(), atlas));
        Assert.Equal(SkeletonFixture.File, e.FileName);
        Assert.StartsWith(SkeletonFixture.File + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    // Texts that cannot become strings: a lone surrogate escape, or bytes that are not UTF-8, in a value or a field name.
    // Each case replaces the first occurrence of a piece of the good file by the bad bytes.
    public static TheoryData<string, string, string, string> NotText => new()
    {
        { "lone high surrogate in a value", "\"Test\"", "\"\\ud800\"", "skeleton.name: holds a lone surrogate" },
        { "lone low surrogate in a bone name", "\"arm\"", "\"\\udc00x\"", "bones[0].name: holds a lone surrogate" },
        { "reversed pair in an event text", "\"soft\"", "\"\\udc00\\ud800\"", "events \"clap\".string: holds a lone surrogate" },
        { "surrogate in a top-level field name", "\"mix\"", "\"\\ud800\"", "skeleton.json: a field name holds a lone surrogate" },
        { "surrogate in a table key", "\"beat\"", "\"\\ud834\"", "events: a field name holds a lone surrogate" },
        { "byte FF in a value", "\"Test\"", "\"T\u00ffst\"", "skeleton.name" },
        { "overlong encoding in a colour", "\"additive\"", "\"\u00c0\u00afadditive\"", "slots \"hand\".blend" },
        { "cut multi-byte sequence in a field name", "\"region\"", "\"reg\u00e2\u0082\"", "attachments \"body\" \"body\"" },
    };

    /// <summary>
    /// Works on bytes, since a .NET string turned into UTF-8 could not produce the malformed
    /// sequences wanted here.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotText))]
    public void TextThatIsNotUnicodeIsRefusedNamingTheFileAndTheField(string fault, string piece, string bad, string expected)
    {
        byte[] good = System.Text.Encoding.UTF8.GetBytes(SkeletonFixture.Json);
        byte[] find = System.Text.Encoding.UTF8.GetBytes(piece);
        byte[] replace = System.Text.Encoding.Latin1.GetBytes(bad);
        // The first match decides which field is spoiled. "arm" is met first as the name of the
        // first bone, so that case expects bones[0].name, an index, as the name itself is
        // unreadable.
        int at = good.AsSpan().IndexOf(find);
        // Fails with the name of the case if the fixture's text no longer holds the piece.
        Assert.True(at >= 0, fault);
        // Joins the bytes before the match, the bad bytes and the rest. The two pieces may differ
        // in length.
        byte[] file = [.. good[..at], .. replace, .. good[(at + find.Length)..]];

        var e = Assert.Throws<SkeletonFileException>(() => SkeletonJson.Read(file, SkeletonFixture.File));
        Assert.Equal(SkeletonFixture.File, e.FileName);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void LoadRefusesTheSmallestLoneSurrogateFileWithOneErrorAndNeverThrows()
    {
        using var w = new TweenWorld();
        var root = Directory.CreateTempSubdirectory("skeleton-text");
        try
        {
            string path = Path.Combine(root.FullName, "Tiny" + SkeletonJson.Extension);
            File.WriteAllText(path, """{"skeleton":{"name":"\ud800","format":1}}""");
            // Errors still reach w.errors while this is off, as the checks below rely on.
            Debug.ConsoleEnabled = false;

            Assert.Null(SkeletonJson.Load(path));
            Assert.Contains(path + ": skeleton.name: holds a lone surrogate", Assert.Single(w.errors));

            // An atlas lookup that throws is one more refusal of the file, not an escape.
            string good = Path.Combine(root.FullName, "Good" + SkeletonJson.Extension);
            // The content is good, so the throwing lookup is the only thing that can fail this
            // load.
            File.WriteAllText(good, SkeletonFixture.Json);
            Assert.Null(SkeletonJson.Load(good, _ => throw new InvalidOperationException("lookup failed")));
            // The refusal of the first file is still in the list, so the new one is at index 1.
            Assert.Equal(2, w.errors.Count);
            Assert.Contains(good, w.errors[1]);
            Assert.Contains("lookup failed", w.errors[1]);
        }
        finally
        {
            Debug.ConsoleEnabled = true;
            root.Delete(true);
        }
    }

    // Read ahead on a worker first, or not: the loads give the same skeleton, bound on the loading thread, and the
    // same single refusal, logged by the load.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ResourcesLoadAFileWithItsAtlasAndRefuseABrokenOneWithOneLoggedError(bool readAhead)
    {
        using var w = new TweenWorld();
        var root = Directory.CreateTempSubdirectory("skeleton-res");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Art"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "Skeleton"));
            // An atlas is a picture and a JSON file of the same name. The three regions written
            // next are 8 wide at x 0, 8 and 16, so they end at 24, inside the 32 pixels.
            File.WriteAllBytes(Path.Combine(root.FullName, "Art", "Test.png"), Png.Encode(32, 32, new byte[32 * 32 * 4]));
            File.WriteAllText(Path.Combine(root.FullName, "Art", "Test.json"),
                """{"sprites":[{"name":"test_body","x":0,"y":0,"w":8,"h":8},{"name":"test_hand","x":8,"y":0,"w":8,"h":8},{"name":"test_fist","x":16,"y":0,"w":8,"h":8}]}""");
            File.WriteAllText(Path.Combine(root.FullName, "Skeleton", "Test" + SkeletonJson.Extension), SkeletonFixture.Json);
            string broken = Path.Combine(root.FullName, "Skeleton", "Broken" + SkeletonJson.Extension);
            // Makes the arm its own parent. This is the fixture's raw text, so the search needs
            // the space after the colon.
            File.WriteAllText(broken, SkeletonFixture.Json.Replace("\"parent\": \"hip\"", "\"parent\": \"arm\""));
            Resources.SetRoot(root.FullName);
            Debug.ConsoleEnabled = false;
            if (readAhead)
            {
                // One good file, one broken, one missing and one path that leaves the folder.
                // Reading ahead must stay silent about all four; a refusal is logged only when the
                // file is loaded.
                foreach (var name in new[] { "Test", "Broken", "Missing", "../Escape" }) SkeletonJson.ReadAhead("Skeleton/" + name);
                // Gives the background reading time to log something before the list is checked.
                Thread.Sleep(50);
                Assert.Empty(w.errors);
            }

            var data = Resources.Load<SkeletonData>("Skeleton/Test");
            Assert.NotNull(data);
            // The skeleton must hold the same atlas object that a direct load returns, not a
            // second one. The next check asks the same of the skeleton data itself.
            Assert.Same(Resources.Load<SpriteAtlas>("Art/Test"), data!.atlas);
            Assert.Same(data, Resources.Load<SkeletonData>("Skeleton/Test"));
            Assert.Empty(w.errors);

            Assert.Null(Resources.Load<SkeletonData>("Skeleton/Broken"));
            var error = Assert.Single(w.errors);
            Assert.Contains(broken, error);
            Assert.Contains("bone cycle", error);

            // A player given the loaded data poses it.
            var go = new GameObject("dog");
            // Kept inactive until the data is assigned, so the player has its skeleton when it
            // becomes active.
            go.SetActive(false);
            var player = go.AddComponent<SkeletonGraphic>();
            player.skeletonData = data;
            go.SetActive(true);
            player.AnimationState.SetAnimation(0, "sit", false);
            // Five frames of 0.1 s reach 0.5 s, the end of "sit", where the hip's y scale has gone
            // from 1 to 0.5.
            w.host.Run(5);
            Assert.Equal(0.5f, player.Skeleton.FindBone("hip")!.scaleY, 3);
        }
        finally
        {
            Debug.ConsoleEnabled = true;
            // The root is static, so it is reset before the folder it points to is deleted.
            Resources.SetRoot(null);
            root.Delete(true);
        }
    }
}
