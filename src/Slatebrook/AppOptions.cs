/*
 * Turns the argument array into one immutable record of settings and keeps the record in use in a
 * static property. TryParse wraps Parse, which starts from the defaults and replaces its working
 * copy after each accepted option, so a repeated option takes its last value. The first bad
 * argument ends the parse with a message and a null record. Parsing leaves Current untouched, so
 * the caller has to assign the result. A help request does not stop the parse either: a bad
 * argument after it still fails.
 */
using System.Globalization;
using System.Text;

namespace Slatebrook;

/// <summary>The command line of the executable, parsed once at start-up.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// The usage text and the window error message spell out sizes as plain text, so a change to
    /// these numbers has to be repeated there.
    /// </summary>
    public const int DefaultWindowWidth = 540, DefaultWindowHeight = 960;

    /// <summary>Where the device store (and the embedded server's database) live.</summary>
    public string DataDir { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    /// <summary>Seed of the engine's Random; null when not given.</summary>
    public int? Seed { get; init; }
    /// <summary>Frames to run before quitting; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }
    /// <summary>PNG of the last frame, or null.</summary>
    public string Screenshot { get; init; }
    public bool FixedStep { get; init; }
    /// <summary>Scene to open instead of the boot scene, or null.</summary>
    public string Scene { get; init; }
    /// <summary>"embedded" (default): run the server in-process; "external": use one already running.</summary>
    public string Server { get; init; } = "embedded";
    public bool Autoplay { get; init; }
    /// <summary>Frame cap from the command line (0 = uncapped); null keeps the rate the boot sets.</summary>
    public int? Fps { get; init; }
    public bool Help { get; init; }

    /// <summary>
    /// The comparison is exact and case-sensitive. Parse admits just the two lowercase words, but a
    /// value set through an initializer is not checked, and anything other than "external" counts
    /// as embedded.
    /// </summary>
    public bool ExternalServer => Server == "external";

    /// <summary>The options of this run; defaults until <see cref="Program"/> sets them.</summary>
    public static AppOptions Current { get; set; } = new() { DataDir = Engine.DeviceStore.DefaultDataDir() };

    public static string Usage => """
        Usage: slatebrook [options]

          --data-dir DIR      where settings and the local database are kept
                              (default: $XDG_DATA_HOME/slatebrook or ~/.local/share/slatebrook)
          --window WxH        window size in pixels (default 540x960); the window can be resized
          --seed N            seed for the game's random numbers
          --frames N          run N frames, then quit
          --screenshot FILE   write a PNG of the last frame
          --fixed-step        advance exactly 1/60 s of game time per frame
          --scene NAME        open the named scene instead of the start scene
          --server MODE       embedded (default) or external
          --autoplay          let the built-in player play
          --fps N             cap the frame rate at N (0 = uncapped; default: the game's rate)
          --help              show this help
        """;

    /// <summary>Parses the command line; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string[] args, out AppOptions options, out string error)
    {
        options = null;
        error = Parse(args, out options);
        return error == null;
    }

    /// <summary>
    /// Returns null on success or the error message. The out record stays null until the whole
    /// array has been accepted, so a half-parsed one never reaches the caller.
    /// </summary>
    static string Parse(string[] args, out AppOptions options)
    {
        options = null;
        string error = null;
        var o = new AppOptions { DataDir = Engine.DeviceStore.DefaultDataDir() };
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i], value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=', so "--scene=a=b" gives the name "--scene" and the value
            // "a=b". Requiring eq > 2 leaves "--=x" whole, to be rejected as unknown. "--scene="
            // gives an empty value, which is not the same as null, the mark for no inline value.
            if (arg.StartsWith("--") && eq > 2) { value = arg[(eq + 1)..]; arg = arg[..eq]; }

            // Rejects "--autoplay=1". In "--autoplay 1" the "1" is left for the next turn of the
            // loop, which reports it as an unexpected argument.
            bool Flag()
            {
                if (value != null) { error = $"{arg} takes no value"; return false; }
                return true;
            }
            // Takes the inline value if there is one, otherwise consumes the next argument by
            // advancing the loop's own index. A next argument that starts with "--" is treated as
            // an option, so "--seed --help" reports a missing value while "--seed -5" works. A
            // value that itself begins with "--" needs the '=' form.
            bool Value(out string v)
            {
                v = value;
                if (v == null)
                {
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--")) { error = $"{arg} needs a value"; return false; }
                    v = args[++i];
                }
                return true;
            }

            switch (arg)
            {
                case "--help": case "-h":
                    if (!Flag()) return error;
                    o = o with { Help = true }; break;
                case "--fixed-step":
                    if (!Flag()) return error;
                    o = o with { FixedStep = true }; break;
                case "--autoplay":
                    if (!Flag()) return error;
                    o = o with { Autoplay = true }; break;
                case "--data-dir":
                {
                    if (!Value(out var v)) return error;
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return error; }
                    // A relative folder is resolved against the current directory now, so a later
                    // change of directory cannot move it.
                    o = o with { DataDir = Path.GetFullPath(v) }; break;
                }
                case "--window":
                {
                    if (!Value(out var v)) return error;
                    if (!TryParseSize(v, out int w, out int h)) { error = $"--window expects WxH between 90x160 and 8192x8192, got '{v}'"; return error; }
                    o = o with { WindowWidth = w, WindowHeight = h }; break;
                }
                case "--seed":
                {
                    if (!Value(out var v)) return error;
                    // This style accepts a leading sign, so negative seeds are valid; numbers
                    // outside the int range fail.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) { error = $"--seed expects a whole number, got '{v}'"; return error; }
                    o = o with { Seed = s }; break;
                }
                case "--frames":
                {
                    if (!Value(out var v)) return error;
                    // NumberStyles.None accepts digits alone, with no sign or spaces. Zero is
                    // refused here, so running without a limit is chosen by leaving the option
                    // out.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) { error = $"--frames expects a positive whole number, got '{v}'"; return error; }
                    o = o with { Frames = n }; break;
                }
                case "--screenshot":
                {
                    if (!Value(out var v)) return error;
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return error; }
                    o = o with { Screenshot = Path.GetFullPath(v) }; break;
                }
                case "--scene":
                {
                    if (!Value(out var v)) return error;
                    o = o with { Scene = v }; break;
                }
                case "--fps":
                {
                    if (!Value(out var v)) return error;
                    // Zero is accepted and stored as 0, which stays distinct from the null of an
                    // absent option. The style already refuses a minus sign, so just the upper
                    // bound is tested.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 1000) { error = $"--fps expects a whole number from 0 to 1000, got '{v}'"; return error; }
                    o = o with { Fps = n }; break;
                }
                case "--server":
                {
                    if (!Value(out var v)) return error;
                    if (v != "embedded" && v != "external") { error = $"--server expects embedded or external, got '{v}'"; return error; }
                    o = o with { Server = v }; break;
                }
                default:
                    // An inline value has been cut off by now, so "--foo=1" is reported as
                    // '--foo'.
                    error = arg.StartsWith("-") ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return error;
            }
        }
        options = o;
        return null;
    }

    /// <summary>
    /// Accepts "540x960", "540X960" and the multiplication sign; "540x960x2" splits into three
    /// parts and fails. The outputs mean something just when the result is true: "80x400" returns
    /// false but leaves 80 and 400 in them.
    /// </summary>
    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.ToLowerInvariant().Replace('×', 'x').Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 90 && h >= 160 && w <= 8192 && h <= 8192;
    }
}
