using Engine;
using Engine.UI;

namespace UI;

/// <summary>Constants of the page framework.</summary>
public static class UIDefine
{
    /// <summary>Canvas-scaler match value that scales by the screen width.</summary>
    public const float MatchWidth = 0f;
    /// <summary>Canvas-scaler match value that scales by the screen height.</summary>
    public const float MatchHeight = 1f;
    /// <summary>Scene-object layer of the layer roots (the UI layer); the engine here has no object layers.</summary>
    public const int ObjectLayerValue = 5;
    /// <summary>Sorting layer of layer and page canvases.</summary>
    public const string SortingLayerName = "Default";
    /// <summary>Order step between two pages of one layer; child canvases of a page stay inside it.</summary>
    public const int PageOrderRange = 50;

    public static readonly Vector2 NormalizePivot = new(0.5f, 0.5f);

    /// <summary>Stretches a rect over its parent: size delta 0, anchors (0,0)-(1,1), centred pivot, no offset.</summary>
    public static void NormalizeTransform(RectTransform rect)
    {
        rect.sizeDelta = Vector2.zero;
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.pivot = NormalizePivot;
        rect.anchoredPosition = Vector2.zero;
    }

    /// <summary>The class of that name (full name, or simple name in this assembly); null when there is none.</summary>
    public static Type? GetType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var type = Type.GetType(name) ?? typeof(UIDefine).Assembly.GetType(name);
        if (type != null) return type;
        foreach (var t in typeof(UIDefine).Assembly.GetTypes())
            if (t.Name == name) return t;
        return null;
    }

    /// <summary>Settings of the framework and of the view generator.</summary>
    public static class Settings
    {
        /// <summary>When true, page creation would take the view already bound on the template; nothing sets it.</summary>
        public static bool IsStaticMode = false;
        /// <summary>Folder of the base asset-path rule; the game's manager uses the view-to-template table instead.</summary>
        public const string RootPath = "Prefab/Page";
        /// <summary>Folder of the generated view classes in a development project; not read at run time.</summary>
        public const string ScriptGenPath = "/Scripts/Gen/UI";
        /// <summary>A setting of the view generator (200/255); not read at run time.</summary>
        public const float BlackColor = 200f / 255f;

        private static IReadOnlyList<(Type Type, string Suffix)>? _genSupports;

        /// <summary>
        /// The view naming rule: component type → field-name suffix of the generated views (the app's own component
        /// classes carry theirs in <see cref="AutoGenerateUIComponentAttribute"/>). Built on first use.
        /// </summary>
        public static IReadOnlyList<(Type Type, string Suffix)> GenSupports => _genSupports ??=
        [
            (typeof(RectTransform), "Trans"),
            (typeof(GameObject), "Go"),
            (typeof(Image), "Img"),
            (typeof(Button), "Btn"),
            (typeof(Text), "Text"),
            (typeof(UIToggle), "Toggle"),
            (typeof(Canvas), "Canvas"),
            (typeof(Animator), "Animator"),
            (typeof(Animation), "Animation"),
            (typeof(ScrollRect), "ScrollRect"),
            (typeof(Slider), "Slider"),
            (typeof(CanvasGroup), "CanvasGroup"),
            (typeof(SkeletonGraphic), "SkeletonGraphic"),
            (typeof(Dropdown), "DropDown"),
            (typeof(InputField), "InputField"),
        ];
    }
}

/// <summary>Marks one of the app's component classes that views bind like the engine's, with its field-name suffix.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AutoGenerateUIComponentAttribute : Attribute
{
    public readonly string Suffix;

    public AutoGenerateUIComponentAttribute(string suffix) => Suffix = suffix;
}

/// <summary>A child canvas of a page and its order above the page's own.</summary>
[Serializable]
public sealed class CanvasOrderArg
{
    public Canvas? ChildCanvas;
    public int OrderRelativeParent;
}

/// <summary>A particle renderer of a page and its order above the page's own.</summary>
[Serializable]
public sealed class ParticleSystemOrderArg
{
    public ParticleSystemRenderer? ChildParticleSystem;
    public int OrderRelativeParent;
}

/// <summary>Keeps listed child canvases and particle renderers a fixed number of orders above their page.</summary>
[AutoGenerateUIComponent("OrderHelper")]
public sealed class UIOrderHelper : MonoBehaviour
{
    public List<CanvasOrderArg> _canvasOrderArgs = new();
    public List<ParticleSystemOrderArg> _particleSystemOrderArgs = new();

    public void Init(List<CanvasOrderArg> canvasOrderArg, List<ParticleSystemOrderArg> particleSystemOrderArgs)
    {
        _canvasOrderArgs = canvasOrderArg ?? new List<CanvasOrderArg>();
        _particleSystemOrderArgs = particleSystemOrderArgs ?? new List<ParticleSystemOrderArg>();
    }

    public void SetOrder(int parentNewOrder)
    {
        foreach (var arg in _canvasOrderArgs)
            if (arg?.ChildCanvas != null) arg.ChildCanvas.sortingOrder = parentNewOrder + arg.OrderRelativeParent;
        foreach (var arg in _particleSystemOrderArgs)
            if (arg?.ChildParticleSystem != null) arg.ChildParticleSystem.sortingOrder = parentNewOrder + arg.OrderRelativeParent;
    }
}
