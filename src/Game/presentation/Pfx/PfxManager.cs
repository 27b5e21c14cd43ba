/*
 * Connects the pooling base to the game's assets. At module load, Register supplies a builder for
 * the tutorial hand and a decoder for presets; Init later registers the paths under which the base
 * asks for them through Load. Load clones scene objects and hands other assets on as they are.
 * Presets come from PfxInfoAssetReader, which turns JSON into a PfxInfoAsset and rejects the whole
 * file on any bad value.
 */
using System.Text.Json;
using Bundle;
using Engine;
using Engine.UI;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;

namespace Presentation;

/// <summary>The game's pooled effects: the tutorial hand, loaded from the asset bundles.</summary>
public sealed class PfxManager : AbstractPfxManager
{
    /// <summary>
    /// Must equal the TutorialHand entry in PfxDefine.PfxPath, because the builder is registered
    /// under this path and looked up under that one.
    /// </summary>
    public const string TutorialHandPath = "Prefab/Pfx/TutorialHand.prefab";

    public static PfxManager Create(GameObject go) => go.AddComponent<PfxManager>();

    /// <summary>Both parents become the first canvas of the scene; every effect and preset path is registered.</summary>
    public void Init()
    {
        // Without a canvas both parents are null and effects land at the scene root.
        var canvas = FindObjectOfType<Canvas>();
        var parent = canvas != null ? canvas.transform : null;
        InitInternal(parent, parent);
        foreach (var (type, path) in PfxDefine.PfxPath) AddPfxDesc(type, path);
        foreach (var (type, path) in PfxDefine.InfoAssetPath) AddInfoAssetDesc(type, path);
    }

    protected override T? Load<T>(string path, Transform? parent) where T : class
    {
        var asset = ResManager.LoadAsset<T>(path);
        if (asset == null) return null;
        // The template is cloned so each pooled instance has its own state. A preset is returned
        // without cloning, which suits the base because it caches presets and just reads them.
        if (asset is GameObject template) return Instantiate(template, parent) as T;
        return asset;
    }

    public void Clear()
    {
    }

    public void Release()
    {
        // Instances and coroutines are cleared while the component still exists; then the
        // component alone is destroyed, not its game object.
        ReleaseInternal();
        Destroy(this);
    }

#pragma warning disable CA2255 // the game's templates and asset kinds are known before anything loads them
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The builder is passed as a delegate, so no object is created at module load.
        TemplateRegistry.Register(TutorialHandPath, BuildTutorialHand);
        AssetDecoders.Register<PfxInfoAsset>((bundle, path) => PfxInfoAssetReader.Read(bundle.LoadBytes(path), path));
    }

    /// <summary>The tutorial hand: the hand sprite with its fingertip on the node's origin, faded through a canvas group.</summary>
    public static GameObject BuildTutorialHand()
    {
        var root = Node(null, "TutorialHand");
        root.sizeDelta = new Vector2(160, 160);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        // The hand lies over the board, so neither the group nor the image may catch the pointer;
        // otherwise it would block input to what it points at.
        group.blocksRaycasts = false;
        group.interactable = false;
        var hand = AddImage(root, "Hand", Color.white, BoardArt.Get(BoardArt.IconsAtlas, "hand"));
        hand.raycastTarget = false;
        hand.rectTransform.sizeDelta = new Vector2(160, 160);
        // The fingertip (top left of the sprite) points at the cell.
        hand.rectTransform.anchoredPosition = new Vector2(25, -70);
        var pfx = root.gameObject.AddComponent<TutorialHandPfx>();
        pfx._canvasGroup = group;
        // Both the group and this flag must be set, as the behaviour skips its alpha and fade when
        // either is missing.
        pfx._hasCanvasGroup = true;
        return root.gameObject;
    }
}

