/*
 * Checks that view classes and templates agree: each view is put on a template built from its
 * table row, Create fills its fields, and reflection compares those fields with the template's
 * nodes. Bind does this for one row and AssertBound looks for fields left empty, so a node or
 * field renamed on one side only fails here. Other tests cover the page table's numbering, which
 * builder wins a template path, slot order and dialog clips. A second class checks how the root
 * canvas picks its scaling side from the screen size. Both reset the engine runtime after each
 * case.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using Presentation;
using Res;
using UI;

namespace Game.Tests.UI;

/// <summary>The view binders against the templates built from the node table.</summary>
public sealed class ViewBindingTests : IDisposable
{
    /// <summary>
    /// These views skip the field-by-field comparison with the table, but they are still bound and
    /// checked for empty fields.
    /// </summary>
    private static readonly HashSet<string> HandWritten =
    [
        "ContinuousPuzzlePlayPageUI", "ClearPuzzlePlayPageUI", "ClearPuzzleJigsawPlayPageUI", "PixelJigsawPlayPageUI",
        "CrushJigsawPlayPageUI", "PosMemoryPlayPageUI", "Rank4FillPlayPageUI", "MultiBoardFillPlayPageUI", "JigsawPlayPage",
        "TraditionalGuide", "PlayPage",
    ];

    private readonly HeadlessHost _host = new();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Assembly.GetType gives null for an unknown name; the exception turns that into a message
    /// naming the missing class.
    /// </summary>
    private static Type ViewType(string name) => typeof(BaseUI).Assembly.GetType("UI." + name)
        ?? throw new InvalidOperationException($"no view class {name}");

    private static BaseUI Bind(ViewNodes row)
    {
        // The row holds the view only by name, so the class is looked up and added at run time.
        // Create must run before any field is read.
        var view = (BaseUI)PlainTemplates.Build(row).AddComponent(ViewType(row.View));
        view.Create();
        return view;
    }

    [Fact]
    public void The_page_table_registers_44_pages_each_with_a_template_path_and_a_table_row()
    {
        var rows = PageTable.Rows;
        // Compares in order, so the types must run 0, 1, 2 up to 43 without a gap, a duplicate or
        // a swap.
        Assert.Equal(Enumerable.Range(0, 44), rows.Select(r => (int)r.Type));
        Assert.All(rows, r =>
        {
            Assert.NotEqual("", ResDefine.GetUIAsset(r.View.Name));
            Assert.NotEqual(ViewLook.None, ViewNodeTable.Find(r.View.Name)!.Look);
        });
        Assert.Equal(57, ViewNodeTable.All.Count);                  // 56 views and the classic play view
    }

    [Fact]
    public void Every_registered_view_binds_its_registered_template_with_no_missing_node_and_no_empty_field()
    {
        // Must come first: Instantiate below finds a template only under a path that has been
        // registered.
        PlainTemplates.RegisterAll();
        foreach (var (type, _, _, viewType) in PageTable.Rows)
        {
            var go = TemplateRegistry.Instantiate(ResDefine.GetUIAsset(viewType.Name))!;
            var view = (BaseUI)go.AddComponent(viewType);
            // Caught rather than thrown, so the failure message can say which page did not bind.
            var ex = Record.Exception(view.Create);
            Assert.True(ex == null, $"{type}: {ex?.Message}");
            AssertBound(view);
        }
    }

    /// <summary>
    /// A plain template registered first (a test that binds every page does so in a fresh process) gives way to the
    /// game's own builder when start-up registers it; the page would otherwise be built plain in every later boot.
    /// </summary>
    [Fact]
    public void The_games_own_templates_take_the_place_of_plain_ones_registered_before_them()
    {
        string[] paths =
        [
            ResDefine.LoadingPage, ResDefine.GetUIAsset(nameof(PrivacyDialog)), ResDefine.GetUIAsset(nameof(TraditionalGuide)),
            TransitionTemplate.Path, ResDefine.SurveyPage.SinglePage,
        ];
        // Takes each path with an object of a known name, so the check at the end can tell whether
        // it was replaced.
        foreach (var path in paths) TemplateRegistry.Register(path, () => new GameObject("plain stand-in"));

        StartupTemplates.Register();
        TutorialTemplates.Register();
        SurveyTemplates.Register();
        TransitionTemplate.Register();

        // Any path that none of the four Register calls took over would still load the plain
        // object and fail here.
        foreach (var path in paths) Assert.NotEqual("plain stand-in", TemplateRegistry.Load(path)!.name);
    }

    [Fact]
    public void Every_view_of_the_table_unregistered_ones_included_binds_and_its_fields_are_the_table_nodes()
    {
        foreach (var row in ViewNodeTable.All)
        {
            var view = Bind(row);
            AssertBound(view);
            if (HandWritten.Contains(row.View)) continue;
            var fields = view.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // DeclaredOnly leaves out the fields of the base classes, so the view must have
            // exactly one GameObject field for each node of its row.
            Assert.Equal(row.Nodes.Length, fields.Count(f => f.FieldType == typeof(GameObject)));
            foreach (var node in row.Nodes)
            {
                var t = view.transform.Find(node.Path)!;
                // The last part of the path names the fields: "Dialog/Content/Top/Close" gives
                // "Close", hence CloseGo and CloseTrans. Without a slash LastIndexOf gives -1, so
                // the slice starts at 0 and keeps the whole path, as with "BG".
                string leaf = node.Path[(node.Path.LastIndexOf('/') + 1)..];
                Assert.Same(t.gameObject, view.GetType().GetField(leaf + "Go")!.GetValue(view));
                Assert.Same(t, view.GetType().GetField(leaf + "Trans")!.GetValue(view));
                foreach (var component in node.Components)
                {
                    // Component fields are found by their exact type and not by name, so it is
                    // enough that one of them holds this node's component.
                    var bound = fields.Where(f => f.FieldType == component)
                        .Select(f => f.GetValue(view)).ToList();
                    Assert.True(bound.Contains(t.GetComponent(component)), $"{row.View}: no {component.Name} field of {node.Path}");
                }
            }
        }
    }

    [Fact]
    public void The_settings_dialog_binds_its_close_button_its_background_and_the_base_fields()
    {
        var view = (GameSettingDialog)Bind(ViewNodeTable.Find(nameof(GameSettingDialog))!);

        Assert.Same(view.transform.Find("Dialog/Content/Top/Close")!.GetComponent<Button>(), view.CloseBtn);
        Assert.Same(view.transform.Find("BG")!.GetComponent<Button>(), view.BGBtn);
        Assert.NotNull(view.VIbrationSwitchToggleSwitchToggle);
        // This and the following fields come from the base class and must point at components of
        // the view's own root object.
        Assert.Same(view.GetComponent<Canvas>(), view.Canvas);
        Assert.Same(view.GetComponent<GraphicRaycaster>(), view.Raycaster);
        Assert.Same(view.GetComponent<Image>(), view.BlackImage);
        Assert.Same(view.GetComponent<Animator>(), view.BaseAnimator);
    }

    [Theory]
    [InlineData("ClearPuzzlePlayPageUI", "Content/Slots/Content", "Slot Slot1 Slot2")]
    [InlineData("PosMemoryPlayPageUI", "Content/Slots/Content", "Slot Slot1 Slot2 Slot3 Slot4")]
    [InlineData("JigsawPlayPage", "Content/Slots/Content", "Slot Slot1 Slot2 Slot3 Slot4")]
    [InlineData("MultiBoardFillPlayPageUI", "Content/Slots/Content", "Slot Slot1 Slot2")]
    [InlineData("PlayPage", "Content/Slots/Content", "Slot Slot1 Slot2")]
    [InlineData("TraditionalGuide", "GamePlay/Slots", "Slot1 Slot2 Slot3")]
    public void Slot_views_are_listed_in_path_order(string viewName, string parent, string slots)
    {
        var view = Bind(ViewNodeTable.Find(viewName)!);
        // The views have different classes, so the list is fetched by its field name.
        var list = (List<SlotView>)view.GetType().GetField("SlotViews")!.GetValue(view)!;

        // "Slot Slot1 Slot2" becomes three paths under the parent; the list must hold those three
        // components in that order and nothing more.
        Assert.Equal(slots.Split(' ').Select(s => view.transform.Find(parent + "/" + s)!.GetComponent<SlotView>()), list);
    }

    [Fact]
    public void Dialog_templates_carry_the_open_and_close_clips()
    {
        foreach (var row in ViewNodeTable.All.Where(r => r.Look is ViewLook.Dialog or ViewLook.Toast))
        {
            var controller = PlainTemplates.Build(row).GetComponent<Animator>()!.runtimeAnimatorController!;
            // FindState goes by the state names that BasePage uses, so a state renamed in the
            // template fails here too.
            Assert.Equal(PlainTemplates.OpenClipLength, controller.FindState(BasePage.CommonDialogOpen)!.motion!.length);
            Assert.Equal(PlainTemplates.CloseClipLength, controller.FindState(BasePage.CommonDialogClose)!.motion!.length);
        }
    }

    /// <summary>Every field not declared nullable holds something, and its lists hold no holes.</summary>
    private static void AssertBound(BaseUI view)
    {
        var context = new NullabilityInfoContext();
        // Inherited public fields are included here, so an empty base field fails as well.
        foreach (var field in view.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Reads the nullable annotation of the declaration: a field marked with a question
            // mark may stay empty and is skipped.
            if (context.Create(field).ReadState == NullabilityState.Nullable) continue;
            var value = field.GetValue(view);
            Assert.True(value != null, $"{view.GetType().Name}.{field.Name} is not bound");
            if (value is System.Collections.IList list)
                foreach (var item in list) Assert.True(item != null, $"{view.GetType().Name}.{field.Name} has an empty entry");
        }
    }
}

/// <summary>The screen match of the root canvas.</summary>
public sealed class ResizeMatchTests : IDisposable
{
    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The cases sit on both sides of the limit: 2159 / 1080 is 1 in whole numbers and follows the
    /// height, 2160 / 1080 is 2 and follows the width.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, UIDefine.MatchHeight)]
    [InlineData(1080, 2159, UIDefine.MatchHeight)]
    [InlineData(1080, 2160, UIDefine.MatchWidth)]
    [InlineData(1080, 2400, UIDefine.MatchWidth)]
    [InlineData(1536, 2048, UIDefine.MatchHeight)]
    public void The_canvas_follows_the_height_below_a_whole_ratio_of_2_and_the_width_from_it(int width, int height, float match)
    {
        var host = new HeadlessHost { ScreenWidth = width, ScreenHeight = height };
        host.Step();
        var scaler = Launcher.FirstScene.BuildCanvas().GetComponent<CanvasScaler>()!;
        // Overwrites what BuildCanvas left, so the expected value has to come from ResizeMatch.
        scaler.matchWidthOrHeight = 0.5f;

        UIManager.ResizeMatch();

        Assert.Equal(match, scaler.matchWidthOrHeight);
    }
}
