using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// A copy of what the window last showed: the draw list's geometry, batches and clear colour, and the viewport it
/// was drawn through. A frame that <see cref="Shows"/> the same picture draws exactly the same pixels, so while
/// frames run uncapped (faster than a display shows them) the host need not draw it again. Only plain batches
/// count: one with a material may change with its shader's values, so a list holding one never matches.
/// Textures keep their pixels once made (a glyph atlas that grows is a new texture), so the same texture object
/// means the same image.
/// </summary>
internal sealed class PresentedFrame
{
    private DrawList.Vertex[] _vertices = [];
    private int[] _indices = [];
    private DrawList.Batch[] _batches = [];
    private int _vertexCount, _indexCount, _batchCount;
    private Color _clear;
    private RaylibRenderer.Viewport _viewport;
    private int _windowWidth, _windowHeight;
    private bool _valid;

    /// <summary>Forgets the copy: the next frame is drawn whatever it holds.</summary>
    public void Forget()
    {
        _valid = false;
        Array.Clear(_batches, 0, _batchCount); // drops the texture references
        _batchCount = 0;
    }

    /// <summary>Keeps a copy of <paramref name="list"/> as drawn through <paramref name="viewport"/> into a window of the given size.</summary>
    public void Keep(DrawList list, in RaylibRenderer.Viewport viewport, int windowWidth, int windowHeight)
    {
        Copy(list.vertices, ref _vertices);
        Copy(list.indices, ref _indices);
        Array.Clear(_batches, 0, _batchCount);
        Copy(list.batches, ref _batches);
        (_vertexCount, _indexCount, _batchCount) = (list.vertexCount, list.indexCount, list.batchCount);
        _clear = list.clearColor;
        _viewport = viewport;
        (_windowWidth, _windowHeight) = (windowWidth, windowHeight);
        _valid = true;
    }

    /// <summary>True when <paramref name="list"/>, drawn through <paramref name="viewport"/>, shows the picture kept.</summary>
    public bool Shows(DrawList list, in RaylibRenderer.Viewport viewport, int windowWidth, int windowHeight)
    {
        if (!_valid || windowWidth != _windowWidth || windowHeight != _windowHeight || !SameViewport(viewport, _viewport)) return false;
        if (list.clearColor != _clear || list.batchCount != _batchCount || list.vertexCount != _vertexCount || list.indexCount != _indexCount) return false;
        var batches = list.batches;
        for (int i = 0; i < batches.Length; i++)
            if (!SameBatch(batches[i], _batches[i])) return false;
        return System.Runtime.InteropServices.MemoryMarshal.AsBytes(list.vertices).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))
               && list.indices.SequenceEqual(_indices.AsSpan(0, _indexCount));
    }

    private static bool SameBatch(in DrawList.Batch a, in DrawList.Batch b) => a.material == null && b.material == null && DrawList.SameBatch(a, b);

    private static bool SameViewport(in RaylibRenderer.Viewport a, in RaylibRenderer.Viewport b) =>
        a.x == b.x && a.y == b.y && a.zoom == b.zoom && a.screenWidth == b.screenWidth && a.screenHeight == b.screenHeight
        && a.pixelWidth == b.pixelWidth && a.pixelHeight == b.pixelHeight;

    private static void Copy<T>(ReadOnlySpan<T> from, ref T[] to)
    {
        if (to.Length < from.Length) to = new T[Math.Max(from.Length, to.Length * 2)];
        from.CopyTo(to);
    }
}
