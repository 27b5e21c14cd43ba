namespace Services;

/// <summary>The install-attribution record: status, media source, campaign id and the whole dictionary as received.</summary>
public sealed class AfData
{
    public string AfStatus = string.Empty;
    public string MediaSource = string.Empty;
    public string CampaignId = string.Empty;

    /// <summary>The attribution dictionary as received, shared, not copied.</summary>
    public Dictionary<string, object> DataDic = null!;

    /// <summary>
    /// The record of an attribution dictionary; none for none. A missing "campaign_id" falls back to "af_c_id"; a
    /// value that is missing or not a string is empty.
    /// </summary>
    public static AfData? Create(Dictionary<string, object>? dic)
    {
        if (dic == null) return null;
        return new AfData
        {
            AfStatus = Text(dic, "af_status"),
            MediaSource = Text(dic, "media_source"),
            CampaignId = Text(dic, dic.ContainsKey("campaign_id") ? "campaign_id" : "af_c_id"),
            DataDic = dic,
        };
    }

    private static string Text(Dictionary<string, object> dic, string key) =>
        dic.TryGetValue(key, out var v) && v is string s ? s : string.Empty;
}

/// <summary>
/// Holds the install-attribution data the analytics kit receives and hands it to every listener as soon as both the
/// data and the listener exist.
/// </summary>
public sealed class AfConversionManager
{
    private Action<AfData> _actions = _ => { };

    /// <summary>The latest attribution record; none until data arrives.</summary>
    public AfData? AfData { get; private set; }

    /// <summary>Takes the data the analytics kit already holds and listens for later data.</summary>
    public void Init()
    {
        if (AFConversionDataListener.GetData() is { Count: > 0 } saved) UpdateData(saved);
        // Registering hears saved data at once again, so listeners then hear the same data twice.
        AFConversionDataListener.SetListener(OnReceiveConversionData);
    }

    /// <summary>Adds a listener; it hears the current record at once when there is one.</summary>
    public void AddListener(Action<AfData> action)
    {
        _actions += action;
        if (AfData != null) action(AfData);
    }

    public void UpdateData(Dictionary<string, object>? dic)
    {
        if (dic == null) return;
        var data = AfData.Create(dic);
        if (data == null) return;
        AfData = data;
        _actions(data);
    }

    public void OnReceiveConversionData(Dictionary<string, object> dict) => UpdateData(dict);
}
