namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour, and UV (v down from the top).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color color, Vector2 uv0) { this.position = position; this.color = color; this.uv0 = uv0; }

    public static UIVertex simpleVert => new(Vector3.zero, Color.white, Vector2.zero);
}

/// <summary>
/// The triangle list a graphic builds each time it changes. Mesh modifiers receive it before it is drawn and may
/// rewrite vertices or triangles. Buffers grow once and are reused.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _verts = new UIVertex[16];
    private int[] _indices = new int[24];
    private int _vertCount;
    private int _indexCount;

    public int currentVertCount => _vertCount;
    public int currentIndexCount => _indexCount;

    internal ReadOnlySpan<UIVertex> vertices => _verts.AsSpan(0, _vertCount);
    internal ReadOnlySpan<int> indices => _indices.AsSpan(0, _indexCount);

    public void Clear() { _vertCount = 0; _indexCount = 0; }

    public void AddVert(Vector3 position, Color color, Vector2 uv0) => AddVert(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex v)
    {
        if (_vertCount == _verts.Length) Array.Resize(ref _verts, _verts.Length * 2);
        _verts[_vertCount++] = v;
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = idx0;
        _indices[_indexCount++] = idx1;
        _indices[_indexCount++] = idx2;
    }

    /// <summary>Adds an axis-aligned quad from (x0, y0) to (x1, y1) with UVs from (u0, v0) to (u1, v1); v0 is the top.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        int s = _vertCount;
        AddVert(new UIVertex(new Vector3(x0, y0), color, new Vector2(u0, v1)));
        AddVert(new UIVertex(new Vector3(x0, y1), color, new Vector2(u0, v0)));
        AddVert(new UIVertex(new Vector3(x1, y1), color, new Vector2(u1, v0)));
        AddVert(new UIVertex(new Vector3(x1, y0), color, new Vector2(u1, v1)));
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Adds four vertices in order (bottom-left, top-left, top-right, bottom-right) and their two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(verts));
        int s = _vertCount;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_vertCount) throw new ArgumentOutOfRangeException(nameof(i));
        vertex = _verts[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_vertCount) throw new ArgumentOutOfRangeException(nameof(i));
        _verts[i] = vertex;
    }

    /// <summary>Fills <paramref name="stream"/> with one vertex per triangle corner (three per triangle).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < _indexCount; i++) stream.Add(_verts[_indices[i]]);
    }

    /// <summary>Replaces the mesh by the triangles of a vertex stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int n = stream.Count - stream.Count % 3;
        for (int i = 0; i < n; i++)
        {
            AddVert(stream[i]);
            if (i % 3 == 2) AddTriangle(_vertCount - 3, _vertCount - 2, _vertCount - 1);
        }
    }

    /// <summary>Copies the mesh of <paramref name="other"/> after the current content.</summary>
    internal void Append(VertexHelper other)
    {
        int baseIndex = _vertCount;
        for (int i = 0; i < other._vertCount; i++) AddVert(other._verts[i]);
        for (int i = 0; i + 2 < other._indexCount; i += 3)
            AddTriangle(baseIndex + other._indices[i], baseIndex + other._indices[i + 1], baseIndex + other._indices[i + 2]);
    }
}
