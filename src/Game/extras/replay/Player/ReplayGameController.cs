using System.Collections;
using Engine;
using Engine.UI;
using Game.Basic;
using Game.Basic.Ret;
using Logic;
using Presentation;
using Store;
using UI;
using Utils;

namespace Addons.PlayerReplaySystem.Runtime.Player;

/// <summary>
/// Drives the classic play page's view from a game handler of its own: puts pieces into the slots, plays each attempt
/// (a wait for the think time, the piece carried to its drop cell in the drag time, then placed or sent back) and
/// loads snapshots. Nothing here reaches the classic module, its events or the save.
/// </summary>
public sealed class ReplayGameController : MonoBehaviour
{
    /// <summary>How long a toast stays.</summary>
    public const float ToastSeconds = 2f;

    private GameView? _gameView;
    private GameHandler _handler = null!;
    private PlayPage? _ui;
    private Coroutine? _runningAction;
    private bool _isPlayingAction;
    private float _toastLeft;
    private int _carrying = -1;

    public GameObject? toastPanel;
    public Text? toastContent;

    public GameHandler Handler => _handler;
    public GameView? View => _gameView;

    /// <summary>
    /// The application object, created and initialised when there is none (without the launcher's sequence); one
    /// that is still starting is waited for until its start-up has ended.
    /// </summary>
    public static IEnumerator CreateGameManager()
    {
        var timer = new global::Utils.Timer();
        if (GameManager.Instance != null)
        {
            if (GameManager.Instance.IsInitialized) yield break;
            while (GameManager.Instance is { IsInitialized: false }) yield return null;
            // Start-up's last step may have run in this very frame: what follows the wait takes the next one.
            yield return null;
            yield break;
        }
        GameManager.Create();
        var gm = GameManager.Instance!;
        var init = gm.StartCoroutine(gm.Init(timer));
        while (!init.isDone) yield return null;
    }

    public IEnumerator Init(PlayPage ui)
    {
        _ui = ui;
        yield return SetupEnvironment(ui);
    }

    private IEnumerator SetupEnvironment(PlayPage ui)
    {
        yield return CreateGameManager();
        ui.gameObject.SetActive(true);
        ui.Create();
        ui.GameView.Create(ui.BoardView, ui.SlotViews, ui.HintView);
        PlayPageLogic.InitSlotViews(ui.SlotViews);
        _gameView = ui.GameView;
        _gameView.DisableDrag();
        _handler = ReplayTimeline.CreateHandler();
    }

    protected override void Update()
    {
        _gameView?.Tick();
        if (_toastLeft > 0f)
        {
            _toastLeft -= Time.deltaTime;
            if (_toastLeft <= 0f && toastPanel != null) toastPanel.SetActive(false);
        }
    }

    public bool IsPlaying() => _isPlayingAction;

    /// <summary>The slot whose piece is being carried to its drop cell, or -1.</summary>
    public int CarriedSlot => _carrying;

    /// <summary>Plays one attempt; a running one is stopped first.</summary>
    public void Fill(float thinkTime, float dragTime, int index, int x, int y, int finalBlockId, bool isSuccess)
    {
        StopAction();
        _isPlayingAction = false;
        _runningAction = StartCoroutine(FillAction(thinkTime, dragTime, index, x, y, isSuccess));
    }

    private IEnumerator FillAction(float thinkTime, float dragTime, int index, int x, int y, bool isSuccess)
    {
        _isPlayingAction = true;
        var view = _gameView!;
        if (index < 0 || index >= view.GetSlotViews().Count)
        {
            _isPlayingAction = false;
            yield break;
        }
        var slot = view.GetSlotViews()[index];
        var piece = slot.Draggable;
        Vector3 cell = view.BoardView.GetWorldPosWithRowCol(x, y);
        if (thinkTime > 0f) yield return WaitForTool.Seconds(thinkTime);
        // A piece is lifted once it has appeared in its slot, as a player's finger can only take it then.
        while (slot.IsPlayingBornAnim) yield return null;

        // Lifted to the board's cell size and carried so that its anchor ends on the drop cell.
        piece.EnterAutoDrag();
        _carrying = index;
        var from = piece.transform.position;
        float t = 0f;
        while (t < dragTime)
        {
            t += Time.deltaTime;
            float k = Mathf.Clamp01(dragTime <= 0f ? 1f : t / dragTime);
            k = k * k * (3f - 2f * k);
            piece.transform.position = Vector3.Lerp(from, cell + piece.BlockAnchorOffset(), k);
            yield return null;
        }
        piece.transform.position = cell + piece.BlockAnchorOffset();
        _carrying = -1;

        var ret = ObjectPool<FillRet>.Get();
        ret.SlotIndex = index;
        ret.RowCol = new Vector2Int(x, y);
        if (isSuccess)
        {
            piece.ExitHolding();
            _handler.FillToBoard(index, x, y, ret);
            view.OnFill(index, cell, ret);
        }
        else
        {
            view.OnDragEnd(index);
            slot.BackToZone();
        }
        ObjectPool<FillRet>.Release(ret);
        _isPlayingAction = false;
        _runningAction = null;
    }

    /// <summary>The round's pieces into the slots, as the handler's slot setter deals them.</summary>
    public void UpdateSlots(int[] frameSlot)
    {
        if (_gameView == null) return;
        var ret = ObjectPool<SetSlotsRet>.Get();
        _handler.SetSlots(new GenResult { GeneratedBlockIds = frameSlot }, ret);
        _gameView.SetSlots(ret);
        _gameView.DisableDrag();
        ObjectPool<SetSlotsRet>.Release(ret);
    }

    /// <summary>Stops any attempt and shows the handler's game as it stands.</summary>
    public void ResetGame()
    {
        Clear();
        ShowHandlerGame();
    }

    public void Clear()
    {
        StopAction();
        _isPlayingAction = false;
    }

    /// <summary>Loads a snapshot (a copy: the timeline keeps its own) and shows it.</summary>
    public void Load(BasicPlayStore targetFrameData)
    {
        Clear();
        var copy = JsonHelper.DecodeSeparately<BasicPlayStore>(JsonHelper.Encode(targetFrameData));
        _handler.Load(copy);
        ShowHandlerGame();
    }

    /// <summary>The handler's game from scratch: an empty board, no pieces.</summary>
    public void NewGame()
    {
        _handler.Load(ReplayTimeline.NewStore());
        ResetGame();
    }

    private void ShowHandlerGame()
    {
        if (_gameView == null) return;
        var start = new StartGameRet();
        _handler.GetGameRet(start);
        _gameView.Init(start);
        _gameView.DisableDrag();
    }

    public void ToastInfo(string msg)
    {
        if (toastPanel == null) return;
        toastPanel.SetActive(true);
        if (toastContent != null) toastContent.text = msg;
        _toastLeft = ToastSeconds;
    }

    private void StopAction()
    {
        if (_runningAction != null) StopCoroutine(_runningAction);
        _runningAction = null;
        _carrying = -1;
    }
}
