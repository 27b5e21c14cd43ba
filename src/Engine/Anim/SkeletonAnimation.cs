namespace Engine;

/// <summary>
/// Skeleton player: poses a <see cref="Skeleton"/> from its <see cref="SkeletonData"/> with the animations set on
/// the tracks of its <see cref="AnimationState"/>. It advances by scaled time times <see cref="timeScale"/> in its
/// <c>Update</c>; an animation set in a frame is posed at its start before that frame is drawn, whoever set it and
/// whenever (an earlier update, a routine, a tween callback, a late update), and that frame's own update does not
/// advance it. The posed bones and slots are data for a renderer; children follow bones with a <see cref="BoneFollower"/>.
/// </summary>
public class SkeletonAnimation : MonoBehaviour
{
    public SkeletonData? skeletonData;

    /// <summary>Animation set on track 0 when the player is initialised (none when empty).</summary>
    public string? startingAnimation;
    public bool startingLoop;

    /// <summary>Rate of the whole player.</summary>
    public float timeScale = 1f;

    /// <summary>Multiplies every slot's colour when drawn.</summary>
    public Color color = Color.white;

    /// <summary>What the skeleton is drawn with (blend mode, shader); none draws with plain alpha blending.</summary>
    public Rendering.Material? material;

    /// <summary>Enabled players (none: the render step skips looking for them).</summary>
    internal static int EnabledCount;

    [NonSerialized] private Skeleton? _skeleton;
    [NonSerialized] private SkeletonAnimationState? _state;
    /// <summary>The state's change count the skeleton was last posed at.</summary>
    [NonSerialized] private int _posedVersion = -1;

    /// <summary>Raised after each update has posed the skeleton.</summary>
    public event Action<SkeletonAnimation>? UpdateComplete;

    /// <summary>True once initialised with skeleton data.</summary>
    public bool valid => _skeleton != null;

    public Skeleton Skeleton
    {
        get
        {
            if (_skeleton == null) Initialize(false);
            return _skeleton ?? throw new InvalidOperationException($"{name}: the skeleton player has no skeleton data");
        }
    }

    public SkeletonAnimationState AnimationState
    {
        get
        {
            if (_state == null) Initialize(false);
            return _state ?? throw new InvalidOperationException($"{name}: the skeleton player has no skeleton data");
        }
    }

    protected override void Awake() => Initialize(false);

    protected override void OnEnable()
    {
        EnabledCount++;
        UI.UISystem.EnsureRegistered();
    }

    protected override void OnDisable()
    {
        if (EnabledCount > 0) EnabledCount--;
    }

    /// <summary>
    /// Builds the skeleton and a fresh animation state from <see cref="skeletonData"/>; with overwrite, also when
    /// already built (subscribers of the old state are dropped with it).
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (_skeleton != null && !overwrite) return;
        // Whether the player has a skeleton decides whether the UI pass gathers it.
        Rendering.DrawChanges.Changed();
        _skeleton = null;
        _state = null;
        if (skeletonData == null) return;
        _skeleton = new Skeleton(skeletonData);
        _state = new SkeletonAnimationState(skeletonData);
        if (!string.IsNullOrEmpty(startingAnimation)) _state.SetAnimation(0, startingAnimation, startingLoop);
        Pose();
    }

    protected override void Update() => Advance(Time.deltaTime, Time.frameCount);

    /// <summary>Advances the tracks by deltaTime seconds (times <see cref="timeScale"/>) and poses the skeleton.</summary>
    public void Update(float deltaTime) => Advance(deltaTime, -1);

    /// <summary>Poses the skeleton when its tracks changed since it was last posed (the render step and bone followers ask).</summary>
    internal void PoseIfChanged()
    {
        if (_skeleton != null && _state != null && _state.Version != _posedVersion) Pose();
    }

    private void Pose()
    {
        _state!.Apply(_skeleton!);
        _skeleton!.UpdateWorldTransform();
        _posedVersion = _state.Version;
    }

    private void Advance(float deltaTime, int frame)
    {
        if (_skeleton == null) Initialize(false);
        if (_skeleton == null || _state == null) return;
        _state.Update(deltaTime * timeScale, frame);
        Pose();
        if (UpdateComplete != null)
        {
            try { UpdateComplete(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>
/// The same skeleton player placed on the UI canvas: drawn in the canvas's tree order, clipped by the masks above it
/// and faded by its canvas groups, one quad per shown region in the slots' draw order.
/// </summary>
public class SkeletonGraphic : SkeletonAnimation
{
}

/// <summary>
/// Keeps its node on a bone of a skeleton player: each <c>LateUpdate</c> (after the skeleton has posed) the node takes
/// the bone's position (and, when asked, rotation). Under the skeleton's own node the bone's values are used as local
/// values; elsewhere they are converted through the skeleton node's transform.
/// </summary>
public class BoneFollower : MonoBehaviour
{
    public SkeletonAnimation? skeleton;
    public string boneName = "";
    public bool followRotation;

    [NonSerialized] private Bone? _bone;
    [NonSerialized] private Skeleton? _boneOwner;

    protected override void LateUpdate() => Follow();

    /// <summary>Moves the node onto the bone now.</summary>
    public void Follow()
    {
        if (skeleton == null || !skeleton || !skeleton.valid) return;
        skeleton.PoseIfChanged();
        var sk = skeleton.Skeleton;
        if (_boneOwner != sk || _bone == null || _bone.data.name != boneName)
        {
            _boneOwner = sk;
            _bone = sk.FindBone(boneName);
            if (_bone == null) return;
        }
        var bone = _bone;
        var skt = skeleton.transform;
        if (transform.parent == skt)
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(bone.worldX, bone.worldY, p.z);
            if (followRotation) transform.localRotationZ = bone.worldRotation;
        }
        else
        {
            var z = transform.position.z;
            var w = skt.TransformPoint(new Vector3(bone.worldX, bone.worldY, 0f));
            transform.position = new Vector3(w.x, w.y, z);
            if (followRotation) transform.eulerAngles = new Vector3(0f, 0f, skt.eulerAngles.z + bone.worldRotation);
        }
    }
}
