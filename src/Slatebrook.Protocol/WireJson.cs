using Newtonsoft.Json;

namespace Slatebrook.Protocol;

/// <summary>The two JSON setups of the wire: default writing, lenient reading.</summary>
public static class WireJson
{
    /// <summary>The serialiser's defaults: every public field in declaration order, nulls written.</summary>
    public static readonly JsonSerializerSettings Default = new JsonSerializerSettings();

    /// <summary>A JSON null leaves the member at its default; members the record lacks are skipped.</summary>
    public static readonly JsonSerializerSettings Lenient = new JsonSerializerSettings
    {
        NullValueHandling = NullValueHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        // Times travel as "yyyy-MM-dd HH:mm:ss" strings and must stay strings.
        DateParseHandling = DateParseHandling.None,
    };

    public static string Write(object value) => JsonConvert.SerializeObject(value, Default);

    public static T Read<T>(string json) => JsonConvert.DeserializeObject<T>(json, Lenient);
}
