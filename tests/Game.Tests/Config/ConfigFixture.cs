/*
 * Gives the configuration tests a clean start and the means to build containers. The base class
 * resets the static tables, source override and resource root before and after each test; the
 * builder appends entries to one buffer in call order, and Build hands out the bytes.
 */
using Config;
using ContentBuilder.Config;

namespace Game.Tests.Config;

/// <summary>Clears the process-wide tables, registry and source override around each test.</summary>
public abstract class ConfigTestBase : IDisposable
{
    protected ConfigTestBase()
    {
        Configs.ResetAll();
        ConfigSource.Override = null;
        // Points resource reads at the repository's assets, so tests do not depend on their
        // working directory.
        Engine.Resources.SetRoot(Path.Combine(RepoRoot, "assets", "Resources"));
    }

    /// <summary>
    /// An override has to call this one, or static state reaches the next test.
    /// </summary>
    public virtual void Dispose()
    {
        Configs.ResetAll();
        ConfigSource.Override = null;
        Engine.Resources.SetRoot(null);
        GC.SuppressFinalize(this);
    }

    /// <summary>The repository root (where Game.slnx lives).</summary>
    public static string RepoRoot => ContentBuilder.Program.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no Game.slnx above the test folder");

    public static string ShippedContainerPath => Path.Combine(RepoRoot, ConfigStep.OutputFile);

    /// <summary>
    /// Read from disk on each access, so a caller may change its array freely.
    /// </summary>
    public static byte[] ShippedContainer => File.ReadAllBytes(ShippedContainerPath);
}

/// <summary>Builds containers entry by entry for tests.</summary>
public sealed class ContainerBuilder
{
    private readonly ByteArray _bytes = new();

    /// <summary>
    /// The records go to a writer of their own first, because their length stands before them. The
    /// count is written as given, even when it does not match the records.
    /// </summary>
    public ContainerBuilder Entry(string name, int count, Action<ConfigBinWriter> records)
    {
        var writer = new ConfigBinWriter();
        records(writer);
        ConfigBinWriter.WriteEntry(_bytes, name, count, writer.ToArray());
        return this;
    }

    /// <summary>
    /// Writes bytes without a frame, for headers that Entry cannot produce.
    /// </summary>
    public ContainerBuilder Raw(Action<ByteArray> write)
    {
        write(_bytes);
        return this;
    }

    public byte[] Build() => _bytes.Bytes;

    /// <summary>A "music" record: ID then Clip.</summary>
    public static void Music(ConfigBinWriter w, int id, string clip)
    {
        w.WriteInt(id);
        w.WriteString(clip);
    }

    /// <summary>A "blockshape" record with the given cells.</summary>
    public static void Shape(ConfigBinWriter w, int id, params (int X, int Y)[] cells)
    {
        w.WriteInt(id);
        w.WriteIdCountArray(cells.Select(c => (ConfigIdCount?)new ConfigIdCount(c.X, c.Y)).ToArray());
        // The order of these fields must follow the order in which the table reads them.
        w.WriteInt(2);
        w.WriteInt(1);
        w.WriteInt(cells.Length);
        w.WriteString("");
    }
}
