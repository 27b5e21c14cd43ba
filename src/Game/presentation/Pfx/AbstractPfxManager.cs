/*
 * Runs pooled effects as coroutines on the manager. Asset paths and parents must be registered
 * before anything is shown. A showing takes an instance from Create, lays its preset over the
 * info, then ShowRoutine drives the instance's callbacks and waits until Recycle exits it and may
 * hand it to Pool for the next Create. Running showings, their coroutines and queue coroutines are
 * keyed by info id, while idle instances, paths and presets are keyed by type. Since PfxInfo is a
 * struct, preset changes stay in the running copy and do not reach the caller's value.
 */
using System.Collections;
using Engine;

namespace Presentation;

/// <summary>
/// Loads effect templates by type, keeps idle instances per type, shows an instance as a timed sequence (delay,
/// stay, motions, finish, destroy delay), chains showings on one instance and recycles instances. A subclass says
/// how assets are loaded.
/// </summary>
public abstract class AbstractPfxManager : MonoBehaviour
{
    protected Transform? _uiParent;
    protected Transform? _worldParent;
    protected readonly Dictionary<int, string> _prefabPathDict = new(30);
    /// <summary>
    /// Idle instances by effect type; Create pops from here, Pool and the preloads push.
    /// </summary>
    protected readonly Dictionary<int, Stack<PfxBehaviour>> _pfxPool = new(30);
    protected readonly Dictionary<int, string> _infoPathDict = new(30);
    protected readonly Dictionary<int, PfxInfoAsset> _infoAssetPool = new(30);
    /// <summary>
    /// Filled when a showing starts, even during its delay, and emptied on exit; a looping showing
    /// stays here after its coroutine has ended.
    /// </summary>
    protected readonly Dictionary<uint, PfxBehaviour> _showingPfx = new(10);
    /// <summary>
    /// The coroutine of the current showing per info id; during a queue it holds the current step,
    /// which the outer coroutine in _queueRoutines waits for.
    /// </summary>
    protected readonly Dictionary<uint, Coroutine> _singleRoutines = new(10);
    protected readonly Dictionary<uint, Coroutine> _queueRoutines = new(10);

    /// <summary>Idle instances of a type (for tests and tools).</summary>
    public int PooledCount(int pfxType) => _pfxPool.TryGetValue(pfxType, out var stack) ? stack.Count : 0;

    /// <summary>The instance showing under an info id, if any.</summary>
    public PfxBehaviour? GetShowing(uint id) => _showingPfx.GetValueOrDefault(id);

    /// <summary>
    /// Either parent may be null, in which case effects without a parent of their own are created
    /// at the scene root.
    /// </summary>
    public void InitInternal(Transform? uiParent, Transform? worldParent)
    {
        _uiParent = uiParent;
        _worldParent = worldParent;
    }

    /// <summary>
    /// The first path registered for a type wins; adding the same type again changes nothing until
    /// ReleaseInternal clears the table.
    /// </summary>
    public void AddPfxDesc(int pfxType, string assetPath) => _prefabPathDict.TryAdd(pfxType, assetPath);

    public void AddInfoAssetDesc(int infoAssetType, string infoPath) => _infoPathDict.TryAdd(infoAssetType, infoPath);

    /// <summary>True when idle instances of the type are pooled rather than destroyed.</summary>
    protected virtual bool CheckRecycleCondition(int pfxType) => true;

    /// <summary>The asset at a path; a scene object is instantiated under <paramref name="parent"/>. Null when there is none.</summary>
    protected abstract T? Load<T>(string path, Transform? parent) where T : class;

    /// <summary>Creates an instance that recycles itself when its showing ends, and shows it.</summary>
    public PfxBehaviour? Show(PfxInfo info)
    {
        var pfx = Create(info, true);
        if (pfx == null) return null;
        Show(info, pfx);
        return pfx;
    }

    /// <summary>Shows the given instance; a missing one is logged and dropped.</summary>
    public void Show(PfxInfo info, PfxBehaviour? behaviour)
    {
        if (behaviour == null)
        {
            Debug.LogError("[AbstractPfxManager] Pfx behaviour is null");
            return;
        }
        ApplyInfoAsset(ref info);
        // Showing the same id again cancels the sequence still running under it, so two coroutines
        // do not drive one showing.
        StopRoutine(_singleRoutines, info.Id);
        _singleRoutines[info.Id] = StartCoroutine(ShowRoutine(info, behaviour, true));
    }

