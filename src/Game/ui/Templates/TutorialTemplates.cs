/*
 * Builds the classic tutorial's page in code, on top of the board and slot templates of the board
 * kit. Register hands Build to the template registry; Build first checks that both kit templates
 * load and otherwise returns the plain page. It then creates the backdrop and the play layer, and
 * the private methods fill that layer from back to front, ending with the finish card. GuideView
 * is given the top info, the pet, the effects and the praise stickers through fields, whereas the
 * finish card is left to be found by name. The stickers and the finish card start hidden.
 */
using Engine;
using Engine.UI;
using Extras;
using Game.Classic.Guide;
using Presentation;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished template of the classic tutorial's page: the play backdrop, the stage title and instruction under a
/// Skip button with the pet beside them, the board, a slot row, the praise stickers and the finish card.
/// </summary>
public static class TutorialTemplates
{
    public const string TermSkip = "tutorial_skip";
    public const string TermFinishTitle = "tutorial_finish_title";
    public const string TermFinishDesc = "tutorial_finish_desc";
    public const string TermFinishPlay = "tutorial_finish_play";

    /// <summary>
    /// Offset from the centre of the play layer; the praise stickers are placed relative to it, so
    /// they move along with the board.
    /// </summary>
    public static readonly Vector2 BoardCentre = new(0f, -70f);
    public const float SlotRowY = -700f;
    public const float SlotPadSide = 300f;
    /// <summary>
    /// Lengths of the finish card's two clips in seconds. The key times inside the clips are
    /// fractions of these, so changing a length stretches its whole motion.
    /// </summary>
    public const float FinishOpenLength = 0.35f;
    public const float FinishCloseLength = 0.2f;

    private static readonly Color Ink = PlainTemplates.BrownColor;
    private static readonly Color Gold = new(1f, 0.84f, 0.32f, 1f);
    private static readonly Color Shade = new(0.08f, 0.06f, 0.25f, 0.8f);

    /// <summary>Registers the template (in place of a plain one registered before it).</summary>
    public static void Register()
    {
        // Unlike the Trek page this has no module initializer, so it must be called, and after the
        // plain template's registration if it is to replace that one. The kit is not touched until
        // Build runs.
        RegisterView(nameof(TraditionalGuide), Build);
    }

    /// <summary>The page over the board kit; without the kit's templates (bundles not loaded) the plain page, logged.</summary>
    public static GameObject Build()
    {
        // Both templates are tested before any node is made, so a missing kit never leaves a
        // half-built page behind. The later loads in Build and BuildSlots rely on this test when
        // they use ! on the result.
        if (ResManager.LoadTemplate(BoardTemplates.BoardViewPath) == null || ResManager.LoadTemplate(BoardTemplates.SlotViewPath) == null)
        {
            Debug.LogError("[TraditionalGuide] the board kit's templates are not loaded; the tutorial page is built plain");
            // The ! takes for granted that the node table has an entry for the tutorial page.
            return PlainTemplates.Build(ViewNodeTable.Find(nameof(TraditionalGuide))!);
        }
        var root = Stretch(Node(null, nameof(TraditionalGuide)));
        root.gameObject.AddComponent<Canvas>();
        root.gameObject.AddComponent<GraphicRaycaster>();
        // The plain colour lies on the root itself and therefore behind all children, including
        // the picture and the faint pattern in BG.
        var backdrop = root.gameObject.AddComponent<Image>();
        backdrop.color = PlainTemplates.PlayAreaColor;

        var bgNode = Stretch(Node(root, "BG"));
        var bg = AddImage(bgNode, "Bg", Color.white, Ui("bg_play"));
        Stretch(bg.rectTransform);
        bg.raycastTarget = false;
        var pattern = AddImage(bgNode, "Pattern", new Color(1f, 1f, 1f, 0.05f), Ui("bg_pattern"));
        pattern.type = Image.Type.Tiled;
        Stretch(pattern.rectTransform);
        pattern.raycastTarget = false;

        var play = Stretch(Node(root, "GamePlay"));
        play.gameObject.AddComponent<Canvas>();
        var guide = play.gameObject.AddComponent<GuideView>();

        // The template's top node has to carry a BoardView: its Chess is read further down for the
        // cell size.
        var board = Object.Instantiate(ResManager.LoadTemplate(BoardTemplates.BoardViewPath)!, play);
        board.name = "ChessBoard";
        var boardView = board.GetComponent<BoardView>()!;
        ((RectTransform)board.transform).anchoredPosition = BoardCentre;

        BuildTop(play, guide);
        BuildSlots(play);
        var effectsNode = Stretch(Node(play, "Effects"));
        var hint = Node(effectsNode, "HintView").gameObject.AddComponent<HintView>();
        // The hint node itself is not stretched; it is given the stretched Effects node as its
        // animation root.
        hint.AnimRoot = effectsNode;

        // The cell size comes from the live board when it has its Chess, so the effects match the
        // board really shown; the constant is only the fallback.
        float cell = boardView.Chess != null ? boardView.Chess.BlockSizeX : BoardTemplates.BlockSize;
        var effects = BoardEffects.Build(play, cell);
        ((RectTransform)effects.transform).anchoredPosition = Vector2.zero;
        Stretch(Node(effects.transform, "ChessClear")).gameObject.AddComponent<ParticleLayerAdjuster>();
        guide.effects = effects;

        // Stickers first, finish card last: the card has to cover everything else in the play
        // layer, its dimmed sheet included.
        guide.fillTip = BuildFillTip(play);
        BuildFinishTip(play);
        return root.gameObject;
    }

