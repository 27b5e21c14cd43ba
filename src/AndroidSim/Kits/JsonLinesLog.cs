using System.Buffers;
using System.Text.Json;
using Engine;

namespace AndroidSim.Kits;

/// <summary>
/// A log of JSON lines in the platform folder, appended through one buffered stream that is flushed every quarter
/// second, on <see cref="Flush"/> and when disposed. A log grown past its limit is kept as ".old" when opened and a
/// new one begun. When the file cannot be written the failure is logged once and lines go nowhere. Thread-safe.
/// </summary>
public sealed class JsonLinesLog : IDisposable
{
    private readonly object _gate = new();
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly ArrayBufferWriter<byte> _line = new(1024);
    private readonly Utf8JsonWriter _json;
    private readonly Timer _flushTimer;
    private FileStream? _stream;
    private bool _failed;

    public JsonLinesLog(string folder, string fileName, long maxBytes)
    {
        _folder = folder;
        Path = System.IO.Path.Combine(folder, fileName);
        _maxBytes = maxBytes;
        _json = new Utf8JsonWriter(_line);
        _flushTimer = new Timer(_ => Flush(), null, 250, 250);
    }

    public string Path { get; }

    /// <summary>Writes one object: <paramref name="fields"/> fills it from <paramref name="state"/>.</summary>
    public void Write<TState>(TState state, Action<Utf8JsonWriter, TState> fields)
    {
        lock (_gate)
        {
            _line.ResetWrittenCount();
            _json.Reset();
            _json.WriteStartObject();
            fields(_json, state);
            _json.WriteEndObject();
            _json.Flush();
            var stream = Open();
            if (stream == null) return;
            try
            {
                stream.Write(_line.WrittenSpan);
                stream.WriteByte((byte)'\n');
            }
            catch (IOException e)
            {
                Fail(e);
            }
        }
    }

    private FileStream? Open()
    {
        if (_stream != null || _failed) return _stream;
        try
        {
            Directory.CreateDirectory(_folder);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > _maxBytes) File.Move(Path, Path + ".old", overwrite: true);
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
        return _stream;
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        Debug.LogError($"[Platform] the log {Path} cannot be written ({e.Message}); its lines stay in memory only");
        _stream?.Dispose();
        _stream = null;
    }

    public void Flush()
    {
        lock (_gate)
        {
            try
            {
                _stream?.Flush();
            }
            catch (IOException e)
            {
                Fail(e);
            }
        }
    }

    public void Dispose()
    {
        _flushTimer.Dispose();
        lock (_gate)
        {
            try
            {
                _stream?.Flush();
            }
            catch (IOException)
            {
            }
            _stream?.Dispose();
            _stream = null;
            _failed = true;
        }
    }
}
