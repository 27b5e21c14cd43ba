using Engine.Rendering;

namespace Engine;

/// <summary>
/// Puts a posed skeleton into the draw list: for each slot in draw order that shows a region attachment bound to the
/// skeleton's atlas, the quad <see cref="RegionAttachment.ComputeWorldVertices"/> gives for its bone, in the slot's
/// colour times the attachment's, the player's and the canvas groups' alpha. A run of slots of one blend mode is one
/// item (one item for the usual skeleton, all slots normal); a slot's additive, multiply or screen blend takes the
/// place of the player's material's blend mode.
/// </summary>
internal static class SkeletonDrawing
{
    public static void Draw(DrawList list, SkeletonAnimation player, in Affine2D toScreen, float alpha, bool clipped, in Rect clip, int sortingOrder)
    {
        player.PoseIfChanged();
        var skeleton = player.Skeleton;
        var data = skeleton.data;
        var atlas = data.atlas;
        if (atlas == null) return;
        var slots = skeleton.slots;
        var material = player.material;
        var tint = player.color;
        bool open = false;
        BlendMode openBlend = BlendMode.Alpha;
        Span<Vector2> corners = stackalloc Vector2[4];
        DrawList.Vertex v0 = default, v1 = default, v2 = default, v3 = default;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var shown = slot.sprite;
            if (string.IsNullOrEmpty(shown)) continue;
            var attachment = slot.attachment;
            if (attachment == null)
            {
                ReportMissing(data, slot.data, shown);
                continue;
            }
            var sprite = attachment.sprite;
            if (sprite == null) continue; // bound to another atlas than the one the data holds: not drawable

            var sc = slot.color;
            var rc = attachment.color;
            float a = sc.a * rc.a * tint.a * alpha;
            if (a <= 0f) continue;
            byte r = DrawList.ToByte(sc.r * rc.r * tint.r), g = DrawList.ToByte(sc.g * rc.g * tint.g), b = DrawList.ToByte(sc.b * rc.b * tint.b);
            byte ab = DrawList.ToByte(a);

            var blend = BlendOf(slot.data.blendMode, material);
            if (!open || blend != openBlend)
            {
                if (open) list.EndItem();
                list.BeginItem(DrawKind.Skeleton, player, atlas.texture, material, clipped, clip, sortingOrder, blend);
                list.Reserve((slots.Length - i) * 4, (slots.Length - i) * 6);
                open = true;
                openBlend = blend;
            }

            // Corners in the skeleton's space: bottom-left, bottom-right, top-right, top-left; the list's quads go
            // bottom-left, top-left, top-right, bottom-right.
            attachment.ComputeWorldVertices(slot.bone, corners);
            var uv = sprite.uv;
            Corner(ref v0, toScreen, corners[0], uv.xMin, uv.yMax, r, g, b, ab);
            Corner(ref v1, toScreen, corners[3], uv.xMin, uv.yMin, r, g, b, ab);
            Corner(ref v2, toScreen, corners[2], uv.xMax, uv.yMin, r, g, b, ab);
            Corner(ref v3, toScreen, corners[1], uv.xMax, uv.yMax, r, g, b, ab);
            list.AddQuad(v0, v1, v2, v3);
        }
        if (open) list.EndItem();
    }

    private static BlendMode BlendOf(SkeletonBlendMode slotBlend, Material? material) => slotBlend switch
    {
        SkeletonBlendMode.Additive => BlendMode.Additive,
        SkeletonBlendMode.Multiply => BlendMode.Multiply,
        SkeletonBlendMode.Screen => BlendMode.Screen,
        _ => material?.blendMode ?? BlendMode.Alpha,
    };

    private static readonly HashSet<(SkeletonData, string, string)> Reported = new();

    /// <summary>Logs once per skeleton, slot and name that a slot shows an attachment it does not define.</summary>
    private static void ReportMissing(SkeletonData data, SlotData slot, string shown)
    {
        if (Reported.Count < 1000 && Reported.Add((data, slot.name, shown)))
            Debug.LogWarning($"[Skeleton] {data.name}: slot \"{slot.name}\" shows \"{shown}\", which it has no attachment for; the slot shows nothing");
    }

    /// <summary>Forgets what was logged (a world reset), so a new run reports again.</summary>
    internal static void ResetReports() => Reported.Clear();

    private static void Corner(ref DrawList.Vertex v, in Affine2D m, Vector2 p, float u, float vv, byte r, byte g, byte b, byte a)
    {
        v.x = m.a * p.x + m.c * p.y + m.tx;
        v.y = m.b * p.x + m.d * p.y + m.ty;
        v.u = u; v.v = vv; v.r = r; v.g = g; v.b = b; v.a = a;
    }
}
