using Xunit;
using Slatebrook.Rendering;

namespace Slatebrook.Rendering.Tests;

public class FontLocatorTests
{
    static string Dir()
    {
        var d = Path.Combine(Path.GetTempPath(), "slatebrook-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    static string Touch(string dir, string relative)
    {
        var p = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllBytes(p, new byte[] { 0, 1, 0, 0 });
        return p;
    }

    [Fact]
    public void FontconfigsAnswerComesFirstWhenItIsALoadableFile()
    {
        var d = Dir();
        var answer = Touch(d, "fc/SomeSans-Bold.ttf");
        Touch(d, "folder/DejaVuSans-Bold.ttf");
        Assert.Equal(answer, FontLocator.Find(true, _ => answer, new[] { Path.Combine(d, "folder") }));
    }

    [Theory]
    // What fontconfig answers for a bold query, and why the folders are searched instead.
    [InlineData("fc/Font.pfb")]           // not a format the loader reads
    [InlineData("fc/SomeSans-Regular.ttf")] // a regular face for a bold query
    [InlineData(null)]                     // no fontconfig on this system
    [InlineData("fc/missing.ttf")]         // a file that is not there
    public void OtherwiseTheUsualFoldersAreSearchedInOrderOfPreference(string answer)
    {
        var d = Dir();
        if (answer != null && !answer.Contains("missing")) Touch(d, answer);
        string fc = answer == null ? null : Path.Combine(d, answer);
        var mac = Path.Combine(d, "Library", "Fonts");
        var win = Path.Combine(d, "Windows", "Fonts");
        Touch(d, "Windows/Fonts/arialbd.ttf");
        var liberation = Touch(d, "Library/Fonts/nested/liberationsans-bold.ttf");
        var found = FontLocator.Find(true, _ => fc, new[] { Path.Combine(d, "nothing-here"), win, mac });
        // Liberation comes before Arial in the preference list, whatever folder it is in; case does not matter.
        Assert.Equal(liberation, found);
    }

    [Fact]
    public void NothingInstalledFindsNothing()
    {
        var d = Dir();
        Touch(d, "notes.txt");
        Assert.Null(FontLocator.Find(false, _ => null, new[] { d }));
    }

    [Fact]
    public void OnThisMachineBothFacesAreFound()
    {
        // Fresh machines of this kind carry DejaVu; fc-match or the folders find it.
        var regular = FontLocator.Find(false);
        var bold = FontLocator.Find(true);
        Assert.True(File.Exists(regular), regular);
        Assert.True(File.Exists(bold), bold);
        Assert.NotEqual(regular, bold);
    }
}
