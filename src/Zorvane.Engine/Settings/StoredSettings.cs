/*
 * Reads and writes go through one in-memory dictionary of boxed values guarded by a single lock.
 * The first access loads it through EnsureLoaded and Parse, setters and deletes mark it dirty, and
 * Save turns it back into JSON with Serialize. Nested calls such as Save reading FilePath take the
 * same lock again, which works because C# locks are re-entrant. Setting FilePath or calling Reload
 * drops the memory state, so anything unsaved must be saved before either.
 */
using System.Globalization;
using System.Text.Json;

namespace Zorvane.Engine;

/// <summary>
/// Persistent integer/float/string settings in a JSON file of the per-user settings folder. Changes are
/// kept in memory until <see cref="Save"/>, which the desktop loop runs after every frame (and the loop on
/// pause and quit); headless runs save on pause and quit only. A key holds
/// one kind of value; asking for another kind gives the default. The file is replaced atomically, so a
/// crash leaves either the old or the new file, never a torn one.
/// </summary>
public static class StoredSettings
{
    /// <summary>
    /// A separate lock object is needed because the dictionary itself is replaced on load and on a
    /// path change.
    /// </summary>
    private static readonly object Gate = new();
    private static Dictionary<string, object> values = new(StringComparer.Ordinal);
    private static string? filePath;
    private static bool loaded;
    private static bool dirty;

    /// <summary>
    /// The settings file: $XDG_CONFIG_HOME/zorvane/settings.json (else ~/.config/zorvane/settings.json),
    /// %APPDATA%\zorvane\settings.json on Windows. Setting it (tests) drops unsaved changes and reads the new file on next use.
    /// </summary>
    public static string FilePath
    {
        get
        {
            lock (Gate)
                return filePath ??= DefaultFilePath();
        }
        set
        {
            lock (Gate)
            {
                // Null or empty goes back to the default path, which the getter works out again on
                // the next read.
                filePath = string.IsNullOrEmpty(value) ? null : value;
                values = new Dictionary<string, object>(StringComparer.Ordinal);
                loaded = false;
                dirty = false;
            }
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>
    /// Null is stored as an empty string, so the dictionary never holds a null that Serialize has
    /// no case for.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            // The |= keeps an earlier unsaved change marked when this key was not there to remove.
            dirty |= values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            // Must run before Clear, since afterwards the count is always zero and the deletion
            // would not be saved.
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes the settings when they changed. Throws <see cref="IOException"/> when the file cannot be written.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!dirty)
                return;
            var path = FilePath;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // The temporary file sits beside the target so the move is a rename within one folder,
            // and the process id keeps two running processes from writing the same one.
            var tmp = $"{path}.{Environment.ProcessId}.tmp";
            try
            {
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(Serialize(values));
                    // Forces the bytes to disk before the rename; otherwise a power loss could
                    // leave the new name on incomplete content. The using block also closes the
                    // file, which is opened unshared, before it is moved.
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
            }
            catch (UnauthorizedAccessException e)
            {
                TryDelete(tmp);
                // Access errors are not IOExceptions in .NET, so they are wrapped to keep the
                // documented contract and to let SaveQuietly catch them.
                throw new IOException($"Settings could not be written to '{path}': {e.Message}", e);
            }
            catch
            {
                TryDelete(tmp);
                throw;
            }
            // Reached only after the move succeeded, so a failed save stays dirty and the next
            // Save tries again.
            dirty = false;
        }
    }

    /// <summary>Save that logs instead of throwing (pause, quit).</summary>
    internal static void SaveQuietly()
    {
        try
        {
            Save();
        }
        catch (IOException e)
        {
            Debug.LogError($"Settings could not be saved to '{FilePath}': {e.Message}");
        }
    }

    /// <summary>Forgets unsaved changes and reads the file again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            // Clearing the flag makes EnsureLoaded build a new dictionary, which is what discards
            // the unsaved values.
            loaded = false;
            dirty = false;
            EnsureLoaded();
        }
    }

    private static T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            // The type test is exact on the boxed value, with no conversion: after SetInt("a", 3),
            // GetFloat("a", 1f) returns 1, not 3.
            return values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            values[key] = value;
            // Set even when the value equals the stored one, so any set leads to a write on the
            // next Save.
            dirty = true;
        }
    }

    /// <summary>
    /// Callers must hold the lock.
    /// </summary>
    private static void EnsureLoaded()
    {
        if (loaded)
            return;
        // Marked before reading, so a missing or unreadable file is tried once and later calls
        // work on the empty dictionary instead of failing again.
        loaded = true;
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path))
            return;
        try
        {
            // Assigned only when the whole parse succeeds, so a bad entry never leaves half the
            // settings loaded.
            values = Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // keep the unreadable file for inspection instead of overwriting it on the next save
            var aside = path + ".corrupt";
            Debug.LogError($"Settings file '{path}' is unreadable ({e.Message}); moved to '{aside}', starting empty.");
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
        catch (IOException e)
        {
            Debug.LogError($"Settings file '{path}' could not be read: {e.Message}");
        }
    }

    private static byte[] Serialize(Dictionary<string, object> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            // Ordinal key order makes the output depend on the contents alone, not on the order of
            // insertion.
            foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        w.WriteNumber("int", i);
                        break;
                    // JSON numbers cannot express NaN or infinity and the writer throws on them,
                    // so this guarded case must come first and the next one writes them as text,
                    // which Parse accepts.
                    case float f when float.IsFinite(f):
                        w.WriteNumber("float", f);
                        break;
                    case float f:
                        w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        w.WriteString("string", s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read after the writer is disposed, because disposing flushes its buffered tail into the
        // stream.
        return ms.ToArray();
    }

    /// <summary>
    /// Expects entries shaped like "volume": {"float": 0.5}, where the inner name picks the type.
    /// Wrong JSON kinds may throw InvalidOperationException, which EnsureLoaded treats as a corrupt
    /// file.
    /// </summary>
    private static Dictionary<string, object> Parse(byte[] bytes)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        if (!doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"entries\" object");
        foreach (var entry in entries.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
                continue;
            foreach (var typed in entry.Value.EnumerateObject())
            {
                switch (typed.Name)
                {
                    // A number that does not fit, such as 3000000000 or 1.5, fails the guard and
                    // the entry is skipped; a non-number throws.
                    case "int" when typed.Value.TryGetInt32(out var i):
                        result[entry.Name] = i;
                        break;
                    case "float" when typed.Value.ValueKind == JsonValueKind.Number:
                        result[entry.Name] = typed.Value.GetSingle();
                        break;
                    case "float" when typed.Value.ValueKind == JsonValueKind.String:
                        result[entry.Name] = float.Parse(typed.Value.GetString()!, CultureInfo.InvariantCulture);
                        break;
                    case "string" when typed.Value.ValueKind == JsonValueKind.String:
                        result[entry.Name] = typed.Value.GetString()!;
                        break;
                }
            }
        }
        return result;
    }

    private static string DefaultFilePath()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            // A relative XDG_CONFIG_HOME is ignored, so the location does not depend on the
            // working directory.
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(root, "zorvane", "settings.json");
    }

    /// <summary>
    /// Swallows failures because it runs while a save error is being reported, and a second
    /// exception would hide the first.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
