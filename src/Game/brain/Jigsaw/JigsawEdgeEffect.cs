using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;

namespace Game.Jigsaw;

/// <summary>The sprites of the grass outline and their light twins.</summary>
public sealed class JigsawEdgeSpriteSet : MonoBehaviour
{
    public Sprite? LeftVerticalEdge, RightVerticalEdge, TopHorizontalEdge, BottomHorizontalEdge;
    public Sprite? TopNook, BottomNook, TopCorner, BottomCorner;
    public Sprite?[] VerticalGrass = [];
    public Sprite?[] HorizontalGrass = [];
    public Sprite? NookGrass, CornerGrass;
    public Sprite? LeftVerticalEdgeLight, RightVerticalEdgeLight, TopHorizontalEdgeLight, BottomHorizontalEdgeLight;
    public Sprite? TopNookLight, BottomNookLight, TopCornerLight, BottomCornerLight;

    /// <summary>The edge and light sprites of the left-top quarter.</summary>
    public (Sprite?, Sprite?) GetLeftTop(EJigsawBoardEdge e) => e switch
    {
        EJigsawBoardEdge.VerticalEdge => (LeftVerticalEdge, LeftVerticalEdgeLight),
        EJigsawBoardEdge.HorizontalEdge => (TopHorizontalEdge, TopHorizontalEdgeLight),
        EJigsawBoardEdge.Nook => (TopNook, TopNookLight),
        EJigsawBoardEdge.Corner => (TopCorner, TopCornerLight),
        _ => (null, null),
    };

    public (Sprite?, Sprite?) GetRightTop(EJigsawBoardEdge e) => e switch
    {
        EJigsawBoardEdge.VerticalEdge => (RightVerticalEdge, RightVerticalEdgeLight),
        EJigsawBoardEdge.HorizontalEdge => (TopHorizontalEdge, TopHorizontalEdgeLight),
        EJigsawBoardEdge.Nook => (TopNook, TopNookLight),
        EJigsawBoardEdge.Corner => (TopCorner, TopCornerLight),
        _ => (null, null),
    };

    public (Sprite?, Sprite?) GetLeftBottom(EJigsawBoardEdge e) => e switch
    {
        EJigsawBoardEdge.VerticalEdge => (LeftVerticalEdge, LeftVerticalEdgeLight),
        EJigsawBoardEdge.HorizontalEdge => (BottomHorizontalEdge, BottomHorizontalEdgeLight),
        EJigsawBoardEdge.Nook => (BottomNook, BottomNookLight),
        EJigsawBoardEdge.Corner => (BottomCorner, BottomCornerLight),
        _ => (null, null),
    };

    public (Sprite?, Sprite?) GetRightBottom(EJigsawBoardEdge e) => e switch
    {
        EJigsawBoardEdge.VerticalEdge => (RightVerticalEdge, RightVerticalEdgeLight),
        EJigsawBoardEdge.HorizontalEdge => (BottomHorizontalEdge, BottomHorizontalEdgeLight),
        EJigsawBoardEdge.Nook => (BottomNook, BottomNookLight),
        EJigsawBoardEdge.Corner => (BottomCorner, BottomCornerLight),
        _ => (null, null),
    };

    /// <summary>A grass tuft for a quarter; the straight ones pick a variant with the engine's shared random source.</summary>
    public Sprite? GetGrass(EJigsawBoardEdge e) => e switch
    {
        EJigsawBoardEdge.VerticalEdge => Pick(VerticalGrass),
        EJigsawBoardEdge.HorizontalEdge => Pick(HorizontalGrass),
        EJigsawBoardEdge.Nook => NookGrass,
        EJigsawBoardEdge.Corner => CornerGrass,
        _ => null,
    };

    private static Sprite? Pick(Sprite?[] list) => list.Length == 0 ? null : list[Engine.Random.Range(0, list.Length)];
}

/// <summary>One outline cell: four quarters, each with its edge, grass and light image.</summary>
public sealed class JigsawBoardEdgeView : MonoBehaviour
{
    public const string EffectNode = "Effect";
    public const string QuartersNode = "Quarters";
    public const float FadeTime = 0.5f;

