/*
 * Shows a ripple where a touch begins. Create must run before Init, because it finds the container
 * without which CreateItem builds nothing and the pool stays empty. LateUpdate detects the start
 * of a press and hands its position to Show, which takes a pooled ripple into effectsInPlay;
 * Update returns it once its time is up. Camera, container and pool are static, while the list of
 * ripples in play belongs to the instance.
 */
using System.Collections;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Res;

namespace Presentation;

/// <summary>One pooled ripple and when it may go back to the pool.</summary>
public sealed class ClickEffectItem
{
    public GameObject Effect = null!;
    public bool CanRelease;
    internal float releaseTime;

    public void Init()
    {
        CanRelease = true;
        Effect.SetActive(false);
    }

    public void Clear() => CanRelease = true;

    public void Tick()
    {
        if (Time.time > releaseTime) CanRelease = true;
    }

    /// <summary>
    /// Sets only the deadline, so the caller must lower CanRelease itself, as Show does. Played at
    /// time 10 for 0.5, the item becomes releasable in the first Tick after 10.5.
    /// </summary>
    public void Play(float existTime) => releaseTime = Time.time + existTime;
}

/// <summary>
/// A short ripple where a touch begins, on the pages that switch it on: at most one at a time, never on an
/// interactable button, from a small pool of ripples under the scene object "ClickEffectContainer".
/// </summary>
public sealed class ClickEffectManager : MonoBehaviour
{
    public const string EffectContainerName = "ClickEffectContainer";
    /// <summary>
    /// Must match the path under which EffectTemplates registers the ripple's builder.
    /// </summary>
    public const string EffectPath = "Prefab/ClickEffect/ClickEffect.prefab";
    /// <summary>
    /// Equals RipplePlayer.Length: a shorter time would cut the fade, a longer one would hold back
    /// the next ripple.
    /// </summary>
    public const float ExistTime = 0.5f;

    public static bool ClickEffectEnabled;
    private static Camera? _camera;
    private static RectTransform? _container;
    private static Stack<ClickEffectItem> _free = new(2);
    private static readonly WaitForSeconds ReleaseWait = new(0.66f);

    private readonly List<ClickEffectItem> effectsInPlay = new(2);
    private bool isHeld;

    internal IReadOnlyList<ClickEffectItem> EffectsInPlay => effectsInPlay;
    internal static int FreeCount => _free.Count;
    internal static GameObject? CameraObject => _camera != null ? _camera.gameObject : null;

    internal static void ResetForTests()
    {
        ClickEffectEnabled = false;
        _camera = null;
        _container = null;
        _free = new Stack<ClickEffectItem>(2);
    }

    public static ClickEffectManager Create(GameObject? camera, GameObject go)
    {
        var mgr = go.AddComponent<ClickEffectManager>();
        _camera = camera != null ? camera.GetComponent<Camera>() : null;
        // A container whose transform is not a RectTransform counts as missing too.
        _container = GameObject.Find(EffectContainerName)?.transform as RectTransform;
        if (_container == null) Debug.LogError($"[ClickEffect] there is no scene object {EffectContainerName}; touches show no ripple");
        DontDestroyOnLoad(go);
        return mgr;
    }

    public void Init()
    {
        _free = new Stack<ClickEffectItem>(2);
        for (int i = 0; i < 2; i++)
        {
            var item = CreateItem();
            if (item != null) _free.Push(item);
        }
    }

    public void Release()
    {
    }

    private static ClickEffectItem? CreateItem()
    {
        if (_container == null) return null;
        var template = ResManager.LoadTemplate(EffectPath);
        if (template == null)
        {
            Debug.LogError($"[ClickEffect] the ripple template {EffectPath} does not load");
            return null;
        }
        var item = new ClickEffectItem { Effect = Instantiate(template, _container) };
        item.Init();
        return item;
    }

    private static void ReleaseItem(ClickEffectItem item)
    {
        // Deactivating matters for reuse: the next SetActive(true) triggers RipplePlayer.OnEnable,
        // which restarts the animation from age zero.
        item.Effect.SetActive(false);
        _free.Push(item);
    }

    public IEnumerator SetReleaseEffect(ClickEffectItem item)
    {
        yield return ReleaseWait;
        item.CanRelease = true;
    }

    protected override void Update()
    {
        if (!ClickEffectEnabled) return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = effectsInPlay.Count - 1; i >= 0; i--)
        {
            var item = effectsInPlay[i];
            item.Tick();
            if (!item.CanRelease) continue;
            ReleaseItem(item);
            effectsInPlay.RemoveAt(i);
        }
    }

    protected override void LateUpdate()
    {
        if (!ClickEffectEnabled) return;
        bool down = Input.touchCount > 0 && Input.GetMouseButton(0);
        // Only the change from up to down counts, so one long press gives at most one ripple.
        if (!isHeld && down && effectsInPlay.Count == 0 && !OnInteractableButton()) Show(Input.mousePosition);
        // Recorded even when no ripple was shown, so a press refused over a button cannot ripple
        // later in the same hold.
        isHeld = down;
    }

    private static bool OnInteractableButton()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected == null) return false;
        var button = selected.GetComponent<Button>();
        // A button that is not interactable does not block the ripple.
        return button != null && button.interactable;
    }

    private void Show(Vector3 screen)
    {
        if (_container == null) return;
        // Converted before an item is taken, so a failed conversion costs the pool nothing.
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(_container, new Vector2(screen.x, screen.y), _camera, out var world)) return;
        // An item created here because the pool is empty joins the pool on release.
        var item = _free.Count > 0 ? _free.Pop() : CreateItem();
        if (item == null) return;
        var t = item.Effect.transform;
        item.Effect.SetActive(true);
        t.SetParent(_container, false);
        t.position = world;
        t.localScale = Vector3.one;
        item.CanRelease = false;
        item.Play(ExistTime);
        effectsInPlay.Add(item);
    }
}
