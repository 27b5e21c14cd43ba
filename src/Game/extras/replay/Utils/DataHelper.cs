using System.Text.Json;
using Addons.PlayerReplaySystem.Runtime.Data;
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Engine;
using Store;

namespace Addons.PlayerReplaySystem.Runtime.Utils;

/// <summary>
/// Reads replay files of the data folder's "PlayerReplay/" folder: the JSON sender's object form, or an export of the
/// analytics events (a JSON array). A file that cannot be read in full gives no data and one error naming the file
/// and what is wrong.
/// </summary>
public static class DataHelper
{
    public const string Folder = "PlayerReplay/";
    public const string DefaultFileName = "playerReplay.json";

    /// <summary>The JSON sender's file "PlayerReplay/playerReplay.json"; null when it cannot be read (logged).</summary>
    public static ReplayJsonData? ReadDataFromFile() => Logged(DefaultFileName, TryReadObjectFile);

    /// <summary>An event export in "PlayerReplay/" + <paramref name="jsonPath"/>; null when it cannot be read (logged).</summary>
    public static ReplayJsonData? ReadDataFromJson(string jsonPath) => Logged(jsonPath, TryReadExportFile);

    /// <summary>Either form, told apart by the text: an array is an event export, an object the JSON sender's form.</summary>
    public static bool TryRead(string name, out ReplayJsonData? data, out string error)
    {
        data = null;
        if (!TryReadText(name, out var text, out error)) return false;
        var trimmed = text.AsSpan().TrimStart();
        return trimmed.Length > 0 && trimmed[0] == '['
            ? TryParseExport(name, text, out data, out error)
            : TryParseObject(name, text, out data, out error);
    }

    /// <summary>
    /// The path of a replay file in the data folder. Only a plain file name is taken: a separator, "." or "..", or a
    /// rooted path is refused.
    /// </summary>
    public static bool TryResolve(string? name, out string path, out string error)
    {
        path = string.Empty;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOfAny(['/', '\\']) >= 0
            || Path.IsPathRooted(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            error = $"\"{name}\" is not a plain replay file name";
            return false;
        }
        path = Path.Combine(Application.persistentDataPath, Folder.TrimEnd('/'), name);
        return true;
    }

    private delegate bool Reader(string name, out ReplayJsonData? data, out string error);

    private static ReplayJsonData? Logged(string name, Reader read)
    {
        if (read(name, out var data, out var error)) return data;
        Debug.LogError(PlayerReplayDefine.LogTag + error);
        return null;
    }

    private static bool TryReadObjectFile(string name, out ReplayJsonData? data, out string error)
    {
        data = null;
        return TryReadText(name, out var text, out error) && TryParseObject(name, text, out data, out error);
    }

    private static bool TryReadExportFile(string name, out ReplayJsonData? data, out string error)
    {
        data = null;
        return TryReadText(name, out var text, out error) && TryParseExport(name, text, out data, out error);
    }

    private static bool TryReadText(string name, out string text, out string error)
    {
        text = string.Empty;
        if (!TryResolve(name, out var path, out error)) return false;
        if (!File.Exists(path))
        {
            error = $"{Folder}{name}: no such file";
            return false;
        }
        var read = global::Utils.FileHelper.LoadTextFromFile(path);
        if (read == null)
        {
            error = $"{Folder}{name}: the file cannot be read";
            return false;
        }
        text = read;
        return true;
    }

