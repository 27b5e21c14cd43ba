using Engine;
using Res;
using UI;

namespace Game.CombineMode;

/// <summary>The kinds of score-driven view beside a combine mode's board.</summary>
public enum EViewType
{
    CellularAutomation = 0,
    Draw = 1,
    DrawLayer = 2,
    Printer = 3,
}

/// <summary>Where the combine views' templates are.</summary>
public static class CombineModeDefine
{
    public const string CellularAutomationPath = "Prefab/CellularAutomaton/CellularAutomationView.prefab";
    public const string DrawPath = "Prefab/CombineMode/Draw.prefab";
    public const string DrawLayerPath = "Prefab/CombineMode/DrawLayer.prefab";

    /// <summary>The template of each picture view kind; the printer has none, the automaton carries its own.</summary>
    public static readonly IReadOnlyDictionary<EViewType, string> CombineViewPath = new Dictionary<EViewType, string>
    {
        [EViewType.Draw] = DrawPath,
        [EViewType.DrawLayer] = DrawLayerPath,
        [EViewType.Printer] = string.Empty,
    };

    /// <summary>The view kind of a page's first open argument (a kind, its number or its number as text); null when there is none.</summary>
    public static EViewType? ViewTypeOf(object[]? args)
    {
        if (args == null || args.Length == 0 || args[0] == null) return null;
        return args[0] switch
        {
            EViewType kind => kind,
            int n => (EViewType)n,
            string text when int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) => (EViewType)n,
            _ => null,
        };
    }
}

/// <summary>A combine mode as its play page drives it.</summary>
public interface ICombineMode
{
    /// <summary>Builds the combine view of <paramref name="viewType"/> under the page and starts the game.</summary>
    void EnterMode(BasePage ui, EViewType viewType);

    /// <summary>Stops the game and drops the controller.</summary>
    void ExitMode();

    void OnUpdate();
}

/// <summary>The page a combine mode runs on: where its combine view goes.</summary>
public interface ICombineModePage
{
    Transform GetCombineViewParent();
}

/// <summary>The adapter between a combine mode and its score-driven view.</summary>
public interface ICombineModeViewHandler
{
    /// <summary>Instantiates the view's template under <paramref name="parent"/> and keeps the view; false when the template is missing.</summary>
    bool Create(Transform parent);

    void Init();

    void Clear();

    void OnScoreAdd(int score);

    /// <summary>Destroys the view's instance (the next visit of the page builds its own).</summary>
    void Destroy();
}

/// <summary>Makes the handler of a view kind; the printer and any unknown kind have none.</summary>
public static class CombineModeViewHandlerFactory
{
    public static ICombineModeViewHandler? Create(EViewType viewType) => viewType switch
    {
        EViewType.CellularAutomation => new CellularAutomationViewHandler(),
        EViewType.Draw => new DrawViewHandler(),
        EViewType.DrawLayer => new DrawlayerViewHandler(),
        _ => null,
    };
}

/// <summary>The shared part of the handlers: instantiating a template under the page and destroying it again.</summary>
public abstract class CombineViewHandlerBase<TView> : ICombineModeViewHandler where TView : Component
{
    protected abstract string TemplatePath { get; }

    public TView? View { get; private set; }

    /// <summary>The instance of the template (the view may sit on one of its children).</summary>
    private GameObject? _instance;

    public bool Create(Transform parent)
    {
        var template = ResManager.LoadTemplate(TemplatePath);
        if (template == null)
        {
            Debug.LogError($"[CombineMode] no template at \"{TemplatePath}\"");
            return false;
        }
        var go = Engine.Object.Instantiate(template, parent);
        go.transform.localScale = Vector3.one;
        _instance = go;
        View = go.GetComponentInChildren<TView>(true);
        return View != null;
    }

    public void Destroy()
    {
        if (_instance != null) Engine.Object.Destroy(_instance);
        _instance = null;
        View = null;
    }

    public abstract void Init();
    public abstract void Clear();
    public abstract void OnScoreAdd(int score);
}

/// <summary>The automaton: one seed cell, one generation per score event above 2.</summary>
public sealed class CellularAutomationViewHandler : CombineViewHandlerBase<CellularAutomationView>
{
    protected override string TemplatePath => CombineModeDefine.CellularAutomationPath;

    public CellularAutomationView? AutomationView => View;

    public override void Init() => View?.Init(1);

    public override void Clear() => View?.Clear();

    public override void OnScoreAdd(int score)
    {
        if (score > 2) View?.Upgrade(1);
    }
}

/// <summary>The picture revealed segment by segment; the view sets itself up when it is made.</summary>
public sealed class DrawViewHandler : CombineViewHandlerBase<ImageProcessView>
{
    private static readonly string Path = CombineModeDefine.CombineViewPath[EViewType.Draw];

    protected override string TemplatePath => Path;

    public ImageProcessView? ImageProcessView => View;

    public override void Init()
    {
    }

    public override void Clear() => View?.Clear();

    public override void OnScoreAdd(int score) => View?.OnScoreAdd(score);
}

/// <summary>Three layers of 150 points filled from the bottom up.</summary>
public sealed class DrawlayerViewHandler : CombineViewHandlerBase<ImageLayerView>
{
    public static readonly int[] LayerScores = [150, 150, 150];

    private static readonly string Path = CombineModeDefine.CombineViewPath[EViewType.DrawLayer];

    protected override string TemplatePath => Path;

    public ImageLayerView? ImageLayerView => View;

    public override void Init()
    {
        if (View != null) View.Init(LayerScores.Length, LayerScores, View.sprites);
    }

    public override void Clear()
    {
    }

    public override void OnScoreAdd(int score) => View?.OnScoreAdd(score);
}

/// <summary>
/// What both combine modes do with their view handler: the factory's handler built under the page (a kind without a
/// view, or a missing template, is logged once and every later call skipped), the previous visit's view destroyed first.
/// </summary>
public sealed class CombineViewSlot
{
    private ICombineModeViewHandler? _handler;

    public ICombineModeViewHandler? Handler => _handler;

    /// <summary>Destroys the previous view and builds the one of <paramref name="viewType"/>; null when there is none.</summary>
    public ICombineModeViewHandler? Enter(string mode, BasePage ui, EViewType viewType)
    {
        Exit();
        var handler = CombineModeViewHandlerFactory.Create(viewType);
        if (handler == null)
        {
            Debug.LogWarning($"[{mode}] no combine view for kind {(int)viewType}; the game runs without one");
            return null;
        }
        var parent = (ui as ICombineModePage)?.GetCombineViewParent();
        if (parent == null || !handler.Create(parent))
        {
            Debug.LogWarning($"[{mode}] the combine view of kind {viewType} could not be built; the game runs without one");
            handler.Destroy();
            return null;
        }
        _handler = handler;
        return handler;
    }

    public void Exit()
    {
        _handler?.Destroy();
        _handler = null;
    }
}

/// <summary>How a combine page enters its mode: the view kind from its first open argument, checked first.</summary>
public static class CombinePage
{
    public static void Enter<TController, TPage>(CombineModeEntry<TController, TPage>? mode, TPage page, object[]? args, string name)
        where TController : CombineGameController where TPage : BasePage
    {
        if (mode == null) return;
        var kind = CombineModeDefine.ViewTypeOf(args);
        if (kind == null)
        {
            Debug.LogWarning($"[{name}] opened without a view kind; the game runs without a combine view");
            mode.EnterWithoutView(page);
            return;
        }
        mode.EnterMode(page, kind.Value);
    }
}