/// <summary>
/// Reads a preset file: JSON with the preset's fields by name; a curve is a list of keys [time, value, in, out].
/// An unreadable file gives null (the manager logs the failed load).
/// </summary>
public static class PfxInfoAssetReader
{
    /// <summary>
    /// Missing fields take the same defaults as a new PfxInfoAsset. Null bytes give null without a
    /// message here; any exception below is logged and also gives null, so a preset is never half
    /// applied.
    /// </summary>
    public static PfxInfoAsset? Read(byte[]? bytes, string path)
    {
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            // The -1 defaults mean "not set", since the manager takes over just numbers above 0.
            // Motion is read as a number, 2 being Speed, while LoopType and the eases are read by
            // name.
            var a = new PfxInfoAsset
            {
                SoringOrder = (int)Num(r, "SoringOrder", -1),
                DelayTime = Num(r, "DelayTime", -1),
                StayTime = Num(r, "StayTime", -1),
                Motion = (PfxMotion)(int)Num(r, "Motion", (int)PfxMotion.Time),
                Duration = Num(r, "Duration", -1),
                DelayDestroy = Num(r, "DelayDestroy", -1),
                IsLoop = Bool(r, "IsLoop"),
                LoopType = Enum<LoopType>(r, "LoopType", LoopType.Restart),
            };
            // An absent section stays disabled, and so does one without IsEnable, so the showing's
            // own description is kept.
            if (r.TryGetProperty("Move", out var m))
                a.Move = new MoveDesc
                {
                    IsEnable = Bool(m, "IsEnable"), EaseX = Enum(m, "EaseX", Ease.Linear), EaseY = Enum(m, "EaseY", Ease.Linear),
                    CurveX = Curve(m, "CurveX"), CurveY = Curve(m, "CurveY"), Distance = Vec(m, "Distance"), Threshold = Vec(m, "Threshold"),
                };
            if (r.TryGetProperty("Scale", out var s))
            {
                // A missing scale end means full size, not 0, and z is fixed at 1 because the
                // scale works on x and y.
                var from = Vec(s, "From", 1f);
                var to = Vec(s, "To", 1f);
                a.Scale = new ScaleDesc
                {
                    IsEnable = Bool(s, "IsEnable"), From = new Vector3(from.x, from.y, 1), To = new Vector3(to.x, to.y, 1),
                    EaseX = Enum(s, "EaseX", Ease.Linear), EaseY = Enum(s, "EaseY", Ease.Linear), CurveX = Curve(s, "CurveX"), CurveY = Curve(s, "CurveY"),
                };
            }
            if (r.TryGetProperty("Rotate", out var o))
                a.Rotate = new RotateDesc { IsEnable = Bool(o, "IsEnable"), From = Num(o, "From", 0), To = Num(o, "To", 0), EaseZ = Enum(o, "EaseZ", Ease.Linear), CurveZ = Curve(o, "CurveZ") };
            if (r.TryGetProperty("Fade", out var f))
                a.Fade = new FadeDesc { IsEnable = Bool(f, "IsEnable"), From = Num(f, "From", 1), To = Num(f, "To", 1), Ease = Enum(f, "Ease", Ease.Linear), Curve = Curve(f, "Curve") };
            return a;
        }
        catch (Exception e)
        {
            Debug.LogError($"[PfxManager] Preset {path} is unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A present value of the wrong kind throws, and Read turns that into a rejected file; the
    /// fallback covers absence alone.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    private static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.GetBoolean();

    /// <summary>
    /// Names are case sensitive: "Linear" is accepted, "linear" throws and rejects the preset.
    /// </summary>
    private static T Enum<T>(JsonElement e, string name, T fallback) where T : struct, System.Enum =>
        !e.TryGetProperty(name, out var v) ? fallback
        : System.Enum.TryParse<T>(v.GetString(), false, out var parsed) ? parsed
        : throw new FormatException($"{name}: unknown value {v.GetString()}");

    /// <summary>
    /// Expects an array of at least two numbers and ignores further ones: [10, 20, 5] gives (10,
    /// 20), while [10] throws.
    /// </summary>
    private static Vector2 Vec(JsonElement e, string name, float fallback = 0f)
    {
        if (!e.TryGetProperty(name, out var v)) return new Vector2(fallback, fallback);
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    /// <summary>
    /// Tangents left out are 0, so [0.5, 1] is a flat key at half time. An empty list gives null,
    /// and the tween then uses its ease instead.
    /// </summary>
    private static AnimationCurve? Curve(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        var curve = new AnimationCurve();
        foreach (var key in v.EnumerateArray())
            curve.AddKey(new Keyframe(key[0].GetSingle(), key[1].GetSingle(), key.GetArrayLength() > 2 ? key[2].GetSingle() : 0f,
                key.GetArrayLength() > 3 ? key[3].GetSingle() : 0f));
        return curve.length > 0 ? curve : null;
    }
}
