namespace Engine;

/// <summary>
/// A named rectangle of a texture with an optional nine-slice border. <see cref="rect"/> is in texture pixels with
/// its origin at the texture's top-left corner; <see cref="border"/> is (left, bottom, right, top) in pixels.
/// </summary>
public sealed class Sprite : Object
{
    public readonly Texture2D texture;
    public readonly Rect rect;
    public readonly Vector4 border;
    public readonly Vector2 pivot;
    public readonly float pixelsPerUnit;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 100f;
        this.border = border;
        this.name = name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float x = Mathf.Clamp(rect.x, 0, texture.width), y = Mathf.Clamp(rect.y, 0, texture.height);
        float w = Mathf.Clamp(rect.width, 0, texture.width - x), h = Mathf.Clamp(rect.height, 0, texture.height - y);
        // A border never reaches past the sprite's own edges (a broken sidecar may ask for more).
        var b = new Vector4(Mathf.Clamp(border.x, 0, w), Mathf.Clamp(border.y, 0, h), Mathf.Clamp(border.z, 0, w), Mathf.Clamp(border.w, 0, h));
        return new Sprite(texture, new Rect(x, y, w, h), pivot, pixelsPerUnit, b, name ?? texture.name);
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    public bool hasBorder => border.x > 0 || border.y > 0 || border.z > 0 || border.w > 0;

    /// <summary>UV rectangle of the sprite (u right, v down from the texture's top-left corner).</summary>
    public Rect uv => texture.width == 0 || texture.height == 0
        ? new Rect(0, 0, 1, 1)
        : new Rect(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>
    /// UV rectangle of the sprite's inside, without its borders (u right, v down from the texture's top-left corner):
    /// what a sliced or tiled image stretches or repeats between the borders.
    /// </summary>
    public Rect innerUV
    {
        get
        {
            if (texture.width == 0 || texture.height == 0) return new Rect(0, 0, 1, 1);
            float tw = texture.width, th = texture.height;
            return Rect.MinMaxRect((rect.x + border.x) / tw, (rect.y + border.w) / th,
                (rect.xMax - border.z) / tw, (rect.yMax - border.y) / th);
        }
    }

    public override string ToString() => $"Sprite({name})";
}

/// <summary>Four floats: a nine-slice border (x left, y bottom, z right, w top) or padding.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Vector4 zero => default;
    public readonly bool Equals(Vector4 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    public override readonly string ToString() => $"({x:F2}, {y:F2}, {z:F2}, {w:F2})";
}
