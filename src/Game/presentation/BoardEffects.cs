using Engine;
using Engine.Rendering;
using Engine.UI;
using Presentation.Templates;
using static Engine.UI.ViewKit;

namespace Presentation;

/// <summary>
/// One word or show over the board (the encouragement words, the new-record and cleared-board shows): a display
/// text that pops in, holds and fades, tinted after the animation it is asked to play.
/// </summary>
public sealed class EffectWord : MonoBehaviour, BoardWords.IWord
{
    /// <summary>Room around the text inside the word's rectangle: its outline and shadow.</summary>
    public const float TextMargin = 24f;

    internal Text _text = null!;
    internal Image? _glow;
    internal float _showTime = 1.1f;
    private float _started = -1f;

    /// <summary>The animation last asked for, and whether it loops.</summary>
    public string? AnimationName { get; private set; }
    public bool Loop { get; private set; }
    public bool IsShowing => _started >= 0;
    public RectTransform Rect => (RectTransform)transform;

    /// <summary>Resets the word to its first frame, hidden.</summary>
    public void Initialize()
    {
        _started = -1f;
        AnimationName = null;
        transform.localScale = Vector3.zero;
    }

    /// <summary>Sizes the word's rectangle (and its glow) to its text, so that placing it centres the text itself.</summary>
    public void FitToText()
    {
        float width = _text.preferredWidth + TextMargin;
        var rect = Rect;
        if (MathF.Abs(rect.sizeDelta.x - width) < 0.5f) return;
        rect.sizeDelta = new Vector2(width, rect.sizeDelta.y);
        if (_glow != null) _glow.rectTransform.sizeDelta = new Vector2(width + 120f, _glow.rectTransform.sizeDelta.y);
    }

    public void HideWord()
    {
        _started = -1f;
        gameObject.SetActive(false);
    }

    public void SetAnimation(int track, string name, bool loop)
    {
        FitToText();
        AnimationName = name;
        Loop = loop;
        var tint = TintOf(name);
        _text.color = tint;
        if (_glow != null) _glow.color = new Color(tint.r, tint.g, tint.b, 0f);
        gameObject.SetActive(true);
        _started = Time.time;
        Animate(0f);
        BoardWords.Show(this);
    }

    /// <summary>The tints of the colour names a word shows (each colour, its short and its long form), made once.</summary>
    private static readonly Dictionary<string, Color> Tints = BuildTints();

    private static Dictionary<string, Color> BuildTints()
    {
        var tints = new Dictionary<string, Color>(StringComparer.Ordinal);
        foreach (var color in BoardEffects.ColorNames.Values.Concat(BoardEffects.ColorNamesLineClear.Values))
            foreach (var name in new[] { color, color + "1", color + "2" })
                tints[name] = FindTint(name);
        return tints;
    }

    /// <summary>The colour of an animation name: the block colour its prefix names, gold otherwise.</summary>
    private static Color TintOf(string name)
    {
        if (Tints.TryGetValue(name, out var tint)) return tint;
        tint = FindTint(name);
        Tints[name] = tint;
        return tint;
    }

    private static Color FindTint(string name)
    {
        foreach (var pair in BoardEffects.ColorNamesLineClear)
            if (name.StartsWith(pair.Value, StringComparison.Ordinal)) return Lighten(BlockColors.Of((Game.MorvikCore.EBlockColor)pair.Key));
        foreach (var pair in BoardEffects.ColorNames)
            if (name.StartsWith(pair.Value, StringComparison.Ordinal)) return Lighten(BlockColors.Of((Game.MorvikCore.EBlockColor)pair.Key));
        return new Color(1f, 0.84f, 0.3f, 1f);
    }

    private static Color Lighten(Color c) => new(0.35f + 0.65f * c.r, 0.35f + 0.65f * c.g, 0.35f + 0.65f * c.b, 1f);

    protected override void Update()
    {
        if (_started < 0) return;
        float t = Time.time - _started;
        if (t >= _showTime && !Loop)
        {
            HideWord();
            return;
        }
        Animate(t);
    }

