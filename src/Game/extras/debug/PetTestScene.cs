/*
 * Builds a page for trying out pet animations and the board-clear effect. Build returns at once,
 * while the Boot coroutine loads the content, creates the page and then sets Ready. The playing
 * itself is done by two components on the same object: PetTestTool for the pet and ArtDebuger for
 * the effect. Buttons mostly just change those components' fields, which are read when a play
 * button is pressed, and Update copies the state back to the labels and highlights each frame.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Presentation;
using Presentation.Templates;
using UI;
using static Engine.UI.ViewKit;

namespace Extras;

/// <summary>
/// The artists' test scene: the pet dog with every animation name of its skeleton as a button (a tap picks the name;
/// Play cuts in with it, Idle makes it the default, Loop toggles the loop), and the board-clear effect replayed with
/// an adjustable offset between its skeleton and its two plain animations.
/// </summary>
public sealed class PetTestScene : MonoBehaviour
{
    /// <summary>
    /// The delay buttons round to one decimal, so a finer step would be lost: 0.3 + 0.04 rounds
    /// back to 0.3.
    /// </summary>
    public const float DelayStep = 0.1f;
    /// <summary>
    /// BuildNames centres the grid with col - 1, which fits three columns only.
    /// </summary>
    private const int Columns = 3;
    private static readonly Vector2 NameButton = new(320f, 84f);
    private static readonly Color Ink = new(0.388f, 0.165f, 0.020f, 1f);
    private static readonly Color Highlight = new(1f, 0.82f, 0.55f, 1f);

    private readonly List<Image> _nameButtons = new();
    private Text _playing = null!;
    private Text _loopLabel = null!;
    private Text _delayLabel = null!;

    /// <summary>
    /// Null, like Art, until Boot has built the page; wait for Ready before using either.
    /// </summary>
    public PetTestTool Tool { get; private set; } = null!;
    public ArtDebuger Art { get; private set; } = null!;
    public bool Ready { get; private set; }

    /// <summary>
    /// The returned scene is still empty: its page appears once the coroutine has loaded the
    /// content.
    /// </summary>
    public static PetTestScene Build()
    {
        var canvas = Launcher.ToolScenes.BuildCanvas();
        var scene = new GameObject("PetTestScene").AddComponent<PetTestScene>();
        scene.StartCoroutine(scene.Boot(canvas));
        return scene;
    }

    private IEnumerator Boot(Canvas canvas)
    {
        // The page builders fetch sprites, a font and the skeleton on the spot, so loading has to
        // finish first.
        yield return Launcher.ToolScenes.LoadContent(gameObject);
        BuildPage(canvas.transform);
        Ready = true;
    }

    private void BuildPage(Transform canvas)
    {
        var page = Stretch(Node(canvas, "PetTestPage"));
        var bg = AddImage(page, "Background", Color.white, TemplateKit.Ui("bg_home_day"));
        bg.type = Image.Type.Simple;
        bg.raycastTarget = false;
        Stretch(bg.rectTransform);
        var title = AddText(page, "Title", "Pet test", 84, Color.white);
        title.font = TemplateKit.DisplayFont();
        TemplateKit.DropShadow(title, new Color(0.80f, 0.38f, 0.05f, 0.9f), 5f);
        Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(900f, 120f));

        BuildPet(page);
        BuildArt(page);
        // Must follow BuildPet, which creates Tool and fills the list of names shown here.
        BuildNames(page);
    }

    private void BuildPet(RectTransform page)
    {
        var stage = AddImage(page, "PetStage", Color.white, TemplateKit.Ui("panel"));
        stage.type = Image.Type.Sliced;
        Place(stage.rectTransform, new Vector2(-250f, 440f), new Vector2(520f, 600f));
        var pet = Node(page, "Pet");
        // Same rectangle as the stage but a later sibling, so the pet is drawn on top of the
        // panel.
        Place(pet, new Vector2(-250f, 440f), new Vector2(520f, 600f));
        var shadow = AddImage(pet, "Shadow", new Color(0.30f, 0.18f, 0.05f, 0.35f), TemplateKit.Fx("glow"));
        Place(shadow.rectTransform, new Vector2(0f, -230f), new Vector2(360f, 90f));
        var view = PetTemplates.Dress(pet, new Vector2(0f, -230f), 1.05f, new Vector2(300f, 460f), null);
        // The tool only ticks the view, so it is initialised here before being handed over.
        view.Init(PetDefine.DefaultPetName);

        Tool = gameObject.AddComponent<PetTestTool>();
        Tool.Pet = view;
        var data = Resources.Load<SkeletonData>("Skeleton/PetHead");
        // A name's position in this list is its index for the buttons. Without skeleton data the
        // list stays empty: no name buttons appear, and Play and Idle only log an error.
        if (data != null) foreach (var clip in data.Animations) Tool.Anims.Add(clip.name);

        _playing = AddText(page, "Playing", string.Empty, 40, Ink);
        Place(_playing.rectTransform, new Vector2(-250f, 95f), new Vector2(520f, 60f));

        Tool.SetAnimBtn = TextButton(page, "PlayBtn", "Play", "btn_green", new Vector2(-360f, -850f), new Vector2(300f, 120f), Color.white);
        Tool.SetDefaultAnimBtn = TextButton(page, "IdleBtn", "Idle", "btn_blue", new Vector2(0f, -850f), new Vector2(300f, 120f), Color.white);
        var loop = TextButton(page, "LoopBtn", "Loop: off", "btn_cream", new Vector2(360f, -850f), new Vector2(300f, 120f), Ink);
        _loopLabel = loop.GetComponentInChildren<Text>()!;
        loop.onClick.AddListener(() =>
        {
            // Read when Play is pressed, so switching it does not change a motion already queued.
            Tool.Loop = !Tool.Loop;
            _loopLabel.text = Tool.Loop ? "Loop: on" : "Loop: off";
        });
        // Binding happens once and skips buttons that are null, so both must be assigned before
        // this call; the tool's own Start then finds it done.
        Tool.Bind();
        // The default idle is the dog's own, so the scene opens with a moving pet.
        int idle = Tool.Anims.IndexOf("idle");
        // Without an "idle" animation the index stays 0 and no default is set.
        if (idle >= 0)
        {
            // SetDefaultAnim takes the name at Index, so this comes first; it also highlights that
            // name's button.
            Tool.Index = idle;
            Tool.SetDefaultAnim();
        }
    }

    private void BuildArt(RectTransform page)
    {
        var stage = AddImage(page, "ArtStage", Color.white, TemplateKit.Ui("panel"));
        stage.type = Image.Type.Sliced;
        Place(stage.rectTransform, new Vector2(270f, 440f), new Vector2(480f, 600f));
        var area = Node(page, "ClearArea");
        Place(area, new Vector2(270f, 545f), new Vector2(360f, 360f));
        var board = AddImage(area, "Board", new Color(0.22f, 0.24f, 0.55f, 1f), TemplateKit.Ui("panel_inset"));
        board.type = Image.Type.Sliced;
        Stretch(board.rectTransform);
        var glow = AddImage(area, "Glow", new Color(1f, 0.95f, 0.6f, 0f), TemplateKit.Fx("glow"));
        Stretch(glow.rectTransform, -60f);
        var effects = Node(area, "Effects");
        Place(effects, Vector2.zero, new Vector2(960f, 960f));
        // Shrinks the 960-unit effect to about 346 units, inside the 360-unit area.
        effects.localScale = new Vector3(0.36f, 0.36f, 1f);
        var light = EffectTemplates.BuildClearBoard(effects);
        // The parent has to be active, or the skeleton would stay invisible when ArtDebuger
        // activates it.
        light.gameObject.SetActive(true);
        // The light shows once replayed.
        light._clearBoardAnim?.gameObject.SetActive(false);

        Art = gameObject.AddComponent<ArtDebuger>();
        // Above 0 the skeleton starts first, so the glow and the board pulse follow 0.3 s later.
        Art.delay = 0.3f;
        Art._clearBoardAnim = light._clearBoardAnim;
        // The glow starts at alpha 0, rises to 0.9 at 0.15 s and is gone again at 0.7 s, so it
        // shows only during a replay.
        Art._clearAnim = Clip(glow.gameObject, "GlowFlash", AnimProperty.Alpha, new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.15f, 0.9f), new Keyframe(0.7f, 0f)));
        // One curve drives both axes, so the board swells evenly to 1.06 and is back at 1 after
        // 0.4 s.
        Art._boardAnim = Clip(board.gameObject, "BoardPulse", AnimProperty.ScaleX, new AnimationCurve(
            new Keyframe(0f, 1f), new Keyframe(0.12f, 1.06f), new Keyframe(0.4f, 1f)), AnimProperty.ScaleY);

        var play = TextButton(page, "ClearBtn", "Clear", "btn_orange", new Vector2(270f, 290f), new Vector2(260f, 100f), Color.white);
        play.onClick.AddListener(Art.Play);
        var less = TextButton(page, "DelayLess", "-", "btn_round_blue", new Vector2(90f, 190f), new Vector2(76f, 76f), Color.white);
        var more = TextButton(page, "DelayMore", "+", "btn_round_blue", new Vector2(450f, 190f), new Vector2(76f, 76f), Color.white);
        _delayLabel = AddText(page, "Delay", string.Empty, 40, Ink);
        Place(_delayLabel.rectTransform, new Vector2(270f, 190f), new Vector2(250f, 70f));
        // Rounding to tenths stops float error from piling up, so stepping down from 0.3 reaches
        // exactly 0. That matters because a tiny positive rest would still start the skeleton
        // first. There is no lower limit: at -0.1 the plain animations lead by 0.1 s.
        less.onClick.AddListener(() => Art.delay = MathF.Round((Art.delay - DelayStep) * 10f) / 10f);
        more.onClick.AddListener(() => Art.delay = MathF.Round((Art.delay + DelayStep) * 10f) / 10f);
    }

    private void BuildNames(RectTransform page)
    {
        var grid = Node(page, "Names");
        Place(grid, new Vector2(0f, -330f), new Vector2(1020f, 860f));
        for (int i = 0; i < Tool.Anims.Count; i++)
        {
            // Each handler needs its own copy; the shared loop variable would end at Anims.Count,
            // which is outside the list.
            int index = i;
            int row = i / Columns, col = i % Columns;
            // Steps are 336 across and 98 down: name 4 is column 1, row 1, so (0, 242).
            var pos = new Vector2((col - 1) * (NameButton.x + 16f), 340f - row * (NameButton.y + 14f));
            var button = TextButton(grid, "Name" + i, Tool.Anims[i], "btn_cream", pos, NameButton, Ink, 32);
            // Kept in the order of Anims, so Update can compare a button's position with
            // Tool.Index.
            _nameButtons.Add(button.GetComponent<Image>()!);
            button.onClick.AddListener(() => Tool.Index = index);
        }
    }

    protected override void Update()
    {
        // The labels, Tool and Art are null until Boot has finished.
        if (!Ready) return;
        _playing.text = Tool.Pet?.PlayingName is { } name ? "Playing: " + name : string.Empty;
        _delayLabel.text = $"delay {Art.delay:0.0} s";
        // Repainted from Index each frame, so the highlight is right whoever changed it, including
        // the choice of "idle" at the start.
        for (int i = 0; i < _nameButtons.Count; i++) _nameButtons[i].color = i == Tool.Index ? Highlight : Color.white;
    }

    /// <summary>
    /// The image is both the look and the tap target; the label ignores taps and is 20 narrower and
    /// 10 lower than the button.
    /// </summary>
    private static Button TextButton(Transform parent, string name, string label, string sprite, Vector2 position, Vector2 size, Color ink, int fontSize = 48)
    {
        var image = AddImage(parent, name, Color.white, TemplateKit.Ui(sprite));
        image.type = Image.Type.Sliced;
        image.raycastTarget = true;
        Place(image.rectTransform, position, size);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = AddText(image.transform, "Label", label, fontSize, ink);
        Place(text.rectTransform, new Vector2(0f, 3f), size - new Vector2(20f, 10f));
        text.raycastTarget = false;
        TemplateKit.Fit(text, fontSize, 18);
        return button;
    }

    /// <summary>
    /// Makes a one-clip animation on the node, with the same curve on a second property if one is
    /// given. The clip's length is the time of the last key, so the curve needs at least one key
    /// and its keys in time order.
    /// </summary>
    private static Animation Clip(GameObject node, string name, AnimProperty property, AnimationCurve curve, AnimProperty? also = null)
    {
        var clip = new AnimationClip(name, curve.keys[^1].time);
        clip.SetCurve("", property, curve);
        if (also is { } second) clip.SetCurve("", second, curve);
        var anim = node.AddComponent<Animation>();
        // Nothing moves until ArtDebuger calls Play, which names no clip and therefore needs the
        // default clip set below.
        anim.playAutomatically = false;
        anim.clip = clip;
        anim.AddClip(clip, name);
        return anim;
    }
}
