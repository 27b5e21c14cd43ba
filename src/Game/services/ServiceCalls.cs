namespace Services;

/// <summary>
/// The requests the service managers made of their kits, in order ("support init", "support open E001",
/// "inter result_scr"): a short log for inspection and for tests that wait on a request.
/// </summary>
public static class ServiceCalls
{
    private const int Kept = 256;
    private static readonly List<string> Calls = new();

    public static IReadOnlyList<string> Log => Calls;

    /// <summary>Raised for every request as it is recorded.</summary>
    internal static event Action<string>? Recorded;

    public static void Record(string call)
    {
        Recorded?.Invoke(call);
        if (Calls.Count >= Kept) Calls.RemoveAt(0);
        Calls.Add(call);
    }

    internal static void Reset() => Calls.Clear();
}
