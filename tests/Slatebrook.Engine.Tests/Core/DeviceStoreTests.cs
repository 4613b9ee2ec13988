/*
 * Checks that a key-value store kept in a file survives reopening, falls back to its backup copy
 * when the file is damaged, and reports trouble through the log instead of throwing. DeviceStore
 * and Log are static, so the constructor routes log lines into a list, and Dispose restores the
 * sink, moves the store off disk and deletes the folder. xUnit builds a new instance per test
 * case, so folder and list start out unused. A typical test opens the store, writes, spoils the
 * files by hand, reopens, then reads the values and what is left on disk.
 */
using System.Text;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

public sealed class DeviceStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "slatebrook-store-" + Guid.NewGuid().ToString("N"));
    readonly List<(LogLevel level, string line)> lines = new();
    readonly Action<LogLevel, string> oldSink = Log.sink;
    readonly bool oldEnabled = Log.enabled;

    public DeviceStoreTests()
    {
        Log.enabled = true;
        Log.sink = (l, m) => lines.Add((l, m));
    }

    /// <summary>
    /// The store leaves the folder before it is deleted, so later tests don't go on writing there.
    /// A test that made no folder is covered too, since DirectoryNotFoundException is an
    /// IOException.
    /// </summary>
    public void Dispose()
    {
        Log.sink = oldSink; Log.enabled = oldEnabled;
        DeviceStore.OpenInMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string StoreFile => Path.Combine(dir, DeviceStore.FileName);

    [Fact]
    public void ValuesSurviveReopeningAndNoTemporaryFileIsLeft()
    {
        DeviceStore.Open(dir);
        DeviceStore.SetString("UserId", "Élève \"quoted\" \\ \n");
        DeviceStore.SetInt("IsGameRated", 1);
        DeviceStore.SetInt("Level", -42);
        DeviceStore.SetString("gone", "x");
        DeviceStore.DeleteKey("gone");
        DeviceStore.SetInt("kind", 3);
        DeviceStore.SetString("kind", "now a string");

        // Drops the values held in memory, so what the next Open returns must have come from disk.
        DeviceStore.OpenInMemory();
        Assert.False(DeviceStore.HasKey("UserId"));
        DeviceStore.Open(dir);

        Assert.Equal("Élève \"quoted\" \\ \n", DeviceStore.GetString("UserId"));
        Assert.Equal(1, DeviceStore.GetInt("IsGameRated"));
        Assert.Equal(-42, DeviceStore.GetInt("Level"));
        Assert.False(DeviceStore.HasKey("gone"));
        Assert.Equal("now a string", DeviceStore.GetString("kind"));
        // A key holds one type at a time: setting the string replaced the 3, so the int read falls
        // back to 0.
        Assert.Equal(0, DeviceStore.GetInt("kind"));
        Assert.Equal(5, DeviceStore.GetInt("missing", 5));
        // The exact listing rules out a leftover temporary file. It is sorted because GetFiles
        // promises no order, and the store file comes first as its name is a prefix of the
        // backup's.
        Assert.Equal(new[] { StoreFile, StoreFile + DeviceStore.BackupSuffix }, Directory.GetFiles(dir).Order());

        DeviceStore.DeleteAll();
        DeviceStore.Open(dir);
        Assert.False(DeviceStore.HasKey("UserId") || DeviceStore.HasKey("Level"));
    }

    [Fact]
    public void AMissingFileGivesAnEmptyStoreAndALogLine()
    {
        DeviceStore.Open(dir);
        Assert.False(DeviceStore.HasKey("anything"));
        Assert.Contains(lines, l => l.line.Contains(StoreFile));
        Assert.False(File.Exists(StoreFile)); // nothing written until something is set
    }

    /// <summary>
    /// The cases differ in kind: "null" and the array are valid JSON with the wrong root, one
    /// object is cut off, and "seven" is well-formed JSON with a string where an int belongs. No
    /// backup exists, so there is nothing to restore.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"strings\": {\"a\": \"b\"")]
    [InlineData("{\"ints\": {\"n\": \"seven\"}}")]
    [InlineData("\u0000\u0001\u0002")]
    public void ACorruptFileWithNoGoodCopyIsKeptAsBadAndTheStoreStartsAfresh(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, content);

        DeviceStore.Open(dir);

        Assert.False(DeviceStore.HasKey("a") || DeviceStore.HasKey("n"));
        Assert.Equal(content, File.ReadAllText(StoreFile + ".bad"));
        Assert.False(File.Exists(StoreFile));
        Assert.Contains(lines, l => l.level == LogLevel.Error && l.line.Contains(".bad"));
        Assert.NotNull(DeviceStore.StartedAfresh);

        // The store works on: the next write makes a good file.
        DeviceStore.SetInt("n", 9);
        DeviceStore.Open(dir);
        Assert.Equal(9, DeviceStore.GetInt("n"));
    }

    [Theory]
    [InlineData("{\"strings\": {\"UserId\": \"Ab")]   // cut short
    [InlineData("\u0000\u0000\u0000")]                   // zeroed
    [InlineData(null)]                                 // gone: a crash between the two renames of a save
    public void ADamagedOrMissingFileIsRestoredFromItsLastGoodCopy(string damage)
    {
        DeviceStore.Open(dir);
        DeviceStore.SetString("UserId", "AbCdEfGhIjKlMnOpQrS");
        DeviceStore.SetString("teacher", "sk1"); // the teacher is the last write, and the copy holds it
        // The null case deletes the file; then there is nothing to set aside, which is why the
        // .bad check below is skipped for it.
        if (damage == null) File.Delete(StoreFile); else File.WriteAllText(StoreFile, damage);
        lines.Clear();

        DeviceStore.Open(dir);

        Assert.Equal("AbCdEfGhIjKlMnOpQrS", DeviceStore.GetString("UserId"));
        Assert.Equal("sk1", DeviceStore.GetString("teacher"));
        Assert.Null(DeviceStore.StartedAfresh);
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains("restored the last good copy", line.line);
        if (damage != null) Assert.Equal(damage, File.ReadAllText(StoreFile + ".bad"));
        // The restored file is whole again.
        DeviceStore.OpenInMemory();
        DeviceStore.Open(dir);
        Assert.Equal("AbCdEfGhIjKlMnOpQrS", DeviceStore.GetString("UserId"));
    }

    [Fact]
    public void EveryWriteRenewsTheGoodCopyBesideTheFile()
    {
        DeviceStore.Open(dir);
        DeviceStore.SetInt("n", 1);
        // Two writes tell a copy renewed with each save from one that trails a save behind, which
        // would still hold 1 here.
        DeviceStore.SetInt("n", 2);
        Assert.Contains("\"n\": 2", File.ReadAllText(StoreFile + DeviceStore.BackupSuffix));
        Assert.Equal(File.ReadAllText(StoreFile), File.ReadAllText(StoreFile + DeviceStore.BackupSuffix));
    }

    [Fact]
    public void WhenBothAreUnreadableTheStoreStartsAfreshAndSaysWhy()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, "{");
        File.WriteAllText(StoreFile + DeviceStore.BackupSuffix, "nope");
        DeviceStore.Open(dir);
        Assert.False(DeviceStore.HasKey("UserId"));
        Assert.Contains("last good copy", DeviceStore.StartedAfresh);
        DeviceStore.Open(dir); // a clean start clears it
        Assert.Null(DeviceStore.StartedAfresh);
    }

    [Fact]
    public void InvalidUtf8IsTreatedAsCorrupt()
    {
        Directory.CreateDirectory(dir);
        var bytes = Encoding.UTF8.GetBytes("{\"strings\": {\"a\": \"__\"}}");
        int at = Array.IndexOf(bytes, (byte)'_');
        // 0xC3 needs a byte from 0x80 to 0xBF after it, which 0x28 is not. The JSON around it
        // stays intact, so a decoder that swapped in replacement characters would load "a" and
        // fail the test.
        bytes[at] = 0xC3; bytes[at + 1] = 0x28; // a broken two-byte sequence inside a value
        File.WriteAllBytes(StoreFile, bytes);
        DeviceStore.Open(dir);
        Assert.True(File.Exists(StoreFile + ".bad"));
        Assert.False(DeviceStore.HasKey("a"));
    }

    [Fact]
    public void UnusableDataFolderNeverThrows()
    {
        // The data folder path is taken by a plain file.
        Directory.CreateDirectory(dir);
        var blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "I am a file");

        var ex = Record.Exception(() =>
        {
            // A path held by a plain file can't serve as a folder, so neither loading nor saving
            // can work here.
            DeviceStore.Open(blocked);
            DeviceStore.SetString("k", "v");
        });

        Assert.Null(ex);
        Assert.Equal("v", DeviceStore.GetString("k")); // kept in memory for this run
        Assert.Equal("I am a file", File.ReadAllText(blocked));
        Assert.Contains(lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void AWriteThatCannotReplaceTheFileIsLoggedNotThrown()
    {
        DeviceStore.Open(dir);
        // Made after Open, so loading succeeds and the save alone fails: a file can't be put where
        // a folder stands.
        Directory.CreateDirectory(StoreFile); // the file's place is taken by a folder
        var ex = Record.Exception(() => DeviceStore.SetInt("n", 1));
        Assert.Null(ex);
        Assert.Equal(1, DeviceStore.GetInt("n"));
        Assert.Contains(lines, l => l.level == LogLevel.Error && l.line.Contains("could not write"));
    }
}
