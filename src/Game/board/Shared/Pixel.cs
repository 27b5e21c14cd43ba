namespace Game.PixelJigsaw.Data;

/// <summary>A three-byte RGB colour: the free colour of blocks and slots in the pixel-picture mode.</summary>
public readonly struct Pixel : IEquatable<Pixel>
{
    public readonly byte R;
    public readonly byte G;
    public readonly byte B;

    public Pixel(int r, int g, int b)
    {
        R = (byte)r;
        G = (byte)g;
        B = (byte)b;
    }

    /// <summary>Packed opaque colour: R in the lowest byte, then G, then B, alpha 255 on top.</summary>
    public uint GetColor() => R | ((uint)G << 8) | ((uint)B << 16) | (255u << 24);

    public bool Equals(Pixel other) => R == other.R && G == other.G && B == other.B;
    public override bool Equals(object? obj) => obj is Pixel p && Equals(p);
    public override int GetHashCode() => R | (G << 8) | (B << 16);
    public static bool operator ==(Pixel a, Pixel b) => a.Equals(b);
    public static bool operator !=(Pixel a, Pixel b) => !a.Equals(b);
    public override string ToString() => $"({R},{G},{B})";
}