    public Image LeftTop = null!, RightTop = null!, LeftBottom = null!, RightBottom = null!;
    public Image LeftTopGrass = null!, RightTopGrass = null!, LeftBottomGrass = null!, RightBottomGrass = null!;
    public Image LeftTopEffect = null!, RightTopEffect = null!, LeftBottomEffect = null!, RightBottomEffect = null!;
    public JigsawEdgeSpriteSet EdgeSpriteSet = null!;
    private CanvasGroup? _effectCanvasGroup;
    private Tween? _effectAnim;

    private Image[]? _drawnByOutline;

    public CanvasGroup? EffectGroup => _effectCanvasGroup;

    /// <summary>
    /// The edge and grass images in draw order (the edges under the tufts). They keep their sprites, scales and
    /// on/off states, but the outline's one mesh draws them (<see cref="JigsawOutlineGraphic"/>), not each itself:
    /// the template keeps them under a switched-off node.
    /// </summary>
    public Image[] DrawnByOutline => _drawnByOutline ??= [LeftTop, RightTop, LeftBottom, RightBottom, LeftTopGrass, RightTopGrass, LeftBottomGrass, RightBottomGrass];

    public void OnCreat()
    {
        _effectCanvasGroup = transform.Find(EffectNode)?.GetComponent<CanvasGroup>();
        gameObject.SetActive(false);
    }

    public void InitOnGenerate(Vector3 pos, EJigsawBoardEdge leftTop, EJigsawBoardEdge leftBottom, EJigsawBoardEdge rightTop, EJigsawBoardEdge rightBottom)
    {
        gameObject.SetActive(true);
        _effectAnim?.Kill();
        _effectAnim = null;
        if (_effectCanvasGroup != null)
        {
            // Unseen at alpha 0 and never hit, the lights stay switched off, with no fade waiting, until the success
            // effect: an idle frame neither gathers them nor steps a paused tween for them.
            _effectCanvasGroup.gameObject.SetActive(false);
            _effectCanvasGroup.alpha = 0f;
        }
        transform.position = new Vector3(pos.x, pos.y, 0f);
        Set(LeftTop, LeftTopEffect, EdgeSpriteSet.GetLeftTop(leftTop));
        Set(LeftBottom, LeftBottomEffect, EdgeSpriteSet.GetLeftBottom(leftBottom));
        Set(RightTop, RightTopEffect, EdgeSpriteSet.GetRightTop(rightTop));
        Set(RightBottom, RightBottomEffect, EdgeSpriteSet.GetRightBottom(rightBottom));
        LeftTopGrass.sprite = EdgeSpriteSet.GetGrass(leftTop);
        LeftBottomGrass.sprite = EdgeSpriteSet.GetGrass(leftBottom);
        RightTopGrass.sprite = EdgeSpriteSet.GetGrass(rightTop);
        RightBottomGrass.sprite = EdgeSpriteSet.GetGrass(rightBottom);
        InitLeftTop(leftTop);
        InitLeftBottom(leftBottom);
        InitRightTop(rightTop);
        InitRightBottom(rightBottom);
    }

    private static void Set(Image edge, Image light, (Sprite?, Sprite?) sprites)
    {
        edge.sprite = sprites.Item1;
        light.sprite = sprites.Item2;
    }

    private static readonly Vector3 One = new(1f, 1f, 1f);
    private static readonly Vector3 FlipX = new(-1f, 1f, 1f);
    private static readonly Vector3 FlipY = new(1f, -1f, 1f);
    private static readonly Vector3 FlipXY = new(-1f, -1f, 1f);

    /// <summary>Shows the quarter's images when it has a value; a nook's or corner's grass only on a coin's 0.</summary>
    private static void Show(EJigsawBoardEdge e, Image edge, Image grass, Image light)
    {
        bool on = e != EJigsawBoardEdge.None;
        edge.gameObject.SetActive(on);
        grass.gameObject.SetActive(on);
        light.gameObject.SetActive(on);
        if (e is EJigsawBoardEdge.Nook or EJigsawBoardEdge.Corner) grass.gameObject.SetActive(Engine.Random.Range(0, 2) == 0);
    }

