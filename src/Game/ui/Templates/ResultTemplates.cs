/*
 * Dresses two views that already exist as plain node trees: the result page and the revival
 * dialog. Dress picks by view name and hands the root to a private method, which looks up nodes by
 * path, moves and colours them, and adds the art. The result page also gets its pet controller
 * wired up and three animation clips put on its content node. Those clips address nodes by path
 * from the content node, so the names given while dressing and the paths in the clips must stay in
 * step.
 */
using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished looks of the result page and the revival dialog, laid over their plain templates: the art of the ui
/// and icon atlases, the texts as language terms.
/// </summary>
internal static class ResultTemplates
{
    public const string TermGameOver = "result_game_over";
    public const string TermNewRecord = "result_new_record";
    public const string TermBest = "result_best";
    public const string TermHome = "result_home";
    public const string TermRestart = "result_restart";
    public const string TermRevivalTitle = "revival_title";
    public const string TermRevivalDesc = "revival_desc";
    public const string TermContinue = "revival_continue";
    /// <summary>
    /// Joined to the "Skeleton/" folder when the flag is loaded, so it must match the name of the
    /// skeleton resource.
    /// </summary>
    public const string FlagSkeleton = "ResultFlag";

    private static readonly Color Gold = new(1f, 0.80f, 0.25f, 1f);
    private static readonly Color Ink = new(0.388f, 0.165f, 0.020f, 1f);

    /// <summary>Dresses the template of <paramref name="view"/> when it is one of these two.</summary>
    public static void Dress(string view, RectTransform root)
    {
        // The key is the class name of the view, so renaming either class changes the string a
        // caller must pass. Any other name falls through and leaves the tree untouched.
        if (view == nameof(Result)) DressResult(root);
        else if (view == nameof(RevivalDialog)) DressRevival(root);
    }

