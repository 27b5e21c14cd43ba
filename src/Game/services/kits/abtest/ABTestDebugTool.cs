/*
 * Runs a developer panel as a coroutine that lasts as long as the panel is on screen. OpenOverHome
 * starts it on the game manager; Open builds the object from its template, calls Bind to find the
 * widgets and Show to fill them from the kit, then polls the showing flag until ClickEnter hands
 * the edited id and country to ABTestManager and destroys the object. The edited values, the
 * configuration path and the finished-table flag are static, so they outlive a panel. Calculate
 * restarts the shared kit once per group id and gathers the answers, so the kit's state changes
 * while it runs.
 */
using System.Collections;
using System.Collections.Specialized;
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace Services;

/// <summary>
/// The A/B kit's developer panel: shows the player's group id and country, lets the developer type, randomise or
/// step the id and force both onto the kit, and (with a configuration path) lists, for the group ids 0 to 99, the
/// ids that get each value of every experiment.
/// </summary>
public sealed class ABTestDebugTool : MonoBehaviour
{
    public const string TemplatePath = "ABTest/ABTestDebugTool";
    public const string CurrentIdLabel = "当前ID：";
    public const int CalculatedIds = 100;

    private static string currentId = string.Empty;
    private static string currentCountry = string.Empty;
    /// <summary>
    /// Null hides Calculate and makes ClickCalculatedId return at once. This class tests the path
    /// only for null and does not open it.
    /// </summary>
    private static string? _debugConfigPath;
    private static bool _debugInited;

    private bool showing;
    private Text currentIdText = null!;
    private InputField currentIdInput = null!;
    private InputField currentCountryInput = null!;
    private GameObject calculateButton = null!;
    private GameObject calculateArea = null!;
    private Text calculateText = null!;

    /// <summary>Experiment → value text → the group ids that get it, each in insertion order.</summary>
    private readonly OrderedDictionary<string, OrderedDictionary<string, List<int>>> calculatedIdDic = new(StringComparer.Ordinal);

    public static string CurrentId => currentId;

    public bool Showing => showing;

    /// <summary>True while the group table is being computed.</summary>
    public bool Calculating { get; private set; }

    public Text CalculateText => calculateText;

    public static ABTestDebugTool? Current { get; private set; }

    /// <summary>
    /// The developer option's way in: the panel over the current page, with the kit's configuration path so that
    /// Calculate shows.
    /// </summary>
    public static void OpenOverHome()
    {
        var host = (MonoBehaviour?)Logic.GameManager.Instance;
        if (host == null)
        {
            Debug.LogError($"{ABTestDefine.LogPrefixTag} the panel needs the running game");
            return;
        }
        host.StartCoroutine(ABTestManager.ShowDebugTool(ABTestDefine.ABTestConfigPathRelativeToAssets, null));
    }

    /// <summary>Opens the panel over the current screen and ends when it is closed.</summary>
    internal static IEnumerator Open(string? configPath, string? country)
    {
        if (!TemplateRegistry.Exists(TemplatePath)) UI.Templates.ABTestTemplates.Register();
        var go = TemplateRegistry.Instantiate(TemplatePath, GameObject.Find(UI.UIManager.UI_CANVAS_ROOT)?.transform);
        if (go == null)
        {
            Debug.LogError($"{ABTestDefine.LogPrefixTag} the panel template \"{TemplatePath}\" could not be built");
            yield break;
        }
        var tool = go.GetComponent<ABTestDebugTool>() ?? go.AddComponent<ABTestDebugTool>();
        // Bind must come before Show, which uses the widget references, and the path below must be
        // stored before Show, which decides from it whether Calculate is visible.
        tool.Bind();
        _debugConfigPath = configPath;
        // With the debug flag on, the manager sets a forced id or country without logging its
        // error. Only the settings object it holds changes; the platform side is not started
        // again.
        ABTestManager.Instance.GetAbTestSettings()?.SetDebug(true);
        tool.Show();
        while (tool.showing) yield return null;
    }

    /// <summary>
    /// The paths must match the object names in the panel template. A second call on the same panel
    /// would add each click listener again, and one click would run its handler twice.
    /// </summary>
    private void Bind()
    {
        currentIdText = ViewKit.Require<Text>(this, "Card/CurrentIdText");
        currentIdInput = ViewKit.Require<InputField>(this, "Card/IdInput");
        currentCountryInput = ViewKit.Require<InputField>(this, "Card/CountryInput");
        calculateButton = ViewKit.Require<Button>(this, "Card/CalculateButton").gameObject;
        calculateArea = ViewKit.Require<RectTransform>(this, "Card/CalculateArea").gameObject;
        calculateText = ViewKit.Require<Text>(this, "Card/CalculateArea/CalculateText");
        ViewKit.Require<Button>(this, "Card/RandomButton").onClick.AddListener(ClickRandom);
        ViewKit.Require<Button>(this, "Card/ZeroButton").onClick.AddListener(ClickZero);
        ViewKit.Require<Button>(this, "Card/PlusButton").onClick.AddListener(ClickPlus);
        ViewKit.Require<Button>(this, "Card/CalculateButton").onClick.AddListener(ClickCalculatedId);
        ViewKit.Require<Button>(this, "Card/EnterButton").onClick.AddListener(ClickEnter);
        Current = this;
    }

