using System.Globalization;
using Engine;

namespace Locale;

/// <summary>Puts the language source into the scene at start-up and offers thin wrappers over the term lookup.</summary>
public static class LocaleManager
{
    private static Transform? _sourceTransform;

    /// <summary>Loads the language source template from the bundles and places a copy under <paramref name="parent"/>.</summary>
    public static void Init(GameObject parent)
    {
        if (!TemplateRegistry.Exists(Res.ResDefine.LanguageSource)) LanguageSource.RegisterTemplate();
        var template = Res.ResManager.LoadAsset<GameObject>(Res.ResDefine.LanguageSource);
        if (template == null)
        {
            Debug.LogError($"[Locale] no language source at {Res.ResDefine.LanguageSource}");
            return;
        }
        var copy = Engine.Object.Instantiate(template, parent.transform);
        _sourceTransform = copy.transform;
    }

    public static void Release()
    {
        if (_sourceTransform != null) Engine.Object.Destroy(_sourceTransform.gameObject);
        _sourceTransform = null;
    }

    /// <summary>The term's text in the current language.</summary>
    public static string Translate(string key)
        => LocalizationManager.GetTranslation(key, fixForRTL: true, maxLineLengthForRTL: 0, ignoreRTLnumbers: true,
            applyParameters: false, localParametersRoot: null, overrideLanguage: null, allowLocalizedParameters: true);

    public static string GetLanguage() => LocalizationManager.CurrentLanguage;
    public static string GetLanguageCode() => LocalizationManager.CurrentLanguageCode;
    public static string GetRegion() => LocalizationManager.CurrentRegion;
    public static string GetRegionCode() => LocalizationManager.CurrentRegionCode;
    public static CultureInfo GetCulture() => LocalizationManager.CurrentCulture;
}
