/*
 * Checks how server options are built from defaults, a settings file in the data folder and the
 * command line, and how bad ones are turned away. Most cases call ServerOptions directly: Load
 * reads, Validate rejects unusable values by throwing, and ArgumentProblem returns a message or
 * null. The last test launches the built server as its own process to see the exit code and the
 * text a user would get.
 */
using System;
using System.IO;
using Slatebrook.Server;
using Xunit;

namespace Slatebrook.Server.Tests;

public class OptionsTests
{
    [Fact]
    public void CommandLineNamesAndDefaults()
    {
        var o = ServerOptions.Load(new[] { "--port", "3001", "--data-dir", "/tmp/x", "--prefixes", "Slatebrook,Beta", "--admin-add-players", "true" });
        Assert.Equal(3001, o.Port);
        Assert.Equal("/tmp/x", o.DataDir);
        // The database path isn't set directly; it follows from the data folder.
        Assert.Equal(Path.Combine("/tmp/x", "server", "slatebrook.db"), o.DatabasePath);
        Assert.Equal(new[] { "Slatebrook", "Beta" }, o.Prefixes);
        Assert.True(o.AdminAddPlayers);
        Assert.Equal("127.0.0.1", o.Host);
        Assert.Equal("US", o.DefaultCountry);
        Assert.Equal("sqlite", o.Storage);
        Assert.Equal("memory", o.Ranks);
        // Passing here means not throwing, so the defaults together with these switches form a
        // usable set.
        o.Validate();
    }

    [Fact]
    public void DataFolderSettingsFileIsRead()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sb-opt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "server"));
        File.WriteAllText(Path.Combine(dir, "server", "appsettings.json"),
            "{\"DefaultCountry\":\"DE\",\"Setting\":{\"levelTrunggian\":5,\"server\":\"eu\"}}");
        try
        {
            // The file is found through --data-dir on this same command line. The colon in a
            // switch name reaches into the nested Setting section.
            var o = ServerOptions.Load(new[] { "--data-dir", dir, "--Setting:test", "0" });
            Assert.Equal("DE", o.DefaultCountry);
            Assert.Equal(5, o.Setting.levelTrunggian);
            Assert.Equal("eu", o.Setting.server);
            Assert.Equal(0, o.Setting.test);
            // Given neither in the file nor as a switch: a partly filled section keeps the
            // defaults for the rest.
            Assert.Equal(100000, o.Setting.totalLevel);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--payload-key", "short")]
    [InlineData("--prefixes", "a/b")]
    [InlineData("--storage", "mysql")]
    [InlineData("--ranks", "disk")]
    public void UnusableOptionsAreRefused(string name, string value)
    {
        // Load and Validate share the lambda, so either may throw. The type must be exactly
        // ArgumentException; a derived one would fail. 70000, for one, is above the highest port,
        // 65535.
        Assert.Throws<ArgumentException>(() => ServerOptions.Load(new[] { name, value }).Validate());
    }

    [Fact]
    public void NonNumberIsRefused() =>
        Assert.Throws<ArgumentException>(() => ServerOptions.Load(new[] { "--Setting:totalLevel", "lots" }));

    /// <summary>
    /// A null problem means the arguments are accepted, including none at all and the joined
    /// --name=value form. In "--port --data-dir x" the second switch isn't swallowed as the port's
    /// value, so --port is reported.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--port", "0", "--Setting:test", "0", "--CacheBytes=1000" }, null)]
    [InlineData(new[] { "--prot", "1" }, "unknown option '--prot'")]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "--port", "--data-dir", "x" }, "--port needs a value")]
    [InlineData(new[] { "serve" }, "unexpected argument 'serve'")]
    public void ArgumentsAreKnownSwitchesWithValues(string[] args, string problem)
    {
        var found = ServerOptions.ArgumentProblem(args);
        if (problem == null) Assert.Null(found);
        else Assert.StartsWith(problem, found);
    }

    [Theory]
    [InlineData("--help", 0, "Usage: Slatebrook.Server")]
    [InlineData("--prot", 2, "unknown option '--prot'")]
    public void TheStandaloneServerAnswersHelpAndUnknownOptionsWithoutStarting(string arg, int exitCode, string text)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Slatebrook.Server.dll"));
        psi.ArgumentList.Add(arg);
        // Gives --prot a value, so the complaint is about the unknown name and not a missing
        // value. --help must work with the extra argument too.
        psi.ArgumentList.Add("1");
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        // ExitCode can be read only after the process has ended, so a wait that times out fails
        // here first.
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(exitCode, p.ExitCode);
        Assert.Contains(text, output);
        // The message must appear on exactly one line of the two streams joined together.
        Assert.Single(output.Trim().Split('\n'), l => l.Contains(text));
    }
}
