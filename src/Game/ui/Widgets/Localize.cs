using Engine;
using Engine.UI;

namespace Locale;

/// <summary>
/// Shows a term of the language tables in the text on its node, and shows it again whenever the language changes.
/// An empty term leaves the text as it is (for texts the page fills itself).
/// </summary>
public sealed class Localize : MonoBehaviour
{
    /// <summary>The term key.</summary>
    public string Term = string.Empty;

    [NonSerialized] private Text? _target;
    [NonSerialized] private bool _listening;

    /// <summary>The text it writes to (the one on its node).</summary>
    public Text? Target => _target ??= GetComponent<Text>();

    /// <summary>Sets the term and shows it now.</summary>
    public void SetTerm(string term)
    {
        Term = term ?? string.Empty;
        OnLocalize();
    }

    /// <summary>Writes the term's text in the current language to the target.</summary>
    public void OnLocalize()
    {
        if (string.IsNullOrEmpty(Term) || Target == null) return;
        Target.text = LocalizationManager.GetTranslation(Term);
    }

    protected override void OnEnable()
    {
        if (!_listening)
        {
            LocalizationManager.OnLocalizeEvent += OnLocalize;
            _listening = true;
        }
        OnLocalize();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!_listening) return;
        LocalizationManager.OnLocalizeEvent -= OnLocalize;
        _listening = false;
    }
}
