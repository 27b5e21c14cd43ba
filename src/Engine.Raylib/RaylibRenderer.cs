using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a frame's UI geometry into the window: the game screen is scaled uniformly to fit the window and centred,
/// with bars on the sides that do not match its aspect.
/// </summary>
internal static class RaylibRenderer
{
    /// <summary>Where the game screen lies in the window: offset and zoom (window pixels per screen pixel).</summary>
    public struct Viewport
    {
        public float x, y, zoom;
        public int screenWidth, screenHeight;

        public static Viewport Fit(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
        {
            float zoom = MathF.Min(windowWidth / (float)Math.Max(1, screenWidth), windowHeight / (float)Math.Max(1, screenHeight));
            if (zoom <= 0) zoom = 1;
            return new Viewport
            {
                zoom = zoom,
                x = MathF.Floor((windowWidth - screenWidth * zoom) * 0.5f),
                y = MathF.Floor((windowHeight - screenHeight * zoom) * 0.5f),
                screenWidth = screenWidth,
                screenHeight = screenHeight,
            };
        }

        /// <summary>Window pixel to game screen point (origin bottom-left, y up).</summary>
        public readonly Vector2 WindowToScreen(float wx, float wy) => new((wx - x) / zoom, screenHeight - (wy - y) / zoom);
    }

    public static Raylib_cs.Color background = new(0, 0, 0, 255);

    /// <summary>Draws the list. Call between BeginDrawing and EndDrawing.</summary>
    public static void Draw(DrawList list, in Viewport vp, Engine.Color clearColor)
    {
        Rlgl.DisableBackfaceCulling();
        int gw = (int)MathF.Round(vp.screenWidth * vp.zoom), gh = (int)MathF.Round(vp.screenHeight * vp.zoom);
        // One clear in the screen's colour; the bars around a letterboxed screen are painted over it.
        Raylib.ClearBackground(ToRl(clearColor));
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        int left = (int)vp.x, top = (int)vp.y;
        if (left > 0) Raylib.DrawRectangle(0, 0, left, wh, background);
        if (left + gw < ww) Raylib.DrawRectangle(left + gw, 0, ww - left - gw, wh, background);
        if (top > 0) Raylib.DrawRectangle(0, 0, ww, top, background);
        if (top + gh < wh) Raylib.DrawRectangle(0, top + gh, ww, wh - top - gh, background);
        Raylib.BeginScissorMode((int)vp.x, (int)vp.y, gw, gh);
        bool scissored = false;
        var verts = list.vertices;
        var idx = list.indices;
        float z = vp.zoom, ox = vp.x, oy = vp.y + vp.screenHeight * z;
        foreach (ref readonly var b in list.batches)
        {
            if (b.indexCount == 0) continue;
            if (b.clipped)
            {
                var c = b.clip;
                int cx = (int)MathF.Floor(ox + c.x * z), cy = (int)MathF.Floor(oy - c.yMax * z);
                int cw = (int)MathF.Ceiling(c.width * z), ch = (int)MathF.Ceiling(c.height * z);
                int x0 = Math.Max(cx, (int)vp.x), y0 = Math.Max(cy, (int)vp.y);
                int x1 = Math.Min(cx + cw, (int)vp.x + gw), y1 = Math.Min(cy + ch, (int)vp.y + gh);
                if (x1 <= x0 || y1 <= y0) continue;
                Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                scissored = true;
            }
            else if (scissored)
            {
                Raylib.BeginScissorMode((int)vp.x, (int)vp.y, gw, gh);
                scissored = false;
            }
            uint textureId = RaylibTextures.Id(b.texture);
            int i = b.indexStart, stop = b.indexStart + b.indexCount;
            // Everything goes out as quads, the batch's native primitive: a quad of two triangles sharing a
            // diagonal in one, any other triangle as a quad with its last corner repeated.
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            ForceColor();
            int sinceCheck = 0;
            while (i + 2 < stop)
            {
                if (sinceCheck >= 1024)
                {
                    Rlgl.End();
                    Rlgl.CheckRenderBatchLimit(4096);
                    Rlgl.SetTexture(textureId);
                    Rlgl.Begin(DrawMode.Quads);
                    ForceColor();
                    sinceCheck = 0;
                }
                int a = idx[i], bb = idx[i + 1], c = idx[i + 2];
                if (i + 5 < stop && idx[i + 3] == c && idx[i + 5] == a)
                {
                    Emit(verts[a], ox, oy, z); Emit(verts[bb], ox, oy, z); Emit(verts[c], ox, oy, z); Emit(verts[idx[i + 4]], ox, oy, z);
                    i += 6;
                }
                else
                {
                    Emit(verts[a], ox, oy, z); Emit(verts[bb], ox, oy, z); Emit(verts[c], ox, oy, z); Emit(verts[c], ox, oy, z);
                    i += 3;
                }
                sinceCheck++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Raylib.EndScissorMode();
    }

    private static uint _color;
    private static bool _colorKnown;

    /// <summary>Forgets the colour the batch holds, so the next vertex sets it (Begin and other draws may change it).</summary>
    private static void ForceColor() => _colorKnown = false;

    private static void Emit(in DrawList.Vertex v, float ox, float oy, float z)
    {
        // The batch keeps the current colour; most neighbouring vertices share it.
        uint c = (uint)(v.r | v.g << 8 | v.b << 16 | v.a << 24);
        if (!_colorKnown || c != _color) { Rlgl.Color4ub(v.r, v.g, v.b, v.a); _color = c; _colorKnown = true; }
        Rlgl.TexCoord2f(v.u, v.v);
        Rlgl.Vertex2f(ox + v.x * z, oy - v.y * z);
    }

    public static Raylib_cs.Color ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255));
}
