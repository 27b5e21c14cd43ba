using Engine;
using Engine.UI;
using Presentation.Templates;
using static Engine.UI.ViewKit;

namespace Presentation;

/// <summary>Builders of the feedback effects' template objects (inactive, under the given parent).</summary>
public static class EffectTemplates
{
    /// <summary>Height of an outline segment's glow image.</summary>
    public const float OutlineLineHeight = 44f;

    /// <summary>An outline segment: a glowing line (tinted per block colour) and a bubble stream along it.</summary>
    public static GameObject BuildOutlineSegment(Transform parent)
    {
        var root = Node(parent, "OutlineSegment");
        root.gameObject.SetActive(false);
        var sprite = BoardArt.Get(BoardArt.FxAtlas, "line_flash");
        var line = AddImage(root, "Line", Color.white, sprite);
        line.type = Image.Type.Sliced;
        line.raycastTarget = false;
        line.rectTransform.sizeDelta = new Vector2(100, OutlineLineHeight);

        var bubbles = Node(root, "Bubbles");
        var ps = bubbles.gameObject.AddComponent<ParticleSystem>();
        ps.main.duration = 1f;
        ps.main.loop = true;
        ps.main.startLifetime = new MinMaxCurve(0.4f, 0.7f);
        ps.main.startSpeed = new MinMaxCurve(20f, 60f);
        ps.main.startSize = new MinMaxCurve(8f, 18f);
        ps.main.maxParticles = 40;
        ps.shape.radius = 10f;
        ps.shape.arc = 180f;
        ps.emission.rateOverTime = 10f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1f, 1f, 1f, 0f));
        ps.Renderer.sprite = BoardArt.Get(BoardArt.FxAtlas, "particle_dot");

        var item = root.gameObject.AddComponent<OutlineEffectItem>();
        item.line = line;
        item.bubbleParticle = ps;
        item.tintLine = true;
        var sprites = new Sprite?[7];
        for (int c = 0; c < 7; c++) sprites[c] = sprite;
        (item.spriteBlue, item.spriteGreen, item.spriteYellow, item.spriteRed, item.spritePurple, item.spriteOrange, item.spriteSkyBlue) =
            (sprites[0], sprites[1], sprites[2], sprites[3], sprites[4], sprites[5], sprites[6]);
        (item.bubbleBlue, item.bubbleGreen, item.bubbleYellow, item.bubbleRed, item.bubblePurple, item.bubbleOrange, item.bubbleSkyBlue) =
            (Bubble(0), Bubble(1), Bubble(2), Bubble(3), Bubble(4), Bubble(5), Bubble(6));
        return root.gameObject;
    }

    private static Color Bubble(int color) => Color.Lerp(BlockColors.Of((Game.MorvikCore.EBlockColor)color), Color.white, 0.35f);
}
