namespace UI;

/// <summary>
/// The canvas layers. The value is the sorting order of the layer's root canvas and the base of its pages' orders:
/// the n-th open page of a layer (from 0) draws at the layer value + 50 × n.
/// </summary>
public enum UILayer
{
    Background = 0,
    Panel = 1000,
    Dialog = 3000,
    Tutor = 5000,
    Transition = 5500,
    Overlay = 6000,
    /// <summary>The number of layers, not a layer.</summary>
    Length = 6,
}

/// <summary>How <see cref="AbstractUIManager.OpenPage"/> treats a page.</summary>
public enum UIPolicy
{
    /// <summary>Use the policy registered for the page.</summary>
    None = 0,
    /// <summary>Open at once.</summary>
    Default = 1,
    /// <summary>Queued pages are shown one at a time.</summary>
    Queue = 2,
}

/// <summary>One row of the page registry: the page id, its layer, its logic and view classes and its policy.</summary>
public sealed class UIInfo
{
    public readonly UIType UIType;
    public readonly UILayer Layer;
    /// <summary>The page logic class (derives <see cref="BasePage"/>).</summary>
    public readonly Type PageType;
    /// <summary>The view class (derives <see cref="UI.BaseUI"/>); its simple name is the key of the page's template.</summary>
    public readonly Type BaseUI;
    public readonly UIPolicy Policy;

    public UIInfo(UIType type, UILayer layer, Type pageType, Type baseUI, UIPolicy policy)
    {
        if (!typeof(BasePage).IsAssignableFrom(pageType)) throw new ArgumentException($"{pageType.Name} is not a page logic", nameof(pageType));
        if (!typeof(UI.BaseUI).IsAssignableFrom(baseUI)) throw new ArgumentException($"{baseUI.Name} is not a view", nameof(baseUI));
        UIType = type;
        Layer = layer;
        PageType = pageType;
        BaseUI = baseUI;
        Policy = policy;
    }
}
