using System.Reflection;
using System.Runtime.CompilerServices;

namespace UI;

/// <summary>
/// Compiles the code of a play page's game, its views and pages on a background thread, once per run and set of
/// namespaces, from the moment the page is created (while the curtain closes in front of it), so that the frame in
/// which its first game opens does not compile it on the main thread. The classic play page warms
/// <see cref="ClassicNamespaces"/>; a side mode's or a brain game's page warms its own namespaces first, then the
/// classic ones it shares. Methods of the generic classes a type derives from are compiled for that type's
/// arguments, and so are the generic classes over value types its fields and locals use. No game code runs and
/// nothing is read or logged; the library's collections over value types are also given a few calls on a private
/// instance of the worker's own, because the runtime leaves some of their shared methods (a table's
/// <c>TryGetValue</c> or <c>Clear</c>, say) to their first call when only asked to prepare them.
/// </summary>
internal static class PlayCodeWarmUp
{
    /// <summary>The namespaces of the classic game, its own first: it runs in the frame that opens the page.</summary>
    public static readonly string[] ClassicNamespaces =
        ["Game.Classic", "Game.Basic", "Game.MorvikCore", "Game.Pool", "Presentation", "UI", "Data", "Store", "Services", "Utils", "Config"];

    private static readonly Dictionary<string, Thread> Started = new();

    /// <summary>What a warm-up compiles: the plain methods of its set's types, the generic code they use, or both.</summary>
    [Flags]
    internal enum Part
    {
        Plain = 1,
        Generic = 2,
        All = Plain | Generic,
    }

    /// <summary>
    /// Starts the classic game's whole warm-up, its plain methods then its generic code (with
    /// <see cref="PageCodeWarmUp.SharedBoardTypes"/>), unless it has been started in this process; returns its worker
    /// either way (it may have ended). The worker collects its own garbage as it goes and ends with a collection of
    /// the young generations: the warm-up's garbage and the reflection data it made are collected there, while home is
    /// idle, rather than by whichever allocation of the main thread next crosses the budget (the tap on Play, the play
    /// page's first frame).
    /// </summary>
    internal static Thread StartClassic()
    {
        string key = Key(ClassicNamespaces, Part.All, PageCodeWarmUp.SharedBoardTypes);
        lock (Started)
        {
            if (Started.TryGetValue(key, out var started)) return started;
            var thread = new Thread(() =>
            {
                Run(ClassicNamespaces, Part.All, PageCodeWarmUp.SharedBoardTypes, ownGarbage: true);
                GC.Collect(1);
            }) { IsBackground = true, Name = "play warm-up" };
            Started[key] = thread;
            thread.Start();
            return thread;
        }
    }

    /// <summary>
    /// Starts the warm-up of <paramref name="part"/> of <paramref name="namespaces"/> (in their order) unless the same
    /// has been started in this process; returns its thread either way (<paramref name="fresh"/> tells which), so a
    /// caller can wait for it.
    /// </summary>
    internal static Thread Start(IReadOnlyList<string> namespaces, Part part, out bool fresh) => Start(namespaces, part, Type.EmptyTypes, out fresh);

    /// <summary>
    /// <see cref="Start(IReadOnlyList{string}, Part, out bool)"/> with <paramref name="types"/> warmed as if they were in
    /// the set (the component classes of a page, say, whose generic fields and locals the page's code runs).
    /// </summary>
    internal static Thread Start(IReadOnlyList<string> namespaces, Part part, IReadOnlyList<Type> types, out bool fresh)
    {
        string key = Key(namespaces, part, types);
        lock (Started)
        {
            fresh = !Started.TryGetValue(key, out var thread);
            if (thread != null) return thread;
            thread = new Thread(() => Run(namespaces, part, types)) { IsBackground = true, Name = "play warm-up" };
            Started[key] = thread;
            thread.Start();
            return thread;
        }
    }

    private static string Key(IReadOnlyList<string> namespaces, Part part, IReadOnlyList<Type>? types = null) =>
        part + ":" + string.Join(',', namespaces) + (types is { Count: > 0 } ? "+" + string.Join(',', types.Select(t => t.FullName)) : string.Empty);

    /// <summary>The namespaces given, each once in its first place, the empty ones and the classic set's own left out.</summary>
    internal static string[] Distinct(params string?[] namespaces)
    {
        var list = new List<string>();
        foreach (var ns in namespaces)
            if (!string.IsNullOrEmpty(ns) && !list.Contains(ns) && Array.IndexOf(ClassicNamespaces, ns) < 0) list.Add(ns);
        return list.ToArray();
    }

