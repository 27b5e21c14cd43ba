using System.Collections;
using Engine;
using Engine.UI;
using Engine.Rendering;
using Utils;

namespace Game.CombineMode;

/// <summary>One rectangle of a picture in 0..1 picture coordinates ((0, 0) the bottom left), revealed at step <see cref="Order"/>.</summary>
public sealed record SegmentInfo(int Order, Vector2 Start, Vector2 End);

/// <summary>A picture's reveal plan: the points per step and the segments.</summary>
public sealed class ImageProcessData
{
    public int EverySegmentStep = 3;
    public SegmentInfo[] Segments = [];
}

/// <summary>
/// The reveal shader of the Draw view: "_Radius" (0 hidden, 1 whole) opens a soft-edged circle from the middle of the
/// picture rectangle "_UVStartX".."_UVEndY" (0..1 of the picture; unset or empty means the whole graphic), measured
/// in picture units, so a segment's circle grows over its own sub-rectangle of the picture.
/// </summary>
public static class DrawRevealShader
{
    public const string Name = "UI/DrawReveal";
    public const string Radius = "_Radius";
    public const string UVStartX = "_UVStartX";
    public const string UVStartY = "_UVStartY";
    public const string UVEndX = "_UVEndX";
    public const string UVEndY = "_UVEndY";

    private const string Source = """
        uniform float _Radius;
        uniform float _UVStartX;
        uniform float _UVStartY;
        uniform float _UVEndX;
        uniform float _UVEndY;
        vec4 frag(vec4 color, vec2 uv)
        {
            vec2 p = (gl_FragCoord.xy - _Rect.xy) / max(_Rect.zw, vec2(1.0));
            vec2 lo = vec2(_UVStartX, _UVStartY);
            vec2 hi = vec2(_UVEndX, _UVEndY);
            if (hi.x <= lo.x || hi.y <= lo.y) { lo = vec2(0.0); hi = vec2(1.0); }
            // The fragment's place in the picture, and its distance from the rectangle's middle in picture pixels.
            vec2 q = mix(lo, hi, p);
            vec2 picture = _Rect.zw / (hi - lo);
            vec2 d = (q - (lo + hi) * 0.5) * picture;
            float r = length(d) / max(0.5 * length((hi - lo) * picture), 1.0);
            float shown = _Radius >= 1.0 ? 1.0 : 1.0 - smoothstep(_Radius - 0.08, _Radius, r);
            if (_Radius <= 0.0) shown = 0.0;
            // A warm rim where the circle is opening.
            float rim = shown * (1.0 - shown) * 4.0;
            color.rgb = mix(color.rgb, vec3(1.0, 0.96, 0.78), rim * 0.6);
            color.a *= shown;
            return color;
        }
        """;

    private static Shader? _shader;

    /// <summary>The registered shader (registered on first use).</summary>
    public static Shader Shader => _shader ??= Shader.Create(Name, Source);

    public static Material NewMaterial()
    {
        var m = new Material(Shader);
        m.SetFloat(Radius, 0f);
        return m;
    }
}

/// <summary>Places a child over a sub-rectangle (0..1 from the bottom left) of its parent's rectangle.</summary>
public static class TransformHelper
{
    public static void SetTransform(RectTransform parent, Vector2 start, Vector2 end, RectTransform child)
    {
        var r = parent.rect;
        float w = r.width, h = r.height;
        child.SetParent(parent, false);
        child.localScale = Vector3.one;
        var size = new Vector2((end.x - start.x) * w, (end.y - start.y) * h);
        child.sizeDelta = size;
        child.localPosition = new Vector3(start.x * w + size.x / 2f - w / 2f, start.y * h + size.y / 2f - h / 2f, 0f);
    }
}

/// <summary>One segment of the Draw view: its sub-rectangle of the picture through the mesh's texture coordinates.</summary>
public sealed class ImageSegment : Image, IMeshModifier
{
    private int _currentProcess;
    private readonly Vector4[] _uVs = new Vector4[4];
    private float _process;
    private Tweener? _tween;

    public float Process => _process;
    public int CurrentProcess => _currentProcess;
    public IReadOnlyList<Vector4> UVs => _uVs;

    public void Init(Vector2 start, Vector2 end)
    {
        CreateMaterial(start, end);
        SetUV(start, end);
    }

    public void CreateMaterial(Vector2 start, Vector2 end)
    {
        _currentProcess = 0;
        var m = material ?? DrawRevealShader.NewMaterial();
        material = m;
        m.SetFloat(DrawRevealShader.Radius, 0f);
        m.SetFloat(DrawRevealShader.UVStartX, start.x);
        m.SetFloat(DrawRevealShader.UVStartY, start.y);
        m.SetFloat(DrawRevealShader.UVEndX, end.x);
        m.SetFloat(DrawRevealShader.UVEndY, end.y);
    }

