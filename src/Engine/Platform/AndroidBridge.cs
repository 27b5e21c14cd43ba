using System.Reflection;

namespace Engine;

/// <summary>A failed platform call: unknown class, no member with that name and those exact argument types, or a fault on the platform side.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Registry of the simulated platform classes, by class name ("com.qelvorn.block.util.NotchUtils").
/// A class is an object whose public methods, properties and fields stand for the class's static members,
/// with an optional constructor for instances; instances are plain objects whose public members are the
/// instance members. Calls match by name and the exact runtime types of the arguments.
/// </summary>
public static class AndroidBridge
{
    private sealed record Registration(object Statics, Delegate? Constructor);

    private static readonly Dictionary<string, Registration> Classes = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Counts every change of the registry, so handles can keep the statics they found until it changes.</summary>
    private static int _version;

    internal static int Version => Volatile.Read(ref _version);

    /// <summary>Registers (or replaces) a simulated class.</summary>
    public static void RegisterClass(string className, object statics, Delegate? constructor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(statics);
        lock (Gate)
        {
            Classes[className] = new Registration(statics, constructor);
            _version++;
        }
    }

    public static void UnregisterClass(string className)
    {
        lock (Gate)
        {
            Classes.Remove(className);
            _version++;
        }
    }

    public static bool IsRegistered(string className)
    {
        lock (Gate) return Classes.ContainsKey(className);
    }

    internal static object StaticsOf(string className) => Find(className).Statics;

    private static Registration Find(string className)
    {
        lock (Gate)
            if (Classes.TryGetValue(className, out var r)) return r;
        throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
    }

    internal static object Construct(string className, object?[] args)
    {
        var reg = Find(className);
        if (reg.Constructor == null)
        {
            if (args.Length == 0) return reg.Statics;
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor of {className} takes ({Describe(args)})");
        }
        var parameters = reg.Constructor.Method.GetParameters();
        if (!Matches(parameters, args))
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor of {className} takes ({Describe(args)})");
        return Invoke(() => reg.Constructor.DynamicInvoke(Unwrap(args)), className, "<init>")
               ?? throw new AndroidJavaException($"constructor of {className} returned nothing");
    }

    /// <summary>
    /// A method match: target type, method name, the exact runtime types of up to four non-null arguments and the
    /// expected return type. Calls with more arguments or a null argument are matched by a scan.
    /// </summary>
    private readonly record struct CallKey(Type Target, string Method, int Count, int WrappedMask, Type? A0, Type? A1, Type? A2, Type? A3, Type? Return);

    /// <summary>A matched method with its invoker (faster than invoking the method itself).</summary>
    private sealed record Match(MethodInfo Method, MethodInvoker Invoker);

    private static readonly Dictionary<CallKey, Match?> CallCache = new();

    /// <summary>Calls the method of <paramref name="target"/> that matches the name and exact argument types.</summary>
    internal static object? Call(object target, string where, string method, object?[] args, Type? expectedReturn)
    {
        Match? m;
        bool wrapped = false;
        if (TryKey(target, method, args, expectedReturn, out var key, ref wrapped))
        {
            bool known;
            lock (CallCache) known = CallCache.TryGetValue(key, out m);
            if (!known)
            {
                m = MatchOf(FindMethod(target, method, args, expectedReturn));
                lock (CallCache) CallCache[key] = m;
            }
        }
        else m = MatchOf(FindMethod(target, method, args, expectedReturn));
        if (m == null)
            throw new AndroidJavaException(
                $"java.lang.NoSuchMethodError: {where}.{method}({Describe(args)})" + (expectedReturn != null ? $" returning {expectedReturn.Name}" : string.Empty));
        try
        {
            return m.Invoker.Invoke(target, new Span<object?>(wrapped ? Unwrap(args) : args));
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw Rethrown(e.InnerException, where, method);
        }
        catch (Exception e) when (e is not AndroidJavaException and not TargetInvocationException)
        {
            throw Rethrown(e, where, method);
        }
    }

