using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Slatebrook.Engine;

/// <summary>
/// Per-device stored settings: strings and ints in one JSON file in the data folder.
/// Every change is written to a temporary file that then replaces the real one, so a crash never leaves half a file.
/// </summary>
public static class DeviceStore
{
    public const string FileName = "device.json";
    /// <summary>
    /// Ordinal sorting makes key order independent of culture and insertion order, so equal
    /// contents serialize to the same text.
    /// </summary>
    static readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);
    static readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    static string path;
    static readonly object gate = new();

    /// <summary>The file in use, or null when the store lives only in memory (tests).</summary>
    public static string FilePath => path;

    /// <summary>Suffix of the last good copy kept beside the file; every write renews it after the file itself.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>
    /// Set by <see cref="Open"/> when neither the file nor its last good copy could be read and the store started
    /// empty: the reason, for the game to show. Null otherwise.
    /// </summary>
    public static string StartedAfresh { get; private set; }

    /// <summary>
    /// Opens the store in <paramref name="dataDir"/>. A missing file gives an empty store. A corrupt one is kept as
    /// ".bad" and the last good copy (".bak") is restored; only when that is unreadable too does the store start
    /// empty (<see cref="StartedAfresh"/>).
    /// </summary>
    public static void Open(string dataDir)
    {
        lock (gate)
        {
            strings.Clear(); ints.Clear();
            StartedAfresh = null;
            if (dataDir == null) { path = null; return; }
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Never stop the game over its settings file: keep them in memory for this run.
                Log.Error($"Device store: cannot use data folder {dataDir} ({e.Message}); settings are kept in memory only.");
                path = null;
                return;
            }
            path = Path.Combine(dataDir, FileName);
            string backup = path + BackupSuffix;
            bool hasMain = File.Exists(path), hasBackup = File.Exists(backup);
            if (!hasMain && !hasBackup) { Log.Info($"Device store: no file at {path}, starting empty."); return; }
            string fault = null;
            if (hasMain)
            {
                fault = TryLoad(path);
                if (fault == null) return;
                try { File.Copy(path, path + ".bad", true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            string backupFault = hasBackup ? TryLoad(backup) : "there is no last good copy";
            if (backupFault == null)
            {
                // A crash between the two renames of a save leaves only the copy; a damaged file is set aside as .bad.
                Log.Warning(hasMain
                    ? $"Device store: {path} is unreadable ({fault}); restored the last good copy {backup} (the damaged file is kept as {path}.bad)."
                    : $"Device store: {path} is missing; restored the last good copy {backup}.");
                Save();
                return;
            }
            strings.Clear(); ints.Clear();
            StartedAfresh = $"{path} is unreadable ({fault}) and so is its last good copy ({backupFault})";
            Log.Error($"Device store: {StartedAfresh}; starting afresh (the damaged file is kept as {path}.bad).");
            try
            {
                File.Delete(path);
                if (hasBackup) File.Move(backup, backup + ".bad", true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    // Reads one file into the store; the reason it could not, or null.
    static string TryLoad(string file)
    {
        strings.Clear(); ints.Clear();
        try
        {
            var bytes = File.ReadAllBytes(file);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("root is not an object");
            if (root.TryGetProperty("strings", out var s) && s.ValueKind == JsonValueKind.Object)
                foreach (var p in s.EnumerateObject()) if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString();
            if (root.TryGetProperty("ints", out var i) && i.ValueKind == JsonValueKind.Object)
                foreach (var p in i.EnumerateObject()) if (p.Value.TryGetInt32(out var v)) ints[p.Name] = v;
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or DecoderFallbackException)
        {
            strings.Clear(); ints.Clear();
            return e is JsonException ? "not valid JSON" : e.GetType().Name;
        }
    }

    /// <summary>Back to an in-memory store with no file.</summary>
    public static void OpenInMemory() => Open(null);

    public static bool HasKey(string key) { lock (gate) return strings.ContainsKey(key) || ints.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = "") { lock (gate) return strings.TryGetValue(key, out var v) ? v : defaultValue; }
    /// <summary>
    /// The two maps are not converted into each other: a key stored as a string yields defaultValue
    /// here.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) { lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue; }

    /// <summary>
    /// Removing the key from the other map lets a setting change type without leaving its old value
    /// behind. A null value still counts as set, so HasKey is true afterwards.
    /// </summary>
    public static void SetString(string key, string value) { lock (gate) { strings[key] = value ?? ""; ints.Remove(key); Save(); } }
    public static void SetInt(string key, int value) { lock (gate) { ints[key] = value; strings.Remove(key); Save(); } }
    /// <summary>
    /// The non-short-circuit | matters: with || a hit in strings would leave the key in ints. An
    /// absent key causes no disk write.
    /// </summary>
    public static void DeleteKey(string key) { lock (gate) { if (strings.Remove(key) | ints.Remove(key)) Save(); } }
    public static void DeleteAll() { lock (gate) { strings.Clear(); ints.Clear(); Save(); } }

    // Writes the file, then its copy, each through a temporary file that replaces it: at every moment at least
    // one of the two is whole, and the copy ends up holding the same good state as the file.
    static void Save()
    {
        if (path == null) return;
        var bytes = Encoding.UTF8.GetBytes(Serialize());
        try
        {
            WriteReplacing(path, bytes);
            WriteReplacing(path + BackupSuffix, bytes);
        }
        catch (IOException e) { Log.Error($"Device store: could not write {path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Error($"Device store: could not write {path}: {e.Message}"); }
    }

    static void WriteReplacing(string file, byte[] bytes)
    {
        var tmp = file + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(true);
        }
        File.Move(tmp, file, true);
    }

    static string Serialize()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so its block must close before the stream is read;
        // otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("strings");
            foreach (var kv in strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("ints");
            foreach (var kv in ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The default data folder: $XDG_DATA_HOME/slatebrook or ~/.local/share/slatebrook.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as it would make the folder depend on the working
        // directory; "data" falls through to the home path.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "slatebrook");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "slatebrook");
    }
}
