using BenchmarkDotNet.Attributes;
using Config;

namespace Bench.Config;

/// <summary>Start-up cost of the configuration: reading the shipped container into the 27 tables (bar: 30 ms).</summary>
[MemoryDiagnoser]
public class ConfigLoadBenchmark
{
    private byte[] _container = [];

    [GlobalSetup]
    public void Setup()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Game.slnx"))) dir = Path.GetDirectoryName(dir);
        if (dir == null) throw new InvalidOperationException("run the benchmark from inside the repository");
        Engine.Resources.SetRoot(Path.Combine(dir, "assets", "Resources"));
        _container = File.ReadAllBytes(Path.Combine(dir, "assets", "Resources", "Config", "Core", "config.bytes"));
    }

    /// <summary>Registration and loading, as <c>ConfigManager.Init</c> does them.</summary>
    [Benchmark]
    public int LoadShippedContainer()
    {
        Configs.ResetAll();
        Configs.Init();
        ConfigLoader.LoadConfig(_container);
        return ConfBlockShape.Data!.Count;
    }

    /// <summary>The whole start-up step: finding and reading the file, loading, preparing.</summary>
    [Benchmark]
    public int InitFromShippedFile()
    {
        Configs.ResetAll();
        new ConfigManager().Init(true);
        return ConfBlockShape.Data!.Count;
    }

    /// <summary>The debug start-up check over the loaded tables.</summary>
    [Benchmark]
    public int ValidateLoadedTables()
    {
        if (ConfBlockShape.Data == null)
        {
            Configs.ResetAll();
            Configs.Init();
            ConfigLoader.LoadConfig(_container);
        }
        return ConfigValidator.ValidateLoaded().Count;
    }
}
