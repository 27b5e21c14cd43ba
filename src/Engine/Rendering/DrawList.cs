namespace Engine.Rendering;

/// <summary>What a draw item is: the shape of its geometry.</summary>
public enum DrawKind
{
    /// <summary>One textured quad (a simple image, a raw image).</summary>
    Quad,
    /// <summary>Up to nine quads of a sliced image.</summary>
    NineSlice,
    /// <summary>Any triangle list (filled and tiled images, modified meshes).</summary>
    Mesh,
    /// <summary>A run of glyph quads from one atlas.</summary>
    Text,
    /// <summary>One quad per live particle of an emitter.</summary>
    Particles,
    /// <summary>One quad per shown region of a skeleton, in its slots' draw order.</summary>
    Skeleton,
}

/// <summary>
/// Everything one frame draws, in order: geometry in game-screen pixels (origin bottom-left, y up) with UVs (v down
/// from the texture's top) and colours, as items (one per graphic, emitter or skeleton, in canvas sorting order then
/// tree order) and as batches (runs of items the backend draws in one call: same texture, material, blend mode and
/// clip rectangle). The frame fills <see cref="current"/> at its render step, with or without a window, and hands it
/// to the backend; tests read it. Buffers grow once and are reused.
/// </summary>
public sealed class DrawList
{
    /// <summary>Vertices of a batch are addressed by 16-bit indices from the batch's first vertex.</summary>
    public const int MaxBatchVertices = 65535;

    public struct Vertex
    {
        public float x, y, u, v;
        public byte r, g, b, a;
    }

    public struct Batch
    {
        public Texture2D texture;
        public Material? material;
        public BlendMode blendMode;
        public int vertexStart;
        public int vertexCount;
        public int indexStart;
        public int indexCount;
        /// <summary>Clip rectangle in screen pixels; only when <see cref="clipped"/>.</summary>
        public Rect clip;
        public bool clipped;
        /// <summary>Screen bounds of the batch's graphic (batches with a shader hold one graphic), for the shader's rectangle.</summary>
        public Rect rect;
    }

    public struct Item
    {
        public DrawKind kind;
        /// <summary>The graphic, particle system or skeleton player that drew it.</summary>
        public Component source;
        public Texture2D texture;
        public Material? material;
        public BlendMode blendMode;
        public bool clipped;
        public Rect clip;
        /// <summary>Sorting order of the canvas (or emitter) it was drawn at.</summary>
        public int sortingOrder;
        public int vertexStart;
        public int vertexCount;
        public int indexStart;
        public int indexCount;
        /// <summary>Index of the batch it went into.</summary>
        public int batch;
    }

    private Vertex[] _verts = new Vertex[1024];
    private int[] _indices = new int[1536];
    private Batch[] _batches = new Batch[64];
    private Item[] _items = new Item[256];
    private int _itemOpen = -1;

