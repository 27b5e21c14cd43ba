using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What the game is told about the device it runs on. The game talks to a simulated Android platform side, so
/// the operating-system description reads like the one of that device ("Android OS 13 / API-33 (...)", the API
/// level after the first "-") and names the real system in brackets. The device model is the machine's own
/// product and vendor where the system tells them, else "Desktop". A host or a test may describe another device
/// with <see cref="SetDevice"/>; an engine reset goes back to the defaults.
/// </summary>
public static class SystemInfo
{
    /// <summary>API level of the simulated Android device.</summary>
    public const int DefaultApiLevel = 33;

    private static string? _operatingSystem;
    private static string? _deviceModel;
    private static string? _defaultDeviceModel;

    /// <summary>The operating-system description, for example "Android OS 13 / API-33 (Linux 6.1.0 ...)".</summary>
    public static string operatingSystem => _operatingSystem ?? DefaultOperatingSystem(DefaultApiLevel, RuntimeInformation.OSDescription);

    /// <summary>The device model, for example "ThinkPad X1 (LENOVO)" or "Desktop".</summary>
    public static string deviceModel => _deviceModel ?? (_defaultDeviceModel ??= ReadDeviceModel());

    /// <summary>The machine's name.</summary>
    public static string deviceName => Environment.MachineName;

    public static DeviceType deviceType => DeviceType.Handheld;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Describes another device; a null value keeps that field's default.</summary>
    public static void SetDevice(string? operatingSystem, string? deviceModel)
    {
        _operatingSystem = string.IsNullOrWhiteSpace(operatingSystem) ? null : operatingSystem;
        _deviceModel = string.IsNullOrWhiteSpace(deviceModel) ? null : deviceModel;
    }

    internal static void Reset()
    {
        _operatingSystem = null;
        _deviceModel = null;
    }

    /// <summary>The description of the simulated Android device over the real system <paramref name="hostSystem"/>.</summary>
    internal static string DefaultOperatingSystem(int apiLevel, string hostSystem)
    {
        string release = apiLevel switch
        {
            >= 35 => "15",
            34 => "14",
            33 => "13",
            32 or 31 => "12",
            30 => "11",
            29 => "10",
            _ => "9",
        };
        string host = string.IsNullOrWhiteSpace(hostSystem) ? "desktop" : hostSystem.Trim();
        return $"Android OS {release} / API-{apiLevel} ({host})";
    }

    /// <summary>"product (vendor)" from the machine's firmware tables where readable, else "Desktop".</summary>
    internal static string ReadDeviceModel(string dmiFolder = "/sys/class/dmi/id")
    {
        string product = ReadLine(Path.Combine(dmiFolder, "product_name"));
        string vendor = ReadLine(Path.Combine(dmiFolder, "sys_vendor"));
        if (product.Length == 0) return "Desktop";
        return vendor.Length == 0 || product.Contains(vendor, StringComparison.OrdinalIgnoreCase) ? product : $"{product} ({vendor})";
    }

    private static string ReadLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return "";
            using var reader = new StreamReader(path);
            var line = reader.ReadLine();
            if (line == null) return "";
            line = line.Trim();
            return line.Length > 80 ? line[..80] : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}

public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}
