/*
 * Checks how views bind to their nodes and how the kit places them. Most of the cases build a
 * small panel, directly or through TemplateRegistry, then ask Require for a component by
 * slash-separated path and compare the exception's text, so the wording of those messages is part
 * of the contract. The remaining cases lay nodes out under a UiFixture canvas and read back
 * corners or a click. A host is created first in every test, before any node is built.
 */
using Engine.UI;
using static Engine.UI.ViewKit;

namespace Engine.Tests.UI;

/// <summary>
/// Classes in one xunit collection do not run in parallel; these tests need that because
/// Debug.ConsoleEnabled and TemplateRegistry are static and shared.
/// </summary>
[Collection("Engine")]
public class ViewKitTests
{
    /// <summary>
    /// Registered afresh by each test that uses it, with BuildPanel as the builder.
    /// </summary>
    private const string TemplatePath = "Prefab/Test/KitPanel.prefab";

    /// <summary>Panel / Top / Title (a text) and Panel / Body (an image).</summary>
    private static GameObject BuildPanel()
    {
        var panel = Node(null, "Panel");
        var top = Node(panel, "Top");
        AddText(top, "Title", "Hello", 40, Color.white);
        AddImage(panel, "Body", Color.gray);
        return panel.gameObject;
    }

    /// <summary>
    /// The reason names the first segment that fails, so "Top/Title/Glow/Ring" stops at Glow and
    /// does not mention Ring. In "./Top//Titel" the dot and the empty segment are passed over, and
    /// the search still reaches Top.
    /// </summary>
    public static TheoryData<string, string, string> Missing => new()
    {
        // path asked for, the segment reported missing, the node it was looked for under
        { "Top/Subtitle", "no \"Subtitle\" under \"Panel(Clone)/Top\"", "Subtitle" },
        { "Head/Title", "no \"Head\" under \"Panel(Clone)\"", "Head" },
        { "Top/Title/Glow/Ring", "no \"Glow\" under \"Panel(Clone)/Top/Title\"", "Glow" },
        { "./Top//Titel", "no \"Titel\" under \"Panel(Clone)/Top\"", "Titel" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void AMissingNodeIsReportedWithTheTemplateAndTheFirstMissingSegment(string path, string reason, string segment)
    {
        _ = new HeadlessHost();
        Debug.ConsoleEnabled = false;
        TemplateRegistry.Register(TemplatePath, BuildPanel);
        var panel = TemplateRegistry.Instantiate(TemplatePath)!;

        var e = Assert.Throws<ViewBindingException>(() => Require<Text>(panel, path));
        // The message quotes the path as it was asked for, while the reason after the colon uses
        // the names of the nodes actually walked.
        Assert.Equal($"Template \"{TemplatePath}\" has no \"{path}\" (Text): {reason}", e.Message);
        Assert.Contains($"\"{segment}\"", e.Message);
    }

    [Fact]
    public void ANodeWithoutTheComponentIsReportedAsSuch()
    {
        _ = new HeadlessHost();
        TemplateRegistry.Register(TemplatePath, BuildPanel);
        var panel = TemplateRegistry.Instantiate(TemplatePath)!;

        var e = Assert.Throws<ViewBindingException>(() => Require<Text>(panel, "Body"));
        Assert.Equal($"Template \"{TemplatePath}\": \"Body\" has no Text", e.Message);
        Assert.Equal("Hello", Require<Text>(panel, "Top/Title").text);
        // An empty path means the starting node itself.
        Assert.Same(panel.GetComponent<RectTransform>(), Require<RectTransform>(panel, ""));
    }

    [Fact]
    public void TheTemplateIsNamedFromInsideItsBuilderFromCopiesAndFromInnerNodes()
    {
        _ = new HeadlessHost();
        Debug.ConsoleEnabled = false;
        string? insideBuilder = null;
        TemplateRegistry.Register("Prefab/Test/KitBinding.prefab", () =>
        {
            var root = BuildPanel();
            // The template must be named although its builder has not returned yet. The exception
            // is caught here so that the builder can still hand back its root.
            try { Require<Image>(root, "Top/Icon"); }
            catch (ViewBindingException e) { insideBuilder = e.Message; }
            return root;
        });
        var instance = TemplateRegistry.Instantiate("Prefab/Test/KitBinding.prefab")!;
        Assert.StartsWith("Template \"Prefab/Test/KitBinding.prefab\" has no \"Top/Icon\"", insideBuilder);

        // A copy of a copy, and a search that starts below the template's root.
        var copy = Object.Instantiate(instance);
        var fromCopy = Assert.Throws<ViewBindingException>(() => Require<Image>(copy, "Nope"));
        Assert.StartsWith("Template \"Prefab/Test/KitBinding.prefab\"", fromCopy.Message);
        // The reason's path starts at the node searched from, so it reads "Top" without the panel,
        // yet the template is still found from that inner node.
        var inner = Assert.Throws<ViewBindingException>(() => Require<Image>(copy.transform.Find("Top")!, "Icon"));
        Assert.Equal("Template \"Prefab/Test/KitBinding.prefab\" has no \"Icon\" (Image): no \"Icon\" under \"Top\"", inner.Message);
        Debug.ConsoleEnabled = true;
    }

    [Fact]
    public void ATreeBuiltInCodeIsNamedByItsRoot()
    {
        _ = new HeadlessHost();
        // This tree does not come from the registry, so the message says View and uses the root's
        // plain name, without "(Clone)".
        var panel = BuildPanel();
        var e = Assert.Throws<ViewBindingException>(() => Require<Button>(panel, "Top/Close"));
        Assert.Equal("View \"Panel\" has no \"Top/Close\" (Button): no \"Close\" under \"Panel/Top\"", e.Message);
    }

    [Fact]
    public void AnchorPinsTheRectToThePointOfItsParentAndStretchInsets()
    {
        var ui = new UiFixture();
        var parent = Add<Image>(ui.root, "Parent", Vector2.zero, new Vector2(400, 300)).rectTransform;
        // Anchor (0, 1) is the parent's top left and y points up, so the offset (20, -20) goes
        // right and down into the parent.
        var corner = Anchor(Node(parent, "Corner"), new Vector2(0, 1), new Vector2(20, -20), new Vector2(100, 50));
        var fill = Stretch(Node(parent, "Fill"), 10);
        ui.host.Step();

        var c = new Vector3[4];
        corner.GetWorldCorners(c);
        (float, float) Local(Vector3 world)
        {
            // Back to canvas units; rounding hides float noise so that the tuples can be compared
            // exactly.
            var p = ui.root.InverseTransformPoint(world);
            return (MathF.Round(p.x, 3), MathF.Round(p.y, 3));
        }
        // Parent spans (-200, -150) .. (200, 150): the corner's top left sits 20 in from the parent's top left.
        Assert.Equal(((float)-180, (float)130), Local(c[1]));
        // Corners run from bottom left clockwise, so index 3 is the bottom right: -180 + 100 = -80
        // and 130 - 50 = 80.
        Assert.Equal(((float)-80, (float)80), Local(c[3]));
        fill.GetWorldCorners(c);
        // An inset of 10 on the 400 x 300 parent: -200 + 10 = -190 and -150 + 10 = -140.
        Assert.Equal(((float)-190, (float)-140), Local(c[0]));
        Assert.Equal(((float)190, (float)140), Local(c[2]));
    }

    [Fact]
    public void AButtonCarriesItsLabelAndListener()
    {
        var ui = new UiFixture();
        int clicks = 0;
        var button = AddButton(ui.root, "Ok", Color.blue, "OK", 48, Color.white, () => clicks++);
        Place((RectTransform)button.transform, Vector2.zero, new Vector2(300, 120));
        ui.host.Step();
        ui.Tap(ui.Screen(0, 0));
        Assert.Equal(1, clicks);
        Assert.Equal("OK", Require<Text>(button, "Label").text);
    }
}
