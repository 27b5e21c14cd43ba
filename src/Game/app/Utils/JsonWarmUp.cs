using System.Runtime.CompilerServices;
using System.Text.Json.Serialization.Metadata;

namespace Utils;

/// <summary>
/// Builds the JSON metadata of the start-up types (<see cref="GameJsonContext"/>'s, and every type they reach) on a
/// background thread as soon as the game's code is loaded, so that the first reads of the bundle settings,
/// manifests and save tree find it ready instead of building it (and compiling the serializer's code for each
/// member type) on the main thread. After each start-up type's metadata, the serializer's readers of its value,
/// text and plain-collection members are run once over small samples into an object of the warm-up's own
/// (<see cref="ExerciseReaders"/>), so that their code is compiled here as well. No game code runs, nothing is read
/// or logged, and the results are exactly those the main thread would build. The app turns it on with the runtime
/// switch <see cref="SwitchName"/> (the desktop build sets it); tests and tools run without it.
/// </summary>
internal static class JsonWarmUp
{
    public const string SwitchName = "Game.Json.WarmUpAtStart";

    /// <summary>
    /// Read at start-up, in this order: bundle settings, the shipped manifest, the language list and term tables,
    /// the store's settings, the save tree, the first round's manifest, the identity settings.
    /// </summary>
    private static readonly Type[] Roots =
    {
        typeof(Bundle.BundleSettings), typeof(Bundle.Manifest), typeof(List<Locale.LanguageInfo>), typeof(Locale.TermTable),
        typeof(Store.StoreSettings), typeof(Store.StoreRoot), typeof(Game.Basic.FirstRound.FirstRoundManifest),
        typeof(Launcher.GameDef.Identity),
    };

    // A module initializer runs when the game's code is first touched, long before the first read: the earliest
    // point the game itself has. It does nothing unless the app has set the switch.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void StartWhenSwitchedOn()
    {
        if (AppContext.TryGetSwitch(SwitchName, out bool on) && on) Start();
    }

    /// <summary>Starts the warm-up thread; the returned thread ends when every type is ready.</summary>
    internal static Thread Start()
    {
        var thread = new Thread(() =>
        {
            // Root by root, in the order the main thread reads them, so that the first reads are ready first.
            var exercised = new HashSet<Type>();
            foreach (var root in Roots) ExerciseReaders(Run(new[] { root }), exercised);
        }) { IsBackground = true, Name = "JSON warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Builds the metadata of the start-up roots and every member, element and key type they reach; returns those types.</summary>
    internal static IReadOnlySet<Type> Run() => Run(Roots);

    /// <summary>Builds the metadata of <paramref name="roots"/> and every member, element and key type they reach; returns those types.</summary>
    internal static IReadOnlySet<Type> Run(IReadOnlyList<Type> roots)
    {
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>();
        for (int i = roots.Count - 1; i >= 0; i--) pending.Push(roots[i]);
        while (pending.Count > 0)
        {
            var type = pending.Pop();
            if (!seen.Add(type)) continue;
            JsonTypeInfo info;
            try
            {
                info = JsonHelper.JsonSettings.GetTypeInfo(type);
            }
            catch (Exception)
            {
                // The main thread meets (and reports) the same failure when it reads this type.
                continue;
            }
            if (info.ElementType is { } element) pending.Push(element);
            if (info.KeyType is { } key) pending.Push(key);
            if (info.Kind != JsonTypeInfoKind.Object) continue;
            for (int i = info.Properties.Count - 1; i >= 0; i--) pending.Push(info.Properties[i].PropertyType);
        }
        return seen;
    }

    /// <summary>
    /// Reads one sample value of every member type of <paramref name="types"/> that is a value type, a text or a
    /// collection of those (not in <paramref name="done"/> yet, which gains them), each into a member of a private
    /// sample object of the shared settings: the serializer's member readers and converters for those types are
    /// then compiled, without making any of the game's records. A sample that a converter refuses is passed over.
    /// Returns how many member types were read; <paramref name="done"/> holds every type read so far.
    /// </summary>
    internal static int ExerciseReaders(IReadOnlySet<Type> types, HashSet<Type> done)
    {
        var options = JsonHelper.JsonSettings;
        JsonTypeInfo<Sample> sample;
        var members = new List<(string Name, string Text)>();
        try
        {
            sample = JsonTypeInfo.CreateJsonTypeInfo<Sample>(options);
            sample.CreateObject = () => new Sample();
            foreach (var type in types)
            {
                var info = options.GetTypeInfo(type);
                if (info.Kind != JsonTypeInfoKind.Object) continue;
                foreach (var property in info.Properties)
                {
                    var member = property.PropertyType;
                    if (done.Contains(member) || SampleText(member) is not { } text) continue;
                    done.Add(member);
                    string name = "m" + members.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    var read = sample.CreateJsonPropertyInfo(member, name);
                    read.Set = static (_, _) => { };
                    sample.Properties.Add(read);
                    members.Add((name, text));
                }
            }
        }
        catch (Exception)
        {
            // The main thread meets (and reports) the same failure when it reads these types.
            return 0;
        }
        foreach (var (name, text) in members)
        {
            try
            {
                System.Text.Json.JsonSerializer.Deserialize("{\"" + name + "\":" + text + "}", sample);
            }
            catch (Exception)
            {
                // A converter with a format of its own; its reader is compiled all the same.
            }
        }
        return members.Count;
    }

    /// <summary>The object the samples are read into; it keeps nothing.</summary>
    internal sealed class Sample;

    /// <summary>A JSON sample of <paramref name="type"/>: for value types, texts and collections of those; null for other types.</summary>
    private static string? SampleText(Type type)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (IsPlain(plain)) return PlainText(plain);
        var info = JsonHelper.JsonSettings.GetTypeInfo(type);
        if (info.ElementType is not { } element || !IsPlain(Nullable.GetUnderlyingType(element) ?? element)) return null;
        if (info.KeyType is { } key && !IsPlain(key)) return null;
        string item = PlainText(Nullable.GetUnderlyingType(element) ?? element);
        return info.Kind switch
        {
            JsonTypeInfoKind.Enumerable => "[" + item + "]",
            JsonTypeInfoKind.Dictionary => "{\"1\":" + item + "}",
            _ => null,
        };
    }

    private static bool IsPlain(Type type) => type.IsValueType || type == typeof(string);

    private static string PlainText(Type type)
    {
        if (type == typeof(bool)) return "true";
        if (type == typeof(string) || type == typeof(char)) return "\"1\"";
        if (type == typeof(DateTime)) return "\"2000-01-01T00:00:00\"";
        if (type.IsEnum || type.IsPrimitive || type == typeof(decimal)) return "1";
        return "{}";
    }
}