    private static void DressResult(RectTransform root)
    {
        // The root must already carry an Image; it becomes the translucent dark layer that dims
        // whatever is behind the page.
        root.GetComponent<Image>()!.color = new Color(0.07f, 0.08f, 0.16f, 0.82f);
        var bg = Require<Image>(root, "BG");
        Stretch(bg.rectTransform);
        bg.color = new Color(0.20f, 0.25f, 0.62f, 0.55f);
        var content = (RectTransform)root.Find("Content")!;
        HideCaption(content);
        Stretch(content);
        var contentImage = content.GetComponent<Image>();
        // Unlike the root's image, this one is optional, so it is checked before use.
        if (contentImage != null)
        {
            // The content node only groups the card and the buttons: its plain image would be lit opaque by the
            // clips that fade the content in, hiding the dimmed play page.
            contentImage.color = new Color(0f, 0f, 0f, 0f);
            contentImage.raycastTarget = false;
            contentImage.enabled = false;
        }

        // The card, ribbon, both result layouts, pet and flag live under Top, so one fade or scale
        // of Top moves them together. The buttons are outside it.
        var top = Place((RectTransform)content.Find("Top")!, new Vector2(0f, 180f), new Vector2(880f, 900f));
        var card = AddImage(top, "Card", Color.white, Ui("popup"));
        Stretch(card.rectTransform);
        // Later siblings draw over earlier ones, so the card goes first and the ribbon second.
        // Left where AddImage puts them, they would cover the texts and the pet that are already
        // under Top.
        card.transform.SetAsFirstSibling();
        var ribbon = AddImage(top, "Ribbon", Color.white, Ui("ribbon"));
        Place(ribbon.rectTransform, new Vector2(0f, 430f), new Vector2(700f, 170f));
        ribbon.transform.SetSiblingIndex(1);

        // The ordinary and the record layout both fill Top, so offsets in either count from the
        // same centre. Both are dressed here and neither is hidden.
        var ordinary = Stretch((RectTransform)top.Find("ResultContent")!);
        Term(ordinary, "Title", TermGameOver, 72, Color.white, new Vector2(0f, 440f), new Vector2(640f, 110f));
        var crown = AddImage(ordinary, "Crown", Color.white, Icon("icon_crown"));
        // The best line sits between the ribbon and the score, where the record layout has its trophy.
        Place(crown.rectTransform, new Vector2(-160f, 250f), new Vector2(84f, 84f));
        // Right-aligned so that it meets the best score whatever the length of the word: this box
        // ends at x = -60 + 90 = 30, and the left-aligned number starts at 190 - 150 = 40.
        Term(ordinary, "BestLabel", TermBest, 52, Ink, new Vector2(-60f, 250f), new Vector2(180f, 90f)).alignment = TextAnchor.MiddleRight;

        var record = Stretch((RectTransform)top.Find("ResultContentBestScore")!);
        Term(record, "Title", TermNewRecord, 72, Color.white, new Vector2(0f, 440f), new Vector2(640f, 110f));
        var trophy = AddImage(record, "Trophy", Color.white, Icon("icon_trophy"));
        Place(trophy.rectTransform, new Vector2(0f, 250f), new Vector2(170f, 170f));
        // Three existing nodes become star holders. The record clip scales these holders by name,
        // so the star image inside each one follows without a curve of its own.
        foreach (var (name, x, y) in new[] { ("LeftScatterFlowers", -330f, 160f), ("RightScatterFlowers", 330f, 160f), ("TopScatterFlowers", 0f, 360f) })
        {
            var node = Place((RectTransform)record.Find(name)!, new Vector2(x, y), new Vector2(90f, 90f));
            AddImage(node, "Star", Gold, Icon("icon_star")).rectTransform.sizeDelta = new Vector2(90f, 90f);
        }

        var pet = Place((RectTransform)top.Find("Pet")!, new Vector2(0f, -20f), new Vector2(700f, 500f));
        // The record score sits lower than the ordinary one, at 0 instead of 60, which leaves room
        // for the trophy above it.
        var breakScore = Require<Text>(pet, "BreakScore");
        Place(breakScore.rectTransform, new Vector2(0f, 0f), new Vector2(700f, 220f));
        breakScore.fontSize = 180;
        breakScore.color = new Color(0.95f, 0.45f, 0.05f, 1f);
        breakScore.alignment = TextAnchor.MiddleCenter;
        var score = Require<Text>(pet, "ResultScore");
        Place(score.rectTransform, new Vector2(0f, 60f), new Vector2(700f, 220f));
        score.fontSize = 170;
        score.color = Ink;
        score.alignment = TextAnchor.MiddleCenter;
        var best = Require<Text>(pet, "ResultBestScore");
        // Pet is itself 20 below the centre of Top, so 270 here comes out at 250, level with the
        // crown and the best label.
        Place(best.rectTransform, new Vector2(190f, 270f), new Vector2(300f, 90f));
        // The pet sits at the foot of the card, below the score.
        var dog = Node(pet, "Dog");
        Place(dog, new Vector2(0f, -392f), new Vector2(10f, 10f));
        dog.localScale = new Vector3(0.9f, 0.9f, 1f);
        // The controller must already be on the pet node; this code only fills its fields.
        var controller = pet.GetComponent<Extras.ResultPagePetController>()!;
        // Parts are appended, not replaced, so dressing the same tree twice would list the dog's
        // parts twice.
        controller._dogParts.AddRange(PetTemplates.AllParts(dog));
        // The head is preferred; without a part of that name the first part is used, and with no
        // parts at all the field becomes null.
        controller._skeletonGraphic = controller._dogParts.Find(p => p.name == "PetHead") ?? controller._dogParts.FirstOrDefault();
        // An existing group is reused, so the node does not end up with two.
        controller._canvasGroup = pet.GetComponent<CanvasGroup>() ?? pet.gameObject.AddComponent<CanvasGroup>();
        // The pennant waves from a pole on the dog's right, at the foot of the card.
        var flag = Place((RectTransform)top.Find("Flag")!, new Vector2(215f, -412f), new Vector2(10f, 10f));
        var flagGraphic = flag.GetComponent<SkeletonGraphic>()!;
        flagGraphic.skeletonData = Resources.Load<SkeletonData>("Skeleton/" + FlagSkeleton);
        controller._flagSkeletonGraphic = flagGraphic;
        best.fontSize = 56;
        best.color = Ink;
        best.alignment = TextAnchor.MiddleLeft;

        // Two buttons 410 wide at -225 and 225 leave a gap of 40 between them and span 860 of the
        // 880 here.
        var buttons = Place((RectTransform)content.Find("Bottom/Button")!, new Vector2(0f, -560f), new Vector2(880f, 200f));
        DressButton(Require<Image>(buttons, "HomeBtn"), new Vector2(-225f, 0f), new Vector2(410f, 160f), "btn_blue", "icon_home", TermHome);
        DressButton(Require<Image>(buttons, "RestartBtn"), new Vector2(225f, 0f), new Vector2(410f, 160f), "btn_green", "icon_restart", TermRestart);
        // The Animation must sit on the content node, because the clip paths start from there.
        AddContentClips(content.GetComponent<Animation>()!);
    }