    /// <summary>The list the frame's render step fills (what the last frame drew).</summary>
    public static DrawList current { get; } = new();

    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }
    public int batchCount { get; private set; }
    public int itemCount { get; private set; }

    /// <summary>Size of the game screen the vertices are in.</summary>
    public int screenWidth { get; internal set; }
    public int screenHeight { get; internal set; }

    /// <summary>The colour the screen is cleared to (the main camera's background).</summary>
    public Color clearColor { get; internal set; } = Color.black;

    /// <summary>Frame number (<see cref="Time.frameCount"/>) the list was filled in.</summary>
    public int frame { get; internal set; }

    public ReadOnlySpan<Vertex> vertices => _verts.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);
    public ReadOnlySpan<Batch> batches => _batches.AsSpan(0, batchCount);
    public ReadOnlySpan<Item> items => _items.AsSpan(0, itemCount);

    /// <summary>The vertices of one item.</summary>
    public ReadOnlySpan<Vertex> VerticesOf(in Item item) => _verts.AsSpan(item.vertexStart, item.vertexCount);

    /// <summary>The first item drawn by <paramref name="source"/>; false when it drew nothing this frame.</summary>
    public bool TryGetItem(Component source, out Item item)
    {
        for (int i = 0; i < itemCount; i++)
        {
            if (ReferenceEquals(_items[i].source, source)) { item = _items[i]; return true; }
        }
        item = default;
        return false;
    }

    public void Clear()
    {
        for (int i = 0; i < itemCount; i++) { _items[i].source = null!; _items[i].texture = null!; _items[i].material = null; }
        for (int i = 0; i < batchCount; i++) { _batches[i].texture = null!; _batches[i].material = null; }
        vertexCount = 0;
        indexCount = 0;
        batchCount = 0;
        itemCount = 0;
        _itemOpen = -1;
    }

    /// <summary>
    /// Starts an item; its quads follow through <see cref="AddQuad"/>, then <see cref="EndItem"/>. It blends by
    /// <paramref name="blend"/> when given, else by its material's blend mode.
    /// </summary>
    internal void BeginItem(DrawKind kind, Component source, Texture2D? texture, Material? material, bool clipped, in Rect clip, int sortingOrder,
        BlendMode? blend = null)
    {
        if (_itemOpen >= 0) EndItem();
        if (itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _itemOpen = itemCount;
        _items[itemCount++] = new Item
        {
            kind = kind,
            source = source,
            texture = texture ?? Texture2D.whiteTexture,
            material = material,
            blendMode = blend ?? material?.blendMode ?? BlendMode.Alpha,
            clipped = clipped,
            clip = clip,
            sortingOrder = sortingOrder,
            vertexStart = vertexCount,
            indexStart = indexCount,
            batch = -1,
        };
    }

    /// <summary>Makes room for <paramref name="vertices"/> more vertices and <paramref name="indices"/> more indices.</summary>
    internal void Reserve(int vertices, int indices)
    {
        if (vertexCount + vertices > _verts.Length) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, vertexCount + vertices));
        if (indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, indexCount + indices));
    }

    /// <summary>Appends a quad (corners in order around it) of the open item: two triangles 0-1-2 and 2-3-0.</summary>
    internal void AddQuad(in Vertex v0, in Vertex v1, in Vertex v2, in Vertex v3)
    {
        Reserve(4, 6);
        int s = vertexCount;
        _verts[s] = v0; _verts[s + 1] = v1; _verts[s + 2] = v2; _verts[s + 3] = v3;
        vertexCount += 4;
        var idx = _indices;
        int k = indexCount;
        idx[k] = s; idx[k + 1] = s + 1; idx[k + 2] = s + 2;
        idx[k + 3] = s + 2; idx[k + 4] = s + 3; idx[k + 5] = s;
        indexCount += 6;
    }

    /// <summary>Closes the open item and puts it into the current batch, or a new one when the state differs.</summary>
    internal void EndItem(in Rect bounds = default)
    {
        int i = _itemOpen;
        if (i < 0) return;
        _itemOpen = -1;
        ref var it = ref _items[i];
        it.vertexCount = vertexCount - it.vertexStart;
        it.indexCount = indexCount - it.indexStart;
        if (it.indexCount == 0 || it.vertexCount == 0)
        {
            // Nothing drawn: the item goes away.
            vertexCount = it.vertexStart;
            indexCount = it.indexStart;
            it.source = null!; it.texture = null!; it.material = null;
            itemCount--;
            return;
        }
        if (it.vertexCount > MaxBatchVertices)
        {
            Debug.LogError($"[Draw] {it.source?.name} has {it.vertexCount} vertices, more than one draw can take; not drawn");
            vertexCount = it.vertexStart;
            indexCount = it.indexStart;
            it.source = null!; it.texture = null!; it.material = null;
            itemCount--;
            return;
        }
        bool shaded = it.material?.shader != null;
        if (batchCount > 0 && !shaded)
        {
            ref var last = ref _batches[batchCount - 1];
            if (ReferenceEquals(last.texture, it.texture) && ReferenceEquals(last.material, it.material)
                && last.blendMode == it.blendMode && last.clipped == it.clipped && (!it.clipped || last.clip == it.clip)
                && last.vertexCount + it.vertexCount <= MaxBatchVertices)
            {
                last.vertexCount += it.vertexCount;
                last.indexCount += it.indexCount;
                it.batch = batchCount - 1;
                return;
            }
        }
        if (batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        it.batch = batchCount;
        _batches[batchCount++] = new Batch
        {
            texture = it.texture,
            material = it.material,
            blendMode = it.blendMode,
            vertexStart = it.vertexStart,
            vertexCount = it.vertexCount,
            indexStart = it.indexStart,
            indexCount = it.indexCount,
            clipped = it.clipped,
            clip = it.clip,
            rect = shaded ? bounds : default,
        };
    }

    /// <summary>Appends a mesh as one item, mapping its local vertices through <paramref name="toScreen"/> and multiplying their colours by <paramref name="tint"/>.</summary>
    internal void AddMesh(DrawKind kind, Component source, ReadOnlySpan<UI.UIVertex> verts, ReadOnlySpan<int> idx, in Affine2D toScreen,
        Color tint, Texture2D? texture, Material? material, bool clipped, in Rect clip, int sortingOrder)
        => AddMesh(kind, source, verts, idx, toScreen, tint, texture, material, clipped, clip, sortingOrder, material?.shader != null, out _);

    /// <summary>The same; <paramref name="screenBounds"/> gets the vertices' screen bounds when <paramref name="withBounds"/>.</summary>
    private void AddMesh(DrawKind kind, Component source, ReadOnlySpan<UI.UIVertex> verts, ReadOnlySpan<int> idx, in Affine2D toScreen,
        Color tint, Texture2D? texture, Material? material, bool clipped, in Rect clip, int sortingOrder, bool withBounds, out Rect screenBounds)
    {
        screenBounds = default;
        if (verts.Length == 0 || idx.Length == 0) return;
        BeginItem(kind, source, texture, material, clipped, clip, sortingOrder);
        Reserve(verts.Length, idx.Length);
        int baseVertex = vertexCount;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool bounds = withBounds;
        var dst = _verts;
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var s = ref verts[i];
            ref var d = ref dst[baseVertex + i];
            d.x = toScreen.a * s.position.x + toScreen.c * s.position.y + toScreen.tx;
            d.y = toScreen.b * s.position.x + toScreen.d * s.position.y + toScreen.ty;
            d.u = s.uv0.x;
            d.v = s.uv0.y;
            d.r = ToByte(s.color.r * tint.r);
            d.g = ToByte(s.color.g * tint.g);
            d.b = ToByte(s.color.b * tint.b);
            d.a = ToByte(s.color.a * tint.a);
            if (bounds)
            {
                minX = MathF.Min(minX, d.x); maxX = MathF.Max(maxX, d.x);
                minY = MathF.Min(minY, d.y); maxY = MathF.Max(maxY, d.y);
            }
        }
        vertexCount += verts.Length;
        AppendIndices(idx, verts.Length, baseVertex);
        if (bounds) screenBounds = Rect.MinMaxRect(minX, minY, maxX, maxY);
        EndItem(screenBounds);
    }

    /// <summary>
    /// Appends a graphic's mesh as one item. Its screen vertices are kept on the graphic and copied as they are while
    /// its mesh, screen matrix and tint stay the same (most graphics, most frames).
    /// </summary>
    internal void AddGraphic(DrawKind kind, UI.Graphic g, in Affine2D toScreen, Color tint, bool clipped, in Rect clip, int sortingOrder)
    {
        var mesh = g._mesh;
        var verts = mesh.vertices;
        var idx = mesh.indices;
        if (verts.Length == 0 || idx.Length == 0) return;
        var material = g.material;
        var cache = g._screenVerts;
        if (cache == null || cache.Length < verts.Length || g._screenMeshVersion != g._meshVersion || g._screenTint != tint
            || !SameMatrix(g._screenMatrix, toScreen))
        {
            int start = vertexCount;
            AddMesh(kind, g, verts, idx, toScreen, tint, g._builtTexture, material, clipped, clip, sortingOrder, true, out var bounds);
            if (itemCount == 0 || !ReferenceEquals(_items[itemCount - 1].source, g)) return;
            if (cache == null || cache.Length < verts.Length) g._screenVerts = cache = new Vertex[verts.Length];
            Array.Copy(_verts, start, cache, 0, verts.Length);
            g._screenMeshVersion = g._meshVersion;
            g._screenTint = tint;
            g._screenMatrix = toScreen;
            g._screenBounds = bounds;
            return;
        }
        BeginItem(kind, g, g._builtTexture, material, clipped, clip, sortingOrder);
        Reserve(verts.Length, idx.Length);
        int baseVertex = vertexCount;
        cache.AsSpan(0, verts.Length).CopyTo(_verts.AsSpan(baseVertex));
        vertexCount += verts.Length;
        AppendIndices(idx, verts.Length, baseVertex);
        EndItem(g._screenBounds);
    }

    /// <summary>Appends a mesh's indices offset to where its vertices start; an index outside the mesh points at its first vertex.</summary>
    private void AppendIndices(ReadOnlySpan<int> idx, int meshVertexCount, int baseVertex)
    {
        var di = _indices;
        int k0 = indexCount;
        for (int i = 0; i < idx.Length; i++)
        {
            int k = idx[i];
            di[k0 + i] = (uint)k < (uint)meshVertexCount ? baseVertex + k : baseVertex;
        }
        indexCount += idx.Length;
    }

    /// <summary>
    /// Whether two lists draw the same: screen, clear colour, every vertex and index, every batch and item with the same
    /// texture, material, blend, clip and source. <paramref name="difference"/> names the first difference.
    /// </summary>
    internal bool SameAs(DrawList other, out string difference)
    {
        difference = "";
        if (screenWidth != other.screenWidth || screenHeight != other.screenHeight) difference = $"screen {screenWidth}x{screenHeight} against {other.screenWidth}x{other.screenHeight}";
        else if (clearColor != other.clearColor) difference = $"clear colour {clearColor} against {other.clearColor}";
        else if (itemCount != other.itemCount || batchCount != other.batchCount || vertexCount != other.vertexCount || indexCount != other.indexCount)
            difference = $"{itemCount} items, {batchCount} batches, {vertexCount} vertices, {indexCount} indices against "
                + $"{other.itemCount}, {other.batchCount}, {other.vertexCount}, {other.indexCount}";
        if (difference.Length > 0) return false;
        for (int i = 0; i < itemCount; i++)
        {
            ref readonly var a = ref _items[i];
            ref readonly var b = ref other._items[i];
            if (a.kind != b.kind || !ReferenceEquals(a.source, b.source) || !ReferenceEquals(a.texture, b.texture) || !ReferenceEquals(a.material, b.material)
                || a.blendMode != b.blendMode || a.clipped != b.clipped || (a.clipped && a.clip != b.clip) || a.sortingOrder != b.sortingOrder
                || a.vertexStart != b.vertexStart || a.vertexCount != b.vertexCount || a.indexStart != b.indexStart || a.indexCount != b.indexCount
                || a.batch != b.batch)
            {
                difference = $"item {i} ({a.source?.name} against {b.source?.name})";
                return false;
            }
            for (int k = a.vertexStart; k < a.vertexStart + a.vertexCount; k++)
            {
                ref readonly var u = ref _verts[k];
                ref readonly var v = ref other._verts[k];
                if (u.x != v.x || u.y != v.y || u.u != v.u || u.v != v.v || u.r != v.r || u.g != v.g || u.b != v.b || u.a != v.a)
                {
                    difference = $"item {i} ({a.source?.name}) vertex {k - a.vertexStart}: ({u.x}, {u.y}) #{u.r:x2}{u.g:x2}{u.b:x2}{u.a:x2} "
                        + $"against ({v.x}, {v.y}) #{v.r:x2}{v.g:x2}{v.b:x2}{v.a:x2}";
                    return false;
                }
            }
        }
        for (int i = 0; i < indexCount; i++)
        {
            if (_indices[i] != other._indices[i]) { difference = $"index {i}"; return false; }
        }
        for (int i = 0; i < batchCount; i++)
        {
            if (!SameBatch(_batches[i], other._batches[i]))
            {
                difference = $"batch {i}";
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether two batches draw the same range with the same texture, material, blend, clip and source rectangle.</summary>
    public static bool SameBatch(in Batch a, in Batch b) =>
        ReferenceEquals(a.texture, b.texture) && ReferenceEquals(a.material, b.material) && a.blendMode == b.blendMode
        && a.vertexStart == b.vertexStart && a.vertexCount == b.vertexCount && a.indexStart == b.indexStart && a.indexCount == b.indexCount
        && a.clipped == b.clipped && (!a.clipped || a.clip == b.clip) && a.rect == b.rect;

    internal static bool SameMatrix(in Affine2D x, in Affine2D y) =>
        x.a == y.a && x.b == y.b && x.c == y.c && x.d == y.d && x.tx == y.tx && x.ty == y.ty;

    internal static byte ToByte(float f) => f <= 0f ? (byte)0 : f >= 1f ? (byte)255 : (byte)(f * 255f + 0.5f);
}