    /// <summary>The top band: Skip at the right, the pet at the left, the stage title and the instruction.</summary>
    private static void BuildTop(RectTransform play, GuideView guide)
    {
        var top = Node(play, "Top");
        // A band of fixed size hung from the middle of the top edge, 40 below it. The children are
        // placed from the band's centre, so its own edges lie at x = -540 and 540.
        Anchor(top, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1080f, 420f));

        var card = AddImage(top, "Card", new Color(1f, 1f, 1f, 0.96f), Ui("panel"));
        card.type = Image.Type.Sliced;
        card.raycastTarget = false;
        Place(card.rectTransform, new Vector2(80f, -120f), new Vector2(780f, 240f));

        var infoView = top.gameObject.AddComponent<TopInfoView>();
        var title = AddText(top, "Title", string.Empty, 76, Color.white);
        title.font = DisplayFont();
        DropShadow(title, Shade, 6f);
        Place(title.rectTransform, new Vector2(0f, 90f), new Vector2(600f, 110f));
        // The view keeps the Localize and not the text, so another stage's wording is shown by
        // changing the term. The first stage's terms are set here so that the band is never blank
        // at the start.
        infoView.Title = TermOf(title, TraditionalExtraGuideStepData.TermStage1);
        var info = AddText(top, "Info", string.Empty, 46, Ink);
        // The text box runs from 110 - 330 = -220 to 440, inside the card's -310 to 470. The wider
        // margin on the left keeps the words clear of the pet, whose box ends at -290.
        Place(info.rectTransform, new Vector2(110f, -120f), new Vector2(660f, 220f));
        infoView.Info = TermOf(info, TraditionalExtraGuideStepData.TermStage1Column);
        guide.info = infoView;

        // Main and Buttons get no placement of their own; they only supply the path
        // Main/Buttons/SkipBtn.
        var buttons = Node(Node(top, "Main"), "Buttons");
        var skip = AddImage(buttons, "SkipBtn", Color.white, Ui("btn_cream"));
        skip.type = Image.Type.Sliced;
        skip.raycastTarget = true;
        Place(skip.rectTransform, new Vector2(400f, 90f), new Vector2(220f, 100f));
        skip.gameObject.AddComponent<Button>();
        var label = AddText(skip.transform, "Label", string.Empty, 44, Ink);
        Place(label.rectTransform, new Vector2(0f, 4f), new Vector2(200f, 100f));
        TermOf(label, TermSkip);

