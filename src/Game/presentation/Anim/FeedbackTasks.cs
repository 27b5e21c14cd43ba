/*
 * Plays the feedback of a scored move as timed tasks: counted scores, page shakes, combo and
 * praise words, line sweeps, floating points, the record show and the cleared-board shows. Each
 * task hands its group, delay and length to AniTask in its constructor, keeps what it needs in
 * fields and does its visible work in OnStart; only the counting tasks also work in OnTick. Tasks
 * that hold a spawned object give it back in OnEnd. Board visuals use the BoardEffects passed in,
 * while sounds, haptics and shakes go through Feedback, where a recorder, when set, takes them in
 * place of the managers.
 */
using Engine;
using Game.Basic.View.Anim;
using Game.Pool;
using Presentation;
using UI;

namespace Game.Basic.View.AniPlayer.Ani;

/// <summary>Counts a shown number from one value to another over 0.2 s, landing on the target at its end.</summary>
public abstract class CountUpAni : AniTask
{
    private readonly int _fromScore;
    private readonly int _toScore;
    /// <summary>
    /// Seconds ticked so far. Nothing sets it back to zero, so one instance counts up once.
    /// </summary>
    private float _currentTime;

    protected CountUpAni(float delay, int from, int to) : base(AniDefine.AniGroupPanel, delay, 0.2f)
    {
        _fromScore = from;
        _toScore = to;
    }

    /// <summary>
    /// Can receive the same value many times in a row: a count from 0 to 3 has only four values to
    /// show, however many ticks run.
    /// </summary>
    protected abstract void Show(int value);

    protected override void OnStart() => Show(_fromScore);

    protected override void OnTick()
    {
        _currentTime += DeltaTime;
        // The cast drops the fraction towards zero. From 100 to 150 at 0.05 s the ratio is 0.25,
        // the step 12.5 becomes 12, and 112 is shown; a count down from 150 to 100 shows 138 at
        // the same moment.
        Show(_fromScore + (int)(_currentTime / Duration * (_toScore - _fromScore)));
    }

    /// <summary>
    /// OnTick neither rounds up nor clamps its ratio, so this call is what puts the exact target on
    /// the panel.
    /// </summary>
    protected override void OnEnd() => Show(_toScore);
}

/// <summary>The count-up on the score panel.</summary>
public sealed class ScoreAni(float delay, int from, int to, ScorePanel panel) : CountUpAni(delay, from, to)
{
    protected override void Show(int value) => panel.SetScore(value);
}

/// <summary>The same count-up on the best-score panel.</summary>
public sealed class BestScoreAni(float delay, int from, int to, ScoreRecordPanel panel) : CountUpAni(delay, from, to)
{
    protected override void Show(int value) => panel.SetScore(value);
}

/// <summary>Shakes a page, harder for bigger combos.</summary>
public sealed class ShakeAni : AniTask
{
    private readonly int _combo;
    private readonly UIType _type;

    public ShakeAni(int combo, UIType type) : base(AniDefine.AniGroupBoard, 0f, 0.2f)
    {
        _combo = combo;
        _type = type;
    }

    /// <summary>
    /// A combo of 3 gets Shake2, 4 and above get Shake3, and everything below 3, zero included,
    /// gets Shake1.
    /// </summary>
    public static ShakeInfo PresetFor(int combo) =>
        combo == 3 ? ScreenShakeDefine.Shake2 : combo > 3 ? ScreenShakeDefine.Shake3 : ScreenShakeDefine.Shake1;

    protected override void OnStart() => Feedback.Shake(_type, PresetFor(_combo));
}

/// <summary>The combo badge over the placed cells, with its sound.</summary>
public sealed class ComboAni : AniTask
{
    private readonly BoardEffects _effectController;
    private readonly int _comboCount;
    /// <summary>
    /// Holds the requested centre until OnStart corrects it, because the badge must exist before
    /// its size can be measured.
    /// </summary>
    private Vector2 _centerPos;
    private readonly bool _heartMode;
    private ComboEffect? _effectObj;

