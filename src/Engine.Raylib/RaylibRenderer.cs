using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using BlendMode = Engine.Rendering.BlendMode;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a frame's draw list into the window: the game screen is scaled uniformly to fit the window and centred, with
/// bars on the sides that do not match its aspect. The list's vertices go to the device in one upload per frame and
/// each batch is one indexed draw, with its texture, blend mode, clip rectangle and material program.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>Where the game screen lies in the window: offset and zoom (window pixels per screen pixel).</summary>
    public struct Viewport
    {
        public float x, y, zoom;
        public int screenWidth, screenHeight;
        /// <summary>
        /// The game screen's size in whole window pixels. The screen is stretched to exactly these, so a full-screen
        /// quad (a dialog's dim) ends where the bar beside it begins, whatever the window's size.
        /// </summary>
        public int pixelWidth, pixelHeight;

        /// <summary>Window pixels per screen pixel across and up; within a pixel of <see cref="zoom"/> over the screen.</summary>
        public readonly float zoomX => pixelWidth / (float)Math.Max(1, screenWidth);
        public readonly float zoomY => pixelHeight / (float)Math.Max(1, screenHeight);

        public static Viewport Fit(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
        {
            float zoom = MathF.Min(windowWidth / (float)Math.Max(1, screenWidth), windowHeight / (float)Math.Max(1, screenHeight));
            if (zoom <= 0) zoom = 1;
            int pw = Math.Max(1, (int)MathF.Round(screenWidth * zoom)), ph = Math.Max(1, (int)MathF.Round(screenHeight * zoom));
            return new Viewport
            {
                zoom = zoom,
                x = Math.Max(0, (windowWidth - pw) / 2),
                y = Math.Max(0, (windowHeight - ph) / 2),
                screenWidth = screenWidth,
                screenHeight = screenHeight,
                pixelWidth = pw,
                pixelHeight = ph,
            };
        }

        /// <summary>Window pixel to game screen point (origin bottom-left, y up).</summary>
        public readonly Vector2 WindowToScreen(float wx, float wy) => new((wx - x) / zoomX, screenHeight - (wy - y) / zoomY);
    }

    public static Raylib_cs.Color background = new(0, 0, 0, 255);

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int GlOne = 1, GlOneMinusSrcColor = 0x0301, GlOneMinusSrcAlpha = 0x0303, GlDstColor = 0x0306, GlFuncAdd = 0x8006;
    private const int Stride = 20; // x, y, u, v as floats; r, g, b, a as bytes

    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 _Rect;

        """;

    // Programs write premultiplied colour, so one blend equation per mode serves transparent texels too.
    private const string FragmentMain = """

        void main()
        {
            vec4 c = frag(texture(texture0, fragTexCoord) * fragColor, fragTexCoord);
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    private const string PlainFrag = "vec4 frag(vec4 color, vec2 uv) { return color; }";

    private sealed class Program
    {
        public RlShader shader;
        public int mvpLoc, rectLoc, textureLoc;
        public readonly Dictionary<string, int> locs = new(StringComparer.Ordinal);
        public int preparedFrame = -1;
    }

    private Program? _plain;
    private bool _plainFailed;
    private uint _vao, _vbo, _ebo;
    private int _vboBytes, _eboBytes;
    private ushort[] _indices16 = new ushort[6144];
    private int[] _batchBase = new int[64];
    private int _frame;
    private Matrix4x4 _mvp;

    /// <summary>Draws the list. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(DrawList list, in Viewport vp)
    {
        _frame++;
        int gw = vp.pixelWidth, gh = vp.pixelHeight;
        // One clear in the screen's colour; the bars around a letterboxed screen are painted over it.
        Raylib.ClearBackground(ToRl(list.clearColor));
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        int left = (int)vp.x, top = (int)vp.y;
        if (left > 0) Raylib.DrawRectangle(0, 0, left, wh, background);
        if (left + gw < ww) Raylib.DrawRectangle(left + gw, 0, ww - left - gw, wh, background);
        if (top > 0) Raylib.DrawRectangle(0, 0, ww, top, background);
        if (top + gh < wh) Raylib.DrawRectangle(0, top + gh, ww, wh - top - gh, background);
        Rlgl.DrawRenderBatchActive();
        if (list.batchCount == 0 || list.vertexCount == 0) return;
        var plain = Plain();
        if (plain == null) return;

        // Framebuffer pixels per window pixel (above 1 on high-density screens).
        float fbx = Raylib.GetRenderWidth() / (float)Math.Max(1, ww), fby = Raylib.GetRenderHeight() / (float)Math.Max(1, wh);
        int fbHeight = Raylib.GetRenderHeight();
        // Screen point (y up) to window pixel: (vp.x + x * zoomX, vp.y + (screenHeight - y) * zoomY); then to clip space.
        float zx = vp.zoomX, zy = vp.zoomY, ox = vp.x, oy = vp.y + gh;
        _mvp = new Matrix4x4(
            2f * zx / ww, 0, 0, 2f * ox / ww - 1f,
            0, 2f * zy / wh, 0, 1f - 2f * oy / wh,
            0, 0, 1, 0,
            0, 0, 0, 1);

        Upload(list);
        // Meshes wind either way (mirrored images, flipped skeletons).
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableScissorTest();
        Program? current = null;
        var currentBlend = (BlendMode)(-1);
        int currentBase = -1;
        uint currentTexture = uint.MaxValue;
        // The game screen in framebuffer pixels, lower-left origin.
        int sx0 = (int)MathF.Floor(vp.x * fbx), sy0 = (int)MathF.Floor((wh - vp.y - gh) * fby);
        int sx1 = sx0 + (int)MathF.Round(gw * fbx), sy1 = sy0 + (int)MathF.Round(gh * fby);
        var batches = list.batches;
        for (int bi = 0; bi < batches.Length; bi++)
        {
            ref readonly var b = ref batches[bi];
            if (b.indexCount == 0) continue;
            int x0 = sx0, y0 = sy0, x1 = sx1, y1 = sy1;
            if (b.clipped)
            {
                var c = b.clip;
                x0 = Math.Max(x0, (int)MathF.Floor((ox + c.xMin * zx) * fbx));
                x1 = Math.Min(x1, (int)MathF.Ceiling((ox + c.xMax * zx) * fbx));
                y0 = Math.Max(y0, (int)MathF.Floor(fbHeight - (oy - c.yMin * zy) * fby));
                y1 = Math.Min(y1, (int)MathF.Ceiling(fbHeight - (oy - c.yMax * zy) * fby));
                if (x1 <= x0 || y1 <= y0) continue;
            }
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);

            if (b.blendMode != currentBlend)
            {
                // Changing the blend mode makes Raylib flush its own batch, which unbinds the program, the vertex
                // array and the texture: set it first and bind the rest again.
                currentBlend = b.blendMode;
                switch (b.blendMode)
                {
                    case BlendMode.Additive: Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd); break;
                    case BlendMode.Multiply: Rlgl.SetBlendFactors(GlDstColor, GlOneMinusSrcAlpha, GlFuncAdd); break;
                    case BlendMode.Screen: Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcColor, GlFuncAdd); break;
                    default: Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcAlpha, GlFuncAdd); break;
                }
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                Rlgl.EnableVertexArray(_vao);
                current = null;
                currentTexture = uint.MaxValue;
            }
            var program = plain;
            var material = b.material;
            if (material?.shader != null) program = ProgramFor(material.shader) ?? plain;
            if (!ReferenceEquals(program, current))
            {
                Rlgl.EnableShader(program.shader.Id);
                current = program;
                if (program.preparedFrame != _frame)
                {
                    program.preparedFrame = _frame;
                    Rlgl.SetUniformMatrix(program.mvpLoc, _mvp);
                    int unit = 0;
                    if (program.textureLoc >= 0) Rlgl.SetUniform(program.textureLoc, &unit, (int)ShaderUniformDataType.Int, 1);
                }
            }
            if (!ReferenceEquals(program, plain) && material != null)
            {
                if (program.rectLoc >= 0)
                {
                    var r = b.rect;
                    var rect = new Vector4((ox + r.xMin * zx) * fbx, fbHeight - (oy - r.yMin * zy) * fby, r.width * zx * fbx, r.height * zy * fby);
                    Rlgl.SetUniform(program.rectLoc, &rect, (int)ShaderUniformDataType.Vec4, 1);
                }
                SetProperties(program, material);
            }
            uint texture = RaylibTextures.Id(b.texture);
            if (texture != currentTexture)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
                currentTexture = texture;
            }
            int baseVertex = _batchBase[bi];
            if (baseVertex != currentBase)
            {
                currentBase = baseVertex;
                PointAttributes(baseVertex);
            }
            Rlgl.DrawVertexArrayElements(b.indexStart, b.indexCount, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Sends the list's vertices and its indices (16-bit, from each batch's base vertex) to the device.</summary>
    private void Upload(DrawList list)
    {
        var batches = list.batches;
        if (_batchBase.Length < batches.Length) _batchBase = new int[Math.Max(batches.Length, _batchBase.Length * 2)];
        if (_indices16.Length < list.indexCount) _indices16 = new ushort[Math.Max(list.indexCount, _indices16.Length * 2)];
        var src = list.indices;
        int baseVertex = 0;
        for (int bi = 0; bi < batches.Length; bi++)
        {
            ref readonly var b = ref batches[bi];
            if (b.vertexStart + b.vertexCount - baseVertex > DrawList.MaxBatchVertices) baseVertex = b.vertexStart;
            _batchBase[bi] = baseVertex;
            for (int i = b.indexStart, end = b.indexStart + b.indexCount; i < end; i++) _indices16[i] = (ushort)(src[i] - baseVertex);
        }
        int vbytes = list.vertexCount * Stride, ibytes = list.indexCount * sizeof(ushort);
        EnsureBuffers(vbytes, ibytes);
        Rlgl.EnableVertexArray(_vao);
        fixed (DrawList.Vertex* v = list.vertices) Rlgl.UpdateVertexBuffer(_vbo, v, vbytes, 0);
        fixed (ushort* ip = _indices16) Rlgl.UpdateVertexBufferElements(_ebo, ip, ibytes, 0);
    }

    private void EnsureBuffers(int vbytes, int ibytes)
    {
        if (_vao == 0)
        {
            _vao = Rlgl.LoadVertexArray();
        }
        Rlgl.EnableVertexArray(_vao);
        if (vbytes > _vboBytes)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboBytes = Math.Max(vbytes, Math.Max(64 * 1024, _vboBytes * 2));
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.EnableVertexAttribute(3);
            PointAttributes(0);
        }
        if (ibytes > _eboBytes)
        {
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            _eboBytes = Math.Max(ibytes, Math.Max(32 * 1024, _eboBytes * 2));
            _ebo = Rlgl.LoadVertexBufferElement(null, _eboBytes, true);
        }
    }

    /// <summary>Points the position, texture coordinate and colour attributes at the vertices from <paramref name="baseVertex"/> on.</summary>
    private void PointAttributes(int baseVertex)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        int o = baseVertex * Stride;
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, Stride, o);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, o + 8);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, Stride, o + 16);
    }

    private void SetProperties(Program program, Engine.Rendering.Material material)
    {
        int n = material.propertyCount;
        for (int i = 0; i < n; i++)
        {
            string name = material.GetPropertyName(i);
            if (!program.locs.TryGetValue(name, out int loc))
            {
                loc = Raylib.GetShaderLocation(program.shader, name);
                program.locs[name] = loc;
            }
            if (loc < 0) continue;
            var v = material.GetPropertyValue(i);
            if (material.IsFloatProperty(i)) Rlgl.SetUniform(loc, &v.x, (int)ShaderUniformDataType.Float, 1);
            else Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private Program? Plain()
    {
        if (_plain != null || _plainFailed) return _plain;
        _plain = Compile("UI/Plain", PlainFrag);
        _plainFailed = _plain == null;
        return _plain;
    }

    private Program? ProgramFor(Engine.Rendering.Shader shader)
    {
        if (shader.deviceProgram is Program p) return p;
        if (shader.deviceProgram is false) return null;
        var compiled = Compile(shader.name, shader.fragmentSource);
        shader.deviceProgram = compiled ?? (object)false;
        if (compiled != null) _programs.Add(shader);
        return compiled;
    }

    private readonly List<Engine.Rendering.Shader> _programs = new();

    private static Program? Compile(string name, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(VertexSource, FragmentHead + fragment + FragmentMain);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogError($"[Render] the shader {name} does not compile; drawn without it");
            return null;
        }
        return new Program
        {
            shader = s,
            mvpLoc = Raylib.GetShaderLocation(s, "mvp"),
            rectLoc = Raylib.GetShaderLocation(s, "_Rect"),
            textureLoc = Raylib.GetShaderLocation(s, "texture0"),
        };
    }

    public void Dispose()
    {
        foreach (var s in _programs)
        {
            if (s.deviceProgram is Program p) Raylib.UnloadShader(p.shader);
            s.deviceProgram = null;
        }
        _programs.Clear();
        if (_plain != null) Raylib.UnloadShader(_plain.shader);
        _plain = null;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
        _vboBytes = _eboBytes = 0;
    }

    public static Raylib_cs.Color ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255));
}