    /// <summary>The JSON sender's form: "RoundActions" and "BoardChangeActions".</summary>
    public static bool TryParseObject(string name, string text, out ReplayJsonData? data, out string error)
    {
        data = null;
        error = string.Empty;
        ReplayJsonData? read;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Fail($"{Folder}{name}: not a JSON object", out error);
            if (!doc.RootElement.TryGetProperty(nameof(ReplayJsonData.RoundActions), out var rounds) || rounds.ValueKind != JsonValueKind.Array)
                return Fail($"{Folder}{name}: \"{nameof(ReplayJsonData.RoundActions)}\" is missing or not a list", out error);
            read = global::Utils.JsonHelper.Decode<ReplayJsonData>(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return Fail($"{Folder}{name}: not a replay file ({e.Message})", out error);
        }
        if (read == null) return Fail($"{Folder}{name}: not a replay file", out error);
        read.RoundActions ??= new List<RoundAction>();
        read.BoardChangeActions ??= new List<BoardChangeAction>();
        for (int i = 0; i < read.RoundActions.Count; i++)
        {
            var round = read.RoundActions[i];
            if (round == null) return Fail($"{Folder}{name}: \"RoundActions\"[{i}] is empty", out error);
            round.GameId ??= string.Empty;
            round.Moves ??= new List<MoveData>();
            for (int m = 0; m < round.Moves.Count; m++)
            {
                if (round.Moves[m] == null) return Fail($"{Folder}{name}: \"RoundActions\"[{i}].\"Moves\"[{m}] is empty", out error);
                round.Moves[m].MoveDetail?.RemoveAll(static s => s == null);
            }
        }
        for (int i = 0; i < read.BoardChangeActions.Count; i++)
        {
            if (read.BoardChangeActions[i] == null) return Fail($"{Folder}{name}: \"BoardChangeActions\"[{i}] is empty", out error);
            read.BoardChangeActions[i].GameId ??= string.Empty;
        }
        data = read;
        return true;
    }

    /// <summary>
    /// An export of analytics events: an array of objects with "event_name" and "event_param", the latter the JSON text
    /// of the event's parameters. Rounds and board changes are decoded in file order; other events are skipped.
    /// </summary>
    public static bool TryParseExport(string name, string text, out ReplayJsonData? data, out string error)
    {
        data = null;
        error = string.Empty;
        var result = new ReplayJsonData();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return Fail($"{Folder}{name}: not a JSON array", out error);
            int index = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                string at = $"{Folder}{name}: event {index++}";
                if (item.ValueKind != JsonValueKind.Object) return Fail($"{at} is not an object", out error);
                if (!item.TryGetProperty(ReplayExport.KeyEventName, out var nameValue) || nameValue.ValueKind != JsonValueKind.String)
                    return Fail($"{at} has no \"{ReplayExport.KeyEventName}\"", out error);
                var eventName = nameValue.GetString();
                bool round = eventName == DataSender.AnalyticDataSender.EventRound;
                bool board = eventName == DataSender.AnalyticDataSender.EventBoardChange;
                if (!round && !board) continue;
                if (!TryParams(item, out var parameters)) return Fail($"{at}: \"{ReplayExport.KeyEventParam}\" is not an object of texts", out error);
                if (board)
                {
                    result.BoardChangeActions.Add(EncodeHelper.Decode(parameters));
                    continue;
                }
                if (!EncodeHelper.TryDecodeFromDict(parameters, out var action, out var problem))
                    return Fail($"{at} (\"{eventName}\"): {problem}", out error);
                result.RoundActions.Add(action!);
            }
        }
        catch (JsonException e)
        {
            return Fail($"{Folder}{name}: not JSON ({e.Message})", out error);
        }
        data = result;
        return true;
    }

    /// <summary>The parameters of an exported event: a JSON text of an object (or the object itself) whose values are read as texts.</summary>
    private static bool TryParams(JsonElement item, out Dictionary<string, string> parameters)
    {
        parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!item.TryGetProperty(ReplayExport.KeyEventParam, out var param)) return false;
        if (param.ValueKind == JsonValueKind.String)
        {
            using var inner = JsonDocument.Parse(param.GetString() ?? string.Empty);
            return Collect(inner.RootElement, parameters);
        }
        return Collect(param, parameters);
    }

    private static bool Collect(JsonElement obj, Dictionary<string, string> into)
    {
        if (obj.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in obj.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String: into[p.Name] = p.Value.GetString() ?? string.Empty; break;
                case JsonValueKind.Number: into[p.Name] = p.Value.GetRawText(); break;
                case JsonValueKind.True or JsonValueKind.False: into[p.Name] = p.Value.GetRawText(); break;
                case JsonValueKind.Null: break;
                default: return false;
            }
        }
        return true;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