    /// <summary>The cache key of a call; false when the call must be matched by a scan (null or more than four arguments).</summary>
    private static bool TryKey(object target, string method, object?[] args, Type? expectedReturn, out CallKey key, ref bool wrapped)
    {
        key = default;
        if (args.Length > 4) { wrapped = Array.Exists(args, a => a is AndroidJavaObject); return false; }
        Type? a0 = null, a1 = null, a2 = null, a3 = null;
        int mask = 0;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is null) return false;
            Type t;
            if (a is AndroidJavaObject j) { wrapped = true; mask |= 1 << i; t = j.Target.GetType(); }
            else t = a.GetType();
            switch (i)
            {
                case 0: a0 = t; break;
                case 1: a1 = t; break;
                case 2: a2 = t; break;
                default: a3 = t; break;
            }
        }
        key = new CallKey(target.GetType(), method, args.Length, mask, a0, a1, a2, a3, expectedReturn);
        return true;
    }

    private static Match? MatchOf(MethodInfo? m) => m == null ? null : new Match(m, MethodInvoker.Create(m));

    private static MethodInfo? FindMethod(object target, string method, object?[] args, Type? expectedReturn)
    {
        foreach (var m in target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method || m.IsGenericMethodDefinition) continue;
            if (!Matches(m.GetParameters(), args)) continue;
            if (expectedReturn != null && !ReturnMatches(m.ReturnType, expectedReturn)) continue;
            return m;
        }
        return null;
    }

    internal static object? GetField(object target, string where, string field, Type expected)
    {
        var type = target.GetType();
        var p = type.GetProperty(field, BindingFlags.Instance | BindingFlags.Public);
        if (p != null && p.CanRead && ReturnMatches(p.PropertyType, expected)) return Invoke(() => p.GetValue(target), where, field);
        var f = type.GetField(field, BindingFlags.Instance | BindingFlags.Public);
        if (f != null && ReturnMatches(f.FieldType, expected)) return f.GetValue(target);
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: {where}.{field} of type {expected.Name}");
    }

    internal static void SetField(object target, string where, string field, object? value)
    {
        var type = target.GetType();
        var p = type.GetProperty(field, BindingFlags.Instance | BindingFlags.Public);
        var v = value is AndroidJavaObject j ? j.Target : value;
        if (p != null && p.CanWrite && Accepts(p.PropertyType, value)) { Invoke(() => { p.SetValue(target, v); return null; }, where, field); return; }
        var f = type.GetField(field, BindingFlags.Instance | BindingFlags.Public);
        if (f != null && !f.IsInitOnly && Accepts(f.FieldType, value)) { f.SetValue(target, v); return; }
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: {where}.{field}");
    }

    private static object? Invoke(Func<object?> call, string where, string member)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw Rethrown(e.InnerException, where, member);
        }
    }

    private static AndroidJavaException Rethrown(Exception inner, string where, string member) =>
        inner as AndroidJavaException ?? new AndroidJavaException($"{inner.GetType().Name} in {where}.{member}: {inner.Message}", inner);

    private static bool Matches(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (!Accepts(parameters[i].ParameterType, args[i])) return false;
        return true;
    }

    /// <summary>Exact types: an int is not a long, a float not a double; null fits reference types; a platform object fits its own type.</summary>
    private static bool Accepts(Type parameter, object? arg)
    {
        if (arg is null) return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null;
        if (arg is AndroidJavaObject j) return parameter == typeof(AndroidJavaObject) || parameter.IsInstanceOfType(j.Target) && !IsPlainValue(parameter);
        return arg.GetType() == parameter;
    }

    private static bool IsPlainValue(Type t) => t.IsPrimitive || t == typeof(string) || t == typeof(object);

    private static bool ReturnMatches(Type declared, Type expected)
    {
        if (expected == typeof(AndroidJavaObject)) return declared != typeof(void) && !declared.IsPrimitive && declared != typeof(string);
        return declared == expected;
    }

    private static object?[] Unwrap(object?[] args)
    {
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) result[i] = args[i] is AndroidJavaObject j ? j.Target : args[i];
        return result;
    }

    private static string Describe(object?[] args) =>
        string.Join(", ", args.Select(a => a is null ? "null" : a is AndroidJavaObject j ? j.ClassName : a.GetType().Name));

    internal static void Reset()
    {
        lock (Gate)
        {
            Classes.Clear();
            _version++;
        }
        lock (CallCache) CallCache.Clear();
    }
}

/// <summary>A platform object: calls go to the simulated instance behind it.</summary>
public class AndroidJavaObject : IDisposable
{
    internal AndroidJavaObject(string className, object target, bool isClass)
    {
        ClassName = className;
        Target = target;
        _isClass = isClass;
    }

    /// <summary>Creates an instance of the registered class with its constructor.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        ClassName = className;
        Target = AndroidBridge.Construct(className, args ?? Array.Empty<object?>());
    }

    private readonly bool _isClass;
    private object? _statics;
    private int _staticsVersion = -1;

    /// <summary>The statics of this handle's class, looked up again only when the registry changed.</summary>
    private object Statics
    {
        get
        {
            int version = AndroidBridge.Version;
            if (_statics != null && _staticsVersion == version) return _statics;
            var statics = AndroidBridge.StaticsOf(ClassName);
            _statics = statics;
            _staticsVersion = version;
            return statics;
        }
    }

    public string ClassName { get; }
    internal object Target { get; }

    public void Call(string methodName, params object?[] args) =>
        AndroidBridge.Call(Target, ClassName, methodName, args ?? Array.Empty<object?>(), null);

    public T Call<T>(string methodName, params object?[] args) =>
        Convert<T>(AndroidBridge.Call(Target, ClassName, methodName, args ?? Array.Empty<object?>(), typeof(T)));

    public T Get<T>(string fieldName) => Convert<T>(AndroidBridge.GetField(Target, ClassName, fieldName, typeof(T)));

    public void Set<T>(string fieldName, T value) => AndroidBridge.SetField(Target, ClassName, fieldName, value);

    /// <summary>Static members of this object's class.</summary>
    public void CallStatic(string methodName, params object?[] args) =>
        AndroidBridge.Call(Statics, ClassName, methodName, args ?? Array.Empty<object?>(), null);

    public T CallStatic<T>(string methodName, params object?[] args) =>
        Convert<T>(AndroidBridge.Call(Statics, ClassName, methodName, args ?? Array.Empty<object?>(), typeof(T)));

    public T GetStatic<T>(string fieldName) =>
        Convert<T>(AndroidBridge.GetField(AndroidBridge.StaticsOf(ClassName), ClassName, fieldName, typeof(T)));

    public void SetStatic<T>(string fieldName, T value) =>
        AndroidBridge.SetField(AndroidBridge.StaticsOf(ClassName), ClassName, fieldName, value);

    private static T Convert<T>(object? value)
    {
        if (typeof(T) == typeof(AndroidJavaObject))
        {
            if (value is null) return default!;
            if (value is AndroidJavaObject j) return (T)(object)j;
            return (T)(object)new AndroidJavaObject(value.GetType().FullName ?? value.GetType().Name, value, false);
        }
        if (value is null) return default!;
        return (T)value;
    }

    /// <summary>Whether this handle stands for a class rather than an instance.</summary>
    public bool IsClass => _isClass;

    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A platform class by name, for its static members.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className, CheckedStatics(className), true) { }

    private static object CheckedStatics(string className) => AndroidBridge.StaticsOf(className);
}
