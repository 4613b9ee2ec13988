using System.Diagnostics;

namespace Slatebrook.Rendering;

/// <summary>
/// Finds the UI's text fonts the way desktop programs do: fontconfig's <c>fc-match</c> where it exists, then the usual
/// font folders of Linux, macOS and Windows. Only TrueType and OpenType files are taken (what the font loader reads).
/// </summary>
public static class FontLocator
{
    /// <summary>Families asked of fontconfig, in order; the first answer that is a loadable file wins.</summary>
    public static readonly string[] Families = { "DejaVu Sans", "sans-serif" };

    /// <summary>File names looked for in the font folders, in order of preference.</summary>
    public static readonly string[] RegularFiles =
    {
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "OpenSans-Regular.ttf", "Ubuntu-R.ttf",
        "Arial.ttf", "arial.ttf", "Verdana.ttf", "verdana.ttf", "segoeui.ttf", "Tahoma.ttf", "tahoma.ttf",
    };
    public static readonly string[] BoldFiles =
    {
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "OpenSans-Bold.ttf", "Ubuntu-B.ttf",
        "Arial Bold.ttf", "arialbd.ttf", "Verdana Bold.ttf", "verdanab.ttf", "segoeuib.ttf", "Tahoma Bold.ttf", "tahomabd.ttf",
    };

    /// <summary>The usual font folders of this machine, whatever its system: Linux, then macOS, then Windows.</summary>
    public static IEnumerable<string> Folders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var list = new List<string>();
        string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) list.Add(Path.Combine(xdg, "fonts"));
        if (!string.IsNullOrEmpty(home)) { list.Add(Path.Combine(home, ".local", "share", "fonts")); list.Add(Path.Combine(home, ".fonts")); }
        list.AddRange(new[] { "/usr/share/fonts", "/usr/local/share/fonts" });
        if (!string.IsNullOrEmpty(home)) list.Add(Path.Combine(home, "Library", "Fonts"));
        list.AddRange(new[] { "/Library/Fonts", "/System/Library/Fonts", "/System/Library/Fonts/Supplemental" });
        string windir = Environment.GetEnvironmentVariable("WINDIR");
        if (!string.IsNullOrEmpty(windir)) list.Add(Path.Combine(windir, "Fonts"));
        string local = Environment.GetEnvironmentVariable("LOCALAPPDATA");
        if (!string.IsNullOrEmpty(local)) list.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        return list;
    }

    /// <summary>The regular or bold text font, or null when none is installed.</summary>
    public static string Find(bool bold) => Find(bold, FcMatch, Folders());

    /// <summary>As <see cref="Find(bool)"/>, with the fontconfig query and the folders given (tests).</summary>
    public static string Find(bool bold, Func<string, string> fcMatch, IEnumerable<string> folders)
    {
        if (fcMatch != null)
            foreach (var family in Families)
            {
                var file = fcMatch(family + (bold ? ":bold" : ""));
                // fontconfig answers with its best match; a bold query must not settle for a regular face.
                if (Loadable(file) && (!bold || LooksBold(file))) return file;
            }
        var names = bold ? BoldFiles : RegularFiles;
        var dirs = folders.Where(Directory.Exists).ToList();
        foreach (var name in names)
            foreach (var dir in dirs)
            {
                var hit = Search(dir, name);
                if (hit != null) return hit;
            }
        return null;
    }

    static bool Loadable(string file) =>
        !string.IsNullOrEmpty(file) && File.Exists(file)
        && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    static bool LooksBold(string file)
    {
        var n = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
        // "Bold" in the name, or the short Windows forms (arialbd, verdanab, segoeuib).
        return n.Contains("bold") || n.EndsWith("bd") || n.EndsWith("b");
    }

    /// <summary>The file <paramref name="name"/> in <paramref name="dir"/> or below (case ignored), or null.</summary>
    static string Search(string dir, string name)
    {
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
            return Directory.EnumerateFiles(dir, name, options).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Asks fontconfig for the file of a pattern: <c>fc-match -f %{file} PATTERN</c>, run directly (no shell) with
    /// fixed arguments and a short time limit. Null when fontconfig is missing or answers nothing.
    /// </summary>
    public static string FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var file = read.Result.Trim();
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this system
        }
    }
}
