/*
 * Turns the JSON values of a recipe into numbers, colours, texts and flags. The readers first call
 * Resolve, which follows a bare "$name" through the arguments and then the palette; a remaining
 * text goes to Expr for numbers or ColorParser for colours. Both parsers move a position from left
 * to right and call back into the scope for names they meet. With, Bind and WithBound make child
 * scopes without changing this one, working out argument values in the caller's scope first.
 * Unreadable values raise RecipeException, to which Scoped adds the place.
 */
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace ContentBuilder.Art;

/// <summary>A recipe that cannot be drawn; the message says where in the recipe.</summary>
public sealed class RecipeException(string message) : Exception(message);

/// <summary>
/// Reads the values of a recipe: numbers (a number, or a text with + - * / and parentheses over numbers and
/// <c>$name</c> arguments), colours (<c>#rgb</c>, <c>#rrggbb</c>, <c>#rrggbbaa</c>, a palette name, <c>$name</c>, or
/// <c>lighten(c, t)</c>, <c>darken(c, t)</c>, <c>alpha(c, a)</c>, <c>mix(c1, c2, t)</c>, <c>gray(c)</c>) and
/// arguments (<c>$name</c>, looked up in the sprite's arguments first, then in the recipe's palette).
/// </summary>
public sealed class RecipeScope
{
    private readonly IReadOnlyDictionary<string, JsonElement> _palette;
    private readonly Dictionary<string, JsonElement> _args;

    /// <summary>
    /// The argument dictionary is kept, not copied, so a caller that changes it later changes this
    /// scope as well.
    /// </summary>
    public RecipeScope(IReadOnlyDictionary<string, JsonElement> palette, Dictionary<string, JsonElement>? args = null)
    {
        _palette = palette;
        _args = args ?? new Dictionary<string, JsonElement>(StringComparer.Ordinal);
    }

    /// <summary>
    /// A scope with more arguments. Each value is worked out here, in this scope, so that an argument may be written
    /// in terms of the caller's arguments of the same name (<c>"c": "lighten($c, 0.3)"</c>): "$name" takes that
    /// argument, and a colour or number expression becomes its value.
    /// </summary>
    public RecipeScope With(IEnumerable<KeyValuePair<string, JsonElement>> args) => WithBound(Bind(args));

    /// <summary>The arguments worked out in this scope (see <see cref="With"/>), to be added to another scope.</summary>
    public List<KeyValuePair<string, JsonElement>> Bind(IEnumerable<KeyValuePair<string, JsonElement>> args) =>
        args.Select(p => new KeyValuePair<string, JsonElement>(p.Key, Evaluate(Resolve(p.Value)))).ToList();

    /// <summary>A scope with more arguments already worked out by <see cref="Bind"/>.</summary>
    public RecipeScope WithBound(IEnumerable<KeyValuePair<string, JsonElement>> bound)
    {
        // Copies the arguments, so this scope stays as it was; a bound value replaces an inherited
        // one of the same name.
        var merged = new Dictionary<string, JsonElement>(_args, StringComparer.Ordinal);
        foreach (var (key, value) in bound) merged[key] = value;
        return new RecipeScope(_palette, merged);
    }

    /// <summary>
    /// Tries a text as a colour, then as a number, and otherwise leaves it alone. With w = 10, "$w
    /// * 2" fails as a colour because w is a number, then becomes the number 20.
    /// </summary>
    private JsonElement Evaluate(JsonElement e)
    {
        // Lists and objects pass through untouched, so a "$name" inside them is looked up later by
        // the scope that reads them.
        if (e.ValueKind != JsonValueKind.String) return e;
        string s = e.GetString()!;
        // A text with neither sign depends on no argument and is kept as written; "2 + 3" is
        // worked out when it is read as a number.
        if (!s.Contains('$') && !s.Contains('(')) return e;
        try
        {
            var c = new ColorParser(s, this).Parse();
            // Written with eight digits so that the alpha survives; Literal reads the same order
            // back. "lighten(#000, 0.5)" becomes "#808080ff".
            return Element($"\"#{c.Red:x2}{c.Green:x2}{c.Blue:x2}{c.Alpha:x2}\"");
        }
        catch (RecipeException) { }
        try
        {
            double n = new Expr(s, this).Evaluate();
            // The invariant culture keeps a point as the decimal mark, without which the text
            // would not parse as JSON; "R" keeps the value exact.
            return Element(n.ToString("R", CultureInfo.InvariantCulture));
        }
        catch (RecipeException) { }
        // Neither reading worked, so it may be an ordinary text such as a label with parentheses.
        // A mistyped expression also ends here and is reported once something reads it as a number
        // or colour.
        return e;
    }

