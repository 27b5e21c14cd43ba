using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window comparison is a timing program of its own: it needs a display, not BenchmarkDotNet's child processes.
        if (args.Length > 0 && args[0] == "ui-window") return UI.UiWindowCompare.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