    public ComboAni(float delay, int comboCount, Vector2 centerPos, BoardEffects effectController, bool heartMode)
        : base(AniDefine.AniGroupBoard, delay, 1.1f)
    {
        _effectController = effectController;
        _comboCount = comboCount;
        _centerPos = centerPos;
        _heartMode = heartMode;
    }

    /// <summary>
    /// Counts 1 to 8 step through the enum from Combo1, so a count of 4 gives Combo1 + 3; this
    /// needs those members to stay consecutive. Anything else, a count above 8 as well as zero or
    /// less, gives Combo9.
    /// </summary>
    public static SoundIndex SoundFor(int count) => count >= 1 && count <= 8 ? SoundIndex.Combo1 + (count - 1) : SoundIndex.Combo9;

    protected override void OnStart()
    {
        // Spawned before any placing, since both corrections below measure this object's
        // rectangle.
        var go = SceneObjectPool.Instance.SpawnSync(_effectController.comboTemplate, _effectController.comboContainer);
        _effectObj = go.GetComponent<ComboEffect>();
        var rect = (RectTransform)go.transform;
        // The offset is worked out from the corners relative to the rectangle's own centre, so the
        // badge can be measured before it is moved to its place. The result is zero when it
        // already fits the screen.
        _centerPos.x += AnimPosHelper.GetHorizontalOffset(rect, _centerPos);
        // Over the placed cells, but never past the board's frame, even at the top of its pop.
        _centerPos = _effectController.InsideBoard(rect, _centerPos, EffectSkeletons.ComboPeaks[^1]);
        go.transform.position = new Vector3(_centerPos.x, _centerPos.y, 0);
        // A template without a ComboEffect shows no count here, but the sound below still plays.
        _effectObj?.Play(_comboCount);
        Feedback.Sound(SoundFor(_comboCount));
        if (_heartMode) Feedback.Haptic(TapticType.Medium);
    }

    protected override void OnEnd()
    {
        // The pool takes the whole game object, not the component. Dropping the reference
        // afterwards keeps a second end from despawning the same badge again.
        if (_effectObj != null) SceneObjectPool.Instance.Despawn(_effectObj.gameObject);
        _effectObj = null;
    }
}

/// <summary>The encouragement word for several cleared lines, with its sound.</summary>
public sealed class EncourageAni : AniTask
{
    private readonly BoardEffects _effectController;
    private readonly int _clearCount;
    private readonly int _colorIndex;
    /// <summary>
    /// Already includes _xOffset once the constructor has run, so the offset must not be added
    /// again later.
    /// </summary>
    private Vector2 _centerPos;
    private readonly bool _longType;
    private readonly float _xOffset;

    public EncourageAni(float delay, int clearCount, int colorIndex, bool longType, Vector2 centerPos, BoardEffects effectController)
        : base(AniDefine.AniGroupBoard, delay, 1.1f)
    {
        _effectController = effectController;
        _clearCount = clearCount;
        _colorIndex = colorIndex;
        _longType = longType;
        // Worked out here and not in OnStart, so that GetXOffset has its answer as soon as the
        // task is built, before its delay has passed.
        _xOffset = effectController.GetEncourageXOffset(clearCount, centerPos);
        _centerPos = centerPos;
        _centerPos.x += _xOffset;
    }

    public float GetXOffset() => _xOffset;

    /// <summary>
    /// Two to six lines each have their own word; any other count, such as 1 or 7, falls back to
    /// Amazing.
    /// </summary>
    public static SoundIndex SoundFor(int clearCount) => clearCount switch
    {
        2 => SoundIndex.Good,
        3 => SoundIndex.Great,
        4 => SoundIndex.Excellent,
        5 => SoundIndex.Amazing,
        6 => SoundIndex.Unbelievable,
        _ => SoundIndex.Amazing,
    };

    protected override void OnStart()
    {
        // The word is picked by the clear count, so the position and the play call must be given
        // the same count to act on the same word.
        _effectController.SetEncouragePosition(_clearCount, _centerPos);
        _effectController.PlayEncourage(_clearCount, _colorIndex, _longType);
        Feedback.Sound(SoundFor(_clearCount));
    }

}