    private static JsonElement Element(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // The clone is needed because an element becomes unusable when its document is disposed,
        // which happens on return.
        return doc.RootElement.Clone();
    }

    /// <summary>The element itself, or the argument it names when it is a "$name" text.</summary>
    public JsonElement Resolve(JsonElement e)
    {
        // Follows chains such as "$a" to "$b" to a value. Up to 15 lookups succeed; a longer
        // chain, or a loop, ends in the exception below.
        for (int depth = 0; depth < 16; depth++)
        {
            if (e.ValueKind != JsonValueKind.String) return e;
            string s = e.GetString()!;
            // Stops at anything but a lone name: "$a + 1" has a space and a sign in it, so it is
            // returned whole for the parsers.
            if (s.Length < 2 || s[0] != '$' || !IsName(s.AsSpan(1))) return e;
            e = Lookup(s[1..]);
        }
        throw new RecipeException("arguments refer to each other in a loop");
    }

    /// <summary>
    /// Arguments hide palette entries of the same name.
    /// </summary>
    private JsonElement Lookup(string name)
    {
        if (_args.TryGetValue(name, out var v)) return v;
        if (_palette.TryGetValue(name, out v)) return v;
        throw new RecipeException($"no argument or palette entry \"{name}\"");
    }

    public bool Has(string name) => _args.ContainsKey(name) || _palette.ContainsKey(name);

    private static bool IsName(ReadOnlySpan<char> s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    // ---- numbers ----

    public float Number(JsonElement e)
    {
        // The arithmetic runs in double and is narrowed to float at the end.
        e = Resolve(e);
        if (e.ValueKind == JsonValueKind.Number) return e.GetSingle();
        if (e.ValueKind == JsonValueKind.String) return (float)new Expr(e.GetString()!, this).Evaluate();
        throw new RecipeException($"expected a number, found {Describe(e)}");
    }

    /// <summary>
    /// The fallback applies when the key is missing; a key that holds null is an error. An error in
    /// the value is prefixed with the key. The element must be a JSON object, or TryGetProperty
    /// throws.
    /// </summary>
    public float Number(JsonElement obj, string key, float fallback) =>
        obj.TryGetProperty(key, out var v) ? Scoped(key, () => Number(v)) : fallback;

    public float[] Numbers(JsonElement e, int count)
    {
        // The list as a whole may be a "$name", and its items may be expressions of their own.
        e = Resolve(e);
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new RecipeException($"expected {count} numbers, found {Describe(e)}");
        var r = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray()) r[i++] = Number(item);
        return r;
    }

