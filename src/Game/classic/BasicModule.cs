using Data;
using Engine;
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

    /// <summary>The neighbours this module's controllers work with.</summary>
    public ClassicServices Services => _services;

    /// <summary>Creates the rule model over the application object's data managers, once at start-up.</summary>
    public void Init()
    {
        var gm = Logic.GameManager.Instance ?? throw new InvalidOperationException("the classic module needs the application object");
        var services = ClassicServices.For();
        if (gm.GuideManager != null) services.Guides = gm.GuideManager;
        else Debug.LogWarning("[BasicModule] There is no guide manager; the first-game tutorial will not be recorded as finished");
        Init(gm.DataMgr ?? throw new InvalidOperationException("the classic module needs the data managers"), services);
        Game.Basic.BlockGenerator.GeneratorWarmUp.Start();
    }

    public void Init(DataManager dataMgr, ClassicServices? services = null)
    {
        _dataMgr = dataMgr;
        _services = services ?? new ClassicServices();
        _services.GuideStore ??= dataMgr.GuideStoreMgr;
        if (_services.Guides == null)
        {
            var guides = new UI.GuideManager();
            guides.Init(_services.GuideStore);
            _services.Guides = guides;
        }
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

    /// <summary>The per-frame step; the guide manager is ticked by the application object, before this.</summary>
    public void OnUpdate() => Controller?.Tick();

    public void OnInterrupt()
    {
        if (Controller != null) _gameHandler.OnInterrupt();
    }

    public void SaveGame() => Controller?.SaveGame();
}