    private void InitLeftTop(EJigsawBoardEdge e)
    {
        Show(e, LeftTop, LeftTopGrass, LeftTopEffect);
        if (e is EJigsawBoardEdge.Nook or EJigsawBoardEdge.Corner) LeftTopGrass.transform.localScale = FlipXY;
        else if (e == EJigsawBoardEdge.HorizontalEdge) LeftTopGrass.transform.localScale = One;
        else if (e == EJigsawBoardEdge.VerticalEdge) LeftTopGrass.transform.localScale = FlipX;
    }

    private void InitLeftBottom(EJigsawBoardEdge e)
    {
        Show(e, LeftBottom, LeftBottomGrass, LeftBottomEffect);
        if (e is EJigsawBoardEdge.Nook or EJigsawBoardEdge.Corner) Scale(LeftBottom, FlipX, LeftBottomGrass, FlipX, LeftBottomEffect, FlipX);
        else if (e == EJigsawBoardEdge.HorizontalEdge) Scale(LeftBottom, One, LeftBottomGrass, FlipY, LeftBottomEffect, One);
        else if (e == EJigsawBoardEdge.VerticalEdge) Scale(LeftBottom, One, LeftBottomGrass, FlipX, LeftBottomEffect, One);
    }

    private void InitRightTop(EJigsawBoardEdge e)
    {
        Show(e, RightTop, RightTopGrass, RightTopEffect);
        if (e is EJigsawBoardEdge.Nook or EJigsawBoardEdge.Corner) Scale(RightTop, FlipX, RightTopGrass, FlipY, RightTopEffect, FlipX);
        else Scale(RightTop, One, RightTopGrass, One, RightTopEffect, One);
    }

    private void InitRightBottom(EJigsawBoardEdge e)
    {
        Show(e, RightBottom, RightBottomGrass, RightBottomEffect);
        if (e is EJigsawBoardEdge.Nook or EJigsawBoardEdge.Corner) RightBottomGrass.transform.localScale = One;
        else if (e == EJigsawBoardEdge.HorizontalEdge) RightBottomGrass.transform.localScale = FlipY;
        else if (e == EJigsawBoardEdge.VerticalEdge) RightBottomGrass.transform.localScale = One;
    }

    private static void Scale(Image edge, Vector3 edgeScale, Image grass, Vector3 grassScale, Image light, Vector3 lightScale)
    {
        edge.transform.localScale = edgeScale;
        grass.transform.localScale = grassScale;
        light.transform.localScale = lightScale;
    }

    public void ShowEffect()
    {
        if (_effectCanvasGroup == null || _effectAnim != null) return;
        _effectCanvasGroup.gameObject.SetActive(true);
        _effectAnim = _effectCanvasGroup.DOFade(1f, FadeTime).SetEase(Ease.InQuad).SetAutoKill(false);
    }

    public void Clear()
    {
        _effectAnim?.Kill();
        _effectAnim = null;
        transform.localPosition = Vector3.zero;
        gameObject.SetActive(false);
    }
}

/// <summary>The pool of outline cells: 30 made in advance, more only when a level needs them.</summary>
public sealed class JigsawEdgeEffect : MonoBehaviour
{
    public const int EdgeCacheCount = 30;

    public GameObject? _edgeItem;
    private Stack<JigsawBoardEdgeView> _edges = new();
    private List<JigsawBoardEdgeView> _edgesInPlay = new();
    private JigsawOutlineGraphic? _outline;
    public RectTransform? EdgeParent;

    public IReadOnlyList<JigsawBoardEdgeView> InPlay => _edgesInPlay;

