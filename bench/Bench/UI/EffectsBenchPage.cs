using Engine;

namespace Bench.UI;

/// <summary>
/// The effects added to the benchmark page: 500 live particles from five emitters (each about 100 at any time,
/// moving, turning, shrinking and fading) and four skeletons of eight slots each playing a looping animation; all on
/// the page's canvas, sharing the page's atlas texture.
/// </summary>
internal static class EffectsBenchPage
{
    public const int Emitters = 5;
    public const int ParticlesPerEmitter = 100;
    public const int Skeletons = 4;
    public const int SlotsPerSkeleton = 8;

    public static void Build(Canvas canvas, Texture2D texture)
    {
        var sprite = Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < Emitters; i++)
        {
            var go = new GameObject("Emitter" + i, typeof(RectTransform));
            go.transform.SetParent(canvas.transform, false);
            ((RectTransform)go.transform).anchoredPosition = new Vector2(-400 + i * 200, -500);
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.randomSeed = (uint)(11 + i);
            // A steady 100: 50 a second living 2 seconds.
            ps.main.startLifetime = 2f;
            ps.main.startSpeed = new MinMaxCurve(20f, 60f);
            ps.main.startSize = new MinMaxCurve(12f, 24f);
            ps.main.startColor = new MinMaxGradient(new Color(1, 0.8f, 0.3f, 1), new Color(0.4f, 1, 0.9f, 1));
            ps.main.startRotation = new MinMaxCurve(0f, 180f);
            ps.main.maxParticles = ParticlesPerEmitter;
            ps.emission.rateOverTime = ParticlesPerEmitter / 2f;
            ps.shape.radius = 20f;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1, 1, 1, 0.2f));
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
            ps.rotationOverLifetime.enabled = true;
            ps.rotationOverLifetime.angularVelocity = new MinMaxCurve(-90f, 90f);
            ps.Renderer.sprite = sprite;
            go.SetActive(true);
            for (int k = 0; k < 150; k++) ps.Simulate(1f / 60f); // warm: a full life of particles from the first frame on
        }

        var data = SkeletonData(texture);
        for (int i = 0; i < Skeletons; i++)
        {
            var go = new GameObject("Skeleton" + i, typeof(RectTransform));
            go.transform.SetParent(canvas.transform, false);
            ((RectTransform)go.transform).anchoredPosition = new Vector2(-390 + i * 260, -760);
            go.SetActive(false);
            var sk = go.AddComponent<SkeletonGraphic>();
            sk.skeletonData = data;
            sk.startingAnimation = "sway";
            sk.startingLoop = true;
            go.SetActive(true);
        }
    }

    /// <summary>A chain of bones, each with a slot showing a region of the page's atlas, all swaying.</summary>
    private static SkeletonData SkeletonData(Texture2D texture)
    {
        const string json = """{"sprites":[{"name":"a","x":0,"y":0,"w":32,"h":32},{"name":"b","x":32,"y":0,"w":32,"h":16}]}""";
        var data = new SkeletonData("bench-chain");
        var sway = data.AddAnimation("sway", 2f);
        string parent = "root";
        for (int i = 0; i < SlotsPerSkeleton; i++)
        {
            string bone = "b" + i;
            data.AddBone(bone, parent, 0f, i == 0 ? 0f : 24f, rotation: 5f * i);
            string region = i % 2 == 0 ? "a" : "b";
            data.AddSlot("s" + i, bone, region).AddAttachment(region, null, 36f, i % 2 == 0 ? 36f : 18f, x: 4f);
            sway.KeyBone(bone, BoneProperty.Rotation, new AnimationCurve(new Keyframe(0f, -10f), new Keyframe(1f, 10f), new Keyframe(2f, -10f)));
            parent = bone;
        }
        if (data.BindAtlas(SpriteAtlas.FromTexture(texture, json, "bench-chain")).Count > 0) throw new InvalidOperationException("the bench atlas lacks a region");
        return data;
    }
}
