using System.Collections;
using Engine.Rendering;
using Engine.Tests.UI;

namespace Engine.Tests.Anim;

/// <summary>
/// An animation set in a frame is drawn from its first pose in that very frame, whoever sets it and wherever in the
/// frame: never the set-up pose, never a pose already advanced by the frame's own update.
/// </summary>
public sealed class SkeletonFirstPoseTests
{
    public enum Setter { EarlierUpdate, LaterUpdate, Routine, LateUpdate }

    /// <summary>Sets "grow" on the skeleton in the frame it is armed for, at the point of the frame it is told.</summary>
    private sealed class AnimationSetter : MonoBehaviour
    {
        public SkeletonGraphic target = null!;
        public Setter when;
        public int armedFrame = -1;

        protected override void Start()
        {
            if (when == Setter.Routine) StartCoroutine(SetInRoutine());
        }

        protected override void Update()
        {
            if (Time.frameCount != armedFrame) return;
            if (when is Setter.EarlierUpdate or Setter.LaterUpdate) Set();
        }

        protected override void LateUpdate()
        {
            if (Time.frameCount == armedFrame && when == Setter.LateUpdate) Set();
        }

        private IEnumerator SetInRoutine()
        {
            while (Time.frameCount < armedFrame) yield return null;
            Set();
        }

        private void Set() => target.AnimationState.SetAnimation(0, "grow", false);
    }

    /// <summary>One 10 x 10 picture whose set-up pose is opaque and full size; "grow" starts it hidden at a tenth of its size.</summary>
    private static SkeletonData Growing()
    {
        var atlas = SpriteAtlas.FromTexture(new Texture2D(8, 8), """{"sprites":[{"name":"a","x":0,"y":0,"w":8,"h":8}]}""", "grow");
        var data = new SkeletonData("grow");
        data.AddBone("pic", null, 0, 0);
        data.AddSlot("pic", "pic", "a").AddAttachment("a", null, 10f, 10f);
        data.AddAnimation("grow", 1f)
            .KeyBone("pic", BoneProperty.ScaleX, new AnimationCurve(new Keyframe(0, 0.1f), new Keyframe(1, 1)))
            .KeyBone("pic", BoneProperty.ScaleY, new AnimationCurve(new Keyframe(0, 0.1f), new Keyframe(1, 1)))
            .KeyAlpha("pic", new AnimationCurve(new Keyframe(0, 0.2f), new Keyframe(1, 1)));
        Assert.Empty(data.BindAtlas(atlas));
        return data;
    }

    [Theory]
    [InlineData(Setter.EarlierUpdate)]
    [InlineData(Setter.LaterUpdate)]
    [InlineData(Setter.Routine)]
    [InlineData(Setter.LateUpdate)]
    public void The_frame_an_animation_is_set_in_draws_its_pose_at_time_0(Setter when)
    {
        var f = new UiFixture();
        var before = new GameObject("Setter", typeof(RectTransform));
        before.transform.SetParent(f.root, false);
        var node = UiFixture.Add<RectTransform>(f.root, "Skeleton", Vector2.zero, new Vector2(10, 10));
        var sk = node.gameObject.AddComponent<SkeletonGraphic>();
        sk.skeletonData = Growing();
        sk.Initialize(true);
        var after = new GameObject("LateSetter", typeof(RectTransform));
        after.transform.SetParent(f.root, false);
        var setter = (when == Setter.LaterUpdate ? after : before).AddComponent<AnimationSetter>();
        setter.target = sk;
        setter.when = when;
        setter.armedFrame = Time.frameCount + 3;
        f.host.Step();
        f.host.Step();
        Assert.True(DrawList.current.TryGetItem(sk, out var setup));
        float setupWidth = Width(DrawList.current.VerticesOf(setup));

        f.host.Step();   // the frame the animation is set in
        Assert.Equal("grow", sk.AnimationState.GetCurrent(0)?.Animation.name);
        Assert.True(DrawList.current.TryGetItem(sk, out var first));
        var v = DrawList.current.VerticesOf(first);
        Assert.InRange(v[0].a, 50, 52);     // alpha 0.2, not the set-up pose's 1
        Assert.Equal(setupWidth * 0.1f, Width(v), 2);

        f.host.Step();   // and from the next frame on it plays
        Assert.True(DrawList.current.TryGetItem(sk, out var second));
        Assert.True(Width(DrawList.current.VerticesOf(second)) > setupWidth * 0.1f + 0.001f);
    }

    private static float Width(ReadOnlySpan<DrawList.Vertex> v)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var x in v) { min = MathF.Min(min, x.x); max = MathF.Max(max, x.x); }
        return max - min;
    }
}
