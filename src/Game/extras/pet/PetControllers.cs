using Engine;
using Game.Basic.Ret;
using Game.Classic.View;
using Logic;

namespace Extras;

/// <summary>What the pet controllers share: the stored pet name and the requests on a view.</summary>
internal static class PetRequests
{
    public static string PetName() => GameManager.Instance?.DataMgr?.PetDataMgr?.GetPetName() ?? PetDefine.DefaultPetName;

    /// <summary>A play page's pet: named, its body button off, its masks on, the play pages' table built.</summary>
    public static void CreateOnPlayPage(PetView? view)
    {
        if (view != null)
        {
            view.Init(PetName());
            view.SetBtnState(false);
            view.EnableGameMask(true);
        }
        PetAnimGameConfigHelper.Create();
    }

    /// <summary>The play pages' game-start motion at priority 9, played once.</summary>
    public static void GameStart(PetView? view, int state)
    {
        if (view == null) return;
        var list = PetAnimGameConfigHelper.Table.RequireList(state, PetAnimGamePageDefine.TypeGameStart);
        if (list != null) view.AddAnim(list, 9, false, null);
    }

    /// <summary>The looping idle of a state at priority 0; without a motion list for it, nothing changes.</summary>
    public static void SetDefault(PetView? view, PetAnimTable table, int state, int idleType)
    {
        if (view == null) return;
        var list = table.RequireList(state, idleType);
        if (list != null) view.SetDefaultAnim(list, 0);
    }

    /// <summary>One reaction of (state, type) at the type's priority, played once; without a motion list, nothing.</summary>
    public static void Single(PetView? view, PetAnimTable table, IReadOnlyDictionary<int, int> priorities, int state, int type)
    {
        if (view == null) return;
        var list = table.RequireList(state, type);
        if (list != null) view.AddAnim(list, priorities.GetValueOrDefault(type), false, null);
    }
}

/// <summary>The pet on the classic play page: idle by heart state, reactions to fills, game start and game end.</summary>
public sealed class GamePagePetController : IGamePagePetController
{
    private PetView? _petView;
    private int _curState;
    private int _curType = -1;

    private static PetAnimTable Table => PetAnimGameConfigHelper.Table;

    public PetView? View => _petView;
    /// <summary>The game-page state: <see cref="PetAnimGamePageDefine.StateHeart"/> while the combo is in heart mode.</summary>
    public int CurrentState => _curState;
    /// <summary>The reaction type last asked for; -1 before any.</summary>
    public int LastType => _curType;

    public void Create(PetView? view)
    {
        _petView = view;
        PetRequests.CreateOnPlayPage(view);
    }

    public void Init(bool heartMode)
    {
        _curState = heartMode ? PetAnimGamePageDefine.StateHeart : PetAnimGamePageDefine.StateNormal;
        SetDefault(_curState);
    }

    public void OnEnterPage() => PetRequests.GameStart(_petView, _curState);

    public void OnFill(FillRet fillRet)
    {
        int oldState = _curState;
        var main = fillRet.FillDetailRet.Main;
        int lines = main.ClearLineX.Count + main.ClearLineY.Count;
        _curState = fillRet.ComboRet.HeartMode ? PetAnimGamePageDefine.StateHeart : PetAnimGamePageDefine.StateNormal;
        if (fillRet.ScoreRet.IsBreakRecord) Single(_curState, PetAnimGamePageDefine.TypeBreakRecord);
        if (lines > 1) Single(_curState, PetAnimGamePageDefine.TypeMultiCrush);
        else if (lines == 1) Single(_curState, PetAnimGamePageDefine.TypeCrush);
        if (oldState != _curState) SetDefault(_curState);
    }

    public void OnGameEnd(EndGameRet ret)
    {
        Single(_curState, PetAnimGamePageDefine.TypeGameEnd);
        SetDefault(PetAnimGamePageDefine.StateNormal);
    }

    public void Tick() => _petView?.Tick();

    public void Clear() => _petView?.Clear();