    private void Animate(float t)
    {
        float s = t < 0.16f ? Mathf.Lerp(0.3f, 1.18f, t / 0.16f) : t < 0.3f ? Mathf.Lerp(1.18f, 1f, (t - 0.16f) / 0.14f) : 1f + 0.03f * (t - 0.3f);
        transform.localScale = new Vector3(s, s, 1f);
        float fadeFrom = _showTime - 0.3f;
        float a = t < fadeFrom ? 1f : Mathf.Clamp01(1f - (t - fadeFrom) / 0.3f);
        var c = _text.color;
        c.a = a;
        _text.color = c;
        if (_glow != null)
        {
            var g = _glow.color;
            g.a = 0.55f * a;
            _glow.color = g;
        }
    }
}

/// <summary>
/// The effect objects of one board: a sweep per column and per row, the combo badges, the score texts, the
/// encouragement words, the new-record and cleared-board shows and the cleared-board light.
/// </summary>
public sealed class BoardEffects : MonoBehaviour
{
    public static readonly IReadOnlyDictionary<int, string> ColorNames = new Dictionary<int, string>
    {
        [0] = "lan", [1] = "lv", [2] = "yellow", [3] = "red", [4] = "zi", [5] = "ju", [6] = "tianlan",
    };

    public static readonly IReadOnlyDictionary<int, string> ColorNamesLineClear = new Dictionary<int, string>
    {
        [0] = "lan", [1] = "lv", [2] = "huang", [3] = "red", [4] = "zi", [5] = "ju", [6] = "tianlan",
    };

    private static Material? _additive;
    private static Material Additive => _additive ??= new Material(null, BlendMode.Additive);

    public RectTransform comboContainer = null!;
    public GameObject comboTemplate = null!;
    internal EffectWord _encourageGood = null!;
    internal EffectWord _encourageGreat = null!;
    internal EffectWord _encourageExcellect = null!;
    internal EffectWord _encourageAmazing = null!;
    internal EffectWord _unbelievable = null!;
    internal EffectWord _breakRecord = null!;
    internal EffectWord _clearBoard = null!;
    internal ClearBoardEffect _clearBoardLight = null!;
    internal ScoreAddEffect _addEffect = null!;
    internal ScoreAddEffect _addEffectHL = null!;
    internal LineClearEffect _lineClearRow = null!;
    internal LineClearEffect _lineClearCol = null!;
    internal RectTransform _clearContianer = null!;
    internal RectTransform _addScoreContianer = null!;
    internal readonly List<LineClearEffect> _clearRowEffects = new();
    internal float _cellSize = 100f;
    internal readonly List<LineClearEffect> _clearColEffects = new();

    public IReadOnlyList<LineClearEffect> ClearRowEffects => _clearRowEffects;
    public IReadOnlyList<LineClearEffect> ClearColEffects => _clearColEffects;
    public EffectWord BreakRecord => _breakRecord;
    public EffectWord ClearBoardShow => _clearBoard;
    public EffectWord Unbelievable => _unbelievable;
    public ClearBoardEffect ClearBoardLight => _clearBoardLight;

    /// <summary>The board's world rectangle (its outer cells' edges), known from <see cref="Create"/>.</summary>
    private Vector2 _boardMin = new(float.MinValue, float.MinValue), _boardMax = new(float.MaxValue, float.MaxValue);

    public void Create(BoardView view, Vector2 center)
    {
        // A page template is built before its board has measured its cells: the effects take the board's size now.
        Fit(view.Chess.BlockSizeX);
        var (columns, rows) = ColumnsAndRows(view);
        Vector2 first = view.GetWorldPosWithRowCol(0, 0), last = view.GetWorldPosWithRowCol(columns - 1, rows - 1);
        float half = columns > 1 ? MathF.Abs(last.x - first.x) / (columns - 1) / 2f : 0f;
        _boardMin = new Vector2(MathF.Min(first.x, last.x) - half, MathF.Min(first.y, last.y) - half);
        _boardMax = new Vector2(MathF.Max(first.x, last.x) + half, MathF.Max(first.y, last.y) + half);
        CreateClearEffect(view, center);
        _clearBoardLight.Init(view.GetChessWorldCenter());
    }

