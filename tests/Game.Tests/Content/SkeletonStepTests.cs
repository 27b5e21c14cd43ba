/*
 * Tests the build step that turns the rig sources under a root folder into one skeleton file per
 * part. SkeletonStep.Build gives files, errors and notes in memory, while Run also writes or, with
 * check set, compares, and answers with an exit code. The first three tests work on the
 * repository's own sources and committed output, down to loading that output through the engine's
 * Resources. The others work on a RigCopy, a temporary root that they may damage and build into;
 * it starts with no atlas and no output folder, and the tests rely on both.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder;
using Engine;
using Game.Tests.App;
using Game.Tests.Config;

namespace Game.Tests.Content;

/// <summary>The content tool's skeleton step: the shipped pet files, rebuilds, and rigs it refuses.</summary>
public sealed class SkeletonStepTests
{
    private static string Root => ConfigTestBase.RepoRoot;

    /// <summary>
    /// The order matters: the tests below take the body, head, flower and effect by index from
    /// lists made in this order.
    /// </summary>
    private static readonly string[] PetParts = ["PetBody", "PetHead", "PetFlower", "PetEffect"];

    /// <summary>The atlas the pet rig draws from: the art step's content/art/pet.json.</summary>
    private const string PetAtlas = "Atlas/pet";

    /// <summary>
    /// Reads the committed output in the repository, not a fresh build, even when a RigCopy calls
    /// it.
    /// </summary>
    private static SkeletonData Shipped(string part) =>
        SkeletonJson.Read(File.ReadAllBytes(Path.Combine(Root, SkeletonStep.OutputFolder, part + SkeletonJson.Extension)), part);

    [Fact]
    public void TheCommittedSkeletonFilesAreTheBuildOfTheirSourcesAndARebuildIsIdentical()
    {
        var first = SkeletonStep.Build(Root);
        Assert.Empty(first.Errors);
        Assert.Empty(first.Notes); // the atlas is built, so every region was checked against it
        // Compare sets the build against the files on disk, so a source edited without a rebuild
        // fails here.
        Assert.Empty(SkeletonStep.Compare(Root, first));
        var second = SkeletonStep.Build(Root);
        Assert.Equal(first.Files.Keys, second.Files.Keys);
        // Compared byte by byte, so a build whose output depended on the time or on hash order
        // would fail.
        foreach (var (path, bytes) in first.Files) Assert.True(bytes.AsSpan().SequenceEqual(second.Files[path]), path);
        // With check set, an exit code of 0 means that the files on disk match the build.
        Assert.Equal(0, SkeletonStep.Run(Root, check: true, new StringWriter()));
    }

    [Fact]
    public void ThePetPartsHoldEveryDogMotionAndPoseTheSharedBonesInStep()
    {
        // The table of motions, not the rig, says which animations have to exist, so a motion
        // added there without an animation fails for each part.
        var motions = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "content/config/dogmotion.json")))!.AsArray()
            .Select(r => (string)r!["Name"]!).ToList();
        Assert.Equal(18, motions.Count);
        var parts = PetParts.Select(Shipped).ToList();
        var body = parts[0];
        foreach (var part in parts)
        {
            Assert.Equal(PetAtlas, part.atlasPath);
            Assert.All(motions, m => Assert.NotNull(part.FindAnimation(m)));
            // Names are compared in order, so the parts must list the same bones in the same
            // sequence, and their animations must agree in name and length.
            Assert.Equal(body.Bones.Select(b => b.name), part.Bones.Select(b => b.name));
            Assert.Equal(body.Animations.Select(a => (a.name, a.duration)), part.Animations.Select(a => (a.name, a.duration)));
        }
        // Each slot belongs to one part; the events are in the head's file only.
        var slots = parts.SelectMany(p => p.Slots.Select(s => s.name)).ToList();
        Assert.Equal(slots.Count, slots.Distinct().Count());
        Assert.Equal(new[] { "bark", "chomp" }, parts[1].Events.Select(e => e.name));
        Assert.All(new[] { parts[0], parts[2], parts[3] }, p => Assert.Empty(p.Events));

        // The head of the head part and the head bone the flower hangs on move together through a mix.
        var head = new Skeleton(parts[1]);
        var flower = new Skeleton(parts[2]);
        var headState = new SkeletonAnimationState(parts[1]);
        var flowerState = new SkeletonAnimationState(parts[2]);
        // Both parts go through identical steps: 0.7 s of a looping idle, then 0.1 s into the
        // jump, so the pose is sampled shortly after the switch.
        foreach (var (skeleton, state) in new[] { (head, headState), (flower, flowerState) })
        {
            state.SetAnimation(0, "idle", true);
            state.Update(0.7f);
            state.SetAnimation(0, "happy_jump", false);
            state.Update(0.1f);
            state.Apply(skeleton);
            // World values are worked out from the local pose that Apply has set, so this has to
            // come last, before they are read.
            skeleton.UpdateWorldTransform();
        }
        var a = head.FindBone("head")!;
        var b = flower.FindBone("head")!;
        // Compared without a tolerance: the same keys and the same time steps must give the same
        // floats, or the flower would drift from the head.
        Assert.Equal(a.worldX, b.worldX);
        Assert.Equal(a.worldY, b.worldY);
        Assert.Equal(a.worldRotation, b.worldRotation);
        Assert.NotEqual(parts[1].FindBone("head")!.y, a.worldY); // it did move
    }

    [Fact]
    public void EveryPetPartLoadsThroughTheEngineWithEveryRegionOfItsAtlasFound()
    {
        using var log = new LogCapture();
        // The root is shared by the whole process, so the finally block resets it even when an
        // assert fails.
        Resources.SetRoot(Path.Combine(Root, SkeletonStep.ResourcesFolder));
        try
        {
            var atlas = Resources.Load<SpriteAtlas>(PetAtlas);
            Assert.NotNull(atlas);
            // A set, because several attachments may show the same region.
            var shown = new HashSet<string>(StringComparer.Ordinal);
            // The result page's pennant draws from the pet's atlas too.
            foreach (var part in PetParts.Append("ResultFlag"))
            {
                var data = Resources.Load<SkeletonData>("Skeleton/" + part);
                Assert.True(data != null, $"Skeleton/{part} was refused: {string.Join("; ", log.Of(LogType.Error))}");
                // Parts must share the one loaded atlas instance and not bring copies of their
                // own.
                Assert.Same(atlas, data!.atlas);
                foreach (var slot in data.Slots)
                {
                    foreach (var a in slot.Attachments)
                    {
                        Assert.True(a.sprite != null, $"{part}: attachment \"{a.name}\" of slot \"{slot.name}\" has no region \"{a.path}\"");
                        // The picture is drawn in the shape it is shown in, at twice its size, so stretching it to the
                        // quad neither distorts nor blurs it.
                        Assert.True(a.sprite!.rect.width >= a.width * 2 - 0.5f && a.sprite.rect.height >= a.height * 2 - 0.5f,
                            $"{a.path} is {a.sprite.rect.width} x {a.sprite.rect.height} pixels, shown at {a.width} x {a.height}");
                        // The two ratios may differ by less than 2 percent. For a quad of 50 x 25
                        // a picture of 100 x 50 gives exactly 1, while 100 x 52 gives about 0.96
                        // and fails although it is large enough.
                        float drawn = a.sprite.rect.width / a.sprite.rect.height, quad = a.width / a.height;
                        Assert.True(MathF.Abs(drawn / quad - 1) < 0.02f, $"{a.path} is {a.sprite.rect.width} x {a.sprite.rect.height}, shown {a.width} x {a.height}");
                        shown.Add(a.path);
                    }
                }
            }
            // The atlas holds the regions of the pet and its pennant, and the speech bubble the pet view shows.
            Assert.Equal(shown.Append("pet_bubble").Order(StringComparer.Ordinal), atlas!.GetSprites().Select(s => s.name).Order(StringComparer.Ordinal));
            // With the bubble the atlas holds 32 sprites. The comparison above works both ways, so
            // a region that nothing shows fails just like a missing one.
            Assert.Equal(26 + 5, shown.Count);
            Assert.Empty(log.Of(LogType.Error));
        }
        finally
        {
            Resources.SetRoot(null);
        }
    }

    /// <summary>A copy of the skeleton sources and of the dog-motion table under a temporary root.</summary>
    private sealed class RigCopy : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("rig-").FullName;

        /// <summary>
        /// Copies the two inputs the build reads and leaves the output folder uncreated, so a test
        /// can tell from its absence that nothing was written.
        /// </summary>
        public RigCopy()
        {
            Directory.CreateDirectory(Path.Combine(Dir, SkeletonStep.SourceFolder));
            Directory.CreateDirectory(Path.Combine(Dir, "content/config"));
            File.Copy(Path.Combine(Root, SkeletonStep.SourceFolder, "pet.json"), Path.Combine(Dir, SkeletonStep.SourceFolder, "pet.json"));
            File.Copy(Path.Combine(Root, "content/config/dogmotion.json"), Path.Combine(Dir, "content/config/dogmotion.json"));
        }

        private string Source => Path.Combine(Dir, SkeletonStep.SourceFolder, "pet.json");

        public void Edit(Action<JsonObject> edit)
        {
            // The source may hold comments, which the parser rejects by default. They are skipped
            // here and are gone from the file written back.
            var rig = JsonNode.Parse(File.ReadAllText(Source), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
            edit(rig);
            File.WriteAllText(Source, rig.ToJsonString());
        }

        /// <summary>A built atlas of the dog with every region but those left out.</summary>
        public void Atlas(params string[] leftOut)
        {
            // The region names come from the committed skeleton files, so edits made to the copy
            // do not change them.
            var regions = new HashSet<string>(StringComparer.Ordinal);
            foreach (var part in PetParts)
                foreach (var slot in Shipped(part).Slots)
                    foreach (var attachment in slot.Attachments)
                        regions.Add(attachment.path);
            // Regions lie in one row of 8 x 8 squares, the second at x = 8, the third at x = 16,
            // so none overlap.
            var sprites = new JsonArray(regions.Except(leftOut).Order(StringComparer.Ordinal)
                .Select((r, i) => (JsonNode)new JsonObject { ["name"] = r, ["x"] = i * 8, ["y"] = 0, ["w"] = 8, ["h"] = 8 }).ToArray());
            string file = Path.Combine(Dir, SkeletonStep.ResourcesFolder, PetAtlas);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file + ".json", new JsonObject { ["sprites"] = sprites }.ToJsonString());
            // Four bytes are no whole picture; this atlas serves the build step's check of region
            // names and is not loaded for drawing.
            File.WriteAllBytes(file + ".png", [0x89, 0x50, 0x4E, 0x47]);
        }

        public void Dispose() => Directory.Delete(Dir, true);
    }

    /// <summary>
    /// Pairs the name of a fault with a piece of the error it must cause. The name selects a case
    /// in the switch below; one without a case would leave the rig intact, and the test would fail
    /// because the build succeeds.
    /// </summary>
    public static TheoryData<string, string> BrokenRigs => new()
    {
        { "bone cycle", "content/skeletons/pet.json: part PetBody: bones \"neck\": bone cycle neck -> head -> neck" },
        { "missing motion", "\"scratch\" (listed in content/config/dogmotion.json) is missing" },
        { "slot in no part", "slots \"belly\": is in no part" },
        { "slot in two parts", "slot \"tail\" is in part \"PetBody\" already" },
        { "short key", "animations \"idle\".bones \"head\".rotate[1]: a key is [time, angle] with an optional curve" },
        { "absurd size", "part PetBody: attachments \"body\" \"body\".width: 1000000 is out of range" },
        { "unknown field", "bones \"tail\": \"rotaton\" is not a field here" },
        { "missing region", $"slots \"tail\": region \"pet_tail\" of attachment \"tail\" is not in atlas \"{PetAtlas}\"" },
        { "not json", "content/skeletons/pet.json: not JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenRigs))]
    public void ABrokenRigIsRefusedNamingItsSourceAndNothingIsWritten(string fault, string expected)
    {
        using var copy = new RigCopy();
        switch (fault)
        {
            // The head already hangs on the neck, so making it the neck's parent closes the loop.
            case "bone cycle": copy.Edit(r => r["bones"]!["neck"]!["parent"] = "head"); break;
            case "missing motion": copy.Edit(r => r["animations"]!.AsObject().Remove("scratch")); break;
            // Entry 4 has to be "belly", the slot named in the expected error, so reordering this
            // list in the source breaks the case.
            case "slot in no part": copy.Edit(r => r["parts"]!["PetBody"]!.AsArray().RemoveAt(4)); break;
            case "slot in two parts": copy.Edit(r => r["parts"]!["PetHead"]!.AsArray().Add("tail")); break;
            // Leaves the second key with its time but no angle.
            case "short key": copy.Edit(r => r["animations"]!["idle"]!["bones"]!["head"]!["rotate"]![1] = new JsonArray(1.0)); break;
            case "absurd size": copy.Edit(r => r["slots"]!["body"]!["attachments"]!["body"]!["width"] = 1_000_000); break;
            case "unknown field": copy.Edit(r => r["bones"]!["tail"]!["rotaton"] = 3); break;
            // Needs an atlas: without one the build merely notes that it is not built and checks
            // no regions.
            case "missing region": copy.Atlas("pet_tail"); break;
            // Appended directly, since Edit can only write well-formed JSON. The extra brace
            // follows the end of the root object.
            case "not json": File.AppendAllText(Path.Combine(copy.Dir, SkeletonStep.SourceFolder, "pet.json"), "}"); break;
        }

        // Errors must leave the file list empty, so one bad part holds back the good ones too.
        var result = SkeletonStep.Build(copy.Dir);
        Assert.False(result.Ok);
        Assert.Empty(result.Files);
        Assert.Contains(result.Errors, e => e.Contains(expected));

        var output = new StringWriter();
        Assert.Equal(1, SkeletonStep.Run(copy.Dir, check: false, output));
        Assert.Contains("nothing written", output.ToString());
        Assert.False(Directory.Exists(Path.Combine(copy.Dir, SkeletonStep.OutputFolder)));
    }

    [Fact]
    public void WithTheAtlasBuiltItsRegionsAreCheckedAndTheFilesWritten()
    {
        using var copy = new RigCopy();
        var before = SkeletonStep.Build(copy.Dir);
        // A missing atlas gives a note and not an error, so the skeletons can be built before the
        // atlas.
        Assert.Contains(before.Notes, n => n.Contains($"atlas \"{PetAtlas}\" is not built yet"));

        copy.Atlas();
        var output = new StringWriter();
        Assert.Equal(0, SkeletonStep.Run(copy.Dir, check: false, output));
        Assert.DoesNotContain("note", output.ToString());
        var written = Directory.GetFiles(Path.Combine(copy.Dir, SkeletonStep.OutputFolder)).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // The copy has pet.json as its single source, so exactly the four pet parts are expected.
        Assert.Equal(PetParts.Order(StringComparer.Ordinal).Select(p => p + SkeletonJson.Extension), written);
        // Checking right after writing must find no difference.
        Assert.Equal(0, SkeletonStep.Run(copy.Dir, check: true, output));

        // A part no longer built is a difference, and the next build removes its file.
        File.WriteAllText(Path.Combine(copy.Dir, SkeletonStep.OutputFolder, "Old" + SkeletonJson.Extension), "{}");
        Assert.Equal(1, SkeletonStep.Run(copy.Dir, check: true, output));
        // A run that writes succeeds where the check reported the stale file, because it brings
        // the folder into line by deleting it.
        Assert.Equal(0, SkeletonStep.Run(copy.Dir, check: false, output));
        Assert.False(File.Exists(Path.Combine(copy.Dir, SkeletonStep.OutputFolder, "Old" + SkeletonJson.Extension)));
    }
}
