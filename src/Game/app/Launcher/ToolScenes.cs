using System.Collections;
using Bundle;
using Config;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Launcher;

/// <summary>What the stand-alone tool and demo scenes share: their canvas with its input, and the shipped content.</summary>
public static class ToolScenes
{
    /// <summary>The first scene's canvas, scaled to the screen's longer fit, with an event system for input.</summary>
    public static Canvas BuildCanvas()
    {
        var canvas = FirstScene.BuildCanvas();
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = Screen.height / Math.Max(1, Screen.width) < 2 ? 1f : 0f;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>The shipped bundles (no remote check) and the configuration tables, loaded for a scene of <paramref name="owner"/>.</summary>
    public static IEnumerator LoadContent(GameObject owner)
    {
        var bundles = BundleManager.Create(owner);
        yield return bundles.Init(false);
        new ConfigManager().Init(true);
    }
}
