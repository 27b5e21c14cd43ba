using System.Globalization;
using Config;
using Engine.UI;
using Game.HatTrick;
using Game.HatTrick.View;

namespace UI.HatTrickPage;

/// <summary>HatTrick's play page (page 30): the hats, the piece to find, the level list, quit and restart.</summary>
public sealed class HatTrickPlayPageLogic : BasePage<HatTrickPlayPage>, Engine.IStagedSetUp
{
    private HatTrickMode? _mode;
    private HatTrickGameView _gameView = null!;
    private Dropdown? _dropdown;
    private readonly List<Dropdown.OptionData> _data = new();
    private int _currentLevel = HatTrickDefine.FirstLevel;

    public int CurrentLevel => _currentLevel;
    public Dropdown? LevelList => _dropdown;
    public HatTrickMode? Mode => _mode;

    protected override void OnCreate()
    {
        _mode = Logic.GameManager.Instance?.HatTrickMode;
        UI.QuitBtn.onClick.AddListener(OnQuit);
        UI.RestartBtn.onClick.AddListener(OnRestart);
        _gameView = UI.ChessBoardGo.GetComponent<HatTrickGameView>()!;
        _dropdown = UI.DropdownGo.GetComponent<Dropdown>();
        if (ConfHatTrick.Data != null)
        {
            foreach (var row in ConfHatTrick.Data.Values) _data.Add(new Dropdown.OptionData(row.ID.ToString(CultureInfo.InvariantCulture)));
        }
        if (_dropdown != null)
        {
            _dropdown.ClearOptions();
            _dropdown.AddOptions(_data);
            _dropdown.onValueChanged.AddListener(OnLevelChange);
        }
        // The mode's code and the page's components are compiled on a worker while the curtain closes.
        _warmUp = new PageCodeWarmUp(gameObject, typeof(HatTrickMode).Namespace, GetType().Namespace, typeof(HatTrickGameView).Namespace);
    }

    private PageCodeWarmUp? _warmUp;

    /// <summary>A page made behind the curtain waits for its code's warm-up.</summary>
    public bool SetUpStep() => _warmUp?.Step() ?? true;

    protected override void OnOpen(object[]? args)
    {
        _mode?.EnterMode(this);
        _mode?.Controller?.EnterGame(HatTrickDefine.FirstLevel);
    }

    protected override void OnClose() => _mode?.ExitMode();

    /// <summary>A level chosen in the list: a different one is dealt at once.</summary>
    public void OnLevelChange(int index)
    {
        if (index < 0 || index >= _data.Count) return;
        if (!int.TryParse(_data[index].text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id == _currentLevel) return;
        _currentLevel = id;
        _gameView.Clear();
        _mode?.Controller?.EnterGame(id);
    }

    public void OnQuit() => ChangePage(UIType.HomePage, null);

    public void OnRestart() => _mode?.Controller?.Restart();

    public HatTrickGameView GetGameView() => _gameView;

    public void SetLevel(int mapId)
    {
    }
}
