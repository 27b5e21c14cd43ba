using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Desktop;

/// <summary>
/// The demo page's row of effects, between the panel and the square (canvas y = <see cref="RowY"/>): a particle
/// burst, a skeleton posed and animated from data built here, an additive glow over a blue tile and a shade with a
/// clear cut-out over a yellow tile. The window smoke test finds each by its colours.
/// </summary>
internal static class DemoEffects
{
    public const float RowY = -400f;
    public const float Cell = 220f;
    /// <summary>Centres of the four cells along the row, in canvas units from the canvas centre.</summary>
    public const float ParticlesX = -390f, SkeletonX = -130f, GlowX = 130f, CutOutX = 390f;
    /// <summary>The figure's root (its feet) and the emitter sit a little below the row's middle.</summary>
    public const float FigureY = RowY - 30f, SparksY = RowY - 60f;

    public static readonly Color SparkColor = new(0.30f, 1.00f, 0.85f, 1f);
    public static readonly Color BodyColor = new(0.62f, 0.36f, 0.90f, 1f);
    public static readonly Color HeadColor = new(1.00f, 0.55f, 0.16f, 1f);
    public static readonly Color ArmColor = new(0.30f, 0.80f, 0.35f, 1f);
    public static readonly Color GlowBase = new(0.20f, 0.30f, 0.60f, 1f);
    public static readonly Color GlowColor = new(1.00f, 0.60f, 0.20f, 1f);
    public static readonly Color CutOutContent = new(0.98f, 0.85f, 0.20f, 1f);
    /// <summary>Alpha of the black shade around the cut-out.</summary>
    public const float ShadeAlpha = 0.75f;
    /// <summary>The clear window of the shade, in 0..1 of its rectangle (left, bottom, right, top).</summary>
    public static readonly Vector4 CutOut = new(0.3f, 0.3f, 0.7f, 0.7f);
    /// <summary>The arm lies flat in the setup pose; the animation turns it between these angles (degrees).</summary>
    public const float ArmFrom = 25f, ArmTo = 65f;

    public sealed class Refs
    {
        public ParticleSystem sparks = null!;
        public SkeletonGraphic skeleton = null!;
        public Image glow = null!;
        public Image shade = null!;
    }

    public static Refs Build(Transform root)
    {
        var refs = new Refs();
        refs.sparks = Sparks(root);
        refs.skeleton = Skeleton(root);
        refs.glow = Glow(root);
        refs.shade = Shade(root);
        return refs;
    }

