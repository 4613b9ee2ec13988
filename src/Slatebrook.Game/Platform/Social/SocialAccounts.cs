using System.Security.Cryptography;
using Newtonsoft.Json;

namespace Slatebrook.Game.Platform.Social;

/// <summary>
/// The stand-in provider's accounts, in one JSON file outside the game's data folder
/// ($XDG_DATA_HOME or ~/.local/share, then "slatebrook-social/accounts.json"), so that two data folders on one
/// machine act as two devices signing in to the same accounts. SLATEBROOK_SOCIAL_DIR moves the folder.
/// Read afresh on every use; written through a temporary file and a rename.
/// </summary>
public sealed class SocialAccounts
{
    public const string DIR_VARIABLE = "SLATEBROOK_SOCIAL_DIR";
    public const string FILE_NAME = "accounts.json";
    public const int MaxFirstName = 40;

    public sealed class Account
    {
        public string id;
        public string first_name;
    }

    sealed class FileContents
    {
        public List<Account> accounts = new();
    }

    public string Path { get; }

    public SocialAccounts(string directory = null)
    {
        Path = System.IO.Path.Combine(directory ?? DefaultDirectory, FILE_NAME);
    }

    public static string DefaultDirectory
    {
        get
        {
            if (Environment.GetEnvironmentVariable(DIR_VARIABLE) is { Length: > 0 } d) return d;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(home, "slatebrook-social");
        }
    }

    static readonly object gate = new();

    public IReadOnlyList<Account> All()
    {
        lock (gate) return Read().accounts;
    }

    public Account Find(string id) => id == null ? null : All().FirstOrDefault(a => a.id == id);

    /// <summary>A new account with this first name; null when the name is blank or too long.</summary>
    public Account Create(string firstName)
    {
        firstName = firstName?.Trim();
        if (string.IsNullOrEmpty(firstName) || firstName.Length > MaxFirstName || firstName.Any(char.IsControl)) return null;
        lock (gate)
        {
            var f = Read();
            var a = new Account { id = NewId(f), first_name = firstName };
            f.accounts.Add(a);
            Write(f);
            return a;
        }
    }

    // Sixteen digits, like the provider's user ids.
    static string NewId(FileContents f)
    {
        while (true)
        {
            var id = "1" + string.Concat(RandomNumberGenerator.GetBytes(15).Select(b => (char)('0' + b % 10)));
            if (f.accounts.All(a => a.id != id)) return id;
        }
    }

    FileContents Read()
    {
        try
        {
            if (!File.Exists(Path)) return new FileContents();
            var f = JsonConvert.DeserializeObject<FileContents>(File.ReadAllText(Path)) ?? new FileContents();
            f.accounts = (f.accounts ?? new()).Where(a => a?.id != null && a.first_name != null).ToList();
            return f;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Slatebrook.Engine.Log.Warning("Social accounts file unreadable (" + e.GetType().Name + "); starting empty.");
            return new FileContents();
        }
    }

    void Write(FileContents f)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var tmp = Path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(tmp, JsonConvert.SerializeObject(f, Formatting.Indented));
        File.Move(tmp, Path, true);
    }
}
