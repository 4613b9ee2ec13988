/*
 * Serves the ranking as complete HTML documents built by string appending. Page reads the query,
 * asks PlayerService for one page of rows and passes the resulting view to Render, which assembles
 * the body from Link and Flag markup. Shell wraps that body with the title and inline stylesheet,
 * and Html sets the headers and status. Nothing is kept between requests; the shared tables are
 * just read. Helpers differ in what they return: Link and Flag give finished markup, while plain
 * text has to pass through E on its way into the page.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Slatebrook.Protocol;

namespace Slatebrook.Server;

/// <summary>
/// The public leaderboard: "GET /" and "GET /leaderboard?country=XX&amp;page=N", plain server-rendered HTML
/// with no script. Every text from a record is HTML-escaped, and the page forbids scripts outright (CSP).
/// </summary>
public static class Leaderboard
{
    public const int PageSize = 100;

    public static IEndpointRouteBuilder MapLeaderboard(this IEndpointRouteBuilder routes)
    {
        // Both routes share one handler, so the root also accepts country and page; links built by
        // Link point at /leaderboard.
        routes.MapGet("/", Page);
        routes.MapGet("/leaderboard", Page);
        return routes;
    }

    public static IResult Page(HttpContext ctx, PlayerService players)
    {
        var q = ctx.Request.Query;
        // A missing parameter becomes an empty string, which stands for the world ranking; " fr "
        // becomes "FR" before it is checked.
        string country = q["country"].ToString().Trim().ToUpperInvariant();
        if (country.Length > 0 && !Validation.IsCountry(country)) return Html(ctx, 404, Shell("Not found", "<p class=\"empty\">No such country.</p>"));
        int page = 1;
        // NumberStyles.None accepts digits alone, so "-2", "+3" and a repeated parameter (joined
        // as "1,2") fail, as does a number too large for int. A failed TryParse writes 0 into
        // page, hence the reset to 1.
        if (q["page"].Count > 0 && !int.TryParse(q["page"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out page)) page = 1;
        // "0" parses successfully, so the lower bound is enforced here as well. Render takes the
        // page number and page count from the view, not from the query.
        var view = players.Leaderboard(country, Math.Max(1, page), PageSize);
        return Html(ctx, 200, Render(view));
    }

    static IResult Html(HttpContext ctx, int status, string body)
    {
        var h = ctx.Response.Headers;
        // With default-src 'none', whatever a page needs must be listed here: the inline style
        // allowance is what lets the stylesheet from Shell apply. An external font, image or
        // stylesheet would be blocked until this policy changes.
        h["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; base-uri 'none'; form-action 'none'";
        h["X-Content-Type-Options"] = "nosniff";
        h["Referrer-Policy"] = "no-referrer";
        // Caches may keep a copy but must revalidate it before reuse, so a reload doesn't silently
        // show old ranks.
        h["Cache-Control"] = "no-cache";
        return Results.Content(body, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// Null becomes empty text. Quotes are encoded too, so the result also fits inside the
    /// double-quoted attributes used below.
    /// </summary>
    static string E(string s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// Groups digits the same way under any server culture: 1234567 becomes "1,234,567".
    /// </summary>
    static string N(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the code itself when the lookup yields no name.
    /// </summary>
    static string CountryName(string code) => Countries.All.FirstOrDefault(c => c.Code == code).Name ?? code;

    /// <summary>
    /// Returns a path ready for an href, with its ampersand already HTML-escaped: don't pass it
    /// through E again or use it as a redirect target. Defaults are left out, so an empty country
    /// on page 1 gives "/leaderboard" and FR on page 1 gives "/leaderboard?country=FR".
    /// </summary>
    public static string Link(string country, int page)
    {
        var parts = new List<string>();
        if (!string.IsNullOrEmpty(country)) parts.Add("country=" + Uri.EscapeDataString(country));
        if (page > 1) parts.Add("page=" + page.ToString(CultureInfo.InvariantCulture));
        return "/leaderboard" + (parts.Count > 0 ? "?" + string.Join("&amp;", parts) : "");
    }

    /// <summary>
    /// Needs a view with non-null Country and Rows; an empty Country selects the world title and
    /// highlights the World link.
    /// </summary>
    public static string Render(LeaderboardView v)
    {
        string title = v.Country.Length == 0 ? "World" : CountryName(v.Country);
        // Just a starting capacity that spares repeated regrowth; longer pages still fit.
        var sb = new StringBuilder(40_000);
        sb.Append("<header><div class=\"brand\">Slatebrook</div><h1>")
          .Append(v.Country.Length == 0 ? "" : Flag(v.Country, 28)).Append(E(title)).Append(" leaderboard</h1>")
          .Append("<p class=\"sub\">").Append(N(v.Total)).Append(v.Total == 1 ? " player" : " players")
          .Append(" · page ").Append(v.Page).Append(" of ").Append(v.Pages).Append("</p></header>");

        // Country links go to page 1, because a page number from one ranking may not exist in
        // another.
        sb.Append("<nav class=\"countries\" aria-label=\"Rankings\">")
          .Append("<a href=\"").Append(Link("", 1)).Append('"').Append(v.Country.Length == 0 ? " class=\"on\" aria-current=\"page\"" : "").Append(">World</a>");
        foreach (var c in Countries.All)
        {
            // Flag falls back to printing the code, and the code is appended right after it, so
            // countries without a drawing skip the call; otherwise the code would appear twice.
            sb.Append("<a href=\"").Append(Link(c.Code, 1)).Append("\" title=\"").Append(E(c.Name)).Append('"')
              .Append(c.Code == v.Country ? " class=\"on\" aria-current=\"page\"" : "").Append('>')
              .Append(Flags.ContainsKey(c.Code) ? Flag(c.Code, 16) : "").Append(E(c.Code)).Append("</a>");
        }
        sb.Append("</nav>");

        if (v.Rows.Count == 0) sb.Append("<p class=\"empty\">Nobody here yet.</p>");
        else
        {
            // The column order here must match the cells appended per row below.
            sb.Append("<table><thead><tr><th class=\"pos\">#</th><th class=\"flag\"><span class=\"vh\">Country</span></th><th>Name</th><th class=\"num\">Score</th><th class=\"num\">Level</th></tr></thead><tbody>");
            foreach (var r in v.Rows)
            {
                // The leading space separates the medal from "pos" in the class attribute:
                // position 1 gives "pos gold", which the stylesheet colours.
                string medal = r.Position switch { 1 => " gold", 2 => " silver", 3 => " bronze", _ => "" };
                sb.Append("<tr data-handle=\"").Append(E(r.Handle)).Append("\"><td class=\"pos").Append(medal).Append("\">").Append(N(r.Position))
                  .Append("</td><td class=\"flag\" title=\"").Append(E(CountryName(r.Country))).Append("\">").Append(Flag(r.Country, 20))
                  .Append("</td><td class=\"name\">").Append(E(r.Name))
                  .Append("</td><td class=\"num score\">").Append(N(r.Score))
                  .Append("</td><td class=\"num level\">").Append(N(r.Level)).Append("</td></tr>");
            }
            sb.Append("</tbody></table>");
        }

        // The pager is drawn for an empty ranking too. At either end a span replaces the link,
        // keeping the three-part layout without offering a page outside the range.
        sb.Append("<nav class=\"pager\" aria-label=\"Pages\">");
        if (v.Page > 1) sb.Append("<a rel=\"prev\" href=\"").Append(Link(v.Country, v.Page - 1)).Append("\">← Previous</a>");
        else sb.Append("<span class=\"off\">← Previous</span>");
        sb.Append("<span class=\"at\">").Append(v.Page).Append(" / ").Append(v.Pages).Append("</span>");
        if (v.Page < v.Pages) sb.Append("<a rel=\"next\" href=\"").Append(Link(v.Country, v.Page + 1)).Append("\">Next →</a>");
        else sb.Append("<span class=\"off\">Next →</span>");
        sb.Append("</nav>");
        // The title goes in unescaped because Shell encodes it; encoding it here too would show
        // entities in the browser tab.
        return Shell(title + " leaderboard · Slatebrook", sb.ToString());
    }

    /// <summary>
    /// Encodes the title but inserts body as it stands, so callers must have escaped any text
    /// inside it.
    /// </summary>
    static string Shell(string title, string body) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
        "<title>" + E(title) + "</title><style>" + Css + "</style></head><body><main>" + body + "</main></body></html>";

    /// <summary>
    /// Class names here are tied to the strings in Render, Flag and Page, so rename them together.
    /// A double quote would have to be doubled in this verbatim string; the font name uses single
    /// quotes.
    /// </summary>
    const string Css = @"
:root{--bg:#1f2a2e;--card:#27363b;--line:#34474d;--ink:#eef3ee;--dim:#9fb3ad;--chalk:#f6f1d8;--accent:#7fd1b9}
*{box-sizing:border-box}
body{margin:0;background:radial-gradient(circle at 20% 0,#2b3b40,var(--bg) 60%);color:var(--ink);font:15px/1.45 system-ui,-apple-system,'Segoe UI',Roboto,sans-serif;min-height:100vh}
main{max-width:760px;margin:0 auto;padding:28px 16px 48px}
header{margin-bottom:14px}
.brand{font-weight:700;letter-spacing:.18em;text-transform:uppercase;color:var(--accent);font-size:12px}
h1{margin:4px 0 2px;font-size:28px;color:var(--chalk);display:flex;align-items:center;gap:10px}
.sub{margin:0;color:var(--dim)}
.countries{display:flex;flex-wrap:wrap;gap:6px;margin:16px 0 18px}
.countries a{display:inline-flex;align-items:center;gap:5px;padding:3px 9px;border-radius:999px;background:var(--card);border:1px solid var(--line);color:var(--ink);text-decoration:none;font-size:12px}
.countries a:hover{border-color:var(--accent)}
.countries a.on{background:var(--accent);color:#12302a;border-color:var(--accent);font-weight:600}
table{width:100%;border-collapse:separate;border-spacing:0;background:var(--card);border:1px solid var(--line);border-radius:14px;overflow:hidden;box-shadow:0 10px 30px rgba(0,0,0,.25)}
th,td{padding:8px 12px;text-align:left;border-bottom:1px solid var(--line)}
th{font-size:11px;text-transform:uppercase;letter-spacing:.08em;color:var(--dim);background:#223034}
tbody tr:nth-child(even){background:rgba(255,255,255,.025)}
tbody tr:last-child td{border-bottom:0}
td.pos{width:64px;font-variant-numeric:tabular-nums;color:var(--dim);font-weight:600}
td.gold{color:#f5c542}td.silver{color:#d7dde0}td.bronze{color:#d9955a}
td.flag,th.flag{width:40px}
td.name{font-weight:500;word-break:break-word}
.num{text-align:right;font-variant-numeric:tabular-nums;width:90px}
td.score{color:var(--chalk);font-weight:700}
svg.fl{display:inline-block;vertical-align:middle;border-radius:2px;box-shadow:0 0 0 1px rgba(0,0,0,.35)}
.code{display:inline-block;min-width:22px;padding:0 3px;border-radius:3px;background:#3c5158;color:var(--chalk);font-size:10px;font-weight:700;text-align:center;line-height:15px}
.pager{display:flex;justify-content:space-between;align-items:center;margin-top:16px}
.pager a,.pager .off{padding:7px 14px;border-radius:10px;background:var(--card);border:1px solid var(--line);color:var(--ink);text-decoration:none}
.pager a:hover{border-color:var(--accent)}
.pager .off{opacity:.35}
.pager .at{color:var(--dim)}
.empty{padding:30px;text-align:center;color:var(--dim);background:var(--card);border-radius:14px}
.vh{position:absolute;width:1px;height:1px;overflow:hidden;clip:rect(0 0 0 0)}
";

    // Small flags of our own drawing: stripes, discs and Nordic crosses; any other country shows its code.
    static readonly Dictionary<string, (char Kind, string[] Colours)> Flags = new()
    {
        ["FR"] = ('v', new[] { "#0055A4", "#fff", "#EF4135" }),
        ["IT"] = ('v', new[] { "#009246", "#fff", "#CE2B37" }),
        ["IE"] = ('v', new[] { "#169B62", "#fff", "#FF883E" }),
        ["BE"] = ('v', new[] { "#000", "#FDDA24", "#EF3340" }),
        ["RO"] = ('v', new[] { "#002B7F", "#FCD116", "#CE1126" }),
        ["MX"] = ('v', new[] { "#006847", "#fff", "#CE1126" }),
        ["PE"] = ('v', new[] { "#D91023", "#fff", "#D91023" }),
        ["NG"] = ('v', new[] { "#008751", "#fff", "#008751" }),
        ["DE"] = ('h', new[] { "#000", "#DD0000", "#FFCE00" }),
        ["NL"] = ('h', new[] { "#AE1C28", "#fff", "#21468B" }),
        ["AT"] = ('h', new[] { "#C8102E", "#fff", "#C8102E" }),
        ["RU"] = ('h', new[] { "#fff", "#0039A6", "#D52B1E" }),
        ["HU"] = ('h', new[] { "#CE2939", "#fff", "#477050" }),
        ["EE"] = ('h', new[] { "#0072CE", "#000", "#fff" }),
        ["LT"] = ('h', new[] { "#FDB913", "#006A44", "#C1272D" }),
        ["LV"] = ('h', new[] { "#9E3039", "#9E3039", "#fff", "#9E3039", "#9E3039" }),
        ["UA"] = ('h', new[] { "#0057B7", "#FFD700" }),
        ["PL"] = ('h', new[] { "#fff", "#DC143C" }),
        ["ID"] = ('h', new[] { "#CE1126", "#fff" }),
        ["CO"] = ('h', new[] { "#FCD116", "#FCD116", "#003893", "#CE1126" }),
        ["ES"] = ('h', new[] { "#AA151B", "#F1BF00", "#F1BF00", "#AA151B" }),
        ["AR"] = ('h', new[] { "#74ACDF", "#fff", "#74ACDF" }),
        ["TH"] = ('h', new[] { "#A51931", "#F4F5F8", "#2D2A4A", "#2D2A4A", "#F4F5F8", "#A51931" }),
        ["JP"] = ('o', new[] { "#fff", "#BC002D" }),
        ["BD"] = ('o', new[] { "#006A4E", "#F42A41" }),
        ["CH"] = ('+', new[] { "#DA291C", "#fff" }),
        ["DK"] = ('n', new[] { "#C8102E", "#fff" }),
        ["SE"] = ('n', new[] { "#006AA7", "#FECC00" }),
        ["NO"] = ('N', new[] { "#BA0C2F", "#fff", "#00205B" }),
        ["FI"] = ('n', new[] { "#fff", "#002F6C" }),
        ["IS"] = ('N', new[] { "#02529C", "#fff", "#DC1E35" }),
    };

    /// <summary>
    /// SVG numbers need a decimal point: a quarter of 30 must print as 7.5, not as 7,5 under a
    /// comma culture.
    /// </summary>
    static string I(FormattableString f) => FormattableString.Invariant(f);

    /// <summary>
    /// Returns markup, not text. A null or undrawn code yields a small text badge instead of an
    /// svg.
    /// </summary>
    static string Flag(string code, int width)
    {
        if (code == null || !Flags.TryGetValue(code, out var f)) return "<span class=\"code\">" + E(code) + "</span>";
        // Integer 3:2 height, rounded down: 28 gives 18, 20 gives 13 and 16 gives 10. Shapes use
        // the fixed 30 by 20 viewBox, so their coordinates don't depend on this size.
        int h = width * 2 / 3;
        var sb = new StringBuilder("<svg class=\"fl\" width=\"").Append(width).Append("\" height=\"").Append(h)
            .Append("\" viewBox=\"0 0 30 20\" role=\"img\" aria-label=\"").Append(E(CountryName(code))).Append("\">");
        var c = f.Colours;
        // A kind needs a case here, or the svg stays empty. Stripes take any number of colours;
        // the disc and two-colour crosses read two and 'N' reads three, so a shorter array would
        // throw.
        switch (f.Kind)
        {
            // Equal vertical stripes: three colours start at 0, 10 and 20, each 10.01 wide. The
            // extra 0.01 makes neighbours overlap slightly instead of risking a hairline seam.
            case 'v':
                for (int i = 0; i < c.Length; i++)
                    sb.Append(I($"<rect x=\"{30.0 * i / c.Length:0.##}\" y=\"0\" width=\"{30.0 / c.Length + 0.01:0.##}\" height=\"20\" fill=\"{c[i]}\"/>"));
                break;
            // Equal horizontal stripes; repeating a colour widens its band. CO lists yellow twice
            // among four entries, so yellow fills 10 of the 20 units and the others 5 each.
            case 'h':
                for (int i = 0; i < c.Length; i++)
                    sb.Append(I($"<rect x=\"0\" y=\"{20.0 * i / c.Length:0.##}\" width=\"30\" height=\"{20.0 / c.Length + 0.01:0.##}\" fill=\"{c[i]}\"/>"));
                break;
            // The disc is centred at 15, half the width, except for BD, where it sits 1.5 units to
            // the left.
            case 'o':
                sb.Append(I($"<rect width=\"30\" height=\"20\" fill=\"{c[0]}\"/><circle cx=\"{(code == "BD" ? 13.5 : 15)}\" cy=\"10\" r=\"6\" fill=\"{c[1]}\"/>"));
                break;
            // Two bars crossing at the centre (15, 10), each 12 long and 4 thick, stopping short
            // of the edges.
            case '+':
                sb.Append(I($"<rect width=\"30\" height=\"20\" fill=\"{c[0]}\"/><rect x=\"13\" y=\"4\" width=\"4\" height=\"12\" fill=\"{c[1]}\"/><rect x=\"9\" y=\"8\" width=\"12\" height=\"4\" fill=\"{c[1]}\"/>"));
                break;
            // The bars run edge to edge; the upright spans 9 to 13, so the crossing lies left of
            // the middle.
            case 'n':
                sb.Append(I($"<rect width=\"30\" height=\"20\" fill=\"{c[0]}\"/><rect x=\"9\" width=\"4\" height=\"20\" fill=\"{c[1]}\"/><rect y=\"8\" width=\"30\" height=\"4\" fill=\"{c[1]}\"/>"));
                break;
            // A 3-unit cross over a 6-unit one, both centred on (11, 10), which leaves a 1.5-unit
            // border. Later shapes paint over earlier ones, so the narrow cross must come last.
            case 'N':
                sb.Append(I($"<rect width=\"30\" height=\"20\" fill=\"{c[0]}\"/><rect x=\"8\" width=\"6\" height=\"20\" fill=\"{c[1]}\"/><rect y=\"7\" width=\"30\" height=\"6\" fill=\"{c[1]}\"/>"))
                  .Append(I($"<rect x=\"9.5\" width=\"3\" height=\"20\" fill=\"{c[2]}\"/><rect y=\"8.5\" width=\"30\" height=\"3\" fill=\"{c[2]}\"/>"));
                break;
        }
        return sb.Append("</svg>").ToString();
    }
}
