/*
 * Checks the result page's sequence of a show motion followed by a looping idle, and two tools for
 * artists, PetTestTool and ArtDebuger. Helper methods build the objects by hand and fill the
 * components' fields directly, and time passes only when a test steps or runs the host. The pet
 * tool tests use a PetRig with a fixture of its own, so they step rig.Kit.Host, while the others
 * use _kit.Host.
 */
using Engine;
using Extras;
using Game.Tests.App;
using Game.Tests.Views;
using static Engine.UI.ViewKit;

namespace Game.Tests.Pet;

/// <summary>The result page's dog and flag sequences, and the artists' pet and clear-effect tools.</summary>
[Collection("Views")]
public sealed class ResultPetAndToolTests : IDisposable
{
    private readonly ViewFixture _kit = new();

    public void Dispose()
    {
        PetTables.ResetForTests();
        _kit.Dispose();
    }

    /// <summary>A skeleton with the four result animations, each keying bone "x" at its own place.</summary>
    private static SkeletonData ResultSkeleton(string name)
    {
        var data = new SkeletonData(name);
        data.AddBone("x", null);
        float at = 0f;
        foreach (var anim in new[] { ResultPagePetController.ScoreShowAnim, ResultPagePetController.ScoreIdleAnim,
                     ResultPagePetController.RecordShowAnim, ResultPagePetController.RecordIdleAnim })
        {
            // The animations start at x = 100, 200, 300 and 400 and move 50 in their one second,
            // so the ranges never overlap and the bone's position alone tells which one is
            // applied. The score idle starts at 200 and the record idle at 400, the idleStartX
            // values of the sequence test.
            at += 100f;
            data.AddAnimation(anim, 1f).KeyBone("x", BoneProperty.X, AnimationCurve.Linear(0f, at, 1f, at + 50f));
        }
        return data;
    }

    private ResultPagePetController Controller(out SkeletonGraphic dog, out SkeletonGraphic flag, out CanvasGroup group)
    {
        var node = Node(_kit.Page, "Pet");
        var c = node.gameObject.AddComponent<ResultPagePetController>();
        group = node.gameObject.AddComponent<CanvasGroup>();
        dog = Add<SkeletonGraphic>(node, "PetHead");
        dog.skeletonData = ResultSkeleton("dog");
        var body = Add<SkeletonGraphic>(node, "PetBody");
        // The body shares the dog's skeleton data while the flag has its own, so a test can swap
        // the flag's data without touching the dog.
        body.skeletonData = dog.skeletonData;
        flag = Add<SkeletonGraphic>(node, "Flag");
        flag.skeletonData = ResultSkeleton("flag");
        c._skeletonGraphic = dog;
        c._dogParts.AddRange([dog, body]);
        c._flagSkeletonGraphic = flag;
        c._canvasGroup = group;
        return c;
    }

    /// <summary>
    /// Expects something on track 0; with an empty track the test fails here.
    /// </summary>
    private static string Playing(SkeletonGraphic g) => g.AnimationState.GetCurrent(0)!.Animation.name;

    [Theory]
    [InlineData(false, ResultPagePetController.ScoreShowAnim, ResultPagePetController.ScoreIdleAnim, ResultPagePetController.ScoreShowTime, 200f)]
    [InlineData(true, ResultPagePetController.RecordShowAnim, ResultPagePetController.RecordIdleAnim, ResultPagePetController.RecordShowTime, 400f)]
    public void The_result_sequence_shows_once_then_after_its_wait_loops_the_idle_from_its_first_pose(bool record, string show, string idle,
        float wait, float idleStartX)
    {
        var c = Controller(out var dog, out var flag, out var group);
        if (record) c.PlayRecordShowAnim();
        else c.PlayResultShowAnim();
        Assert.Equal(0f, group.alpha);                                      // frame 0: hidden, the show set on both
        Assert.Equal(show, Playing(dog));
        Assert.Equal(show, Playing(flag));
        _kit.Host.Step();
        Assert.Equal(1f, group.alpha);
        // Stops 0.2 s before the wait is over, when the show must still be on; RunUntil then
        // covers the rest up to the change.
        _kit.Host.RunSeconds(wait - 0.2f);
        Assert.Equal(show, Playing(dog));
        // The frame the wait ends in shows the idle's first pose on the dog, its other part and the flag.
        Assert.True(_kit.Host.RunUntil(() => Playing(dog) == idle, 30));
        // RunUntil watches only the dog, so this proves that the flag changed in the same frame.
        Assert.Equal(idle, Playing(flag));
        Assert.True(dog.AnimationState.GetCurrent(0)!.Loop);
        // The bone moves 50 a second, about 0.83 a frame at 60 frames a second, so a margin of 2
        // admits only the first two frames or so of the idle.
        foreach (var g in c._dogParts.Append(flag))
            Assert.InRange(g.Skeleton.FindBone("x")!.x, idleStartX, idleStartX + 2f);
    }

    [Fact]
    public void A_result_skeleton_without_the_animation_is_logged_once_and_left_alone()
    {
        using var log = new LogCapture();
        var c = Controller(out _, out var flag, out _);
        // The new data has no animations at all, so both plays miss on the flag while the dog's
        // data still has the name. The one error must name both the skeleton and the animation.
        flag.skeletonData = new SkeletonData("bare");
        c.PlayResultShowAnim();
        c.PlayResultShowAnim();
        Assert.Single(log.Of(LogType.Error), e => e.Contains("bare") && e.Contains(ResultPagePetController.ScoreShowAnim));
    }

