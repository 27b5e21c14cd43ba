using BenchmarkDotNet.Attributes;
using Config;
using Game.Jigsaw;
using Game.Jigsaw.Ret;
using Store;
using Utils;

namespace Bench.Brain;

/// <summary>
/// One Jigsaw level load on the main thread (bar: under 100 µs): the silhouette's plots, the tray's five slots and
/// colours, the start record with its outline grid, for the largest shipped map (8 x 8, five pieces). (Last run:
/// 12.2 µs.)
/// </summary>
[MemoryDiagnoser]
public class JigsawBench
{
    private JigsawGameHandler _handler = null!;
    private JigsawConfig _map = null!;
    private readonly JigsawPlayStore _store = new();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Resources.SetRoot(Path.Combine(Path.GetDirectoryName(Game.Testing.ShippedKit.RepoAssets())!, "assets", "Resources"));
        new ConfigManager().Init(true);
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        var data = new JigsawDataManager();
        data.Bind(StoreRoot.Inst.JigsawStore);
        _handler = new JigsawGameHandler(data);
        string root = Path.GetDirectoryName(Game.Testing.ShippedKit.RepoAssets())!;
        string file = Path.Combine(root, "content", "levels", "jigsaw", "Level3", "map_3_01.json");
        if (!JsonHelper.TryDecode(File.ReadAllText(file), out JigsawConfig? map) || map == null) throw new InvalidOperationException("no map " + file);
        _map = map;
    }

    [Benchmark]
    public int LoadLevel()
    {
        _handler.Clear();
        var ret = ObjectPool<JigsawStartGameRet>.Get();
        _handler.Load(_store, _map, ret);
        int n = ret.TargetCount;
        ObjectPool<JigsawStartGameRet>.Release(ret);
        return n;
    }
}
