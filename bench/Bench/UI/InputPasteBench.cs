using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// One headless frame in which 10,000 characters are pasted into a focused input field: a plain field without a
/// limit, and a name field with a ten-unit limit and a character filter (the pet name field). The typed text is built
/// in one pass, so the plain field costs well under a millisecond and about twice the text in allocations.
/// </summary>
[MemoryDiagnoser]
public class InputPasteBench
{
    private HeadlessHost _host = null!;
    private InputField _field = null!;
    private readonly string _paste = string.Concat(Enumerable.Repeat("Rex Jr ", 1429))[..10_000];

    [Params(false, true)]
    public bool NameField;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
        var canvas = UiBenchPage.NewCanvas();
        var image = ViewKit.Add<Image>(canvas.transform, "Field", Vector2.zero, new Vector2(400, 100));
        _field = image.gameObject.AddComponent<InputField>();
        if (NameField)
        {
            _field.characterLimit = 10;
            _field.onValidateInput = (text, index, ch) => index == 0 && ch == ' ' ? '\0' : ch;
        }
        _host.Step();
        _field.ActivateInputField();
    }

    [Benchmark]
    public int PasteFrame()
    {
        _field.SetTextWithoutNotify("");
        _host.Type(_paste);
        _host.Step();
        return _field.text.Length;
    }
}
