using Engine;

namespace Services;

/// <summary>The kits' receiver components, each on a persistent scene object named for the platform side's messages.</summary>
internal static class ReceiverObjects
{
    /// <summary>
    /// The receiver <paramref name="instance"/>, made on a new persistent object named <paramref name="name"/> when
    /// there is none in the current scene world (also after an engine reset).
    /// </summary>
    public static T Ensure<T>(string name, ref T? instance) where T : MonoBehaviour
    {
        if (instance != null && GameObject.Find(name) == instance.gameObject) return instance;
        var go = new GameObject(name);
        Object.DontDestroyOnLoad(go);
        instance = go.AddComponent<T>();
        return instance;
    }
}