    /// <summary>Creates an instance its owner keeps and recycles itself.</summary>
    public PfxBehaviour? CreatePfx(PfxInfo info) => Create(info, false);

    /// <summary>
    /// The instance is created from the first info, so its type and parent hold for the whole
    /// queue; later infos change placement, timing and motion but not the effect itself.
    /// </summary>
    public void ShowQueue(List<PfxInfo>? infos)
    {
        if (infos == null || infos.Count == 0)
        {
            Debug.LogError("[AbstractPfxManager] Pfx info queue is null");
            return;
        }
        var pfx = Create(infos[0], true);
        if (pfx == null) return;
        ShowQueue(infos, pfx);
    }

    public void ShowQueue(List<PfxInfo>? infos, PfxBehaviour? behaviour)
    {
        if (behaviour == null)
        {
            Debug.LogError("[AbstractPfxManager] Pfx behaviour is null");
            return;
        }
        if (infos == null || infos.Count == 0)
        {
            Debug.LogError("[AbstractPfxManager] Pfx info queue is null");
            return;
        }
        // Every step takes the first id, so one id finds and stops the whole queue. The changed
        // structs are written back, which means the caller's list is modified too.
        uint id = infos[0].Id;
        for (int i = 1; i < infos.Count; i++)
        {
            var later = infos[i];
            later.Id = id;
            infos[i] = later;
        }
        StopRoutine(_queueRoutines, id);
        // The coroutine gets its own list, so entries the caller adds or removes while the queue
        // plays do not disturb it.
        _queueRoutines[id] = StartCoroutine(QueueRoutine(new List<PfxInfo>(infos), behaviour));
    }

    private IEnumerator QueueRoutine(List<PfxInfo> infos, PfxBehaviour behaviour)
    {
        for (int i = 0; i < infos.Count; i++)
        {
            var info = infos[i];
            // A looping showing never reaches its exit, so it has no place in a chain; the step is
            // dropped and the next one goes on.
            if (info.IsLoop)
            {
                Debug.LogError("[AbstractPfxManager] Pfx can not be loop, skip step");
                continue;
            }
            ApplyInfoAsset(ref info);
            bool last = i == infos.Count - 1;
            // Steps before the last exit their showing but keep the instance. The last one
            // recycles deeply, which also stops this queue coroutine. With three infos where the
            // third is skipped, the second runs as a middle step and the instance is left for the
            // code after the loop.
            var step = StartCoroutine(ShowRoutine(info, behaviour, last, !last));
            _singleRoutines[info.Id] = step;
            yield return step;
        }
        // The last step recycles the instance itself; a queue whose last step was skipped pools it here.
        _queueRoutines.Remove(infos[0].Id);
        if (behaviour != null && behaviour.IsAutoControl && !IsPooled(behaviour)) Pool(behaviour);
    }

    /// <summary>
    /// OnExit resets the info, so after a showing the type reads 0 there and the tag set at load
    /// time supplies it. The result is 0 when neither knows the type.
    /// </summary>
    private static int TypeOf(PfxBehaviour pfx) =>
        pfx._info.PfxType != 0 ? pfx._info.PfxType : pfx.TryGetComponent<PfxTypeTag>(out var tag) ? tag.PfxType : 0;

    private bool IsPooled(PfxBehaviour behaviour) =>
        _pfxPool.TryGetValue(TypeOf(behaviour), out var stack) && stack.Contains(behaviour);

