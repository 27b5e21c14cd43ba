using System.Reflection;
using System.Runtime.CompilerServices;

namespace UI;

/// <summary>
/// Compiles the code of the classic game, its views and pages on a background thread, once per run, from the moment
/// the play page is created (while the curtain closes in front of it), so that the frame in which the first game
/// opens does not compile it on the main thread. It only compiles: no game code runs and nothing is read or logged.
/// </summary>
internal static class PlayCodeWarmUp
{
    /// <summary>The namespaces compiled, the classic game's own first: it runs in the frame that opens the page.</summary>
    private static readonly string[] Namespaces =
        ["Game.Classic", "Game.Basic", "Game.MorvikCore", "Game.Pool", "Presentation", "UI", "Data", "Store", "Services", "Utils", "Config"];

    private static int _started;

    /// <summary>Starts the thread unless it has run in this process; the returned thread (null then) ends when done.</summary>
    internal static Thread? Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return null;
        var thread = new Thread(() => Run()) { IsBackground = true, Name = "play warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every plain method of the play path's types; returns how many were compiled.</summary>
    internal static int Run()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type[] types;
        try
        {
            types = typeof(PlayCodeWarmUp).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        int compiled = 0;
        foreach (var type in types.Where(t => !t.ContainsGenericParameters && Rank(t.Namespace) >= 0).OrderBy(t => Rank(t.Namespace)))
        {
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method.IsConstructor) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled++;
                }
                catch (Exception)
                {
                    // A method the runtime cannot prepare ahead is compiled when first called, as without the warm-up.
                }
            }
        }
        return compiled;
    }

    /// <summary>The place of a namespace in <see cref="Namespaces"/>; -1 when it is not on the play path.</summary>
    private static int Rank(string? ns)
    {
        if (ns == null) return -1;
        for (int i = 0; i < Namespaces.Length; i++)
        {
            var prefix = Namespaces[i];
            if (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}