    /// <summary>The corners' picture coordinates: bottom-left, top-left, top-right, bottom-right.</summary>
    public void SetUV(Vector2 start, Vector2 end)
    {
        _uVs[0] = new Vector4(start.x, start.y, 0, 0);
        _uVs[1] = new Vector4(start.x, end.y, 0, 0);
        _uVs[2] = new Vector4(end.x, end.y, 0, 0);
        _uVs[3] = new Vector4(end.x, start.y, 0, 0);
        SetVerticesDirty();
    }

    /// <summary>The plain quad, its corners mapped to the segment's part of the sprite.</summary>
    public void ModifyMesh(VertexHelper vh)
    {
        if (vh.currentVertCount != 4) return;
        var uv = overrideSprite?.uv ?? new Rect(0, 0, 1, 1);
        var v = UIVertex.simpleVert;
        for (int i = 0; i < 4; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // Picture y grows upward; the sprite's v grows downward from the texture's top.
            v.uv0 = new Vector2(uv.xMin + _uVs[i].x * uv.width, uv.yMax - _uVs[i].y * uv.height);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>Tweens the reveal from the last asked value to <paramref name="process"/> over <paramref name="playTime"/> seconds.</summary>
    public void AddProcess(float process, float playTime)
    {
        float old = _process;
        _process = process;
        _tween?.Kill();
        var m = material;
        if (m == null) return;
        // A segment not yet revealed is not drawn at all.
        enabled = true;
        float value = old;
        _tween = Tweens.To(() => value, x => { value = x; m.SetFloat(DrawRevealShader.Radius, x); }, process, playTime).SetTarget(this);
    }
}

/// <summary>
/// The Draw combine view: a picture split into segments revealed step by step as points arrive; when the whole
/// picture is shown the main image plays its finish reveal.
/// </summary>
public sealed class ImageProcessView : MonoBehaviour
{
    public const float PlayTime = 1.0f;

    /// <summary>The built-in plan: 150 points per step, five steps.</summary>
    public static ImageProcessData BuiltInData() => new()
    {
        EverySegmentStep = 150,
        Segments =
        [
            new SegmentInfo(0, new Vector2(0.31f, 0.64f), new Vector2(0.46f, 0.89f)),
            new SegmentInfo(1, new Vector2(0.39f, 0.37f), new Vector2(0.64f, 0.62f)),
            new SegmentInfo(2, new Vector2(0.17f, 0.70f), new Vector2(0.30f, 0.83f)),
            new SegmentInfo(3, new Vector2(0.10f, 0.38f), new Vector2(0.35f, 0.63f)),
            new SegmentInfo(4, new Vector2(0.50f, 0.00f), new Vector2(0.90f, 0.40f)),
        ],
    };

    public Sprite? debugImage;

    private Image _mainImage = null!;
    private Dictionary<int, List<ImageSegment>> _segments = new();
    private int _everySegmentProcess;
    private int _currentProcess;
    private int _totalProcess;
    private Tweener? _finish;

    public Image MainImage => _mainImage;
    public int CurrentProcess => _currentProcess;
    public int TotalProcess => _totalProcess;
    public IReadOnlyDictionary<int, List<ImageSegment>> Segments => _segments;
    /// <summary>Whether the finish reveal has started.</summary>
    public bool Finished { get; private set; }

    protected override void Awake()
    {
        _mainImage = GetComponent<Image>()!;
        RunDebugInit();
    }

    private void RunDebugInit() => Init(debugImage, BuiltInData());

    public void Init(Sprite? sprite, ImageProcessData data)
    {
        _currentProcess = 0;
        _everySegmentProcess = data.EverySegmentStep;
        _totalProcess = data.EverySegmentStep * data.Segments.Length;
        Finished = false;
        _mainImage.material ??= DrawRevealShader.NewMaterial();
        _mainImage.material.SetFloat(DrawRevealShader.Radius, 0f);
        CreateImageAndSegments(sprite, data);
        StartCoroutine(PlayIncreaseAnimation());
    }

    public void OnScoreAdd(int score) => _currentProcess += score;

    /// <summary>Stops the routines and destroys every segment; the counters stay.</summary>
    public void Clear()
    {
        StopAllCoroutines();
        foreach (var list in _segments.Values)
        {
            foreach (var segment in list) Destroy(segment.gameObject);
        }
        _segments.Clear();
    }

    private void CreateImageAndSegments(Sprite? sprite, ImageProcessData data)
    {
        _mainImage.sprite = sprite;
        _mainImage.material!.SetFloat(DrawRevealShader.Radius, 0f);
        // Hidden until its finish reveal: the picture is drawn by its segments until then.
        _mainImage.enabled = false;
        _segments = new Dictionary<int, List<ImageSegment>>();
        var self = (RectTransform)transform;
        for (int i = 0; i < data.Segments.Length; i++)
        {
            var info = data.Segments[i];
            var go = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Segment {0}", i), typeof(RectTransform));
            var rect = (RectTransform)go.transform;
            TransformHelper.SetTransform(self, info.Start, info.End, rect);
            var segment = go.AddComponent<ImageSegment>();
            segment.raycastTarget = false;
            segment.material = new Material(_mainImage.material);
            segment.sprite = sprite;
            segment.CreateMaterial(info.Start, info.End);
            segment.SetUV(info.Start, info.End);
            segment.enabled = false;
            if (!_segments.TryGetValue(info.Order, out var list))
            {
                list = new List<ImageSegment>();
                _segments[info.Order] = list;
            }
            list.Add(segment);
        }
    }

    private IEnumerator PlayIncreaseAnimation()
    {
        int animated = 0;
        while (animated < _totalProcess)
        {
            if (animated < _currentProcess)
            {
                yield return PlayProcessAdd(animated, _currentProcess);
                animated = _currentProcess;
                if (animated >= _totalProcess) PlayFinishedAnimation();
            }
            else
            {
                yield return null;
            }
        }
    }

    private IEnumerator PlayProcessAdd(int old, int target)
    {
        int step = Math.Max(1, _everySegmentProcess);
        int cap = Math.Min(target, _totalProcess);
        while (old < cap)
        {
            int order = old / step;
            int next;
            float reveal;
            if (cap / step > order)
            {
                next = (order + 1) * step;
                reveal = 1f;
            }
            else
            {
                next = cap;
                reveal = (float)(next % step) / step;
            }
            if (_segments.TryGetValue(order, out var list))
            {
                foreach (var segment in list) segment.AddProcess(reveal, PlayTime);
            }
            old = next;
            yield return WaitForTool.Seconds(PlayTime);
        }
    }

    private void PlayFinishedAnimation()
    {
        Finished = true;
        _mainImage.enabled = true;
        var m = _mainImage.material!;
        float value = 0f;
        _finish?.Kill();
        _finish = Tweens.To(() => value, x => { value = x; m.SetFloat(DrawRevealShader.Radius, x); }, 1f, PlayTime).SetTarget(this);
    }
}

/// <summary>The DrawLayer combine view: layer pictures filled from the bottom up, one after the other, as points arrive.</summary>
public sealed class ImageLayerView : MonoBehaviour
{
    public Sprite?[] sprites = [];
    public Image[] layers = [];
    public Image[] layerBGs = [];
    public Image? template;

    private int[] _segmentFullScore = [];
    private int _fullScore;
    private int _currentScore;
    private int _currentSegment;
    private int _currentSegmentScore;

    public IReadOnlyList<int> SegmentFullScore => _segmentFullScore;
    public int FullScore => _fullScore;
    public int CurrentScore => _currentScore;
    public int CurrentSegment => _currentSegment;
    public int CurrentSegmentScore => _currentSegmentScore;

    protected override void Awake()
    {
        foreach (var layer in layers)
        {
            layer.type = Image.Type.Filled;
            layer.fillMethod = Image.FillMethod.Vertical;
            layer.fillAmount = 0f;
        }
    }

    public void Init(int segmentCount, int[] segmentScores) => Init(segmentCount, segmentScores, sprites);

    /// <summary>One layer per entry of <paramref name="segmentScores"/> (a score below 1 counts as 1); a count of 0 changes nothing.</summary>
    public void Init(int segmentCount, int[] segmentScores, Sprite?[] segmentImages)
    {
        if (segmentCount == 0) return;
        _segmentFullScore = new int[segmentScores.Length];
        _fullScore = 0;
        for (int i = 0; i < segmentScores.Length; i++)
        {
            int s = Math.Max(1, segmentScores[i]);
            _segmentFullScore[i] = s;
            _fullScore += s;
            var sprite = i < segmentImages.Length ? segmentImages[i] : null;
            if (i < layers.Length) layers[i].sprite = sprite;
            if (i < layerBGs.Length) layerBGs[i].sprite = sprite;
        }
        _currentSegment = 0;
        _currentSegmentScore = 0;
        _currentScore = 0;
    }

    public void AddScore(int score) => StartCoroutine(InterAddScore(score));

    public void OnScoreAdd(int score) => StartCoroutine(InterAddScore(score));

    public void Clear()
    {
    }

    private IEnumerator InterAddScore(int score)
    {
        while (_currentScore < _fullScore && score != 0 && _currentSegment < _segmentFullScore.Length)
        {
            int full = _segmentFullScore[_currentSegment];
            int chunk = Math.Min(score, full - _currentSegmentScore);
            int old = _currentSegmentScore;
            int segment = _currentSegment;
            score -= chunk;
            _currentSegmentScore += chunk;
            _currentScore += chunk;
            yield return PlayAddScore(segment, old, old + chunk, full);
            if (_currentScore >= _fullScore) yield break;
            if (_currentSegmentScore >= _segmentFullScore[_currentSegment])
            {
                _currentSegment += 1;
                _currentSegmentScore = 0;
            }
        }
    }

    private IEnumerator PlayAddScore(int segment, int oldSegScore, int newSegScore, int full)
    {
        if (segment < layers.Length)
        {
            var layer = layers[segment];
            layer.fillAmount = (float)oldSegScore / full;
            Tweens.To(() => layer.fillAmount, x => layer.fillAmount = x, (float)newSegScore / full, 1f).SetTarget(layer);
        }
        yield return WaitForTool.Seconds(1f);
    }
}