    public void AddAnim()
    {
    }

    private void SetDefault(int state) => PetRequests.SetDefault(_petView, Table, state, PetAnimGamePageDefine.TypeIdle);

    private void Single(int state, int type)
    {
        _curType = type;
        PetRequests.Single(_petView, Table, PetAnimGamePageDefine.TypePriority, state, type);
    }
}

/// <summary>The pet of the Jigsaw play page: the play pages' table, a reaction per correct piece and at success.</summary>
public sealed class JigsawPlayPagePetController
{
    private PetView? _petView;
    private int _curState;

    private static PetAnimTable Table => PetAnimGameConfigHelper.Table;

    public void Create(PetView? view)
    {
        _petView = view;
        PetRequests.CreateOnPlayPage(view);
    }

    public void Init()
    {
        _curState = PetAnimGamePageDefine.StateNormal;
        SetDefault(_curState);
    }

    public void OnEnterPage() => PetRequests.GameStart(_petView, _curState);

    public void OnFillCorrect() => Single(_curState, PetAnimGamePageDefine.TypeCrush);

    public void OnSuccess()
    {
        Single(_curState, PetAnimGamePageDefine.TypeGameEnd);
        SetDefault(PetAnimGamePageDefine.StateNormal);
    }

    public void Tick() => _petView?.Tick();

    public void Clear() => _petView?.Clear();

    private void SetDefault(int state) => PetRequests.SetDefault(_petView, Table, state, PetAnimGamePageDefine.TypeIdle);

    private void Single(int state, int type)
    {
        PetRequests.Single(_petView, Table, PetAnimGamePageDefine.TypePriority, state, type);
    }
}

/// <summary>
/// The home tab's pet: the day idle, a reaction to a tap on its body, and the guide pose with a speech bubble that
/// stays until the guide ends.
/// </summary>
public sealed class HomePagePetController
{
    private PetView? _petView;
    private int _curState;
    private readonly Action _onBodyClick;

    private static PetAnimTable Table => PetAnimHomeConfigHelper.Table;

    public HomePagePetController() => _onBodyClick = OnBodyClick;

    public bool IsReady { get; private set; }
    public PetView? View => _petView;

    public void Init(PetView? view)
    {
        _petView = view;
        PetAnimHomeConfigHelper.Create();
        _curState = PetAnimHomePageDefine.StateDayTime;
        if (view == null) return;
        view.Init(PetRequests.PetName());
        PetRequests.SetDefault(view, Table, _curState, PetAnimHomePageDefine.TypeIdle);
        view.AddBodyClickListener(_onBodyClick);
        IsReady = true;
    }

    private void OnBodyClick()
    {
        if (_petView == null) return;
        var list = Table.RequireList(_curState, PetAnimHomePageDefine.TypeReact);
        if (list != null) _petView.AddAnim(list, 9, false, null);
    }

    public void EnterGuide(string msg)
    {
        if (_petView == null) return;
        var list = Table.RequireList(_curState, PetAnimHomePageDefine.TypeGuide);
        if (list != null) _petView.SetAnimImmediately(list, 10, true, null);
        _petView.Speak(msg, false, PetDefine.DefaultDialogueShowTime);
    }

    public void ExitGuide()
    {
        if (_petView == null) return;
        _petView.HideDialogBox();
        _petView.BreakCurAnim();
    }

    /// <summary>The world position of the pet (where the naming guide puts its hand).</summary>
    public Vector3 GetPetPos()
    {
        if (_petView == null) return Vector3.zero;
        return _petView.SelfTrans != null ? _petView.SelfTrans.position : _petView.transform.position;
    }

    public void UpdatePetName() => _petView?.SetName(PetRequests.PetName());

    public void UpdateState() => _curState = PetAnimHomePageDefine.StateDayTime;

    public void Tick() => _petView?.Tick();

    public void Clear()
    {
        IsReady = false;
        if (_petView == null) return;
        _petView.RemoveClickListener(_onBodyClick);
        _petView.Clear();
        _petView = null;
    }
}