/// <summary>The sweeps over every cleared column and row, running away from where the piece landed.</summary>
public sealed class LineClearAni : AniTask
{
    /// <summary>
    /// The midpoint of the cell indexes 0 to 7 on an eight-cell axis: (0 + 7) / 2 = 3.5. No whole
    /// index equals it, so a single cell lies clearly on one side.
    /// </summary>
    public const float ChessCenterXOrY = 3.5f;

    /// <summary>
    /// The caller's list itself, not a copy, and it is read only in OnStart. Changing it while the
    /// delay runs changes which columns are swept; the same goes for _clearY.
    /// </summary>
    private readonly List<int> _clearX;
    private readonly List<int> _clearY;
    private readonly int _color;
    private readonly BoardView _boardView;
    private readonly BoardEffects _boardEffects;
    private readonly Vector2 _center;
    private readonly bool _hasCombo;
    private readonly Vector2 _clearCenter;

    public LineClearAni(float delay, bool hasCombo, List<int> clearX, List<int> clearY, int color, Vector2 center, BoardView boardView, BoardEffects boardEffects, Vector2 clearCenter)
        : base(AniDefine.AniGroupBoard, delay, 1.0f)
    {
        _hasCombo = hasCombo;
        _clearX = clearX;
        _clearY = clearY;
        _color = color;
        _center = center;
        _boardView = boardView;
        _boardEffects = boardEffects;
        _clearCenter = clearCenter;
    }

    /// <summary>
    /// Row 0 is the top, so a centre at y 2 sweeps downwards and one at y 5 upwards: the sweep
    /// starts on the near side and crosses the longer part of the column. Exactly 3.5 counts as the
    /// lower half.
    /// </summary>
    public static LineDirection ColumnDirection(Vector2 clearCenter) =>
        clearCenter.y < ChessCenterXOrY ? LineDirection.TopToBottom : LineDirection.BottomToTop;

    /// <summary>
    /// The same rule sideways: a centre at x 5 sweeps from right to left, while 3.5 or less sweeps
    /// from left to right.
    /// </summary>
    public static LineDirection RowDirection(Vector2 clearCenter) =>
        clearCenter.x > ChessCenterXOrY ? LineDirection.RightToLeft : LineDirection.LeftToRight;

    protected override void OnStart()
    {
        // With a combo the clear sound is left out, as ComboAni plays a sound of its own.
        if (!_hasCombo) Feedback.Sound(SoundIndex.Clear);
        var columns = ColumnDirection(_clearCenter);
        // One direction serves all columns, and every sweep is started in this same call, so the
        // lines clear together and not in turn. An empty list starts nothing.
        for (int i = 0; i < _clearX.Count; i++) _boardEffects.PlayClearEffect(_clearX[i], true, _color, columns);
        var rows = RowDirection(_clearCenter);
        for (int i = 0; i < _clearY.Count; i++) _boardEffects.PlayClearEffect(_clearY[i], false, _color, rows);
    }

}

/// <summary>The points a move scored, floating over the board.</summary>
public sealed class AddScoreOnBoardAni : AniTask
{
    private readonly BoardEffects _effect;
    private readonly int _scoreAdded;
    private readonly bool _highlight;
    private readonly Vector2 _pos;
    /// <summary>
    /// The text object on loan from BoardEffects between OnStart and OnEnd; null outside that time.
    /// </summary>
    private GameObject? _effectObj;

    public AddScoreOnBoardAni(float delay, int scoreAdd, Vector2 pos, bool highlight, BoardEffects effect)
        : base(AniDefine.AniGroupBoard, delay, 1.5f)
    {
        _effect = effect;
        _scoreAdded = scoreAdd;
        _highlight = highlight;
        _pos = pos;
    }

    /// <summary>
    /// A score of 120 reads "+120" when highlighted and "120" otherwise. The invariant culture
    /// keeps the text the same whatever the device's language.
    /// </summary>
    public static string TextFor(int score, bool highlight) =>
        highlight ? "+" + score.ToString(System.Globalization.CultureInfo.InvariantCulture) : score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnStart() => _effectObj = _effect.PlayScoreText(_highlight, _pos, _scoreAdded);
    protected override void OnEnd()
    {
        if (_effectObj != null) _effect.ReleaseScoreText(_effectObj);
        _effectObj = null;
    }
}

