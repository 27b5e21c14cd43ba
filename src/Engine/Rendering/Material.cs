namespace Engine.Rendering;

/// <summary>How a drawn colour combines with what is already on screen.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency: the colour covers the screen by its alpha.</summary>
    Alpha = 0,
    /// <summary>Adds the colour (times its alpha) to the screen: glows and light.</summary>
    Additive = 1,
    /// <summary>Multiplies the screen by the colour (by its alpha): shadows and tints.</summary>
    Multiply = 2,
    /// <summary>Lightens the screen by the colour (by its alpha), never past white: soft light.</summary>
    Screen = 3,
}

/// <summary>
/// A fragment program for materials, in GLSL 330. <see cref="fragmentSource"/> declares its uniforms and the function
/// <c>vec4 frag(vec4 color, vec2 uv)</c>: <c>color</c> is the texel times the vertex colour (straight alpha),
/// <c>uv</c> the texture coordinate; the result is the colour drawn. Every program may read <c>uniform vec4 _Rect</c>,
/// the drawn graphic's rectangle in framebuffer pixels (x, y from the lower-left corner, width, height), to find where a
/// fragment lies in the graphic: <c>(gl_FragCoord.xy - _Rect.xy) / _Rect.zw</c>. Headless nothing compiles it.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> Registered = new(StringComparer.Ordinal);

    public string fragmentSource { get; }

    /// <summary>The backend's compiled program (set by the backend on first use; false when it did not compile).</summary>
    public object? deviceProgram { get; set; }

    private Shader(string name, string fragmentSource) { this.name = name; this.fragmentSource = fragmentSource; }

    /// <summary>Registers a program under a name (replacing one of the same name).</summary>
    public static Shader Create(string name, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        var s = new Shader(name, fragmentSource);
        lock (Registered) Registered[name] = s;
        return s;
    }

    /// <summary>A registered program by name (the built-in ones: "UI/RectShade", "UI/Grey"); null with a logged error when unknown.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltIns();
        lock (Registered)
        {
            if (Registered.TryGetValue(name, out var s)) return s;
        }
        Debug.LogError($"[Shader] no shader named \"{name}\"");
        return null;
    }

    private static bool _builtIns;

    private static void EnsureBuiltIns()
    {
        if (_builtIns) return;
        _builtIns = true;
        Create(RectShadeName, RectShadeSource);
        Create(GreyName, GreySource);
    }

    public const string RectShadeName = "UI/RectShade";
    public const string GreyName = "UI/Grey";

    /// <summary>
    /// A shade that leaves one rectangle clear: "_MaskPos" holds that rectangle as (left, bottom, right, top) in 0..1
    /// of the shaded graphic; "_Softness" (0 by default) widens its edge by that fraction of the graphic.
    /// </summary>
    private const string RectShadeSource = """
        uniform vec4 _MaskPos;
        uniform float _Softness;
        vec4 frag(vec4 color, vec2 uv)
        {
            vec2 p = (gl_FragCoord.xy - _Rect.xy) / max(_Rect.zw, vec2(1.0));
            float s = max(_Softness, 1e-4);
            vec2 inside = smoothstep(_MaskPos.xy - s, _MaskPos.xy, p) * (1.0 - smoothstep(_MaskPos.zw, _MaskPos.zw + s, p));
            color.a *= 1.0 - inside.x * inside.y;
            return color;
        }
        """;

    /// <summary>Greys what it draws; "_Keep" (0 when unset) keeps that fraction of the original colour.</summary>
    private const string GreySource = """
        uniform float _Keep;
        vec4 frag(vec4 color, vec2 uv)
        {
            float g = dot(color.rgb, vec3(0.299, 0.587, 0.114));
            return vec4(mix(vec3(g), color.rgb, clamp(_Keep, 0.0, 1.0)), color.a);
        }
        """;

    public override string ToString() => $"Shader({name})";
}

/// <summary>
/// What a graphic, an emitter or a skeleton is drawn with: a blend mode and an optional <see cref="Shader"/> with named
/// float and vector properties. Graphics sharing one material instance may be drawn together; a material with a
/// shader is drawn graphic by graphic, since its program reads the graphic's rectangle. Properties are read when the
/// frame is drawn, so a tween may drive them.
/// </summary>
public sealed class Material : Object
{
    private string[] _names = new string[4];
    private Vector4[] _values = new Vector4[4];
    private bool[] _floats = new bool[4];
    private int _count;

    private Shader? _shader;
    private BlendMode _blendMode;

    public Shader? shader { get => _shader; set { if (!ReferenceEquals(_shader, value)) { _shader = value; DrawChanges.Changed(); } } }
    public BlendMode blendMode { get => _blendMode; set { if (_blendMode != value) { _blendMode = value; DrawChanges.Changed(); } } }

    public Material(Shader? shader = null, BlendMode blendMode = BlendMode.Alpha)
    {
        this.shader = shader;
        this.blendMode = blendMode;
        name = shader?.name ?? "Material";
    }

    /// <summary>A copy with the same shader, blend mode and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        blendMode = source.blendMode;
        name = source.name;
        _names = (string[])source._names.Clone();
        _values = (Vector4[])source._values.Clone();
        _floats = (bool[])source._floats.Clone();
        _count = source._count;
    }

    /// <summary>Number of properties set; <see cref="GetPropertyName"/> and <see cref="GetPropertyValue"/> read them by index.</summary>
    public int propertyCount => _count;
    public string GetPropertyName(int index) => _names[index];
    public Vector4 GetPropertyValue(int index) => _values[index];
    /// <summary>Whether the property was set as a float (a shader's <c>float</c> uniform) rather than a vector or colour (<c>vec4</c>).</summary>
    public bool IsFloatProperty(int index) => _floats[index];

    /// <summary>Changes whenever a property is set (backends may skip unchanged uploads).</summary>
    public int version { get; private set; }

    private int IndexOf(string property)
    {
        for (int i = 0; i < _count; i++) if (string.Equals(_names[i], property, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool HasProperty(string property) => IndexOf(property) >= 0;

    public void SetVector(string property, Vector4 value) => Set(property, value, false);

    private void Set(string property, Vector4 value, bool isFloat)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        int i = IndexOf(property);
        if (i < 0)
        {
            if (_count == _names.Length)
            {
                Array.Resize(ref _names, _count * 2);
                Array.Resize(ref _values, _count * 2);
                Array.Resize(ref _floats, _count * 2);
            }
            i = _count++;
            _names[i] = property;
        }
        _values[i] = value;
        _floats[i] = isFloat;
        version++;
    }

    /// <summary>The vector of a property; zero when it is not set.</summary>
    public Vector4 GetVector(string property)
    {
        int i = IndexOf(property);
        return i < 0 ? default : _values[i];
    }

    public void SetFloat(string property, float value) => Set(property, new Vector4(value, 0, 0, 0), true);

    /// <summary>The float of a property (the first component of a vector); 0 when it is not set.</summary>
    public float GetFloat(string property) => GetVector(property).x;

    public void SetColor(string property, Color value) => SetVector(property, new Vector4(value.r, value.g, value.b, value.a));

    public Color GetColor(string property)
    {
        var v = GetVector(property);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public override string ToString() => $"Material({name}, {blendMode})";
}