    private static RectTransform Node(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A fountain of soft sparks: bursts twice a second and a steady trickle, shrinking and fading as they fly.</summary>
    private static ParticleSystem Sparks(Transform root)
    {
        var rt = Node(root, "Sparks", new Vector2(ParticlesX, SparksY), new Vector2(Cell, Cell));
        rt.gameObject.SetActive(false);
        var ps = rt.gameObject.AddComponent<ParticleSystem>();
        ps.main.duration = 0.5f;
        ps.main.loop = true;
        ps.main.startLifetime = new MinMaxCurve(0.5f, 0.8f);
        ps.main.startSpeed = new MinMaxCurve(140f, 220f);
        ps.main.startSize = new MinMaxCurve(26f, 40f);
        ps.main.startColor = new MinMaxGradient(SparkColor, new Color(0.55f, 1f, 0.95f, 1f));
        ps.main.startRotation = new MinMaxCurve(0f, 90f);
        ps.main.gravityModifier = 14f;
        ps.main.maxParticles = 200;
        ps.shape.radius = 8f;
        ps.shape.arc = 360f;
        ps.emission.rateOverTime = 30f;
        ps.emission.bursts = [new ParticleBurst(0f, 24)];
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1f, 1f, 1f, 0f));
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0.4f);
        ps.rotationOverLifetime.enabled = true;
        ps.rotationOverLifetime.angularVelocity = new MinMaxCurve(-180f, 180f);
        ps.Renderer.sprite = Sprite.Create(SoftDisc(32, 0.55f));
        rt.gameObject.SetActive(true);
        return ps;
    }

    /// <summary>A small figure: a body, a head that blinks (a frame strip) and an arm that waves (a rotation key).</summary>
    private static SkeletonGraphic Skeleton(Transform root)
    {
        var data = new SkeletonData("demo-figure");
        data.AddBone("body", "root", 0f, -70f);
        data.AddBone("head", "body", 0f, 120f);
        data.AddBone("arm", "body", 28f, 80f);
        data.AddSlot("arm", "arm", "arm").AddAttachment("arm", null, 90f, 22f, x: 45f);
        data.AddSlot("body", "body", "body").AddAttachment("body", null, 80f, 120f, y: 55f);
        var head = data.AddSlot("head", "head", "head");
        head.AddAttachment("head", null, 70f, 70f);
        head.AddAttachment("head-blink", null, 70f, 70f);
        var missing = data.BindAtlas(FigureAtlas());
        if (missing.Count > 0) Debug.LogError($"[Demo] the figure's atlas lacks {string.Join(", ", missing)}");
        var wave = data.AddAnimation("wave", 1.2f);
        wave.KeyBone("arm", BoneProperty.Rotation, new AnimationCurve(
            new Keyframe(0f, ArmFrom), new Keyframe(0.6f, ArmTo), new Keyframe(1.2f, ArmFrom)));
        wave.KeyBone("head", BoneProperty.Y, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.6f, 6f), new Keyframe(1.2f, 0f)));
        wave.FrameStrip("head", [0f, 1.0f, 1.1f], ["head", "head-blink", "head"]);

        var rt = Node(root, "Figure", new Vector2(SkeletonX, FigureY), new Vector2(Cell, Cell));
        rt.gameObject.SetActive(false);
        var sk = rt.gameObject.AddComponent<SkeletonGraphic>();
        sk.skeletonData = data;
        sk.startingAnimation = "wave";
        sk.startingLoop = true;
        rt.gameObject.SetActive(true);
        return sk;
    }

    /// <summary>An additive glow over a blue tile: the centre comes out brighter than either colour alone.</summary>
    private static Image Glow(Transform root)
    {
        var tile = Node(root, "GlowTile", new Vector2(GlowX, RowY), new Vector2(Cell - 20, Cell - 20)).gameObject.AddComponent<Image>();
        tile.color = GlowBase;
        var glow = Node(tile.transform, "Glow", Vector2.zero, new Vector2(Cell, Cell)).gameObject.AddComponent<Image>();
        glow.sprite = Sprite.Create(SoftDisc(64, 0.35f));
        glow.color = GlowColor;
        glow.raycastTarget = false;
        glow.material = new Material(null, BlendMode.Additive);
        return glow;
    }

    /// <summary>A yellow tile under a black shade whose shader leaves a clear window over the tile's middle.</summary>
    private static Image Shade(Transform root)
    {
        var content = Node(root, "CutOutTile", new Vector2(CutOutX, RowY), new Vector2(Cell - 20, Cell - 20)).gameObject.AddComponent<Image>();
        content.color = CutOutContent;
        var shade = Node(root, "Shade", new Vector2(CutOutX, RowY), new Vector2(Cell, Cell)).gameObject.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, ShadeAlpha);
        shade.raycastTarget = false;
        var material = new Material(Engine.Rendering.Shader.Find(Engine.Rendering.Shader.RectShadeName));
        material.SetVector("_MaskPos", CutOut);
        shade.material = material;
        return shade;
    }

    /// <summary>The figure's atlas: a rounded body, a round head (and its blinking copy) and an arm.</summary>
    private static SpriteAtlas FigureAtlas()
    {
        const int w = 256, h = 128;
        var px = new byte[w * h * 4];
        void Fill(int x0, int y0, int rw, int rh, Color c, float radius)
        {
            for (int y = 0; y < rh; y++)
                for (int x = 0; x < rw; x++)
                {
                    float cx = Math.Clamp(x + 0.5f, radius, rw - radius), cy = Math.Clamp(y + 0.5f, radius, rh - radius);
                    float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    float a = Mathf.Clamp01(radius - d + 0.5f);
                    if (radius <= 0) a = 1f;
                    int i = ((y0 + y) * w + x0 + x) * 4;
                    px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(a * 255);
                }
        }
        Fill(0, 0, 64, 96, BodyColor, 16f);
        Fill(64, 0, 64, 64, HeadColor, 32f);
        Fill(128, 0, 64, 64, HeadColor, 32f);
        // The blinking head: a dark bar across the eyes.
        for (int y = 24; y < 30; y++) for (int x = 140; x < 180; x++) { int i = (y * w + x) * 4; px[i] = 60; px[i + 1] = 30; px[i + 2] = 10; }
        Fill(192, 0, 64, 16, ArmColor, 8f);
        var tex = Texture2D.FromPixels(w, h, px, "demo-figure");
        const string json = """
            {"sprites":[
              {"name":"body","x":0,"y":0,"w":64,"h":96},
              {"name":"head","x":64,"y":0,"w":64,"h":64},
              {"name":"head-blink","x":128,"y":0,"w":64,"h":64},
              {"name":"arm","x":192,"y":0,"w":64,"h":16}
            ]}
            """;
        return SpriteAtlas.FromTexture(tex, json, "demo-figure");
    }

    /// <summary>A white disc whose alpha falls off from the middle; <paramref name="core"/> is the fraction of the radius kept opaque.</summary>
    private static Texture2D SoftDisc(int n, float core)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = d <= core ? 1f : Mathf.Clamp01(1f - (d - core) / (1f - core));
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255);
            }
        return Texture2D.FromPixels(n, n, px, "soft-disc");
    }
}