    public const float ResultClipLength = 0.5f;
    public const float RecordClipLength = 0.9f;
    public const float ButtonClipLength = 0.45f;

    /// <summary>A pop: from <paramref name="from"/> past 1 by <paramref name="over"/> and back to 1, eased like a back-out.</summary>
    private static AnimationCurve Pop(float start, float length, float from, float over) => new(
        new Keyframe(start, from), new Keyframe(start + length * 0.62f, 1f + over), new Keyframe(start + length, 1f));

    /// <summary>
    /// X and Y share one curve, so the node keeps its proportions while it pops.
    /// </summary>
    private static void Scale(AnimationClip clip, string path, AnimationCurve curve)
    {
        clip.SetCurve(path, AnimProperty.ScaleX, curve);
        clip.SetCurve(path, AnimProperty.ScaleY, curve);
    }

    /// <summary>
    /// The content's clips: the card fades in and pops up ("Result"); for a record it pops further and the trophy
    /// and its stars burst in after it ("RecordBreaking"); the two buttons pop in one after the other ("BtnAppear").
    /// Each starts from an unseen first pose, so nothing shows before its clip does.
    /// </summary>
    private static void AddContentClips(Animation animation)
    {
        // Nothing plays on its own; the clips have to be started by the names taken from
        // ResultLogic.
        animation.playAutomatically = false;
        var result = new AnimationClip(ResultLogic.ResultAnim, ResultClipLength);
        result.SetCurve("Top", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, 0.22f, 1f));
        // Traced through Pop: scale 0.82 at 0 s, 1.04 at 0.42 * 0.62 = 0.26 s, and 1 again at 0.42
        // s, inside the 0.5 s clip.
        Scale(result, "Top", Pop(0f, 0.42f, 0.82f, 0.04f));

