namespace Engine.UI;

/// <summary>
/// Makes a hidden tree (a page made ahead of showing it) ready to show, one step a frame: first the set-up steps of
/// its components that set themselves up in steps (<see cref="IStagedSetUp"/>), then its graphics' textures and glyph
/// atlases and its skeletons' atlas textures go to the device, one or a few a step (<see cref="MillisecondsPerStep"/>)
/// (<see cref="Graphic.PrepareTexture"/>; an image still decoding on a worker waits for a later step), so that neither lands in the tree's first frame shown. One tree at a time; <see cref="Begin"/> with another tree starts over with it.
/// </summary>
public sealed class TreePreparer
{
    /// <summary>
    /// How long one step may have worked, in ms, and still start a set-up, an upload or an atlas: one at least, and no
    /// further once this is spent, so that a long one (a large atlas texture, the glyph atlas of a large size) is not
    /// started behind others in the same frame.
    /// </summary>
    public const double MillisecondsPerStep = 1;

    private readonly List<IStagedSetUp> _staged = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<SkeletonAnimation> _skeletons = new();
    private GameObject? _root;
    private bool _graphicsListed;
    private bool _shownPartsOnly;
    private bool _skipDecoding;

    /// <summary>The tree being prepared (null before the first <see cref="Begin"/>).</summary>
    public GameObject? Root => _root;

    /// <summary>
    /// Starts preparing <paramref name="root"/>, inactive parts included; nothing runs until <see cref="Step"/>. With
    /// <paramref name="skipDecoding"/>, an image still decoding on a worker is left to its first draw instead of waited for.
    /// </summary>
    public void Begin(GameObject root, bool skipDecoding = false)
    {
        Start(root, shownPartsOnly: false, skipDecoding);
        root.GetComponentsInChildren(true, _staged);
    }

    /// <summary>
    /// Starts preparing only what <paramref name="root"/>'s first showing draws: the textures and glyph atlases of the
    /// parts active under it, without set-up steps. For a tree made inactive that has never been shown, whose
    /// components have not woken yet and whose hidden parts may never show.
    /// </summary>
    public void BeginShownParts(GameObject root) => Start(root, shownPartsOnly: true, skipDecoding: false);

    private void Start(GameObject root, bool shownPartsOnly, bool skipDecoding)
    {
        _root = root;
        _shownPartsOnly = shownPartsOnly;
        _skipDecoding = skipDecoding;
        _staged.Clear();
        _graphics.Clear();
        _skeletons.Clear();
        _graphicsListed = false;
    }

    /// <summary>Whether <paramref name="part"/> and its parents up to the root are active themselves.</summary>
    private bool ShownWithRoot(Component part)
    {
        for (var t = part.transform; t != null && t != _root!.transform; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>
    /// One step of a frame's size; true once nothing is left (also when the tree was destroyed). Each set-up runs at
    /// most one of its steps in a step (one answering "not done" ends the step: it may be waiting for a worker), and
    /// what follows a set-up that has ended, the next set-up or the uploads, starts in the same step only while
    /// <see cref="MillisecondsPerStep"/> is not spent. A step that ran or prepared anything is not the last: its work
    /// may have been a frame's (a set-up's last clips loaded, say), and the tree is shown in a frame of its own.
    /// </summary>
    public bool Step()
    {
        if (_root == null) return true;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool worked = false;
        while (_staged.Count > 0)
        {
            if (Spent(worked, start)) return false;
            var staged = _staged[^1];
            _staged.RemoveAt(_staged.Count - 1);
            if (staged is Object o && o == null) continue;
            worked = true;
            if (staged.SetUpStep()) continue;
            _staged.Add(staged);
            return false;
        }
        if (!_graphicsListed)
        {
            _graphicsListed = true;
            if (Texture2D.device != null)
            {
                _root.GetComponentsInChildren(true, _graphics);
                _root.GetComponentsInChildren(true, _skeletons);
                if (_shownPartsOnly)
                {
                    _graphics.RemoveAll(g => !ShownWithRoot(g));
                    _skeletons.RemoveAll(s => !ShownWithRoot(s));
                }
            }
        }
        while (_skeletons.Count > 0)
        {
            if (Spent(worked, start)) return false;
            var texture = _skeletons[^1] is { } skeleton ? skeleton.skeletonData?.atlas?.texture : null;
            // An image still decoding on a worker is uploaded in a later step rather than waited for in this one.
            if (texture != null && texture.isDecoding && !_skipDecoding) return false;
            _skeletons.RemoveAt(_skeletons.Count - 1);
            if (texture == null || texture.isDecoding || !texture.PrepareOnDevice()) continue;
            worked = true;
        }
        while (_graphics.Count > 0)
        {
            if (Spent(worked, start)) return false;
            var graphic = _graphics[^1];
            if (graphic != null && graphic.textureDecoding && !_skipDecoding) return false;
            _graphics.RemoveAt(_graphics.Count - 1);
            if (graphic == null || graphic.textureDecoding || !graphic.PrepareTexture()) continue;
            worked = true;
        }
        return !worked;
    }

    /// <summary>Whether a step that has worked since <paramref name="start"/> has spent its <see cref="MillisecondsPerStep"/>.</summary>
    private static bool Spent(bool worked, long start) =>
        worked && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= MillisecondsPerStep;
}
