using System.Collections;
using Engine;
using Engine.UI;

namespace Extras;

/// <summary>
/// Plays any named dog animation on a <see cref="PetView"/> through its normal priority queue, for artists: "set
/// animation" cuts the current motion off and plays the chosen name, "set default" makes it the looping idle. It
/// ticks the view itself and never initialises it.
/// </summary>
public sealed class PetTestTool : MonoBehaviour
{
    public PetView? Pet;
    public Button? SetAnimBtn;
    public Button? SetDefaultAnimBtn;
    /// <summary>Which name of <see cref="Anims"/> the buttons use.</summary>
    public int Index;
    /// <summary>Loop flag of "set animation".</summary>
    public bool Loop;
    public List<string> Anims = new();

    private List<PetAnimInfo>? _infos;
    private bool _bound;

    /// <summary>The list last handed to the view; null before any.</summary>
    public IReadOnlyList<PetAnimInfo>? Infos => _infos;

    protected override void Start() => Bind();

    /// <summary>Binds the two buttons once (also when the scene sets them after creation).</summary>
    public void Bind()
    {
        if (_bound) return;
        _bound = true;
        SetAnimBtn?.onClick.AddListener(SetAnim);
        SetDefaultAnimBtn?.onClick.AddListener(SetDefaultAnim);
    }

    protected override void Update() => Pet?.Tick();

    public void SetAnim()
    {
        if (Pet == null || !TryInfos()) return;
        Pet.BreakCurAnim();
        Pet.AddAnim(_infos, 1, Loop, null);
    }

    public void SetDefaultAnim()
    {
        if (Pet == null || !TryInfos()) return;
        Pet.SetDefaultAnim(_infos, 1);
    }

    private bool TryInfos()
    {
        if (Index < 0 || Index >= Anims.Count)
        {
            Debug.LogError($"[PetTestTool] index {Index} is outside the {Anims.Count} animation names");
            return false;
        }
        _infos = [new PetAnimInfo(0, Anims[Index])];
        return true;
    }
}

/// <summary>
/// Replays the board-clear effect for artists: the skeleton's "clear" animation and two plain animations, offset by
/// <see cref="delay"/> seconds (above 0 the skeleton starts first, else the plain ones).
/// </summary>
public sealed class ArtDebuger : MonoBehaviour
{
    public const string ClearAnimName = "clear";

    public float delay;
    internal SkeletonGraphic? _clearBoardAnim;
    internal Animation? _clearAnim;
    internal Animation? _boardAnim;
    private Coroutine? _route;

    /// <summary>True while a replay waits for its second half.</summary>
    public bool Running => _route != null;

    public void Play()
    {
        if (_route != null) StopCoroutine(_route);
        _route = StartCoroutine(PlayRoute(delay));
    }

    private IEnumerator PlayRoute(float d)
    {
        if (d > 0f)
        {
            PlayClear();
            yield return new WaitForSeconds(d);
            PlayPlain();
        }
        else
        {
            PlayPlain();
            yield return new WaitForSeconds(-d);
            PlayClear();
        }
        _route = null;
    }

    private void PlayClear()
    {
        if (_clearBoardAnim == null) return;
        _clearBoardAnim.gameObject.SetActive(true);
        if (_clearBoardAnim.skeletonData?.FindAnimation(ClearAnimName) != null)
            _clearBoardAnim.AnimationState.SetAnimation(0, ClearAnimName, false);
    }

    private void PlayPlain()
    {
        if (_clearAnim != null) _clearAnim.Play();
        if (_boardAnim != null) _boardAnim.Play();
    }
}
