using Engine;
using Engine.UI;
using Utils;

namespace UI;

/// <summary>The score number of a play page.</summary>
public sealed class ScorePanel : MonoBehaviour
{
    public const int LargestScore = 99999999;

    public Text scoreText = null!;

    private int _shown = int.MinValue;

    /// <summary>The value now written (<see cref="int.MinValue"/> after <see cref="Reset"/>).</summary>
    public int Shown => _shown;

    public void SetScore(int score)
    {
        score = Math.Min(score, LargestScore);
        if (score == _shown) return;
        _shown = score;
        if (scoreText != null) scoreText.SetNumber(score);
    }

    public void Reset()
    {
        _shown = int.MinValue;
        if (scoreText != null) scoreText.text = string.Empty;
    }

    public void UpdateTheme(Font? font)
    {
    }
}

/// <summary>The best-score number of a play page; writes through its <see cref="ScorePanel"/>.</summary>
public sealed class ScoreRecordPanel : MonoBehaviour
{
    public ScorePanel ScorePanel = null!;

    public void SetScore(int fromScore) => ScorePanel.SetScore(fromScore);
}

/// <summary>The open argument of the classic result page.</summary>
public sealed class ResultArgs
{
    public int Score;
    public int BestScore;
    public bool HasBreakRecord;
    public int TodayFinishCount;
}

/// <summary>Layout that keeps a play page's slot row clear of the bottom banner.</summary>
public static class BannerHelper
{
    /// <summary>Screen pixels reserved at the bottom for the banner.</summary>
    public static int MinYInPx() => Logic.GameManager.Instance?.AdMgr?.GetBannerInteractiveHeightPx() ?? 0;

    /// <summary>From the bottom edge of the page content to the bottom edge of the slot view, in canvas units.</summary>
    public static int GetSlotViewToCanvasDistance(RectTransform slotViewTrans)
    {
        var slots = slotViewTrans.parent?.parent as RectTransform;
        var content = slots?.parent as RectTransform;
        if (slots == null || content == null) return 0;
        return (int)(content.rect.height * 0.5f + slots.localPosition.y - slotViewTrans.rect.height * 0.5f);
    }

    /// <summary>The scale that lifts the slot row, about its centre, clear of the banner.</summary>
    public static float GetSlotViewScaleFactor(RectTransform slotViewTrans)
    {
        var canvas = slotViewTrans.GetComponentInParent<Canvas>();
        float scaleFactor = canvas != null ? canvas.scaleFactor : 1f;
        int banner = MetricUtils.PixelToCanvasSize(scaleFactor, Launcher.GameDef.ResolutionScale, MinYInPx());
        return ScaleFor(banner, GetSlotViewToCanvasDistance(slotViewTrans), slotViewTrans.rect.height);
    }

    /// <summary>The slot scale for a banner height and a slot row's distance and height, all in canvas units.</summary>
    public static float ScaleFor(int banner, int distance, float height)
    {
        if (distance >= banner) return 1f;
        int cover = 2 * (banner - distance);
        if (height < cover) return 1f;
        return (height - cover) / height;
    }

    public static float GetScoreForBanner(int bannerPoint, int distanceToCanvas, float viewHeight) =>
        ScaleFor(bannerPoint, distanceToCanvas, viewHeight);
}