    /// <summary>
    /// The caller has to dispose the returned rig, since this class's Dispose only covers _kit. The
    /// names give the indices 0 "idle", 1 "a" and 2 "b".
    /// </summary>
    private (PetTestTool Tool, PetRig Rig) Tool()
    {
        var rig = new PetRig();
        var tool = rig.View.gameObject.AddComponent<PetTestTool>();
        tool.Pet = rig.View;
        tool.Anims.AddRange(["idle", "a", "b"]);
        return (tool, rig);
    }

    [Fact]
    public void The_pet_tool_cuts_in_with_the_chosen_name_and_makes_another_the_default()
    {
        var (tool, rig) = Tool();
        // A variable from a deconstruction cannot be declared with using, so a second local takes
        // care of the disposal.
        using var _ = rig;
        tool.Index = 0;
        tool.SetDefaultAnim();
        rig.Kit.Host.Step();                                               // the tool ticks the view itself
        Assert.Equal("idle", rig.View.PlayingName);
        tool.Index = 1;
        // With a loop "a" never ends by itself, so the last check cannot be upset by its running
        // out.
        tool.Loop = true;
        tool.SetAnim();
        rig.Kit.Host.Step();
        Assert.Equal("a", rig.View.PlayingName);
        Assert.True(rig.View.Current!.Loop);
        // Infos holds just the chosen name, with id 0, and not the tool's whole list.
        Assert.Equal([(0, "a")], tool.Infos!.Select(i => (i.Id, i.AnimName)));
        tool.Index = 2;
        tool.SetDefaultAnim();
        rig.Kit.Host.Step();
        Assert.Equal("a", rig.View.PlayingName);                           // a looping reaction outlives a new default
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void The_pet_tool_with_an_index_outside_its_names_logs_and_does_nothing(int index)
    {
        using var log = new LogCapture();
        var (tool, rig) = Tool();
        using var _ = rig;
        // Valid indices run from 0 to 2, so -1 and 3 are the nearest values outside on either
        // side. SetAnim and SetDefaultAnim each log an error, which makes two.
        tool.Index = index;
        tool.SetAnim();
        tool.SetDefaultAnim();
        rig.Kit.Host.Step();
        Assert.Null(rig.View.Current);
        Assert.Null(tool.Infos);
        Assert.Equal(2, log.Of(LogType.Error).Count(e => e.Contains("[PetTestTool]")));
    }

    private ArtDebuger Art(out SkeletonGraphic clear, out Animation plainA, out Animation plainB)
    {
        var node = Node(_kit.Page, "Art");
        var art = node.gameObject.AddComponent<ArtDebuger>();
        clear = Add<SkeletonGraphic>(node, "Clear");
        var data = new SkeletonData("clear");
        data.AddAnimation(ArtDebuger.ClearAnimName, 1f);
        clear.skeletonData = data;
        // Starts inactive, so ClearPlays can only become true if Play also switches the object on.
        clear.gameObject.SetActive(false);
        plainA = Plain(node, "A");
        plainB = Plain(node, "B");
        art._clearBoardAnim = clear;
        art._clearAnim = plainA;
        art._boardAnim = plainB;
        return art;
    }

    private static Animation Plain(Transform parent, string name)
    {
        var anim = Add<Animation>(parent, name);
        var clip = new AnimationClip(name, 1f);
        clip.SetCurve("", AnimProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 1f, 2f));
        anim.clip = clip;
        anim.AddClip(clip, name);
        return anim;
    }

    /// <summary>
    /// An inactive object counts as not playing whatever its track holds, and an empty track
    /// compares as null and gives false.
    /// </summary>
    private static bool ClearPlays(SkeletonGraphic g) =>
        g.gameObject.activeSelf && g.AnimationState.GetCurrent(0)?.Animation.name == ArtDebuger.ClearAnimName;

    [Fact]
    public void Play_twice_within_the_offset_stops_the_first_replay_before_its_second_half()
    {
        var art = Art(out var clear, out var a, out var b);
        // A positive delay plays the skeleton first and the plain animations that much later; a
        // negative one turns the order round.
        art.delay = 0.5f;
        art.Play();
        Assert.True(ClearPlays(clear));
        Assert.False(a.isPlaying || b.isPlaying);
        // The first replay's second half is due at 0.5 s. The second Play comes at 0.3 s, so its
        // own second half is due at 0.8 s. At 0.65 s the plain animations must still be stopped
        // and Running true; at 0.95 s everything is over.
        _kit.Host.RunSeconds(0.3);
        art.delay = -0.5f;
        art.Play();                                                        // now the plain ones first
        Assert.True(a.isPlaying && b.isPlaying);
        // Stopped by hand, so that only a leftover second half of the first replay could set them
        // playing again.
        a.Stop();
        b.Stop();
        _kit.Host.RunSeconds(0.35);                                         // past the first replay's 0.5 s
        Assert.False(a.isPlaying || b.isPlaying);
        Assert.True(art.Running);
        _kit.Host.RunSeconds(0.3);
        Assert.False(art.Running);
    }

    [Fact]
    public void A_zero_offset_plays_the_plain_ones_at_once_and_the_skeleton_on_the_next_frame()
    {
        var art = Art(out var clear, out var a, out var b);
        // Zero is treated like a negative delay: the plain animations lead, and the skeleton still
        // waits for one host step.
        art.delay = 0f;
        art.Play();
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.False(ClearPlays(clear));
        _kit.Host.Step();
        Assert.True(ClearPlays(clear));
    }
}