        var pet = Node(top, "Pet");
        Place(pet, new Vector2(-410f, -130f), new Vector2(240f, 240f));
        guide.pet = PetTemplates.Dress(pet, new Vector2(0f, -100f), 0.62f, new Vector2(200f, 260f), null);
    }

    /// <summary>The slot row: three slot views, each over its pad.</summary>
    private static void BuildSlots(RectTransform play)
    {
        var row = Node(play, "Slots");
        row.anchoredPosition = new Vector2(0f, SlotRowY);
        row.sizeDelta = new Vector2(1000f, SlotPadSide);
        // Loaded once and copied three times; Build has already made sure that it exists.
        var template = ResManager.LoadTemplate(BoardTemplates.SlotViewPath)!;
        var pad = BoardArt.Get(BoardArt.BlocksAtlas, "slot_pad");
        for (int i = 0; i < 3; i++)
        {
            var slot = Object.Instantiate(template, row);
            // Names count from 1 while the loop counts from 0, giving Slot1 to Slot3.
            slot.name = "Slot" + (i + 1);
            var rect = (RectTransform)slot.transform;
            // Centres the row on its middle slot: i = 0, 1, 2 gives -SlotWidth, 0 and +SlotWidth.
            rect.anchoredPosition = new Vector2((i - 1) * GuideView.SlotWidth, 0f);
            rect.sizeDelta = new Vector2(SlotPadSide, SlotPadSide);
            var padImage = AddImage(rect, "Pad", new Color(1f, 1f, 1f, 0.9f), pad);
            Place(padImage.rectTransform, Vector2.zero, new Vector2(SlotPadSide - 20f, SlotPadSide - 20f));
            padImage.raycastTarget = false;
            // The pad is added after the slot's own children and would cover them, so it is moved
            // to the first place, behind them.
            padImage.transform.SetSiblingIndex(0);
        }
    }

    /// <summary>The praise stickers over the board: big gold words on a burst of light.</summary>
    private static FillTipView BuildFillTip(RectTransform play)
    {
        var tip = Node(play, "FillTip");
        // With the board's centre at -70 the stickers are centred at -70 + 60 = -10.
        Place(tip, BoardCentre + new Vector2(0f, 60f), new Vector2(900f, 300f));
        tip.gameObject.AddComponent<CanvasGroup>();
        var view = tip.gameObject.AddComponent<FillTipView>();
        view.SelfTrans = tip;
        view.WellDone = Sticker(tip, FillTipView.AnimNameWellDone, TraditionalExtraGuideStepData.TermStage1WellDone);
        view.Perfect = Sticker(tip, FillTipView.AnimNamePerfect, TraditionalExtraGuideStepData.TermStage1Perfect);
        // The tip and both stickers are switched off separately, so a sticker is visible only when
        // it and this node are both active.
        tip.gameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Makes one hidden sticker that fills the tip. The glow is added before the words so that it
    /// lies behind them; the name comes from FillTipView's animation constants, so node and
    /// constant change together.
    /// </summary>
    private static GameObject Sticker(RectTransform parent, string name, string term)
    {
        var node = Stretch(Node(parent, name));
        var glow = AddImage(node, "Glow", new Color(1f, 0.85f, 0.4f, 0.55f), BoardArt.Get(BoardArt.FxAtlas, "glow"));
        Place(glow.rectTransform, Vector2.zero, new Vector2(820f, 360f));
        glow.raycastTarget = false;
        var text = AddText(node, "Words", string.Empty, 136, Gold);
        TermOf(text, term);
        text.font = DisplayFont();
        Stretch(text.rectTransform);
        var outline = text.gameObject.AddComponent<Outline>();
        outline.effectColor = new Color(0.55f, 0.22f, 0.02f, 1f);
        outline.effectDistance = new Vector2(5f, -5f);
        // At 10 units down the shadow reaches past the outline's 5, so it still shows beneath it.
        DropShadow(text, Shade, 10f);
        node.gameObject.SetActive(false);
        return node.gameObject;
    }

    /// <summary>The finish card: a dimmed page, a ribbon title, the line under it and the green Play button (Close).</summary>
    private static void BuildFinishTip(RectTransform play)
    {
        var finish = Stretch(Node(play, "FinishTip"));
        var dim = AddImage(finish, "Dim", PlainTemplates.DimColor);
        Stretch(dim.rectTransform);
        // The dimmed sheet fills the page and takes touches, which keeps them from the board and
        // slots under it while the card is up.
        dim.raycastTarget = true;
        var card = Node(finish, "Card");
        Place(card, new Vector2(0f, 60f), new Vector2(860f, 760f));
        // The group lets one alpha value fade the panel, ribbon, texts and trophy together; the
        // clips below animate it.
        card.gameObject.AddComponent<CanvasGroup>();
        var panel = AddImage(card, "Panel", Color.white, Ui("popup"));
        panel.type = Image.Type.Sliced;
        Stretch(panel.rectTransform);
        var ribbon = AddImage(card, "Ribbon", Color.white, Ui("ribbon"));
        // The ribbon straddles the card's top edge: the edge is at 380 and the ribbon covers 285
        // to 455.
        Place(ribbon.rectTransform, new Vector2(0f, 370f), new Vector2(700f, 170f));
        var title = AddText(card, "Title", string.Empty, 64, Color.white);
        title.font = DisplayFont();
        Place(title.rectTransform, new Vector2(0f, 382f), new Vector2(600f, 110f));
        TermOf(title, TermFinishTitle);
        var trophy = AddImage(card, "Trophy", Color.white, Icon("icon_trophy"));
        Place(trophy.rectTransform, new Vector2(0f, 130f), new Vector2(220f, 220f));
        var desc = AddText(card, "Desc", string.Empty, 50, Ink);
        Place(desc.rectTransform, new Vector2(0f, -70f), new Vector2(720f, 150f));
        TermOf(desc, TermFinishDesc);

        // The button is a sibling of the card, so the clips move it by its own path, yet it lies
        // on the card: it spans -280 to -120, the card -320 to 440. Moving the card therefore
        // means moving the button too.
        var close = AddImage(finish, "CloseBtn", Color.white, Ui("btn_green"));
        close.type = Image.Type.Sliced;
        close.raycastTarget = true;
        Place(close.rectTransform, new Vector2(0f, -200f), new Vector2(520f, 160f));
        close.gameObject.AddComponent<Button>();
        close.gameObject.AddComponent<CanvasGroup>();
        var icon = AddImage(close.transform, "Icon", Color.white, Icon("icon_play"));
        Place(icon.rectTransform, new Vector2(-170f, 6f), new Vector2(80f, 80f));
        var label = AddText(close.transform, "Label", string.Empty, 60, Color.white);
        Place(label.rectTransform, new Vector2(40f, 6f), new Vector2(360f, 160f));
        TermOf(label, TermFinishPlay);

        var anim = finish.gameObject.AddComponent<Engine.Animation>();
        // Activating the node must not start a clip by itself; opening and closing are played by
        // name.
        anim.playAutomatically = false;
        var open = new AnimationClip(TraditionalGuideLogic.FinishTipOpenAnim, FinishOpenLength);
        // The dim fades in over the first 0.35 * 0.6 = 0.21 seconds and stops at DimColor's own
        // alpha, not at 1, which would black out the page. The closing clip has no curve for it.
        open.SetCurve("Dim", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, FinishOpenLength * 0.6f, PlainTemplates.DimColor.a));
        var shut = new AnimationClip(TraditionalGuideLogic.FinishTipCloseAnim, FinishCloseLength);
        foreach (var node in new[] { "Card", "CloseBtn" })
        {
            // Fully visible after 0.35 * 0.5 = 0.175 seconds, before the scale has settled.
            open.SetCurve(node, AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, FinishOpenLength * 0.5f, 1f));
            shut.SetCurve(node, AnimProperty.Alpha, AnimationCurve.Linear(0f, 1f, FinishCloseLength, 0f));
            // Both axes get the same curve, so the nodes keep their proportions.
            foreach (var scale in new[] { AnimProperty.ScaleX, AnimProperty.ScaleY })
            {
                // Grows from 0.6 to 1.06 at 0.245 seconds, then settles at 1 at 0.35. Starting
                // from set values also undoes the faded, shrunken state the closing clip leaves,
                // so the card can be opened again.
                open.SetCurve(node, scale, new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(FinishOpenLength * 0.7f, 1.06f), new Keyframe(FinishOpenLength, 1f)));
                shut.SetCurve(node, scale, AnimationCurve.Linear(0f, 1f, FinishCloseLength, 0.85f));
            }
        }
        // Each clip is added under its own name, taken from TraditionalGuideLogic, which is the
        // name it has to be played by.
        anim.AddClip(open, open.name);
        anim.AddClip(shut, shut.name);
        finish.gameObject.SetActive(false);
    }
}