    /// <summary>
    /// Plays one showing on the manager's own coroutine, so deactivating the instance during the
    /// delay does not stop it. Times of zero or less are skipped without a wait. With delay 0.5,
    /// stay 1, duration 2 and destroy delay 0.3, the motions start at about 1.5 s, OnFinish runs at
    /// 3.5 s and recycling at 3.8 s.
    /// </summary>
    private IEnumerator ShowRoutine(PfxInfo info, PfxBehaviour behaviour, bool deep, bool queueStep = false)
    {
        // Registered before the delay, so GetShowing finds a waiting instance and recycling can
        // cancel it.
        _showingPfx[info.Id] = behaviour;
        behaviour.OnEnter(info);
        if (info.DelayTime > 0f)
        {
            behaviour.gameObject.SetActive(false);
            yield return new WaitForSeconds(info.DelayTime);
        }
        behaviour.gameObject.SetActive(true);
        behaviour.OnPlay();
        if (info.StayTime > 0f) yield return new WaitForSeconds(info.StayTime);
        behaviour.OnMove();
        behaviour.OnScale();
        behaviour.OnRotate();
        behaviour.OnFade();
        // A loop has no end time: the coroutine stops here while its tweens repeat, and the
        // instance keeps showing until RecyclePfx is called with its id.
        if (info.IsLoop)
        {
            _singleRoutines.Remove(info.Id);
            yield break;
        }
        if (info.Duration > 0f) yield return new WaitForSeconds(info.Duration);
        // The motions are due now: they end on their final values even when the frame ran a little short of them.
        behaviour.CompleteMotions();
        behaviour.OnFinish();
        if (info.DelayDestroy > 0f) yield return new WaitForSeconds(info.DelayDestroy);
        // The entry goes before Recycle is called, because Recycle stops whatever coroutine is
        // stored under the id and that would be this one.
        _singleRoutines.Remove(info.Id);
        if (queueStep)
        {
            // Between the steps of a queue the instance leaves its showing but stays for the next step.
            if (_showingPfx.Remove(info.Id)) behaviour.OnExit();
            yield break;
        }
        Recycle(info, behaviour, deep, false);
    }

    /// <summary>Recycling by the owner: exits the showing and pools the instance even when the owner keeps it.</summary>
    public void RecyclePfx(PfxInfo info, PfxBehaviour? behaviour, bool isDeepRecycle) => Recycle(info, behaviour, isDeepRecycle, true);

    /// <summary>
    /// Ends a showing and decides whether the instance is pooled. A shallow call stops the
    /// showing's coroutine and exits it, but leaves the instance out of the pool; a deep call also
    /// stops the queue and pools.
    /// </summary>
    private void Recycle(PfxInfo info, PfxBehaviour? behaviour, bool deep, bool forced)
    {
        if (deep) StopRoutine(_queueRoutines, info.Id);
        StopRoutine(_singleRoutines, info.Id);
        PfxBehaviour? target = behaviour;
        if (_showingPfx.Remove(info.Id, out var showing))
        {
            showing.OnExit();
            if (!deep) return;
            // The instance registered under the id takes precedence over the one passed in. When
            // nothing shows under the id, a deep call can still pool the passed instance.
            target = showing;
        }
        else if (behaviour == null || !deep) return;
        if (target == null) return;
        // An instance from CreatePfx is not auto controlled, so the natural end of its showing
        // leaves it with its owner; a deep RecyclePfx sets forced and pools it.
        if (!target.IsAutoControl && !(forced && target.IsFromPool)) return;
        Pool(target);
    }

    private void Pool(PfxBehaviour pfx)
    {
        int type = TypeOf(pfx);
        if (CheckRecycleCondition(type))
        {
            pfx.gameObject.SetActive(false);
            if (!_pfxPool.TryGetValue(type, out var stack)) _pfxPool[type] = stack = new Stack<PfxBehaviour>(5);
            // The same instance must not be stacked twice, or two later Create calls would hand it
            // to two showings at once.
            if (!stack.Contains(pfx)) stack.Push(pfx);
        }
        else
        {
            Destroy(pfx.gameObject);
        }
    }

    /// <summary>
    /// Takes an idle instance of the type or loads a new one. An explicit parent wins over the
    /// world and UI parents. The control flag is set again on each reuse, since the previous user
    /// may have been of the other kind.
    /// </summary>
    private PfxBehaviour? Create(PfxInfo info, bool autoControl)
    {
        var parent = info.Parent != null ? info.Parent : info.IsWorld ? _worldParent : _uiParent;
        if (_pfxPool.TryGetValue(info.PfxType, out var stack))
        {
            while (stack.Count > 0)
            {
                var pooled = stack.Pop();
                // An instance destroyed while idle compares equal to null and is thrown away; the
                // search goes on with the next one.
                if (pooled == null) continue;
                pooled.transform.SetParent(parent, true);
                pooled.IsFromPool = true;
                pooled.IsAutoControl = autoControl;
                return pooled;
            }
        }
        var pfx = LoadInstance(info.PfxType, parent, "[AbstractPfxManager] Loading pfx {0} failed", "[AbstractPfxManager] Pfx {0} asset path is null");
        if (pfx == null) return null;
        pfx.IsFromPool = true;
        pfx.IsAutoControl = autoControl;
        return pfx;
    }

