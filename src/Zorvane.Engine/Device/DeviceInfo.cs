using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Engine;

/// <summary>Facts about the machine. Each can be set to simulate another device; null restores the real value.</summary>
public static class DeviceInfo
{
    private static string? uniqueIdentifier;
    private static string? model;
    private static string? operatingSystem;
    private static string? name;
    private static string? detectedId;

    /// <summary>
    /// 40 hex digits, the same on every run on this machine: a hash of the OS machine id (never the id
    /// itself), or of a random id kept in the data folder where the OS has none.
    /// </summary>
    public static string UniqueIdentifier
    {
        get => uniqueIdentifier ?? (detectedId ??= DetectIdentifier());
        set => uniqueIdentifier = value;
    }

    /// <summary>Hardware model as the firmware names it, "PC" when unknown.</summary>
    public static string Model
    {
        get => model ?? DetectModel();
        set => model = value;
    }

    /// <summary>OS name and version with the word size, e.g. "Linux 6.1.0-18-amd64 #1 SMP ... 64bit".</summary>
    public static string OperatingSystem
    {
        get => operatingSystem ?? $"{RuntimeInformation.OSDescription} {(Environment.Is64BitOperatingSystem ? "64bit" : "32bit")}";
        set => operatingSystem = value;
    }

    /// <summary>The machine's network name.</summary>
    public static string Name
    {
        get => name ?? Environment.MachineName;
        set => name = value;
    }

    public static void ResetOverrides()
    {
        uniqueIdentifier = model = operatingSystem = name = null;
    }

    private static string DetectIdentifier()
    {
        var machineId = ReadMachineId();
        if (string.IsNullOrEmpty(machineId))
            machineId = StoredRandomId();
        // hashed with our own name so the OS id is not handed out as is
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes("zorvane:" + machineId));
        return Convert.ToHexStringLower(hash);
    }

    private static string? ReadMachineId()
    {
        try
        {
            if (System.OperatingSystem.IsWindows())
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                return key?.GetValue("MachineGuid") as string;
            }
            foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length > 0)
                        return text;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
        }
        return null;
    }

    private static string StoredRandomId()
    {
        var path = Path.Combine(Application.PersistentDataPath, "device-id");
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                if (existing.Length > 0)
                    return existing;
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Device id could not be kept in '{path}': {e.Message}");
            return Environment.MachineName;
        }
    }

    private static string DetectModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/";
            if (File.Exists(dmi + "product_name"))
            {
                var product = File.ReadAllText(dmi + "product_name").Trim();
                var vendor = File.Exists(dmi + "sys_vendor") ? File.ReadAllText(dmi + "sys_vendor").Trim() : "";
                var text = (vendor.Length > 0 && !product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? vendor + " " : "") + product;
                if (text.Length > 0)
                    return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "PC";
    }
}
