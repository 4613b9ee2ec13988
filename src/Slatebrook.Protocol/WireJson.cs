using System.Globalization;
using System.IO;
using System.Text;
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

    /// <summary>Same text as <c>JsonConvert.SerializeObject(value, Default)</c>.</summary>
    public static string Write(object value)
    {
        // The server writes a record for every reply: each thread keeps its serialiser and text buffer
        // instead of making them per call. Taken out of the slot while in use, so a nested call makes its own.
        var w = writer ?? new ReusedWriter();
        writer = null;
        try
        {
            var text = w.Text.GetStringBuilder();
            text.Clear();
            using (var json = new JsonTextWriter(w.Text) { CloseOutput = false, Formatting = w.Serializer.Formatting })
                w.Serializer.Serialize(json, value);
            string result = text.ToString();
            if (text.Capacity <= MaxKeptChars) writer = w;
            return result;
        }
        catch
        {
            writer = null;
            throw;
        }
    }

    const int MaxKeptChars = 64 * 1024;

    [ThreadStatic] static ReusedWriter writer;

    sealed class ReusedWriter
    {
        public readonly JsonSerializer Serializer = JsonSerializer.CreateDefault(Default);
        public readonly StringWriter Text = new(new StringBuilder(512), CultureInfo.InvariantCulture);
    }

    public static T Read<T>(string json) => JsonConvert.DeserializeObject<T>(json, Lenient);
}
