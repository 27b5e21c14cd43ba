namespace Engine.Rendering;

/// <summary>
/// One frame's UI geometry in screen pixels (origin bottom-left, y up), grouped into batches that share a texture
/// and a clip rectangle. The canvas system fills it in draw order; the window backend draws it. Reused every frame.
/// </summary>
internal sealed class DrawList
{
    public struct Vertex
    {
        public float x, y, u, v;
        public byte r, g, b, a;
    }

    public struct Batch
    {
        public Texture2D texture;
        public int indexStart;
        public int indexCount;
        /// <summary>Clip rectangle in screen pixels; only when <see cref="clipped"/>.</summary>
        public Rect clip;
        public bool clipped;
    }

    private Vertex[] _verts = new Vertex[1024];
    private int[] _indices = new int[1536];
    private Batch[] _batches = new Batch[64];

    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }
    public int batchCount { get; private set; }

    public ReadOnlySpan<Vertex> vertices => _verts.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);
    public ReadOnlySpan<Batch> batches => _batches.AsSpan(0, batchCount);

    public void Clear() { vertexCount = 0; indexCount = 0; batchCount = 0; }

    private void BeginBatch(Texture2D texture, bool clipped, in Rect clip)
    {
        if (batchCount > 0)
        {
            ref var last = ref _batches[batchCount - 1];
            if (ReferenceEquals(last.texture, texture) && last.clipped == clipped && (!clipped || last.clip == clip)) return;
            if (last.indexCount == 0) { last.texture = texture; last.clipped = clipped; last.clip = clip; return; }
        }
        if (batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[batchCount++] = new Batch { texture = texture, indexStart = indexCount, clipped = clipped, clip = clip };
    }

    /// <summary>Appends a mesh, mapping its local vertices through <paramref name="toScreen"/> and multiplying their colours by <paramref name="tint"/>.</summary>
    public void Add(ReadOnlySpan<UI.UIVertex> verts, ReadOnlySpan<int> idx, in Affine2D toScreen, Color tint,
        Texture2D? texture, bool clipped, in Rect clip)
    {
        if (verts.Length == 0 || idx.Length == 0) return;
        BeginBatch(texture ?? Texture2D.whiteTexture, clipped, clip);
        if (vertexCount + verts.Length > _verts.Length) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, vertexCount + verts.Length));
        if (indexCount + idx.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, indexCount + idx.Length));
        int baseVertex = vertexCount;
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var s = ref verts[i];
            ref var d = ref _verts[baseVertex + i];
            d.x = toScreen.a * s.position.x + toScreen.c * s.position.y + toScreen.tx;
            d.y = toScreen.b * s.position.x + toScreen.d * s.position.y + toScreen.ty;
            d.u = s.uv0.x;
            d.v = s.uv0.y;
            d.r = ToByte(s.color.r * tint.r);
            d.g = ToByte(s.color.g * tint.g);
            d.b = ToByte(s.color.b * tint.b);
            d.a = ToByte(s.color.a * tint.a);
        }
        vertexCount += verts.Length;
        for (int i = 0; i < idx.Length; i++)
        {
            int k = idx[i];
            _indices[indexCount + i] = (uint)k < (uint)verts.Length ? baseVertex + k : baseVertex;
        }
        indexCount += idx.Length;
        _batches[batchCount - 1].indexCount += idx.Length;
    }

    private static byte ToByte(float f) => f <= 0f ? (byte)0 : f >= 1f ? (byte)255 : (byte)(f * 255f + 0.5f);
}