    public void Show()
    {
        showing = true;
        currentIdInput.onValueChanged.AddListener(UpdateCurrentText);
        currentCountryInput.onValueChanged.AddListener(UpdateCountryText);
        currentId = ABTestManager.GetPlayerId() ?? string.Empty;
        currentIdInput.text = currentId;
        // Called directly so that the label shows the id even if assigning the field's text
        // reports no change.
        UpdateCurrentText(currentId);
        currentCountry = ABTestManager.GetCountry() ?? string.Empty;
        currentCountryInput.text = currentCountry;
        calculateButton.SetActive(_debugConfigPath != null);
        calculateArea.SetActive(_debugConfigPath != null && _debugInited);
    }

    public void UpdateCurrentText(string value)
    {
        currentId = value;
        currentIdText.text = CurrentIdLabel + value;
    }

    public void UpdateCountryText(string value) => currentCountry = value;

    public void ClickEnter()
    {
        var manager = ABTestManager.Instance;
        manager.ForceSetPlayerId(currentId);
        manager.ForceSetCountry(currentCountry);
        showing = false;
        // Cleared here and not left to OnDestroy, so Current no longer names this panel once the
        // click returns.
        if (Current == this) Current = null;
        Destroy(gameObject);
    }

    public void ClickRandom() => currentIdInput.text = Engine.Random.Range(0, ABTestDefine.GroupIdMax).ToString(CultureInfo.InvariantCulture);

    public void ClickZero() => currentIdInput.text = "0";

    /// <summary>
    /// Appends a digit as text and does no arithmetic: "5" becomes "51", then "511", and an empty
    /// id becomes "1".
    /// </summary>
    public void ClickPlus() => currentIdInput.text = currentId + "1";

    public void ClickCalculatedId()
    {
        // A second run alongside the first would restart the same shared manager and write into
        // the same table.
        if (_debugConfigPath == null || Calculating) return;
        StartCoroutine(Calculate());
    }

    /// <summary>
    /// Values are read after a fresh start for each id. At the end the platform was last given id
    /// 99 and the manager holds the settings made here; ClickEnter then sends the id from the
    /// field.
    /// </summary>
    private IEnumerator Calculate()
    {
        Calculating = true;
        var manager = ABTestManager.Instance;
        // Local mode carries no wait time. No listeners are set, so analytics text arriving during
        // these starts is dropped by the receiver.
        var settings = new ABTestSettings()
            .SetDebug(true)
            .SetShowLog(true)
            .SetStainingEnabled(true)
            .SetResultMode(ABTestResultMode.CreateLocalMode());
        manager.Init(settings);
        while (!manager.IsInited) yield return null;
        DeleteCache();
        calculatedIdDic.Clear();
        for (int i = 0; i < CalculatedIds; i++)
        {
            manager.ForceSetPlayerId(i.ToString(CultureInfo.InvariantCulture));
            // Release clears IsInited, which Init leaves alone; without it the wait below would
            // pass at once and the values would be read before this id's start had ended.
            manager.Release();
            manager.Init(settings);
            while (!manager.IsInited) yield return null;
            Add(i, manager.GetAllExperiments());
            // A cache file left behind would be picked up by DataMigrationTo4130 in the next Init
            // and handed to the platform, carrying one round's data into the next.
            DeleteCache();
        }
        _debugInited = true;
        calculateText.text = TableText(calculatedIdDic);
        calculateButton.SetActive(false);
        calculateArea.SetActive(true);
        Calculating = false;
    }

    private void Add(int groupId, Dictionary<string, object>? experiments)
    {
        if (experiments == null) return;
        foreach (var (experiment, value) in experiments)
        {
            if (!calculatedIdDic.TryGetValue(experiment, out var byValue))
                calculatedIdDic.Add(experiment, byValue = new OrderedDictionary<string, List<int>>(StringComparer.Ordinal));
            // Grouping goes by invariant text, so the number 1 and the string "1" share a row.
            string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
            if (!byValue.TryGetValue(text, out var ids)) byValue.Add(text, ids = new List<int>());
            ids.Add(groupId);
        }
    }

    /// <summary>One line per experiment and value: "[experiment]-(value):" and the ids in ascending order.</summary>
    internal static string TableText(OrderedDictionary<string, OrderedDictionary<string, List<int>>> table)
    {
        var text = new StringBuilder();
        foreach (var (experiment, byValue) in table)
        {
            foreach (var (value, ids) in byValue)
            {
                // Sorts a copy, so the caller's lists keep their insertion order.
                var sorted = new List<int>(ids);
                sorted.Sort();
                text.Append('[').Append(experiment).Append("]-(").Append(value).Append("):");
                // For an experiment x where ids 2 and 0 got "a" and id 1 got "b", the text is
                // "[x]-(a):0 2" and, on the next line, "[x]-(b):1".
                text.AppendJoin(' ', sorted).Append('\n');
            }
        }
        return text.ToString();
    }

    private static void DeleteCache()
    {
        string path = Path.Combine(Application.persistentDataPath, ABTestDefine.LocalCacheConfigName);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{ABTestDefine.LogPrefixTag} the configuration cache could not be deleted: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        // Covers a panel destroyed without ClickEnter; the test keeps a newer panel's registration
        // in place.
        if (Current == this) Current = null;
    }

    /// <summary>Forgets the panels' shared state (tests, between boots).</summary>
    internal static void ResetForTests()
    {
        currentId = currentCountry = string.Empty;
        _debugConfigPath = null;
        _debugInited = false;
        Current = null;
    }
}
