namespace Engine.UI;

/// <summary>
/// Makes a hidden tree (a page made ahead of showing it) ready to show, one step a frame: first the set-up steps of
/// its components that set themselves up in steps (<see cref="IStagedSetUp"/>), then its graphics' textures and glyph
/// atlases and its skeletons' atlas textures go to the device, a few milliseconds a step
/// (<see cref="Graphic.PrepareTexture"/>; an image still decoding on a worker waits for a later step), so that neither lands in the tree's first frame shown. One tree at a time; <see cref="Begin"/> with another tree starts over with it.
/// </summary>
public sealed class TreePreparer
{
    /// <summary>How long one step uploads textures and builds atlases, in ms (one of them at least).</summary>
    public const double TextureMillisecondsPerStep = 4;

    private readonly List<IStagedSetUp> _staged = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<SkeletonAnimation> _skeletons = new();
    private GameObject? _root;
    private bool _graphicsListed, _skipDecoding;

    /// <summary>The tree being prepared (null before the first <see cref="Begin"/>).</summary>
    public GameObject? Root => _root;

    /// <summary>
    /// Starts preparing <paramref name="root"/>, inactive parts included; nothing runs until <see cref="Step"/>. With
    /// <paramref name="skipDecoding"/>, an image still decoding on a worker is left to its first draw instead of waited for.
    /// </summary>
    public void Begin(GameObject root, bool skipDecoding = false)
    {
        _root = root;
        _skipDecoding = skipDecoding;
        _staged.Clear();
        _graphics.Clear();
        _skeletons.Clear();
        _graphicsListed = false;
        root.GetComponentsInChildren(true, _staged);
    }

    /// <summary>One step of a frame's size; true once nothing is left (also when the tree was destroyed).</summary>
    public bool Step()
    {
        if (_root == null) return true;
        while (_staged.Count > 0)
        {
            var staged = _staged[^1];
            if (staged is Object o && o == null || staged.SetUpStep()) _staged.RemoveAt(_staged.Count - 1);
            else return false;
        }
        if (!_graphicsListed)
        {
            _graphicsListed = true;
            if (Texture2D.device != null)
            {
                _root.GetComponentsInChildren(true, _graphics);
                _root.GetComponentsInChildren(true, _skeletons);
            }
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // A step that prepared anything is not the last: the tree is shown in a frame of its own, not on top of it.
        bool prepared = false;
        while (_skeletons.Count > 0)
        {
            var texture = _skeletons[^1] is { } skeleton ? skeleton.skeletonData?.atlas?.texture : null;
            // An image still decoding on a worker is uploaded in a later step rather than waited for in this one.
            if (texture != null && texture.isDecoding && !_skipDecoding) return false;
            _skeletons.RemoveAt(_skeletons.Count - 1);
            if (texture == null || texture.isDecoding || !texture.PrepareOnDevice()) continue;
            prepared = true;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= TextureMillisecondsPerStep) return false;
        }
        while (_graphics.Count > 0)
        {
            var graphic = _graphics[^1];
            if (graphic != null && graphic.textureDecoding && !_skipDecoding) return false;
            _graphics.RemoveAt(_graphics.Count - 1);
            if (graphic == null || graphic.textureDecoding || !graphic.PrepareTexture()) continue;
            prepared = true;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= TextureMillisecondsPerStep) return false;
        }
        return !prepared;
    }
}
