/*
 * Describes the host machine and graphics backend to game code through static properties. Machine
 * values come from the .NET runtime or are fixed constants, while most graphics values switch on
 * the shared hasWindow flag, so they can change once it is set. The device identifier is computed
 * on first read and cached for the rest of the process.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Kiln;

public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}

public enum OperatingSystemFamily
{
    Other = 0,
    MacOSX = 1,
    Windows = 2,
    Linux = 3,
}

public enum BatteryStatus
{
    Unknown = 0,
    Charging = 1,
    Discharging = 2,
    NotCharging = 3,
    Full = 4,
}

/// <summary>
/// The numbers are explicit and not in sequence, so they must not be used as array indexes.
/// </summary>
public enum GraphicsDeviceType
{
    OpenGLCore = 17,
    Null = 4,
}

/// <summary>What the machine is. Graphics values describe the backend in use (the headless one is a null device).</summary>
public static class SystemInfo
{
    private static string? uniqueId;

    public const string unsupportedIdentifier = "n/a";

    public static string deviceModel => RuntimeInformation.OSArchitecture + " desktop";

    public static string deviceName => Environment.MachineName;

    public static DeviceType deviceType => DeviceType.Desktop;

    /// <summary>A stable id for this machine: a digest of the system's machine id, never the id itself.</summary>
    public static string deviceUniqueIdentifier => uniqueId ??= ComputeUniqueId();

    /// <summary>
    /// Hashes the first machine id file that can be read, or the machine name when neither can. In
    /// that last case, renaming the machine changes the identifier.
    /// </summary>
    private static string ComputeUniqueId()
    {
        string source = Environment.MachineName;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            // A file that is missing, unreadable or denied leaves source untouched, and the loop
            // moves on to the next path; only a successful read breaks out.
            try
            {
                if (File.Exists(path))
                {
                    source = File.ReadAllText(path).Trim();
                    break;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        // The prefix makes the digest differ from a plain hash of the same id. SHA-1 yields 20
        // bytes, so the result is 40 lowercase hex characters; changing the prefix, encoding or
        // casing would change every machine's identifier.
        return Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes("kiln:" + source))).ToLowerInvariant();
    }

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static OperatingSystemFamily operatingSystemFamily =>
        OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystemFamily.Other;

    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();

    public static int processorCount => Environment.ProcessorCount;

    public static int processorFrequency => 0;

    /// <summary>Memory in MB.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// Selects between the windowed and null-device values below; false until set, so the headless
    /// answers are the default.
    /// </summary>
    internal static bool hasWindow { get; set; }

    public static string graphicsDeviceName => hasWindow ? "OpenGL (Raylib)" : "Null Device";

    public static string graphicsDeviceVendor => hasWindow ? "Raylib" : "";

    public static string graphicsDeviceVersion => hasWindow ? "OpenGL 3.3" : "NULL 1.0 [1.0]";

    public static GraphicsDeviceType graphicsDeviceType => hasWindow ? GraphicsDeviceType.OpenGLCore : GraphicsDeviceType.Null;

    public static int graphicsMemorySize => hasWindow ? 512 : 0;

    public static int graphicsShaderLevel => hasWindow ? 33 : 0;

    public static int maxTextureSize => 8192;

    public static bool supportsAccelerometer => false;

    public static bool supportsGyroscope => false;

    public static bool supportsLocationService => false;

    public static bool supportsVibration => false;

    public static bool supportsAudio => true;

    /// <summary>
    /// Negative because no level is known, in keeping with the Unknown status below; a real level
    /// would lie between 0 and 1.
    /// </summary>
    public static float batteryLevel => -1f;

    public static BatteryStatus batteryStatus => BatteryStatus.Unknown;

    /// <summary>
    /// Accepts just these four formats and returns false for any other, whether or not there is a
    /// window.
    /// </summary>
    public static bool SupportsTextureFormat(TextureFormat format) => format is TextureFormat.RGBA32 or TextureFormat.RGB24 or TextureFormat.ARGB32 or TextureFormat.Alpha8;
}