    /// <summary>
    /// Compiles every plain method of the set's types (<see cref="Part.Plain"/>), then the methods of their generic
    /// base classes as those types instantiate them and the value-type generic classes their fields and locals use
    /// (<see cref="Part.Generic"/>); returns how many were compiled.
    /// </summary>
    internal static int Run(IReadOnlyList<string> namespaces, Part part) => Run(namespaces, part, Type.EmptyTypes, ownGarbage: false);

    /// <summary><see cref="Run(IReadOnlyList{string}, Part)"/> over the set's types and then those of <paramref name="extra"/> not among them.</summary>
    internal static int Run(IReadOnlyList<string> namespaces, Part part, IReadOnlyList<Type> extra) => Run(namespaces, part, extra, ownGarbage: false);

    /// <summary>
    /// How many threads compile a warm-up together (the worker and helpers it starts): a few, fewer on a machine of
    /// few cores, so that the main thread keeps one of its own.
    /// </summary>
    internal static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 2 - 1, 1, 4);

    /// <summary>
    /// <see cref="Run(IReadOnlyList{string}, Part, IReadOnlyList{Type})"/>; with <paramref name="ownGarbage"/>, each
    /// thread collects its own garbage as it goes (<see cref="OwnGarbage"/>), after each type. The types are shared
    /// out to <see cref="Workers"/> threads in their order, each taking the next one left.
    /// </summary>
    private static int Run(IReadOnlyList<string> namespaces, Part part, IReadOnlyList<Type> extra, bool ownGarbage)
    {
        Type[] types;
        try
        {
            types = typeof(PlayCodeWarmUp).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        var ordered = types.Where(t => !t.ContainsGenericParameters && Rank(namespaces, t.Namespace) >= 0)
            .OrderBy(t => Rank(namespaces, t.Namespace)).ToList();
        // An extra type may be in the set's namespaces all the same: a closed generic class (a pool of cells, say),
        // which the assembly's own list holds only open.
        foreach (var type in extra)
            if (!type.ContainsGenericParameters && !ordered.Contains(type)) ordered.Add(type);
        int compiled = 0;
        if ((part & Part.Plain) != 0) compiled += Share(ordered, ownGarbage, static type => Prepare(type, null));
        if ((part & Part.Generic) == 0) return compiled;
        var seenGenerics = new SeenTypes();
        compiled += Share(ordered, ownGarbage, type =>
        {
            int n = 0;
            // A class over a generic base runs that base's code for its own arguments: compile it as instantiated.
            for (var b = type.BaseType; b is { IsGenericType: true, ContainsGenericParameters: false }; b = b.BaseType)
                n += PrepareGeneric(b, seenGenerics, 0);
            foreach (var field in type.GetFields(AllDeclared)) n += PrepareGeneric(field.FieldType, seenGenerics, 0);
            return n + PrepareLocals(type, seenGenerics);
        });
        return compiled;
    }

    /// <summary>
    /// Runs <paramref name="work"/> over <paramref name="types"/> on <see cref="Workers"/> threads, this one among them,
    /// each taking the next type left; returns the sum of what it answered once every thread is done.
    /// </summary>
    private static int Share(List<Type> types, bool ownGarbage, Func<Type, int> work)
    {
        int next = -1, total = 0;
        void Loop()
        {
            var garbage = ownGarbage ? new OwnGarbage() : null;
            int sum = 0;
            for (int i; (i = Interlocked.Increment(ref next)) < types.Count;)
            {
                sum += work(types[i]);
                garbage?.Check();
            }
            Interlocked.Add(ref total, sum);
        }
        var helpers = new Thread[Math.Max(0, Math.Min(Workers, types.Count) - 1)];
        for (int k = 0; k < helpers.Length; k++)
        {
            helpers[k] = new Thread(Loop) { IsBackground = true, Name = "play warm-up" };
            helpers[k].Start();
        }
        Loop();
        foreach (var helper in helpers) helper.Join();
        return total;
    }

    /// <summary>The generic classes a warm-up has met, shared by its threads.</summary>
    private sealed class SeenTypes
    {
        private readonly HashSet<Type> _types = new();

        /// <summary>True when <paramref name="type"/> is new (the caller compiles it).</summary>
        public bool Add(Type type)
        {
            lock (_types) return _types.Add(type);
        }
    }

    /// <summary>
    /// The young-generation collections of a warm-up worker, run on the worker itself: one each time it has allocated
    /// <see cref="BytesPerCollection"/> since the last. Reflection leaves much garbage; collected here it is not left
    /// to whichever allocation of the main thread next crosses the collector's budget, which would then pay for it
    /// in a frame.
    /// </summary>
    private sealed class OwnGarbage
    {
        public const long BytesPerCollection = 2L << 20;
        private long _last = GC.GetAllocatedBytesForCurrentThread();

        public void Check()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now - _last < BytesPerCollection) return;
            GC.Collect(0);
            _last = now;
        }
    }

    private const BindingFlags AllDeclared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>How deep the fields of a generic class met in a field, local or base are followed.</summary>
    private const int GenericDepth = 2;

    /// <summary>
    /// Compiles a closed generic class met in the set (a base, a field's or a local's type) with its nested classes,
    /// once: code over a value-type argument (a list of cells, a table keyed by an enum) is compiled per argument,
    /// so ahead-compiled libraries do not hold it. The generic classes of its own fields follow a few levels deep.
    /// </summary>
    private static int PrepareGeneric(Type type, SeenTypes seen, int depth)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsGenericType || type.ContainsGenericParameters || depth > GenericDepth || !seen.Add(type)) return 0;
        var arguments = type.GetGenericArguments();
        int compiled = 0;
        foreach (var argument in arguments) compiled += PrepareGeneric(argument, seen, depth + 1);
        foreach (var field in type.GetFields(AllDeclared)) compiled += PrepareGeneric(field.FieldType, seen, depth + 1);
        // Over reference types only, the code is shared by every such argument and compiled ahead with the library.
        if (!arguments.Any(a => a.IsValueType)) return compiled;
        var handles = arguments.Select(a => a.TypeHandle).ToArray();
        compiled += Prepare(type, handles);
        compiled += Exercise(type);
        var definition = type.GetGenericTypeDefinition();
        foreach (var nested in definition.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != arguments.Length) continue;
            try
            {
                var closed = nested.MakeGenericType(arguments);
                if (seen.Add(closed)) compiled += Prepare(closed, handles);
            }
            catch (ArgumentException)
            {
                // A nested class with constraints of its own the arguments do not meet: left to its first call.
            }
        }
        return compiled;
    }

    /// <summary>The collection methods <see cref="Exercise"/> calls, in this order (an entry added first is then read, replaced, found, walked and removed).</summary>
    private static readonly string[] ExercisedMethods =
        ["Add", "TryAdd", "TryGetValue", "ContainsKey", "Contains", "IndexOf", "get_Item", "set_Item", "Insert", "Remove", "Enqueue", "Dequeue", "Push", "Pop", "Peek", "get_Count", "Clear"];

    /// <summary>
    /// Calls the common methods of a fresh instance of a library collection (<paramref name="type"/>, of the
    /// <c>System.Collections.Generic</c> namespace) with default arguments, and walks it, so that their code over
    /// these arguments exists before the main thread first calls them. The instance is the worker's own and dropped;
    /// a call that refuses its arguments is skipped. Returns how many calls ran.
    /// </summary>
    private static int Exercise(Type type)
    {
        if (type.Namespace != "System.Collections.Generic" || !type.IsClass || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null) return 0;
        object instance;
        try
        {
            instance = Activator.CreateInstance(type)!;
        }
        catch (Exception)
        {
            return 0;
        }
        int calls = 0;
        foreach (var name in ExercisedMethods)
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (method.Name != name || method.IsGenericMethodDefinition) continue;
                var parameters = method.GetParameters();
                var arguments = new object?[parameters.Length];
                for (int i = 0; i < parameters.Length; i++)
                {
                    var p = parameters[i].ParameterType;
                    if (p.IsByRef) p = p.GetElementType()!;
                    arguments[i] = p.IsValueType ? Activator.CreateInstance(p) : null;
                }
                try
                {
                    method.Invoke(instance, arguments);
                    calls++;
                }
                catch (Exception)
                {
                    // Arguments the call refuses (a missing key, a null value): its code is compiled all the same.
                }
            }
        try
        {
            if (type.GetMethod("GetEnumerator", Type.EmptyTypes)?.Invoke(instance, null) is { } enumerator)
            {
                var moveNext = enumerator.GetType().GetMethod("MoveNext", Type.EmptyTypes);
                moveNext?.Invoke(enumerator, null);
                enumerator.GetType().GetProperty("Current")?.GetValue(enumerator);
                (enumerator as IDisposable)?.Dispose();
                calls++;
            }
        }
        catch (Exception)
        {
            // A walk the collection refuses is left to its first use.
        }
        return calls;
    }

    /// <summary>The generic classes of the local variables of <paramref name="type"/>'s methods (<see cref="PrepareGeneric"/>).</summary>
    private static int PrepareLocals(Type type, SeenTypes seen)
    {
        int compiled = 0;
        foreach (var method in type.GetMethods(AllDeclared).Cast<MethodBase>().Concat(type.GetConstructors(AllDeclared)))
        {
            if (method.IsAbstract || method.IsGenericMethodDefinition) continue;
            try
            {
                if (method.GetMethodBody() is { } body)
                    foreach (var local in body.LocalVariables) compiled += PrepareGeneric(local.LocalType, seen, 0);
            }
            catch (Exception)
            {
                // A body that cannot be read is left to its first call.
            }
        }
        return compiled;
    }

    /// <summary>Compiles the plain methods of <paramref name="type"/> (for <paramref name="instantiation"/> when generic).</summary>
    private static int Prepare(Type type, RuntimeTypeHandle[]? instantiation)
    {
        int compiled = 0;
        foreach (var method in type.GetMethods(AllDeclared).Cast<MethodBase>().Concat(type.GetConstructors(AllDeclared)))
        {
            if (method.IsAbstract || method.IsGenericMethodDefinition || method.IsStatic && method.IsConstructor) continue;
            try
            {
                if (instantiation != null) RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
                else RuntimeHelpers.PrepareMethod(method.MethodHandle);
                compiled++;
            }
            catch (Exception)
            {
                // A method the runtime cannot prepare ahead is compiled when first called, as without the warm-up.
            }
        }
        return compiled;
    }

    /// <summary>The place of a namespace in <paramref name="namespaces"/>; -1 when it is not in the set.</summary>
    private static int Rank(IReadOnlyList<string> namespaces, string? ns)
    {
        if (ns == null) return -1;
        for (int i = 0; i < namespaces.Count; i++)
        {
            var prefix = namespaces[i];
            if (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}

/// <summary>
/// A play page's warm-up of its own code (<see cref="PlayCodeWarmUp"/>): its namespaces and the classes of the
/// components it is made of (the board, slots and cells it shares with the classic game, whose generic fields and
/// locals its code runs), started when the page is created behind the curtain; the page's set-up steps
/// (<see cref="Engine.IStagedSetUp"/>) wait for it, a step a frame, so that the frames that open the page do not
/// compile it.
/// </summary>
internal sealed class PageCodeWarmUp
{
    /// <summary>How many set-up steps (frames) a page waits at most for its warm-up before it opens all the same.</summary>
    public const int StepsAtMost = 90;

    private readonly Thread _thread;
    private int _steps;

    /// <summary>Starts (or joins, when another page started it) the warm-up of <paramref name="namespaces"/>, the classic set's own left out.</summary>
    public PageCodeWarmUp(params string?[] namespaces) : this(null, namespaces)
    {
    }

    /// <summary>
    /// Starts (or joins) the warm-up of <paramref name="namespaces"/> and of the classes of the components under
    /// <paramref name="page"/> (none when null).
    /// </summary>
    public PageCodeWarmUp(Engine.GameObject? page, params string?[] namespaces) =>
        _thread = PlayCodeWarmUp.Start(PlayCodeWarmUp.Distinct(namespaces), PlayCodeWarmUp.Part.All, ComponentTypes(page), out _);

    /// <summary>Whether the warm-up has ended.</summary>
    public bool Done => !_thread.IsAlive;

    /// <summary>How long the last step waits at most for what is left of the warm-up.</summary>
    public static readonly TimeSpan LastWaitAtMost = TimeSpan.FromSeconds(3);

    /// <summary>
    /// One set-up step: true once the warm-up has ended. The last of <see cref="StepsAtMost"/> steps waits for the
    /// worker to finish (at most <see cref="LastWaitAtMost"/>): frames that are not paced (a headless run) pass the
    /// steps before the compile ends, and what is left would otherwise be compiled on this thread as the page opens.
    /// </summary>
    public bool Step()
    {
        if (Done) return true;
        if (++_steps < StepsAtMost) return false;
        _thread.Join(LastWaitAtMost);
        return true;
    }

    /// <summary>
    /// Classic classes outside a page's components whose generic code over value types every board page runs as its
    /// first level starts: the board's block tables, the slots' states, the cached waits and the pooled cell lists.
    /// </summary>
    internal static readonly Type[] SharedBoardTypes =
        [typeof(Game.MorvikCore.Blocks.BlockBoard), typeof(Game.MorvikCore.Views.SlotState), typeof(Utils.WaitForTool), typeof(Utils.ListPool<Engine.Vector2Int>)];

    /// <summary>The classes of the components under <paramref name="page"/>, each once, in the order first met, then <see cref="SharedBoardTypes"/>.</summary>
    internal static IReadOnlyList<Type> ComponentTypes(Engine.GameObject? page)
    {
        if (page == null) return Type.EmptyTypes;
        var types = new List<Type>(SharedBoardTypes.Length + 16);
        foreach (var component in page.GetComponentsInChildren<Engine.Component>(true))
        {
            var type = component.GetType();
            if (!types.Contains(type)) types.Add(type);
        }
        foreach (var type in SharedBoardTypes)
            if (!types.Contains(type)) types.Add(type);
        return types;
    }
}
