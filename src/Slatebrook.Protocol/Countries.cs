#nullable enable
using System;
using System.Collections.Generic;

namespace Slatebrook.Protocol;

// The flag list: every country a record may carry. The game draws one flag per code, in this order,
// and the server refuses any other code, so the list is shared here and nowhere else.
public static class Countries
{
    public readonly record struct Country(string Code, string Name);

    public static readonly IReadOnlyList<Country> All = new Country[]
    {
        new("US", "United States"), new("GB", "United Kingdom"), new("FR", "France"), new("DE", "Germany"),
        new("IT", "Italy"), new("ES", "Spain"), new("PT", "Portugal"), new("NL", "Netherlands"),
        new("BE", "Belgium"), new("IE", "Ireland"), new("AT", "Austria"), new("CH", "Switzerland"),
        new("SE", "Sweden"), new("NO", "Norway"), new("DK", "Denmark"), new("FI", "Finland"),
        new("IS", "Iceland"), new("PL", "Poland"), new("CZ", "Czechia"), new("HU", "Hungary"),
        new("RO", "Romania"), new("GR", "Greece"), new("UA", "Ukraine"), new("EE", "Estonia"),
        new("LT", "Lithuania"), new("LV", "Latvia"), new("RU", "Russia"), new("TR", "Turkey"),
        new("JP", "Japan"), new("KR", "South Korea"), new("CN", "China"), new("VN", "Vietnam"),
        new("TH", "Thailand"), new("ID", "Indonesia"), new("IN", "India"), new("BD", "Bangladesh"),
        new("CA", "Canada"), new("MX", "Mexico"), new("BR", "Brazil"), new("AR", "Argentina"),
        new("CL", "Chile"), new("CO", "Colombia"), new("PE", "Peru"), new("NG", "Nigeria"),
        new("GH", "Ghana"), new("EG", "Egypt"), new("ZA", "South Africa"), new("AU", "Australia"),
        new("NZ", "New Zealand"),
    };

    static readonly Dictionary<string, int> index = BuildIndex();

    static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < All.Count; i++) d.Add(All[i].Code, i);
        return d;
    }

    /// <summary>True for a code of the list, exactly as listed (upper case).</summary>
    public static bool IsKnown(string? code) => code != null && index.ContainsKey(code);

    /// <summary>Position of the code in the list, or -1.</summary>
    public static int IndexOf(string? code) => code != null && index.TryGetValue(code, out int i) ? i : -1;

    public static string NameOf(string? code) => IndexOf(code) is var i and >= 0 ? All[i].Name : "";
}
