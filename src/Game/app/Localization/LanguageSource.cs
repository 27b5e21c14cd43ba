using Engine;

namespace Locale;

/// <summary>
/// The language source in the scene: the language list and one JSON term table per language, read from the bundles
/// when the source wakes up. While it exists the lookups of <see cref="LocalizationManager"/> answer from it.
/// </summary>
public sealed class LanguageSource : MonoBehaviour
{
    /// <summary>Bundle path of the language list.</summary>
    public string LanguageListPath = "Config/Language/Languages.json";

    /// <summary>Bundle path of a language's term table, by language code.</summary>
    public string TermTableFormat = "Config/Language/{0}.json";

    public readonly List<LanguageInfo> Languages = new();

    /// <summary>Registers the language source's template under its bundle path.</summary>
    public static void RegisterTemplate()
    {
        TemplateRegistry.Register(Res.ResDefine.LanguageSource, () =>
        {
            var go = new GameObject("LanguageSource");
            go.AddComponent<LanguageSource>();
            return go;
        });
    }
    private readonly Dictionary<string, TermTable> _tables = new(StringComparer.OrdinalIgnoreCase);

    protected override void Awake()
    {
        LoadLanguages();
        LocalizationManager.AddSource(this);
    }

    protected override void OnDestroy() => LocalizationManager.RemoveSource(this);

    private void LoadLanguages()
    {
        Languages.Clear();
        _tables.Clear();
        var list = Res.ResManager.LoadAsset<TextAsset>(LanguageListPath);
        if (list == null)
        {
            Debug.LogError($"[Locale] no language list at {LanguageListPath}");
            return;
        }
        if (!Utils.JsonHelper.TryDecode<List<LanguageInfo>>(list.text, out var languages) || languages == null)
        {
            Debug.LogError($"[Locale] the language list {LanguageListPath} does not decode");
            return;
        }
        foreach (var language in languages)
        {
            if (language == null || !Bundle.BundleNames.IsPlainName(language.Code)) continue;
            var table = LoadTable(language.Code);
            if (table == null) continue;
            Languages.Add(language);
            _tables[language.Code] = table;
        }
    }

    private TermTable? LoadTable(string code)
    {
        string path = string.Format(TermTableFormat, code);
        var asset = Res.ResManager.LoadAsset<TextAsset>(path);
        if (asset == null)
        {
            Debug.LogError($"[Locale] no term table at {path}");
            return null;
        }
        if (!Utils.JsonHelper.TryDecode<TermTable>(asset.text, out var table) || table == null)
        {
            Debug.LogError($"[Locale] the term table {path} does not decode");
            return null;
        }
        table.Terms ??= new Dictionary<string, string>(StringComparer.Ordinal);
        table.Code = code;
        return table;
    }

    public TermTable? GetTermTable(string code) => _tables.TryGetValue(code, out var table) ? table : null;
}