        var record = new AnimationClip(ResultLogic.RecordBreakAnim, RecordClipLength);
        record.SetCurve("Top", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, 0.22f, 1f));
        Scale(record, "Top", Pop(0f, 0.45f, 0.7f, 0.07f));
        // The trophy waits until 0.2 s, when the card's fade is nearly done, then grows from
        // nothing to 1.22 at about 0.48 s and settles at 0.65 s.
        Scale(record, "Top/ResultContentBestScore/Trophy", Pop(0.2f, 0.45f, 0f, 0.22f));
        record.SetCurve("Top/ResultContentBestScore/Trophy", AnimProperty.RotationZ,
            new AnimationCurve(new Keyframe(0.2f, -14f), new Keyframe(0.45f, 8f), new Keyframe(0.6f, -4f), new Keyframe(0.72f, 0f)));
        // The start time moves on by 0.08 s per star, giving 0.4, 0.48 and 0.56 s for top, left
        // and right.
        float at = 0.4f;
        foreach (var star in new[] { "TopScatterFlowers", "LeftScatterFlowers", "RightScatterFlowers" })
        {
            Scale(record, "Top/ResultContentBestScore/" + star, Pop(at, 0.4f, 0f, 0.3f));
            at += 0.08f;
        }

        var buttons = new AnimationClip(ResultLogic.BtnAnim, ButtonClipLength);
        // The home button starts at 0 s and the restart button at 0.1 s. The second pop ends at
        // 0.1 + 0.33 = 0.43 s, so a longer stagger or pop needs a larger ButtonClipLength.
        at = 0f;
        foreach (var button in new[] { "Bottom/Button/HomeBtn", "Bottom/Button/RestartBtn" })
        {
            buttons.SetCurve(button, AnimProperty.Alpha, AnimationCurve.Linear(at, 0f, at + 0.18f, 1f));
            Scale(buttons, button, Pop(at, 0.33f, 0.6f, 0.08f));
            at += 0.1f;
        }

        foreach (var clip in new[] { result, record, buttons }) animation.AddClip(clip, clip.name);
    }

    private static void DressButton(Image image, Vector2 position, Vector2 size, string sprite, string icon, string term)
    {
        Face(image, Ui(sprite), position, size, Image.Type.Sliced);
        var glyph = AddImage(image.transform, "Icon", Color.white, Icon(icon));
        // The icon is measured from the left edge: at width 410 its centre is -205 + 70 = -135.
        // The label is shifted right and narrowed by 110 to make room for it.
        Place(glyph.rectTransform, new Vector2(-size.x / 2f + 70f, 6f), new Vector2(76f, 76f));
        Term(image.transform, "Label", term, 50, Color.white, new Vector2(45f, 6f), new Vector2(size.x - 110f, size.y));
    }

    private static void DressRevival(RectTransform root)
    {
        var content = (RectTransform)root.Find("Content")!;
        HideCaption(content);
        content.sizeDelta = new Vector2(860f, 980f);
        var panel = content.GetComponent<Image>()!;
        panel.sprite = Ui("popup");
        panel.type = Image.Type.Sliced;
        panel.color = Color.white;
        var ribbon = AddImage(content, "Ribbon", Color.white, Ui("ribbon"));
        Place(ribbon.rectTransform, new Vector2(0f, 470f), new Vector2(680f, 170f));
        Term(content, "Title", TermRevivalTitle, 68, Color.white, new Vector2(0f, 480f), new Vector2(600f, 110f));
        Term(content, "Desc", TermRevivalDesc, 48, Ink, new Vector2(0f, 300f), new Vector2(740f, 140f));

        // The faint track has the ring's place and size, so it shows through wherever the ring is
        // not filled.
        var track = AddImage(content, "RingTrack", new Color(0.39f, 0.17f, 0.02f, 0.18f), Ui("btn_round_cream"));
        Place(track.rectTransform, new Vector2(0f, 20f), new Vector2(380f, 380f));
        var ring = Require<Image>(content, "CountdownBG");
        // The ring existed before the track was added, so it must be moved to the end to draw over
        // it.
        ring.transform.SetAsLastSibling();
        Place(ring.rectTransform, new Vector2(0f, 20f), new Vector2(380f, 380f));
        ring.sprite = Ui("btn_round_orange");
        ring.color = Color.white;
        // A radial fill from the top lets fillAmount show the time left as an arc; the amount
        // itself is not set here.
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.fillClockwise = false;
        // The face covers the middle of the ring: 380 against 300 leaves a visible band 40 wide.
        // It is an image of its own, so the ring's fill does not cut it.
        var face = AddImage(ring.transform, "Face", Color.white, Ui("btn_round_cream"));
        Place(face.rectTransform, Vector2.zero, new Vector2(300f, 300f));
        var anim = Place((RectTransform)ring.transform.Find("AnimNode")!, Vector2.zero, new Vector2(300f, 300f));
        // AnimNode was there before the face, so it is moved last to keep the heart visible.
        anim.SetAsLastSibling();
        var heart = AddImage(anim, "Heart", Color.white, Icon("icon_heart"));
        Place(heart.rectTransform, Vector2.zero, new Vector2(170f, 170f));

        var cont = Require<Image>(content, "Continue");
        cont.transform.SetAsLastSibling();
        Place(cont.rectTransform, new Vector2(0f, -340f), new Vector2(560f, 160f));
        cont.sprite = Ui("btn_green");
        cont.type = Image.Type.Sliced;
        cont.color = Color.white;
        // The image must accept touches for a tap on the button to land.
        cont.raycastTarget = true;
        var video = AddImage(cont.transform, "Icon", Color.white, Icon("icon_video"));
        Place(video.rectTransform, new Vector2(-190f, 6f), new Vector2(80f, 80f));
        Term(cont.transform, "Label", TermContinue, 60, Color.white, new Vector2(40f, 6f), new Vector2(400f, 170f));
    }
}
