using System.Runtime.InteropServices;

namespace Lanternfolk.Engine.Platform;

/// <summary>Facts about the device. This is a desktop: no battery reading, no carrier network.</summary>
public static class SystemInfo
{
    /// <summary>File in the persistent data folder that keeps the device identifier across runs.</summary>
    public const string DeviceIdFileName = "device-id";

    private static readonly object s_idLock = new();
    private static string? s_deviceId;
    private static string? s_deviceIdFolder;

    /// <summary>
    /// An identifier made once per data folder (32 lower-case hexadecimal digits) and kept there,
    /// so it stays the same across runs and updates of the program.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            string folder = Application.persistentDataPath;
            lock (s_idLock)
            {
                if (s_deviceId is null || s_deviceIdFolder != folder)
                {
                    s_deviceId = LoadOrCreateDeviceId(folder);
                    s_deviceIdFolder = folder;
                }
                return s_deviceId;
            }
        }
    }

    public static DeviceType deviceType => DeviceType.Desktop;
    public static string deviceModel => RuntimeInformation.OSArchitecture + " " + RuntimeInformation.OSDescription;
    public static string deviceName => Environment.MachineName;
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Installed memory in megabytes, as far as the runtime can tell.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The graphics adapter's PCI vendor id (0x8086 Intel, 0x10DE NVIDIA, 0x1002 AMD), or 0 while no backend has said.</summary>
    public static int graphicsDeviceVendorID { get; internal set; }

    /// <summary>Graphics memory in megabytes, or 0 while no backend has said.</summary>
    public static int graphicsMemorySize { get; internal set; }

    /// <summary>Battery charge from 0 to 1, or -1 when the device does not report one (always, on a desktop).</summary>
    public static float batteryLevel => -1f;

    public static BatteryStatus batteryStatus => BatteryStatus.Unknown;

    internal static string LoadOrCreateDeviceId(string folder)
    {
        string path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (IsWellFormed(kept)) return kept;
                EngineLog.Warning($"Device identifier file {path} is unreadable; a new identifier is made");
            }
        }
        catch (IOException e) { EngineLog.Warning($"Device identifier file {path} could not be read: {e.Message}"); }

        string id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            // Written beside and moved in place, so a crash mid-write never leaves half an identifier.
            string temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(System.Text.Encoding.ASCII.GetBytes(id));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Device identifier could not be kept in {path}: {e.Message}");
        }
        return id;
    }

    private static bool IsWellFormed(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);
}