    /// <summary>
    /// Both message texts are format strings that receive the type. A loaded object without a
    /// PfxBehaviour is destroyed again, so a failed load leaves no stray object in the scene.
    /// </summary>
    private PfxBehaviour? LoadInstance(int pfxType, Transform? parent, string loadFailed, string noPath)
    {
        if (!_prefabPathDict.TryGetValue(pfxType, out var path) || string.IsNullOrEmpty(path))
        {
            Debug.LogError(string.Format(noPath, pfxType));
            return null;
        }
        var go = Load<GameObject>(path, parent);
        var pfx = go != null ? go.GetComponent<PfxBehaviour>() : null;
        if (pfx == null)
        {
            if (go != null) Destroy(go);
            Debug.LogError(string.Format(loadFailed, pfxType));
            return null;
        }
        // The type stays known while the instance is idle (an exited showing forgets its info).
        (go!.GetComponent<PfxTypeTag>() ?? go.AddComponent<PfxTypeTag>()).PfxType = pfxType;
        pfx._info.PfxType = pfxType;
        return pfx;
    }

    /// <summary>The preset of a type: cached, else loaded from its path. Type 0 is no preset.</summary>
    public PfxInfoAsset? GetInfoAsset(int infoAssetType)
    {
        if (infoAssetType == 0) return null;
        if (_infoAssetPool.TryGetValue(infoAssetType, out var cached)) return cached;
        if (!_infoPathDict.TryGetValue(infoAssetType, out var path) || string.IsNullOrEmpty(path))
        {
            Debug.LogError($"[AbstractPfxManager] Info asset {infoAssetType} path is null");
            return null;
        }
        var asset = Load<PfxInfoAsset>(path, null);
        if (asset == null)
        {
            Debug.LogError($"[AbstractPfxManager] Loading info asset {infoAssetType} failed");
            return null;
        }
        // Successful loads alone are cached, so a missing preset is tried and logged again on each
        // request.
        _infoAssetPool[infoAssetType] = asset;
        return asset;
    }

    /// <summary>Lays the info's preset over it, then turns a speed into a duration.</summary>
    protected void ApplyInfoAsset(ref PfxInfo info)
    {
        var asset = GetInfoAsset(info.InfoAssetType);
        if (asset != null)
        {
            if (asset.SoringOrder > 0) info.SoringOrder = asset.SoringOrder;
            if (asset.DelayTime > 0f) info.DelayTime = asset.DelayTime;
            if (asset.StayTime > 0f) info.StayTime = asset.StayTime;
            if (asset.Duration > 0f) info.Duration = asset.Duration;
            if (asset.DelayDestroy > 0f) info.DelayDestroy = asset.DelayDestroy;
            // A preset's motion is Time unless set otherwise, so a preset must hold None
            // explicitly to leave the info's own reading in place.
            if (asset.Motion != PfxMotion.None) info.Motion = asset.Motion;
            if (asset.Move.IsEnable) info.Move = asset.Move;
            if (asset.Scale.IsEnable) info.Scale = asset.Scale;
            if (asset.Rotate.IsEnable) info.Rotate = asset.Rotate;
            if (asset.Fade.IsEnable) info.Fade = asset.Fade;
            if (asset.IsLoop)
            {
                info.IsLoop = true;
                info.LoopType = asset.LoopType;
            }
        }
        // Must run once per copy, after the preset, because the result replaces the speed. From
        // (0, 0) to (300, 400) at speed 250 the distance is 500 and the duration becomes 2
        // seconds; z is ignored.
        if (info.Motion == PfxMotion.Speed && info.Duration > 0f)
        {
            float dx = info.TargetPos.x - info.OriginPos.x, dy = info.TargetPos.y - info.OriginPos.y;
            info.Duration = MathF.Sqrt(dx * dx + dy * dy) / info.Duration;
        }
    }

