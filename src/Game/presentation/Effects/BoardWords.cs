using Engine;

namespace Presentation;

/// <summary>
/// The words shown over boards (encouragement, shows, the tutorial's praise): a word that starts hides every word
/// still showing where it stands, so two words never stack.
/// </summary>
public static class BoardWords
{
    public interface IWord
    {
        RectTransform Rect { get; }
        bool IsShowing { get; }
        void HideWord();
    }

    private static readonly List<IWord> Showing = new();

    /// <summary>Records <paramref name="word"/> as showing and hides the words it would cover.</summary>
    public static void Show(IWord word)
    {
        var area = FullSizeArea(word.Rect);
        for (int i = Showing.Count - 1; i >= 0; i--)
        {
            var other = Showing[i];
            if (ReferenceEquals(other, word) || other is Object o && !o || !other.IsShowing)
            {
                Showing.RemoveAt(i);
                continue;
            }
            if (!FullSizeArea(other.Rect).Overlaps(area)) continue;
            Showing.RemoveAt(i);
            other.HideWord();
        }
        Showing.Add(word);
    }

    /// <summary>The world rectangle a word covers once it has popped in to its full size.</summary>
    public static Rect FullSizeArea(RectTransform rect)
    {
        var scale = rect.parent != null ? rect.parent.lossyScale : Vector3.one;
        var r = rect.rect;
        var p = rect.position;
        float w = r.width * scale.x, h = r.height * scale.y;
        return new Rect(p.x + r.x * scale.x, p.y + r.y * scale.y, w, h);
    }
}
