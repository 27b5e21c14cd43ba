namespace Engine.Tests.Tween;

/// <summary>A fresh headless world with a clean tween system, and a log of errors raised while it runs.</summary>
internal sealed class TweenWorld : IDisposable
{
    public readonly HeadlessHost host;
    public readonly List<string> errors = new();

    public TweenWorld(double step = 0.1)
    {
        host = new HeadlessHost(step);
        TweenManager.ResetForTests();
        Debug.LogMessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type >= LogType.Error) errors.Add(message);
    }

    public Transform Node(string name = "node") => new GameObject(name).transform;

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        TweenManager.ResetForTests();
    }
}

/// <summary>A graphic stand-in with an alpha.</summary>
internal sealed class FakeGraphic : MonoBehaviour, IFadeTarget, IColorTarget
{
    public float alpha { get => color.a; set => color = new Color(color.r, color.g, color.b, value); }
    public Color color { get; set; } = Color.white;
}
