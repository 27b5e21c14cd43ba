namespace Engine;

/// <summary>Something whose opacity a fade tween can drive (an image's colour alpha, a canvas group's alpha).</summary>
public interface IFadeTarget
{
    float alpha { get; set; }
}

/// <summary>Something whose colour a colour tween can drive.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