    /// <summary>A list of numbers of any length (at least <paramref name="min"/>).</summary>
    public float[] NumberList(JsonElement e, int min)
    {
        e = Resolve(e);
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min)
            throw new RecipeException($"expected a list of at least {min} numbers, found {Describe(e)}");
        return e.EnumerateArray().Select(Number).ToArray();
    }

    public bool Bool(JsonElement obj, string key, bool fallback)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        // An argument may supply the flag, but it must be a JSON true or false; the text "true" is
        // refused.
        v = Resolve(v);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new RecipeException($"{key}: expected true or false, found {Describe(v)}"),
        };
    }

    public string Text(JsonElement e)
    {
        // Follows a "$name" but does no arithmetic, so a text like "a + b" comes back as written.
        e = Resolve(e);
        if (e.ValueKind != JsonValueKind.String) throw new RecipeException($"expected a text, found {Describe(e)}");
        return e.GetString()!;
    }

    // ---- colours ----

    public SKColor Color(JsonElement e)
    {
        e = Resolve(e);
        if (e.ValueKind != JsonValueKind.String) throw new RecipeException($"expected a colour, found {Describe(e)}");
        var parser = new ColorParser(e.GetString()!, this);
        return parser.Parse();
    }

    /// <summary>
    /// Looks up a colour name and parses its text with a depth one higher. The count travels
    /// through Literal, so palette colours that name each other end in an error and not in endless
    /// recursion.
    /// </summary>
    public SKColor ColorNamed(string text, int depth)
    {
        if (depth > 16) throw new RecipeException("colour names refer to each other in a loop");
        // These three names are checked before the lookup, so an entry of the same name cannot
        // replace them here.
        switch (text)
        {
            case "white": return SKColors.White;
            case "black": return SKColors.Black;
            case "transparent": return SKColors.Transparent;
        }
        var e = Lookup(text);
        if (e.ValueKind != JsonValueKind.String) throw new RecipeException($"\"{text}\" is not a colour");
        return new ColorParser(e.GetString()!, this, depth + 1).Parse();
    }

    /// <summary>Runs <paramref name="read"/>, prefixing any recipe error with <paramref name="where"/>.</summary>
    public static T Scoped<T>(string where, Func<T> read)
    {
        // Nested calls build a path, outermost first, such as "outer: inner: expected a number".
        // Exceptions of other types pass through unchanged.
        try { return read(); }
        catch (RecipeException e) { throw new RecipeException($"{where}: {e.Message}"); }
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.Array => $"a list of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>Arithmetic over numbers and arguments: + - * / and parentheses.</summary>
    private ref struct Expr
    {
        private readonly string _text;
        private readonly RecipeScope _scope;
        private int _pos;

        public Expr(string text, RecipeScope scope) { _text = text; _scope = scope; _pos = 0; }

        public double Evaluate()
        {
            double v = Sum();
            Skip();
            // Anything left over makes the whole text invalid: "3px" stops after the 3 and is
            // refused.
            if (_pos != _text.Length) throw Bad();
            return v;
        }

        private RecipeException Bad() => new($"cannot read \"{_text}\" as a number");

        private void Skip() { while (_pos < _text.Length && _text[_pos] == ' ') _pos++; }

        private double Sum()
        {
            // The running total makes this left to right: 10 - 4 - 3 is 3, not 9.
            double v = Product();
            while (true)
            {
                Skip();
                if (_pos >= _text.Length) return v;
                char op = _text[_pos];
                if (op != '+' && op != '-') return v;
                _pos++;
                double r = Product();
                v = op == '+' ? v + r : v - r;
            }
        }

        private double Product()
        {
            double v = Unary();
            while (true)
            {
                Skip();
                if (_pos >= _text.Length) return v;
                char op = _text[_pos];
                if (op != '*' && op != '/') return v;
                _pos++;
                double r = Unary();
                // Floating-point division would give infinity or NaN here, which would travel on
                // into the drawing unnoticed.
                if (op == '/' && r == 0) throw new RecipeException($"\"{_text}\" divides by zero");
                v = op == '*' ? v * r : v / r;
            }
        }

        private double Unary()
        {
            Skip();
            // The minus belongs to the value after it, so "2 * -3" works, and calling itself
            // allows "--3", which is 3.
            if (_pos < _text.Length && _text[_pos] == '-') { _pos++; return -Unary(); }
            return Atom();
        }

        private double Atom()
        {
            Skip();
            if (_pos >= _text.Length) throw Bad();
            char c = _text[_pos];
            if (c == '(')
            {
                _pos++;
                double v = Sum();
                Skip();
                if (_pos >= _text.Length || _text[_pos] != ')') throw Bad();
                _pos++;
                return v;
            }
            if (c == '$')
            {
                // Steps past the "$" before marking the start, so the slice holds just the name.
                int start = ++_pos;
                while (_pos < _text.Length && (char.IsAsciiLetterOrDigit(_text[_pos]) || _text[_pos] == '_')) _pos++;
                if (_pos == start) throw Bad();
                var value = _scope.Resolve(_scope.Lookup(_text[start.._pos]));
                if (value.ValueKind == JsonValueKind.Number) return value.GetDouble();
                // A text argument is worked out on its own before it is used, as if in
                // parentheses: with a = "1 + 2", "$a * 2" gives 6, not 5.
                if (value.ValueKind == JsonValueKind.String) return new Expr(value.GetString()!, _scope).Evaluate();
                throw new RecipeException($"${_text[start.._pos]} is not a number");
            }
            // Takes digits and points, then lets TryParse judge: ".5" is read, "1.2.3" is refused.
            // Exponents are not taken, so "1e3" fails on what is left.
            int s = _pos;
            while (_pos < _text.Length && (char.IsAsciiDigit(_text[_pos]) || _text[_pos] == '.')) _pos++;
            if (s == _pos || !double.TryParse(_text.AsSpan(s, _pos - s), NumberStyles.Float, CultureInfo.InvariantCulture, out double n))
                throw Bad();
            return n;
        }
    }

    /// <summary>Colour literals, names and the colour functions.</summary>
    private ref struct ColorParser
    {
        private readonly string _text;
        private readonly RecipeScope _scope;
        /// <summary>
        /// How many names led to this text; handed to ColorNamed, which sets the limit.
        /// </summary>
        private readonly int _depth;
        private int _pos;

        public ColorParser(string text, RecipeScope scope, int depth = 0) { _text = text; _scope = scope; _depth = depth; _pos = 0; }

        public SKColor Parse()
        {
            var c = Color();
            Skip();
            if (_pos != _text.Length) throw Bad();
            return c;
        }

        private RecipeException Bad() => new($"cannot read \"{_text}\" as a colour");

        private void Skip() { while (_pos < _text.Length && _text[_pos] == ' ') _pos++; }

        private string Word()
        {
            Skip();
            int s = _pos;
            while (_pos < _text.Length && (char.IsAsciiLetterOrDigit(_text[_pos]) || _text[_pos] is '_' or '#' or '$')) _pos++;
            if (s == _pos) throw Bad();
            return _text[s.._pos];
        }

        private void Expect(char c)
        {
            Skip();
            if (_pos >= _text.Length || _text[_pos] != c) throw Bad();
            _pos++;
        }

        private double Amount()
        {
            Skip();
            int depth = 0, s = _pos;
            // Finds the end of the amount, a comma or closing parenthesis outside nested ones, and
            // leaves it for Expect. In "lighten(red, (1 + 2) / 10)" the slice is "(1 + 2) / 10",
            // giving 0.3.
            while (_pos < _text.Length && (depth > 0 || (_text[_pos] != ',' && _text[_pos] != ')')))
            {
                if (_text[_pos] == '(') depth++;
                else if (_text[_pos] == ')') depth--;
                _pos++;
            }
            return new Expr(_text[s.._pos], _scope).Evaluate();
        }

        private SKColor Color()
        {
            string word = Word();
            Skip();
            // A parenthesis after the word makes it a function call; its colour arguments are read
            // by this same method, so calls can be nested.
            bool call = _pos < _text.Length && _text[_pos] == '(';
            if (!call) return Literal(word);
            _pos++;
            SKColor result;
            switch (word)
            {
                case "lighten":
                case "darken":
                {
                    var c = Color();
                    Expect(',');
                    double t = Amount();
                    // The white or black takes the colour's own alpha, so the mix shifts the hue
                    // channels and leaves the opacity alone.
                    result = Mix(c, word == "lighten" ? SKColors.White.WithAlpha(c.Alpha) : SKColors.Black.WithAlpha(c.Alpha), t);
                    break;
                }
                case "alpha":
                {
                    var c = Color();
                    Expect(',');
                    double a = Amount();
                    // Scales the existing opacity and does not replace it: alpha 128 with an
                    // amount of 0.5 gives 64.
                    result = c.WithAlpha(ToByte(c.Alpha / 255.0 * a));
                    break;
                }
                case "mix":
                {
                    var a = Color();
                    Expect(',');
                    var b = Color();
                    Expect(',');
                    result = Mix(a, b, Amount());
                    break;
                }
                case "gray":
                {
                    var c = Color();
                    // Weighted brightness of the three channels: pure red gives 0.299 * 255,
                    // rounded to 76.
                    byte l = ToByte((0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue) / 255.0);
                    result = new SKColor(l, l, l, c.Alpha);
                    break;
                }
                default:
                    throw new RecipeException($"unknown colour function \"{word}\" in \"{_text}\"");
            }
            Expect(')');
            return result;
        }

        private SKColor Literal(string word)
        {
            // With or without the "$", a name takes the same path, so "lighten($base, 0.2)" and
            // "lighten(base, 0.2)" agree.
            if (word.StartsWith('$')) return _scope.ColorNamed(word[1..], _depth);
            if (!word.StartsWith('#')) return _scope.ColorNamed(word, _depth);
            var hex = word.AsSpan(1);
            // Doubles the digits of the short form: "#abc" becomes aabbcc, and the full opacity
            // added below makes it aabbccff.
            if (hex.Length == 3) hex = new string([hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]]);
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                throw Bad();
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            return new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }

        private static SKColor Mix(SKColor a, SKColor b, double t)
        {
            // Amounts outside 0 to 1 are held at the ends, so an amount of 1.5 gives the second
            // colour itself.
            t = Math.Clamp(t, 0, 1);
            return new SKColor(Lerp(a.Red, b.Red, t), Lerp(a.Green, b.Green, t), Lerp(a.Blue, b.Blue, t), Lerp(a.Alpha, b.Alpha, t));
        }

        /// <summary>
        /// The bytes are widened to int before subtracting, so b may be smaller than a; 0 to 255 at
        /// 0.5 is 127.5, rounded to 128.
        /// </summary>
        private static byte Lerp(byte a, byte b, double t) => (byte)Math.Clamp(Math.Round(a + (b - a) * t), 0, 255);

        private static byte ToByte(double f) => (byte)Math.Clamp(Math.Round(f * 255), 0, 255);
    }
}
