using Data;
using Game.Basic;
using Game.Classic.View;

namespace Game.Classic;

/// <summary>
/// The classic mode's entry object: one rule model for the whole run, and a controller while the play page is
/// open (a new one, with a new state machine and recorder, on every entry).
/// </summary>
public sealed class BasicModule
{
    private GameHandler _gameHandler = null!;
    private DataManager _dataMgr = null!;
    private ClassicServices _services = null!;

    public GameController? Controller;

    public GameHandler Handler => _gameHandler;

    /// <summary>Creates the rule model over the application object's data managers, once at start-up.</summary>
    public void Init()
    {
        var gm = Logic.GameManager.Instance ?? throw new InvalidOperationException("the classic module needs the application object");
        var abTest = gm.AbTest;
        Init(gm.DataMgr ?? throw new InvalidOperationException("the classic module needs the data managers"),
            abTest != null ? ClassicServices.For(abTest) : null);
    }

    public void Init(DataManager dataMgr, ClassicServices? services = null)
    {
        _dataMgr = dataMgr;
        _services = services ?? new ClassicServices();
        _gameHandler = new GameHandler(dataMgr.PlayDataMgr);
    }

    public void EnterMode(IPlayPage page, string source)
    {
        if (Controller == null)
        {
            Controller = new GameController(_dataMgr.PlayDataMgr, _dataMgr.FirstRoundDataMgr, _services);
            Controller.Init(_gameHandler, page);
        }
        Controller.EnterGame(source);
    }

    public void ExitMode()
    {
        if (Controller == null) return;
        OnInterrupt();
        Controller.SaveGame();
        Controller.Clear();
        Controller = null;
    }

    public void OnUpdate()
    {
        _services?.Guides.OnUpdate();
        Controller?.Tick();
    }

    public void OnInterrupt()
    {
        if (Controller != null) _gameHandler.OnInterrupt();
    }

    public void SaveGame() => Controller?.SaveGame();
}
