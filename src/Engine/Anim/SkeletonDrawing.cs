using Engine.Rendering;

namespace Engine;

/// <summary>
/// Puts a posed skeleton into the draw list as one item: for each slot in draw order that shows something, the quad
/// of its region attachment (or of the atlas sprite of that name) with its bone's world transform, in the slot's
/// colour times the player's colour and the canvas groups' alpha.
/// </summary>
internal static class SkeletonDrawing
{
    public static void Draw(DrawList list, SkeletonAnimation player, in Affine2D toScreen, float alpha, bool clipped, in Rect clip, int sortingOrder)
    {
        var skeleton = player.Skeleton;
        var data = skeleton.data;
        var atlas = data.atlas;
        if (atlas == null) return;
        var slots = skeleton.slots;
        list.BeginItem(DrawKind.Skeleton, player, atlas.texture, player.material, clipped, clip, sortingOrder);
        list.Reserve(slots.Length * 4, slots.Length * 6);
        var tint = player.color;
        DrawList.Vertex v0 = default, v1 = default, v2 = default, v3 = default;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var shown = slot.sprite;
            if (string.IsNullOrEmpty(shown)) continue;
            var region = data.FindRegion(slot.data.index, shown);
            Sprite? sprite;
            if (region != null)
            {
                if (!ReferenceEquals(region._spriteAtlas, atlas)) { region._sprite = atlas.GetSprite(region.region); region._spriteAtlas = atlas; }
                sprite = region._sprite;
            }
            else sprite = atlas.GetSprite(shown);
            if (sprite == null)
            {
                ReportMissing(data, atlas, region?.region ?? shown);
                continue;
            }

            var sc = slot.color;
            var rc = region?.color ?? Color.white;
            float a = sc.a * rc.a * tint.a * alpha;
            if (a <= 0f) continue;
            byte r = DrawList.ToByte(sc.r * rc.r * tint.r), g = DrawList.ToByte(sc.g * rc.g * tint.g), b = DrawList.ToByte(sc.b * rc.b * tint.b);
            byte ab = DrawList.ToByte(a);

            // The quad in the bone's space: a region centred on its offset, or the sprite with its pivot on the bone.
            float native = 100f / sprite.pixelsPerUnit;
            float x0, y0, x1, y1;
            Affine2D local;
            if (region != null)
            {
                float w = region.width > 0f ? region.width : sprite.rect.width * native;
                float h = region.height > 0f ? region.height : sprite.rect.height * native;
                x0 = -w * 0.5f; x1 = w * 0.5f; y0 = -h * 0.5f; y1 = h * 0.5f;
                local = Affine2D.TRS(region.x, region.y, region.rotation, region.scaleX, region.scaleY);
            }
            else
            {
                float w = sprite.rect.width * native, h = sprite.rect.height * native;
                x0 = -sprite.pivot.x * w; x1 = x0 + w; y0 = -sprite.pivot.y * h; y1 = y0 + h;
                local = Affine2D.identity;
            }
            var bone = slot.bone;
            var boneToSkeleton = new Affine2D(bone.a, bone.c, bone.b, bone.d, bone.worldX, bone.worldY);
            var m = toScreen * boneToSkeleton * local;
            var uv = sprite.uv;
            Corner(ref v0, m, x0, y0, uv.xMin, uv.yMax, r, g, b, ab);
            Corner(ref v1, m, x0, y1, uv.xMin, uv.yMin, r, g, b, ab);
            Corner(ref v2, m, x1, y1, uv.xMax, uv.yMin, r, g, b, ab);
            Corner(ref v3, m, x1, y0, uv.xMax, uv.yMax, r, g, b, ab);
            list.AddQuad(v0, v1, v2, v3);
        }
        list.EndItem();
    }

    private static readonly HashSet<(SkeletonData, string)> Reported = new();

    /// <summary>Logs once per skeleton and name that a slot shows a region its atlas lacks.</summary>
    private static void ReportMissing(SkeletonData data, SpriteAtlas atlas, string region)
    {
        if (Reported.Count < 1000 && Reported.Add((data, region)))
            Debug.LogWarning($"[Skeleton] {data.name}: the atlas {atlas.name} has no region \"{region}\"; the slot shows nothing");
    }

    private static void Corner(ref DrawList.Vertex v, in Affine2D m, float x, float y, float u, float vv, byte r, byte g, byte b, byte a)
    {
        v.x = m.a * x + m.c * y + m.tx;
        v.y = m.b * x + m.d * y + m.ty;
        v.u = u; v.v = vv; v.r = r; v.g = g; v.b = b; v.a = a;
    }
}
