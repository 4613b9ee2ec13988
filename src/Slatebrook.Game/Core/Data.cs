using Newtonsoft.Json;

namespace Slatebrook.Game.Core;

/// <summary>
/// The typed key-value store that travels inside <c>Player.data</c>: parallel name and value lists per kind.
/// The three kinds are separate name spaces; the first occurrence of a name wins.
/// </summary>
[Serializable]
public class Data
{
    public List<string> mStringNames = new();
    public List<string> mStringValue = new();
    public List<string> mFloatNames = new();
    public List<float> mFloatValues = new();
    public List<string> mIntNames = new();
    public List<int> mIntValues = new();

    static readonly JsonSerializerSettings readSettings = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    };

    public string ToJson() => JsonConvert.SerializeObject(this, Formatting.None);

    /// <summary>Reads a stored form; keys the store doesn't know are ignored, missing ones leave that list empty.</summary>
    public static Data FromJson(string json)
    {
        var d = JsonConvert.DeserializeObject<Data>(json, readSettings) ?? new Data();
        // A JSON null for a list would leave it null; keep every list present.
        d.mStringNames ??= new(); d.mStringValue ??= new();
        d.mFloatNames ??= new(); d.mFloatValues ??= new();
        d.mIntNames ??= new(); d.mIntValues ??= new();
        return d;
    }

    public void SetString(string key, string value) => Set(mStringNames, mStringValue, key, value);
    public void SetFloat(string key, float value) => Set(mFloatNames, mFloatValues, key, value);
    public void SetInt(string key, int value) => Set(mIntNames, mIntValues, key, value);

    public string GetString(string key) => GetString(key, "");
    public float GetFloat(string key) => GetFloat(key, 0f);
    public int GetInt(string key) => GetInt(key, 0);

    public string GetString(string key, string defaultValue) => Get(mStringNames, mStringValue, key, defaultValue);
    public float GetFloat(string key, float defaultValue) => Get(mFloatNames, mFloatValues, key, defaultValue);
    public int GetInt(string key, int defaultValue) => Get(mIntNames, mIntValues, key, defaultValue);

    public bool HasKey(string key) =>
        IndexOf(mStringNames, key) >= 0 || IndexOf(mIntNames, key) >= 0 || IndexOf(mFloatNames, key) >= 0;

    public void DeleteKey(string key)
    {
        Remove(mStringNames, mStringValue, key);
        Remove(mIntNames, mIntValues, key);
        Remove(mFloatNames, mFloatValues, key);
    }

    public void DeleteAll()
    {
        mStringNames.Clear(); mStringValue.Clear();
        mFloatNames.Clear(); mFloatValues.Clear();
        mIntNames.Clear(); mIntValues.Clear();
    }

    static int IndexOf(List<string> names, string key)
    {
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }

    // A loaded store may have fewer values than names (the game never writes one): a name without
    // a value reads as absent, and writing it fills the gap with defaults so positions stay paired.
    static T Get<T>(List<string> names, List<T> values, string key, T defaultValue)
    {
        int i = IndexOf(names, key);
        return i >= 0 && i < values.Count ? values[i] : defaultValue;
    }

    static void Set<T>(List<string> names, List<T> values, string key, T value)
    {
        int i = IndexOf(names, key);
        if (i < 0)
        {
            while (values.Count < names.Count) values.Add(default);
            names.Add(key);
            values.Add(value);
            return;
        }
        while (values.Count <= i) values.Add(default);
        values[i] = value;
    }

    static void Remove<T>(List<string> names, List<T> values, string key)
    {
        int i = IndexOf(names, key);
        if (i < 0) return;
        names.RemoveAt(i);
        if (i < values.Count) values.RemoveAt(i);
    }
}
