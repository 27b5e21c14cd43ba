using System.Runtime.CompilerServices;
using System.Text.Json.Serialization.Metadata;

namespace Utils;

/// <summary>
/// Builds the JSON metadata of the start-up types (<see cref="GameJsonContext"/>'s, and every type they reach) on a
/// background thread as soon as the game's code is loaded, so that the first reads of the bundle settings,
/// manifests and save tree find it ready instead of building it (and compiling the serializer's code for each
/// member type) on the main thread. Only metadata is built: no game code runs, nothing is read or logged, and
/// the results are exactly those the main thread would build. The app turns it on with the runtime switch
/// <see cref="SwitchName"/> (the desktop build sets it); tests and tools run without it.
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
        var thread = new Thread(() => Run()) { IsBackground = true, Name = "JSON warm-up" };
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
}