    /// <summary>The board's cells across (x) and down (y); the board reports its size as (rows, columns).</summary>
    private static (int Columns, int Rows) ColumnsAndRows(BoardView view)
    {
        var grid = view.GetGridSize();
        return (grid.y, grid.x);
    }

    public void CreateClearEffect(BoardView view, Vector2 center)
    {
        var (columns, rows) = ColumnsAndRows(view);
        // The sweeps run past the board's edges; their layer clips them to the board and its frame.
        _clearContianer.anchorMin = _clearContianer.anchorMax = new Vector2(0.5f, 0.5f);
        _clearContianer.sizeDelta = new Vector2((columns + 0.4f) * _cellSize, (rows + 0.4f) * _cellSize);
        _clearContianer.position = new Vector3(center.x, center.y, 0);
        // The badges' glow is cut at the board's frame (the badges themselves are kept inside it).
        comboContainer.anchorMin = comboContainer.anchorMax = new Vector2(0.5f, 0.5f);
        comboContainer.sizeDelta = new Vector2(columns * _cellSize + 64f, rows * _cellSize + 64f);
        comboContainer.position = new Vector3(center.x, center.y, 0);
        for (int i = 0; i < columns; i++)
        {
            var effect = Instantiate(_lineClearRow.gameObject, _clearContianer).GetComponent<LineClearEffect>()!;
            var cell = view.GetWorldPosWithRowCol(i, 0);
            effect.transform.position = new Vector3(cell.x, center.y, 0);
            effect.gameObject.SetActive(false);
            _clearRowEffects.Add(effect);
        }
        for (int j = 0; j < rows; j++)
        {
            var effect = Instantiate(_lineClearCol.gameObject, _clearContianer).GetComponent<LineClearEffect>()!;
            var cell = view.GetWorldPosWithRowCol(0, j);
            effect.transform.position = new Vector3(center.x, cell.y, 0);
            effect.gameObject.SetActive(false);
            _clearColEffects.Add(effect);
        }
    }

    /// <summary>The sweep of cleared column (<paramref name="isRow"/>) or row <paramref name="index"/>; an index off the board is ignored.</summary>
    public void PlayClearEffect(int index, bool isRow, int color, LineDirection lineDirection)
    {
        var list = isRow ? _clearRowEffects : _clearColEffects;
        if (index < 0 || index >= list.Count) return;
        var name = ColorNamesLineClear.TryGetValue(color, out var n) ? n : ColorNames[0];
        list[index].Init(name, lineDirection);
    }

    public EffectWord GetEncourage(int clearCount) => clearCount switch
    {
        2 => _encourageGood,
        3 => _encourageGreat,
        4 => _encourageExcellect,
        6 => _unbelievable,
        _ => _encourageAmazing,
    };

    /// <summary>How far the word, sized to its text and at full size, moves sideways to stay on screen at <paramref name="pos"/>.</summary>
    public float GetEncourageXOffset(int clearCount, Vector2 pos)
    {
        var word = GetEncourage(clearCount);
        word.FitToText();
        var scale = word.transform.localScale;
        word.transform.localScale = Vector3.one;
        float offset = AnimPosHelper.GetHorizontalOffset(word.Rect, pos);
        word.transform.localScale = scale;
        return offset;
    }

    /// <summary>The word at <paramref name="pos"/>, raised or lowered as far as it takes to stay inside the board.</summary>
    public void SetEncouragePosition(int clearCount, Vector2 pos)
    {
        var word = GetEncourage(clearCount);
        word.FitToText();
        word.transform.position = new Vector3(pos.x, InsideBoardY(word.Rect, pos.y), 0);
    }

    /// <summary>The height nearest <paramref name="y"/> at which the rectangle (at full size times <paramref name="grow"/>) lies inside the board.</summary>
    public float InsideBoardY(RectTransform rect, float y, float grow = 1f)
    {
        float half = grow * rect.rect.height * (rect.parent != null ? rect.parent.lossyScale.y : 1f) / 2f;
        if (_boardMax.y - _boardMin.y <= 2 * half) return (_boardMin.y + _boardMax.y) / 2f;
        return Math.Clamp(y, _boardMin.y + half, _boardMax.y - half);
    }

