using Engine;
using Engine.UI;

namespace UI;

/// <summary>
/// Five star buttons over five star images: choosing star k (while input is enabled) lights stars 1 to k and tells
/// the listener k.
/// </summary>
[AutoGenerateUIComponent("RateStar")]
public sealed class RateStar : MonoBehaviour
{
    public const int StarCount = 5;

    public Button? Star1Button, Star2Button, Star3Button, Star4Button, Star5Button;
    /// <summary>The five star images, in order.</summary>
    public List<Image> Starts = new();

    private int _rate;
    private bool _enableControl;
    private Action<int>? _onRated;
    private readonly Action?[] _bindings = new Action?[StarCount];

    public Button? StarButton(int k) => k switch
    {
        1 => Star1Button, 2 => Star2Button, 3 => Star3Button, 4 => Star4Button, 5 => Star5Button, _ => null,
    };

    /// <summary>Rate 0, input on, <paramref name="onRated"/> kept and the stars bound (a second Init rebinds, never doubles).</summary>
    public void Init(Action<int>? onRated)
    {
        Clear();
        _rate = 0;
        _enableControl = true;
        _onRated = onRated;
        for (int k = 1; k <= StarCount; k++)
        {
            int rate = k;
            var button = StarButton(k);
            if (button == null) continue;
            Action binding = () => Choose(rate);
            _bindings[k - 1] = binding;
            button.onClick.AddListener(binding);
        }
        ShowRate();
    }

    /// <summary>Chooses <paramref name="rate"/> stars; nothing happens while input is disabled.</summary>
    public void Choose(int rate)
    {
        if (!_enableControl) return;
        _rate = Math.Clamp(rate, 0, StarCount);
        ShowRate();
        _onRated?.Invoke(_rate);
    }

    private void ShowRate()
    {
        for (int i = 0; i < Starts.Count; i++)
            if (Starts[i] != null) Starts[i].gameObject.SetActive(i < _rate);
    }

    /// <summary>Removes the five bindings and forgets the listener.</summary>
    public void Clear()
    {
        for (int k = 1; k <= StarCount; k++)
        {
            if (_bindings[k - 1] is { } binding) StarButton(k)?.onClick.RemoveListener(binding);
            _bindings[k - 1] = null;
        }
        _onRated = null;
    }

    public void EnableControl(bool enable) => _enableControl = enable;

    public bool IsControlEnabled => _enableControl;

    public int GetRate() => _rate;
}
