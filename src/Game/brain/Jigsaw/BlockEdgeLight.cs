using Engine;
using Engine.UI;
using Game.MorvikCore.Views;
using static Engine.UI.ViewKit;

namespace Game.Jigsaw;

/// <summary>
/// One cell's light: a glowing frame over a board cell that marks a piece at its right place. It flashes in once
/// ("EdgeLight") or shows its final state at once; the looping glow ("eff_kuangglow") pulses while it plays.
/// </summary>
public sealed class BlockEdgeLightItem : MonoBehaviour
{
    public const string LoopAnimName = "eff_kuangglow";
    public const string NotLoopAnimName = "EdgeLight";
    /// <summary>The frame's node under the light, which the clips animate.</summary>
    public const string FrameNode = "Frame";
    public const string SpriteName = "jigsaw_cell_light";
    public const float EdgeLightLength = 0.45f;
    public const float GlowLength = 1.2f;

    public Animation? _edgeLightAnim;

    /// <summary>Takes the light's animation and puts the light away.</summary>
    public void Creat()
    {
        _edgeLightAnim = GetComponent<Animation>();
        gameObject.SetActive(false);
    }

    /// <summary>The light at a world position: animated (looping or once) or at once in its final state.</summary>
    public void Init(Vector3 pos, bool needPlayAnim, bool isLoop)
    {
        gameObject.SetActive(true);
        transform.position = pos;
        var anim = _edgeLightAnim;
        if (anim == null) return;
        if (needPlayAnim)
        {
            anim.Play(isLoop ? LoopAnimName : NotLoopAnimName);
            return;
        }
        anim.Play(NotLoopAnimName);
        var state = anim[NotLoopAnimName];
        if (state != null) state.normalizedTime = 1f;
        anim.Sample();
    }

    public void Clear()
    {
        _edgeLightAnim?.Stop();
        transform.localPosition = Vector3.zero;
        gameObject.SetActive(false);
    }

    /// <summary>The light's template: a cell-sized frame with its two clips.</summary>
    public static GameObject BuildTemplate(Sprite? frame, float cellSize)
    {
        var root = Node(null, "BlockEdgeLightItem");
        Place(root, Vector2.zero, new Vector2(cellSize, cellSize));
        var image = AddImage(root, FrameNode, Color.white, frame);
        image.raycastTarget = false;
        // The frame reaches a little past the cell so neighbouring lights join into one outline.
        Place(image.rectTransform, Vector2.zero, new Vector2(cellSize * 1.12f, cellSize * 1.12f));
        var anim = root.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        var edge = EdgeLightClip();
        anim.AddClip(edge, edge.name);
        var glow = GlowClip();
        anim.AddClip(glow, glow.name);
        root.gameObject.AddComponent<BlockEdgeLightItem>();
        return root.gameObject;
    }

    /// <summary>"EdgeLight": the frame flashes bright and a little large, then settles to a steady glow.</summary>
    public static AnimationClip EdgeLightClip()
    {
        var clip = new AnimationClip(NotLoopAnimName, EdgeLightLength);
        clip.SetCurve(FrameNode, AnimProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.12f, 1f), new Keyframe(EdgeLightLength, 0.85f)));
        var scale = new AnimationCurve(new Keyframe(0f, 1.25f), new Keyframe(0.2f, 0.97f), new Keyframe(EdgeLightLength, 1f));
        clip.SetCurve(FrameNode, AnimProperty.ScaleX, scale);
        clip.SetCurve(FrameNode, AnimProperty.ScaleY, scale);
        return clip;
    }

    /// <summary>"eff_kuangglow": the frame breathes between half and full light.</summary>
    public static AnimationClip GlowClip()
    {
        var clip = new AnimationClip(LoopAnimName, GlowLength, WrapMode.Loop);
        clip.SetCurve(FrameNode, AnimProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(GlowLength / 2f, 1f), new Keyframe(GlowLength, 0.5f)));
        return clip;
    }
}

/// <summary>
/// The pool of cell lights over the board: 20 made in advance, more only when a level needs them. Positions come
/// from the board's chess view plus the board's current shift.
/// </summary>
public sealed class BlockEdgeLight : MonoBehaviour
{
    public const int EdgeCacheCount = 20;

    public GameObject? _edgeLightItem;
    public BoardChess? _chess;

    private Stack<BlockEdgeLightItem> _edgeLight = new();
    private List<BlockEdgeLightItem> _edgeLightInPlay = new();
    private RectTransform? _edgeLightParent;
    private Vector3 _offset;

    public IReadOnlyList<BlockEdgeLightItem> InPlay => _edgeLightInPlay;
    public RectTransform? Parent => _edgeLightParent;

    public void Create(Transform parent)
    {
        var node = Node(parent, "BlockEdgeLight");
        node.localPosition = Vector3.zero;
        node.localScale = Vector3.one;
        _edgeLightParent = node;
        _edgeLightInPlay = new List<BlockEdgeLightItem>(EdgeCacheCount);
        _edgeLight = new Stack<BlockEdgeLightItem>(EdgeCacheCount);
        for (int i = 0; i < EdgeCacheCount; i++)
        {
            var item = NewItem();
            if (item != null) _edgeLight.Push(item);
        }
    }

    private BlockEdgeLightItem? NewItem()
    {
        if (_edgeLightItem == null || _edgeLightParent == null) return null;
        var go = Object.Instantiate(_edgeLightItem, _edgeLightParent);
        var item = go.GetComponent<BlockEdgeLightItem>();
        item?.Creat();
        return item;
    }

    public void Init(Vector3 offset) => _offset = offset;

    /// <summary>The shift added to every light's cell position (the board's move from its home place).</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    public void ShowEdgeLight(Vector2Int rowCol, bool needPlayAnim, bool isLoop)
    {
        var item = _edgeLight.Count > 0 ? _edgeLight.Pop() : NewItem();
        if (item == null || _chess == null) return;
        item.Init(_chess.GetWorldPosWithRowCol(rowCol.x, rowCol.y) + _offset, needPlayAnim, isLoop);
        _edgeLightInPlay.Add(item);
    }

    public void Clear()
    {
        _offset = Vector3.zero;
        foreach (var item in _edgeLightInPlay)
        {
            item.Clear();
            _edgeLight.Push(item);
        }
        _edgeLightInPlay.Clear();
    }
}