    /// <summary>The point nearest <paramref name="pos"/> at which the rectangle (at full size times <paramref name="grow"/>) lies inside the board.</summary>
    public Vector2 InsideBoard(RectTransform rect, Vector2 pos, float grow = 1f)
    {
        float scale = rect.parent != null ? rect.parent.lossyScale.x : 1f;
        float half = grow * rect.rect.width * scale / 2f;
        float x = _boardMax.x - _boardMin.x <= 2 * half ? (_boardMin.x + _boardMax.x) / 2f : Math.Clamp(pos.x, _boardMin.x + half, _boardMax.x - half);
        return new Vector2(x, InsideBoardY(rect, pos.y, grow));
    }

    /// <summary>The animation a count plays for a piece colour, with or without heart mode.</summary>
    public static string EncourageAnimation(int clearCount, int colorIndex, bool longType)
    {
        var color = colorIndex == 2 && (clearCount == 4 || clearCount == 5) ? "huang" : GetColorName(colorIndex);
        if (clearCount == 6) return color;
        return EncourageNames.TryGetValue((color, longType), out var made) ? made : color + (longType ? "2" : "1");
    }

    /// <summary>Every colour's short and long encouragement animation name, made once, so a clear makes no string.</summary>
    private static readonly Dictionary<(string Color, bool Long), string> EncourageNames = BuildEncourageNames();

    private static Dictionary<(string, bool), string> BuildEncourageNames()
    {
        var names = new Dictionary<(string, bool), string>();
        foreach (var color in ColorNames.Values.Append("huang"))
        {
            names[(color, false)] = color + "1";
            names[(color, true)] = color + "2";
        }
        return names;
    }

    public void PlayEncourage(int clearCount, int colorIndex, bool longType)
    {
        var word = GetEncourage(clearCount);
        word.Initialize();
        word.SetAnimation(0, EncourageAnimation(clearCount, colorIndex, longType), false);
    }

    public static string GetColorName(int colorIndex) => ColorNames.TryGetValue(colorIndex, out var n) ? n : ColorNames[0];

    public void PlayBreakRecord()
    {
        _breakRecord.transform.localPosition = new Vector3(17, 0, 0);
        _breakRecord.SetAnimation(0, "newhigh", false);
    }

    public void PlayUnbelievable(int colorIndex)
    {
        _unbelievable.transform.localPosition = new Vector3(0, 388, 0);
        _unbelievable.SetAnimation(0, GetColorName(colorIndex), false);
    }

    /// <summary>The "Board Clear!" show at the board's centre.</summary>
    public void PlayClearBoard(bool longType)
    {
        _clearBoard.transform.position = new Vector3(BoardCentre.x, BoardCentre.y, 0);
        _clearBoard.SetAnimation(0, "lan", false);
    }

    /// <summary>
    /// A score text copy sized to its text, kept on screen and inside the board with room for its rise; the task that
    /// asked for it gives it back with <see cref="ReleaseScoreText"/>.
    /// </summary>
    public GameObject PlayScoreText(bool highlight, Vector2 position, string text) => PlayScoreText(highlight, position, text.AsSpan());