/// <summary>The new-record show, with its sound and haptic.</summary>
public sealed class BreakRecordAni : AniTask
{
    private readonly BoardEffects _effect;

    public BreakRecordAni(float delay, BoardEffects effect) : base(AniDefine.AniGroupBoard, delay, 1.5f) => _effect = effect;

    /// <summary>
    /// Sound, haptic and show all fire at once, and no object is kept, so there is nothing to give
    /// back at the end.
    /// </summary>
    protected override void OnStart()
    {
        Feedback.Sound(SoundIndex.BreakRecord);
        Feedback.Haptic(TapticType.Success);
        _effect.PlayBreakRecord();
    }

}

/// <summary>Shared fields of the three cleared-board tasks.</summary>
public abstract class ClearBoardAniBase : AniTask
{
    protected readonly BoardEffects _effect;
    protected readonly int _scoreAdded;
    protected readonly BoardView _board;
    protected readonly Vector2 _center;
    protected readonly int _colorIndex;
    /// <summary>
    /// Set only by ClearBoardAni, and only when there is a bonus to show. The other two tasks leave
    /// it null.
    /// </summary>
    protected GameObject? _effectObj;

    protected ClearBoardAniBase(float delay, int scoreAdd, Vector2 center, BoardEffects effect, BoardView boardView, int colorIndex)
        : base(AniDefine.AniGroupBoard, delay, 1.5f)
    {
        _effect = effect;
        _scoreAdded = scoreAdd;
        _board = boardView;
        _center = center;
        _colorIndex = colorIndex;
    }

    /// <summary>
    /// Shared by the three tasks; it does nothing for those that showed no bonus text.
    /// </summary>
    protected override void OnEnd()
    {
        if (_effectObj != null) _effect.ReleaseScoreText(_effectObj);
        _effectObj = null;
    }
}

/// <summary>The cleared-board show: the word, the bonus and the light.</summary>
public sealed class ClearBoardAni : ClearBoardAniBase
{
    public ClearBoardAni(float delay, int scoreAdd, Vector2 center, BoardEffects effect, BoardView boardView, int colorIndex)
        : base(delay, scoreAdd, center, effect, boardView, colorIndex) { }

    /// <summary>
    /// A bonus of zero shows no text at all, so _effectObj stays null and OnEnd has nothing to
    /// release.
    /// </summary>
    protected override void OnStart()
    {
        _effect.PlayClearBoard(false);
        _effect.PlayUnbelievable(_colorIndex);
        Feedback.Sound(SoundIndex.Unbelievable);
        // The bonus stands under the show (both would otherwise sit at the board's centre, one over the other).
        if (_scoreAdded != 0) _effectObj = _effect.PlayScoreText(false, _effect.ClearBoardBonusPosition(), _scoreAdded);
        _effect.PlayClearBoardLight();
    }
}

/// <summary>The burst when the board is cleared: a heavy haptic and the light.</summary>
public sealed class ClearBoardBoomAni : ClearBoardAniBase
{
    public ClearBoardBoomAni(float delay, int scoreAdd, Vector2 center, BoardEffects effect, BoardView boardView, int colorIndex)
        : base(delay, scoreAdd, center, effect, boardView, colorIndex) { }

    protected override void OnStart()
    {
        Feedback.Haptic(TapticType.Heavy);
        _effect.PlayClearBoardLight();
    }
}

/// <summary>The cleared-board show without word or bonus.</summary>
public sealed class ClearBoardLightAni : ClearBoardAniBase
{
    public ClearBoardLightAni(float delay, int scoreAdd, Vector2 center, BoardEffects effect, BoardView boardView, int colorIndex)
        : base(delay, scoreAdd, center, effect, boardView, colorIndex) { }

    protected override void OnStart()
    {
        // The same board show as in ClearBoardAni, but with no sound either.
        _effect.PlayClearBoard(false);
        _effect.PlayClearBoardLight();
    }
}

/// <summary>A medium haptic pulse.</summary>
public sealed class VibrateAni : AniTask
{
    public VibrateAni(float delay) : base(AniDefine.AniGroupBoard, delay, 1.1f) { }

    protected override void OnStart() => Feedback.Haptic(TapticType.Medium);
}