    /// <summary>
    /// Tops the idle stack up to num rather than adding num: with 3 idle and num 5, two are loaded.
    /// The first failed load ends it.
    /// </summary>
    public void PreloadPfx(int pfxType, int num, bool isWorld)
    {
        if (!PreparePreload(pfxType, num, out var stack)) return;
        while (stack.Count < num && AddIdle(pfxType, isWorld, stack))
        {
        }
    }

    /// <summary>
    /// Spreads the preload over frames and returns null when the type has no path. The batch size
    /// is at least 1, since a batch of 0 would never fill the stack.
    /// </summary>
    public Coroutine? PreloadPfx(int pfxType, int num, bool isWorld, int intervalNum) =>
        PreparePreload(pfxType, num, out var stack) ? StartCoroutine(PreloadSteps(pfxType, num, isWorld, Math.Max(1, intervalNum), stack)) : null;

    private IEnumerator PreloadSteps(int pfxType, int num, bool isWorld, int intervalNum, Stack<PfxBehaviour> stack)
    {
        yield return null;
        // The count is read anew each time, so instances taken or recycled meanwhile are allowed
        // for. From empty, num 10 with batches of 3 loads 3, 3, 3 and 1 on successive frames.
        while (stack.Count < num)
        {
            for (int i = 0; i < intervalNum && stack.Count < num; i++)
                if (!AddIdle(pfxType, isWorld, stack)) yield break;
            yield return null;
        }
    }

    private bool PreparePreload(int pfxType, int num, out Stack<PfxBehaviour> stack)
    {
        stack = null!;
        if (!_prefabPathDict.ContainsKey(pfxType))
        {
            Debug.LogError($"[AbstractPfxManager] Pfx {pfxType} preload failed");
            return false;
        }
        // The new stack is stored in the pool at once, so the preload fills the very stack Create
        // pops from. A negative num is raised to 0 because the constructor rejects negative
        // capacities.
        if (!_pfxPool.TryGetValue(pfxType, out var existing)) _pfxPool[pfxType] = existing = new Stack<PfxBehaviour>(Math.Max(0, num));
        stack = existing;
        return true;
    }

    private bool AddIdle(int pfxType, bool isWorld, Stack<PfxBehaviour> stack)
    {
        var pfx = LoadInstance(pfxType, isWorld ? _worldParent : _uiParent, "[AbstractPfxManager] Loading pfx {0} failed", "[AbstractPfxManager] Pfx {0} preload failed");
        if (pfx == null) return false;
        pfx.IsFromPool = true;
        pfx.gameObject.SetActive(false);
        stack.Push(pfx);
        return true;
    }

    /// <summary>
    /// Destroys idle instances beyond keepNum; those showing are untouched, and a negative keepNum
    /// counts as 0.
    /// </summary>
    public void UnloadPfx(int pfxType, int keepNum)
    {
        if (!_pfxPool.TryGetValue(pfxType, out var stack)) return;
        keepNum = Math.Max(0, keepNum);
        while (stack.Count > keepNum)
        {
            var pfx = stack.Pop();
            if (pfx != null) Destroy(pfx.gameObject);
        }
    }

    public void ReleaseInternal()
    {
        // Coroutines stop first so none resumes on an instance destroyed below. Showing instances
        // kept by an owner are not destroyed here. Paths and parents are cleared too, so both must
        // be registered again before further use.
        StopAllCoroutines();
        _singleRoutines.Clear();
        _queueRoutines.Clear();
        foreach (var pfx in _showingPfx.Values)
            if (pfx != null && pfx.IsAutoControl) Destroy(pfx.gameObject);
        _showingPfx.Clear();
        foreach (var stack in _pfxPool.Values)
            foreach (var pfx in stack)
                if (pfx != null) Destroy(pfx.gameObject);
        _pfxPool.Clear();
        _infoAssetPool.Clear();
        _prefabPathDict.Clear();
        _infoPathDict.Clear();
        _uiParent = null;
        _worldParent = null;
    }

    private void StopRoutine(Dictionary<uint, Coroutine> routines, uint id)
    {
        // The entry is removed before the coroutine is stopped, and an id without one is ignored.
        if (!routines.Remove(id, out var routine)) return;
        StopCoroutine(routine);
    }
}

/// <summary>The effect type of a loaded instance, kept for pooling once its showing is forgotten.</summary>
public sealed class PfxTypeTag : MonoBehaviour
{
    public int PfxType;
}