    /// <summary>
    /// Shows a gained score over the board ("+" before it when highlighted) without making a string; the number's
    /// object comes from a pool: give it back with <see cref="ReleaseScoreText"/>.
    /// </summary>
    public GameObject PlayScoreText(bool highlight, Vector2 position, int score)
    {
        Span<char> chars = stackalloc char[16];
        int at = 0;
        if (highlight) chars[at++] = '+';
        score.TryFormat(chars[at..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return PlayScoreText(highlight, position, chars[..(at + written)]);
    }

    private GameObject PlayScoreText(bool highlight, Vector2 position, ReadOnlySpan<char> text)
    {
        var pool = highlight ? _scoreTextsHL : _scoreTexts;
        ScoreAddEffect? effect = null;
        while (effect == null && pool.Count > 0) effect = pool.Pop();
        effect ??= Instantiate((highlight ? _addEffectHL : _addEffect).gameObject, _addScoreContianer).GetComponent<ScoreAddEffect>()!;
        effect.Highlighted = highlight;
        var copy = effect.gameObject;
        copy.SetActive(true);
        effect.Init(text);
        var rect = (RectTransform)copy.transform;
        if (effect._text != null)
        {
            rect.sizeDelta = new Vector2(Math.Max(120f, effect._text.preferredWidth + 40f), effect._text.rectTransform.sizeDelta.y);
            effect._text.rectTransform.sizeDelta = rect.sizeDelta;
        }
        float offset = AnimPosHelper.GetHorizontalOffset(rect, position);
        float rise = ScoreAddEffect.Rise * _addScoreContianer.lossyScale.y;
        float y = Math.Min(InsideBoardY(rect, position.y), InsideBoardY(rect, position.y + rise) - rise);
        copy.transform.position = new Vector3(position.x + offset, y, 0);
        return copy;
    }

    /// <summary>
    /// Where a cleared board's bonus stands: under the "Board Clear!" show at the board's centre, far enough down that
    /// its rise ends below the show.
    /// </summary>
    public Vector2 ClearBoardBonusPosition()
    {
        float scale = _addScoreContianer.lossyScale.y;
        float drop = (_clearBoard.Rect.rect.height / 2f + ((RectTransform)_addEffect.transform).rect.height / 2f + ScoreAddEffect.Rise + 30f) * scale;
        return BoardCentre - new Vector2(0f, drop);
    }

    /// <summary>The board's world centre.</summary>
    public Vector2 BoardCentre => (_boardMin + _boardMax) / 2f;

    /// <summary>Hides a score number shown by <see cref="PlayScoreText(bool, Vector2, int)"/> and keeps it for the next one.</summary>
    public void ReleaseScoreText(GameObject shown)
    {
        if (shown == null) return;
        var effect = shown.GetComponent<ScoreAddEffect>();
        if (effect == null)
        {
            Destroy(shown);
            return;
        }
        shown.SetActive(false);
        var pool = effect.Highlighted ? _scoreTextsHL : _scoreTexts;
        if (!pool.Contains(effect)) pool.Push(effect);
    }

    private readonly Stack<ScoreAddEffect> _scoreTexts = new(), _scoreTextsHL = new();

    public void PlayClearBoardLight() => _clearBoardLight.PlayAnim();

    /// <summary>
    /// The effect layer of a board, made in code: containers, templates and words, laid over a board whose cells are
    /// <paramref name="cellSize"/> canvas units.
    /// </summary>
    public static BoardEffects Build(Transform parent, float cellSize)
    {
        var root = Node(parent, "BoardEffect");
        Stretch(root);
        var effects = root.gameObject.AddComponent<BoardEffects>();
        effects._cellSize = cellSize;
        var display = Resources.Load<Font>("Fonts/PuzzleRounded-ExtraBold");

        effects._clearBoardLight = EffectTemplates.BuildClearBoard(root);

        effects._clearContianer = Node(root, "Clear");
        Stretch(effects._clearContianer);
        effects._clearContianer.gameObject.AddComponent<RectMask2D>();
        var templates = Node(root, "Templates");
        templates.gameObject.SetActive(false);
        effects._lineClearRow = LineTemplate(templates, "LineClearRow");
        effects._lineClearCol = LineTemplate(templates, "LineClearCol");

        effects.comboContainer = Node(root, "Combo");
        Stretch(effects.comboContainer);
        effects.comboContainer.gameObject.AddComponent<RectMask2D>();
        effects.comboTemplate = ComboTemplate(templates, display).gameObject;

        var words = Node(root, "Words");
        Stretch(words);
        effects._encourageGood = Word(words, "Good", "Good!", display, 150);
        effects._encourageGreat = Word(words, "Great", "Great!", display, 150);
        effects._encourageExcellect = Word(words, "Excellent", "Excellent!", display, 140);
        effects._encourageAmazing = Word(words, "Amazing", "Amazing!", display, 140);
        effects._unbelievable = Word(words, "Unbelievable", "Unbelievable!", display, 112);
        effects._breakRecord = Word(words, "NewRecord", "New Record!", display, 120);
        effects._clearBoard = Word(words, "ClearBoard", "Board Clear!", display, 120);

        effects._addScoreContianer = Node(root, "AddScore");
        Stretch(effects._addScoreContianer);
        effects._addEffect = ScoreTemplate(templates, false, display);
        effects._addEffectHL = ScoreTemplate(templates, true, display);
        effects.Fit(cellSize);
        return effects;
    }

    /// <summary>
    /// Sizes what depends on the board's cells (the sweeps' length, the badge): a line spans 8.4 cells, turned
    /// upright for the sweeps over a column (the effect mirrors itself by its own scale, so the fit and the turn sit
    /// on its skeleton). A size of 0 (a board not measured yet) leaves everything as it is.
    /// </summary>
    internal void Fit(float cellSize)
    {
        if (cellSize <= 0f) return;
        _cellSize = cellSize;
        foreach (var (line, upright) in new[] { (_lineClearRow, true), (_lineClearCol, false) })
        {
            Place((RectTransform)line.transform, Vector2.zero, new Vector2(cellSize, cellSize));
            var skeleton = line._skeleton!.transform;
            float fit = cellSize * 8.4f / SweepLineLength;
            skeleton.localScale = new Vector3(fit, fit, 1f);
            skeleton.localEulerAngles = new Vector3(0, 0, upright ? 90f : 0f);
        }
        Place((RectTransform)comboTemplate.transform, Vector2.zero, new Vector2(cellSize * 4.2f, cellSize * 1.9f));
    }

    /// <summary>Length of the sweep skeleton's line, in its own units.</summary>
    private const float SweepLineLength = 1000f;

    /// <summary>A sweep template; <see cref="Fit"/> fits it to the board.</summary>
    private static LineClearEffect LineTemplate(Transform parent, string name)
    {
        var effect = EffectTemplates.BuildLineClear(parent);
        effect.gameObject.name = name;
        return effect;
    }

    /// <summary>The combo badge, its digits in the display font with a dark outline so they read over the badge.</summary>
    private static ComboEffect ComboTemplate(Transform parent, Font? display)
    {
        var combo = EffectTemplates.BuildCombo(parent);
        var number = combo.text!;
        foreach (var digits in new[] { combo.label, number.SingleNumText, number.MultiNumText, number.ThreeDigitsText })
        {
            if (digits == null) continue;
            digits.font = display;
            Outline(digits, new Color(0.45f, 0.15f, 0.1f, 1f), 5);
        }
        return combo;
    }

    private static EffectWord Word(Transform parent, string name, string text, Font? display, int size)
    {
        var node = Node(parent, name);
        Place(node, Vector2.zero, new Vector2(900, 220));
        var word = node.gameObject.AddComponent<EffectWord>();
        var glow = AddImage(node, "Glow", new Color(1, 1, 1, 0), BoardArt.Get(BoardArt.FxAtlas, "glow"));
        glow.raycastTarget = false;
        glow.material = Additive;
        Place(glow.rectTransform, Vector2.zero, new Vector2(1000, 330));
        word._glow = glow;
        word._text = AddText(node, "Text", text, size, Color.white);
        word._text.font = display;
        Outline(word._text, new Color(0.16f, 0.08f, 0.32f, 1f), 7);
        var shadow = word._text.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0.05f, 0.03f, 0.15f, 0.7f);
        shadow.effectDistance = new Vector2(0, -10);
        Stretch(word._text.rectTransform);
        node.gameObject.SetActive(false);
        return word;
    }

    private static ScoreAddEffect ScoreTemplate(Transform parent, bool highlighted, Font? display)
    {
        var effect = EffectTemplates.BuildScoreAdd(parent, highlighted);
        var text = effect._text!;
        text.font = display;
        Outline(text, new Color(0.12f, 0.06f, 0.28f, 1f), 5);
        return effect;
    }

    private static void Outline(Text text, Color color, float width)
    {
        var outline = text.gameObject.AddComponent<Outline>();
        outline.effectColor = color;
        outline.effectDistance = new Vector2(width, -width);
    }
}
