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
        Raylib.ClearBackground(background);
        int gw = (int)MathF.Round(vp.screenWidth * vp.zoom), gh = (int)MathF.Round(vp.screenHeight * vp.zoom);
        Raylib.DrawRectangle((int)vp.x, (int)vp.y, gw, gh, ToRl(clearColor));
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
            Rlgl.SetTexture(RaylibTextures.Id(b.texture));
            int end = b.indexStart + b.indexCount;
            for (int i = b.indexStart; i < end;)
            {
                int chunk = Math.Min(end - i, 3072);
                Rlgl.CheckRenderBatchLimit(chunk);
                Rlgl.Begin(DrawMode.Triangles);
                int stop = i + chunk;
                uint lastColor = 0xFFFFFFFF; bool colorSet = false;
                for (; i < stop; i++)
                {
                    ref readonly var v = ref verts[idx[i]];
                    uint col = (uint)(v.r | v.g << 8 | v.b << 16 | v.a << 24);
                    if (!colorSet || col != lastColor) { Rlgl.Color4ub(v.r, v.g, v.b, v.a); lastColor = col; colorSet = true; }
                    Rlgl.TexCoord2f(v.u, v.v);
                    Rlgl.Vertex2f(ox + v.x * z, oy - v.y * z);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        Raylib.EndScissorMode();
    }

    public static Raylib_cs.Color ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255));
}
