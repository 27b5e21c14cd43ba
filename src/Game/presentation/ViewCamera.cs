using Engine;

namespace Presentation;

/// <summary>The camera the board and slot views convert pointer and world positions with.</summary>
public static class ViewCamera
{
    /// <summary>When set, overrides where the camera comes from (tests and tools).</summary>
    public static Func<Camera?>? UICameraSource;

    /// <summary>The page manager's UI camera once it has one; until then the scene's "MainCamera".</summary>
    public static Camera? UICamera
    {
        get
        {
            var cam = UICameraSource != null ? UICameraSource() : Logic.GameManager.Instance?.UIMgr?.UICamera;
            return cam != null && cam ? cam : Camera.main;
        }
    }
}
