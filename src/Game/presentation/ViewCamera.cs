using Engine;

namespace Presentation;

/// <summary>The camera the board and slot views convert pointer and world positions with.</summary>
public static class ViewCamera
{
    /// <summary>Set by the page manager to hand over its UI camera; until then the scene's "MainCamera" serves.</summary>
    public static Func<Camera?>? UICameraSource;

    public static Camera? UICamera
    {
        get
        {
            var cam = UICameraSource?.Invoke();
            return cam != null && cam ? cam : Camera.main;
        }
    }
}