    public void Create(Transform parent)
    {
        var node = Node(parent, "BoardEdge");
        node.localPosition = Vector3.zero;
        node.localScale = Vector3.one;
        EdgeParent = node;
        _outline = node.gameObject.AddComponent<JigsawOutlineGraphic>();
        _outline.raycastTarget = false;
        _outline.Edges = this;
        _edgesInPlay = new List<JigsawBoardEdgeView>(EdgeCacheCount);
        _edges = new Stack<JigsawBoardEdgeView>(EdgeCacheCount);
        for (int i = 0; i < EdgeCacheCount; i++)
        {
            var view = NewView();
            if (view != null) _edges.Push(view);
        }
    }

    private JigsawBoardEdgeView? NewView()
    {
        if (_edgeItem == null || EdgeParent == null) return null;
        var view = Object.Instantiate(_edgeItem, EdgeParent).GetComponent<JigsawBoardEdgeView>();
        view?.OnCreat();
        return view;
    }

    public void GenerateEdge(Vector3 pos, EJigsawBoardEdge leftTop, EJigsawBoardEdge leftBottom, EJigsawBoardEdge rightTop, EJigsawBoardEdge rightBottom)
    {
        var view = _edges.Count > 0 ? _edges.Pop() : NewView();
        if (view == null) return;
        view.InitOnGenerate(pos, leftTop, leftBottom, rightTop, rightBottom);
        _edgesInPlay.Add(view);
        _outline?.SetVerticesDirty();
    }

    public void ShowSuccessEffect()
    {
        foreach (var view in _edgesInPlay) view.ShowEffect();
    }

    public void Clear()
    {
        if (EdgeParent != null) EdgeParent.localPosition = Vector3.zero;
        foreach (var view in _edgesInPlay)
        {
            view.Clear();
            _edges.Push(view);
        }
        _edgesInPlay.Clear();
        _outline?.SetVerticesDirty();
    }
}

/// <summary>
/// The edges and grass tufts of every outline cell in play as one mesh over the outline atlas, on the cells' parent:
/// one draw for the whole outline instead of one per image, the same quads in the same order (a cell's edges, then
/// its tufts). The cells do not overlap, so their lights, drawn after this by each cell, look as they did.
/// Rebuilt when the outline is laid out or cleared; moving the board moves the mesh with it.
/// </summary>
public sealed class JigsawOutlineGraphic : MaskableGraphic
{
    public JigsawEdgeEffect? Edges;
    private Texture2D? _texture;
    private bool _mixedLogged;

    public override Texture2D mainTexture => _texture ?? Texture2D.whiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _texture = null;
        if (Edges == null) return;
        var toLocal = transform.worldToLocalMatrix;
        var views = Edges.InPlay;
        for (int v = 0; v < views.Count; v++)
        {
            var view = views[v];
            if (!view.gameObject.activeSelf) continue;
            foreach (var image in view.DrawnByOutline)
            {
                var sprite = image.overrideSprite;
                if (sprite == null || !image.gameObject.activeSelf) continue;
                if (_texture == null) _texture = sprite.texture;
                else if (!ReferenceEquals(_texture, sprite.texture))
                {
                    if (!_mixedLogged) Debug.LogError($"[Jigsaw] outline sprite {sprite.name} is not in the outline atlas; not drawn");
                    _mixedLogged = true;
                    continue;
                }
                AddQuad(vh, toLocal * image.transform.localToWorldMatrix, image.rectTransform.rect, sprite.uv, image.color);
            }
        }
    }

    /// <summary>The quad an image of the whole sprite draws, mapped by <paramref name="m"/> into this graphic's space.</summary>
    private static void AddQuad(VertexHelper vh, in Affine2D m, Rect r, Rect uv, Color color)
    {
        int s = vh.currentVertCount;
        vh.AddVert(Point(m, r.xMin, r.yMin), color, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(Point(m, r.xMin, r.yMax), color, new Vector2(uv.xMin, uv.yMin));
        vh.AddVert(Point(m, r.xMax, r.yMax), color, new Vector2(uv.xMax, uv.yMin));
        vh.AddVert(Point(m, r.xMax, r.yMin), color, new Vector2(uv.xMax, uv.yMax));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    private static Vector3 Point(in Affine2D m, float x, float y)
    {
        var p = m.MultiplyPoint(new Vector2(x, y));
        return new Vector3(p.x, p.y, 0f);
    }
}
