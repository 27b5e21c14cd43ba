using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Launcher;

/// <summary>The first scene: the camera, the UI canvas, the event system and the launcher object.</summary>
public static class FirstScene
{
    /// <summary>Sorting order of the ripple layer: above the highest page layer (Overlay 6000) and its stack.</summary>
    public const int RippleSortingOrder = 9000;

    public static Launcher Build()
    {
        BuildStage();
        return new GameObject("Launcher").AddComponent<Launcher>();
    }

    /// <summary>What every scene of the game stands on: the camera, the canvas, the ripple layer and the event system.</summary>
    public static Canvas BuildStage()
    {
        UI.StartupTemplates.Register();

        var canvas = BuildCanvas();
        Object.DontDestroyOnLoad(canvas.worldCamera!.gameObject);
        Object.DontDestroyOnLoad(canvas.gameObject);

        // The touch ripples draw above every page and never take a touch.
        var ripples = new GameObject(Presentation.ClickEffectManager.EffectContainerName, typeof(RectTransform));
        ripples.transform.SetParent(canvas.transform, false);
        Engine.UI.ViewKit.Stretch((RectTransform)ripples.transform);
        var rippleCanvas = ripples.AddComponent<Canvas>();
        rippleCanvas.overrideSorting = true;
        rippleCanvas.sortingOrder = RippleSortingOrder;

        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<UI.FixTouchInput>();
        Object.DontDestroyOnLoad(events);
        return canvas;
    }

    /// <summary>"MainCamera" and the "UICanvas" it renders: 1080 x 1920 reference size, taking touches.</summary>
    public static Canvas BuildCanvas()
    {
        var camGo = new GameObject("MainCamera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Color.black;

        var canvasGo = new GameObject("UICanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        canvasGo.AddComponent<GraphicRaycaster>();
        return canvas;
    }
}
