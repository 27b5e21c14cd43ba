using System.Collections;
using Engine;

namespace Game.Pool;

/// <summary>
/// Pool of scene-object copies by template. Spare copies wait inactive under one hidden root that survives scene
/// changes; a spawned copy is moved under its parent with local position (0, 0, 0) and scale (1, 1, 1).
/// Main thread only, no size limit.
/// </summary>
public sealed class SceneObjectPool
{
    private static SceneObjectPool? _instance;

    private readonly Transform root;
    private readonly Dictionary<GameObject, int> poolCounter = new();
    private readonly Dictionary<GameObject, List<GameObject>> poolObjects = new();
    private readonly Dictionary<GameObject, GameObject> poolObjectFromTemplate = new();

    private SceneObjectPool()
    {
        var go = new GameObject(nameof(SceneObjectPool));
        Object.DontDestroyOnLoad(go);
        go.SetActive(false);
        root = go.transform;
    }

    /// <summary>The pool, made on first use (and again when the world that held its root was torn down).</summary>
    public static SceneObjectPool Instance
    {
        get
        {
            if (_instance == null || !_instance.root) _instance = new SceneObjectPool();
            return _instance;
        }
    }

    /// <summary>The hidden parent of the spare copies.</summary>
    public Transform Root => root;

    public GameObject SpawnSync(GameObject template, Transform? parent)
    {
        var spare = SpareList(template, out bool isNew);
        GameObject instance;
        if (spare.Count == 0)
        {
            instance = Object.Instantiate(template, parent);
            Reset(instance);
            instance.SetActive(true);
            poolCounter[template] = isNew ? 1 : poolCounter.GetValueOrDefault(template) + 1;
        }
        else
        {
            instance = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            instance.transform.SetParent(parent, true);
            Reset(instance);
            instance.SetActive(true);
        }
        poolObjectFromTemplate[instance] = template;
        return instance;
    }

    public void Spawn(GameObject template, Transform? parent, Action<GameObject>? onload)
    {
        var instance = SpawnSync(template, parent);
        onload?.Invoke(instance);
    }

    /// <summary>Makes sure at least <paramref name="num"/> spare copies of <paramref name="template"/> wait in the pool.</summary>
    public void Preload(GameObject template, int num)
    {
        var spare = SpareList(template, out bool isNew);
        if (isNew) poolCounter[template] = 0;
        int missing = num - spare.Count;
        for (int i = 0; i < missing; i++)
        {
            var instance = Object.Instantiate(template, root);
            instance.SetActive(false);
            spare.Add(instance);
            poolCounter[template] = poolCounter.GetValueOrDefault(template) + 1;
        }
    }

    /// <summary>
    /// <see cref="Preload"/> for copies a page is about to show: the textures of the template's pictures go to the
    /// device too (they live outside any page, so no page's preparation uploads them). A null template does nothing.
    /// </summary>
    public void PreloadShown(GameObject? template, int num)
    {
        if (template == null) return;
        Preload(template, num);
        foreach (var graphic in template.GetComponentsInChildren<Engine.UI.Graphic>(true)) graphic.PrepareTexture();
    }

    /// <summary>Returns a spawned copy to the pool; anything not spawned here (or returned already) is ignored.</summary>
    public void Despawn(GameObject? instance)
    {
        if (instance is null || !poolObjectFromTemplate.TryGetValue(instance, out var template)) return;
        poolObjectFromTemplate.Remove(instance);
        if (!template || !instance) return;
        if (!poolObjects.TryGetValue(template, out var spare)) return;
        spare.Add(instance);
        instance.SetActive(false);
        instance.transform.SetParent(root, true);
    }

    /// <summary>Copies ever made from <paramref name="template"/>, spare and in use; 0 for one never seen.</summary>
    public int GetCount(GameObject template) => poolCounter.GetValueOrDefault(template);

    /// <summary>Spare copies of <paramref name="template"/> waiting in the pool.</summary>
    public int GetSpareCount(GameObject template) => poolObjects.TryGetValue(template, out var spare) ? spare.Count : 0;

    internal static void ResetInstance()
    {
        if (_instance != null && _instance.root) Object.Destroy(_instance.root.gameObject);
        _instance = null;
    }

    private List<GameObject> SpareList(GameObject template, out bool isNew)
    {
        isNew = !poolObjects.TryGetValue(template, out var spare);
        if (isNew)
        {
            spare = new List<GameObject>();
            poolObjects.Add(template, spare);
        }
        return spare!;
    }

    private static void Reset(GameObject instance)
    {
        var t = instance.transform;
        t.localPosition = Vector3.zero;
        t.localScale = Vector3.one;
    }
}

/// <summary>Returns its scene object to the <see cref="SceneObjectPool"/> <see cref="time"/> seconds after each activation.</summary>
public class SceneObjectPoolDespawner : MonoBehaviour
{
    public float time;

    protected override void OnEnable() => StartCoroutine(DespawnLater());

    private IEnumerator DespawnLater()
    {
        yield return Utils.WaitForTool.Seconds(time);
        SceneObjectPool.Instance.Despawn(gameObject);
    }
}

/// <summary>Spreads the making of spare copies over frames: each frame, the first task makes up to its per-frame count.</summary>
public static class SceneObjectPoolPreloader
{
    public sealed class PreloadTask
    {
        public GameObject template = null!;
        public int targetCount;
        public int loadPerFrame;
    }

    public static readonly Queue<PreloadTask> tasks = new();
    public static bool preloading;

    /// <summary>Starts the preloading routine on <paramref name="runner"/> unless it is running already.</summary>
    public static void StartPreloading(MonoBehaviour runner)
    {
        if (preloading) return;
        preloading = true;
        runner.StartCoroutine(Preloading());
    }

    private static IEnumerator Preloading()
    {
        while (true)
        {
            if (tasks.Count == 0)
            {
                preloading = false;
                yield break;
            }
            var task = tasks.Peek();
            var pool = SceneObjectPool.Instance;
            int count = task.template ? pool.GetCount(task.template) : task.targetCount;
            if (count < task.targetCount)
            {
                // Copies in use count towards the target but are not spares, so the step is added to the spares:
                // each frame makes at most loadPerFrame new copies and never more than the target.
                int step = Math.Min(task.targetCount - count, Math.Max(1, task.loadPerFrame));
                pool.Preload(task.template, pool.GetSpareCount(task.template) + step);
            }
            else
                tasks.Dequeue();
            yield return null;
        }
    }

    internal static void Reset()
    {
        tasks.Clear();
        preloading = false;
    }
}
