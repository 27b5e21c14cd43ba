using Engine;
using Extras;
using Game.Tests.Views;
using static Engine.UI.ViewKit;

namespace Game.Tests.Pet;

/// <summary>
/// A pet view over a small skeleton of its own: a looping "idle" and one-second motions "a", "b" and "c" (each moving
/// bone "x" to a different place), its four parts on one node, and a record of every finish callback.
/// </summary>
internal sealed class PetRig : IDisposable
{
    public readonly ViewFixture Kit = new();
    public readonly PetView View;
    public readonly SkeletonData Data;
    public readonly List<string> Finished = new();
    public readonly SkeletonGraphic[] Parts;

    public PetRig(bool withParts = true)
    {
        PetTables.ResetForTests();
        Data = new SkeletonData("pet-rig");
        Data.AddBone("x", null);
        Data.AddAnimation("idle", 2f).KeyBone("x", BoneProperty.X, AnimationCurve.Linear(0f, 1f, 2f, 2f));
        foreach (var (name, at) in new[] { ("a", 10f), ("b", 20f), ("c", 30f) })
            Data.AddAnimation(name, 1f).KeyBone("x", BoneProperty.X, AnimationCurve.Linear(0f, at, 1f, at + 1f));
        var node = Node(Kit.Page, "Pet");
        View = node.gameObject.AddComponent<PetView>();
        Parts = [];
        if (withParts)
        {
            Parts = [Part(node, "PetHead"), Part(node, "PetBody"), Part(node, "PetFlower"), Part(node, "PetEffect")];
            View._petHead = Parts[0];
            View._petBody = Parts[1];
            View._petFlower = Parts[2];
            View._petEffect = Parts[3];
        }
        View._headMask = Add<Engine.UI.RectMask2D>(node, "HeadMask");
        View._bodyMask = Add<Engine.UI.RectMask2D>(node, "BodyMask");
        var bubble = Node(node, "PetBubble");
        View._dialogBox = bubble.gameObject;
        View._words = Engine.UI.ViewKit.AddText(node, "PetWoards", string.Empty, 40, Color.black);
        View.Init("Rex");
    }

    private SkeletonGraphic Part(Transform parent, string name)
    {
        var g = Add<SkeletonGraphic>(parent, name);
        g.skeletonData = Data;
        return g;
    }

    public static List<PetAnimInfo> Motions(params string[] names) => names.Select((n, i) => new PetAnimInfo(i + 1, n)).ToList();

    /// <summary>A finish callback that records "label:code".</summary>
    public Action<int> Note(string label) => code => Finished.Add($"{label}:{Code(code)}");

    private static string Code(int code) => code switch
    {
        AnimFinishCode.Finish => "finish",
        AnimFinishCode.Discard => "discard",
        AnimFinishCode.Breaded => "break",
        _ => code.ToString(),
    };

    /// <summary>One frame: the view's tick, then the host's step (which advances the skeletons).</summary>
    public void Frame()
    {
        View.Tick();
        Kit.Host.Step();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>The animation each part plays on track 0.</summary>
    public string[] Playing() => Parts.Select(p => p.AnimationState.GetCurrent(0)?.Animation.name ?? "-").ToArray();

    public void Dispose()
    {
        PetTables.ResetForTests();
        Kit.Dispose();
    }
}
