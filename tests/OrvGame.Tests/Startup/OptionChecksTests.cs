/*
 * Checks that unusable command-line options are refused at once with a readable message. Most
 * tests call Program.Main inside the test process through RunMain, which captures standard error,
 * and compare the exit code and the text; the last one calls OptionChecks.Problem directly to see
 * that good options pass. Paths that can't be used are made by placing a folder beneath a regular
 * file.
 */
using System;
using System.IO;
using Orv.Tests.Shared;
using OrvGame.Startup;
using OrvGame.Tests.Support;

namespace OrvGame.Tests.Startup;

/// <summary>
/// RunMain swaps Console.Error for the whole process; tests in one xUnit collection do not run in
/// parallel with each other, so they cannot mix their captured text.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class OptionChecksTests
{
    /// <summary>
    /// Each row is the arguments and a fragment the error must contain. Several rows differ from a
    /// usable command by one detail, such as -1 where 0 is the lowest value allowed.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--server", "ftp://host/content"], "is not an absolute http:// or https:// address" },
        { ["--server", "content/server"], "is not an absolute http:// or https:// address" },
        { ["--server", "http://"], "is not an absolute http:// or https:// address" },
        { ["--server", "http://host/c?x=1"], "has a query or fragment" },
        { ["--device-dir", "/proc/orvgame-device"], "--device-dir /proc/orvgame-device cannot be used" },
        { ["--server-fail-first", "-1"], "--server-fail-first must be 0 or more, not -1" },
        { ["--server-fail-first", "2", "--server", "http://127.0.0.1:9/"], "applies to the embedded server only" },
        { ["--screenshot-zone", "lake", "--screenshot", "x.png"], "--screenshot-zone needs --autoplay" },
        { ["--autoplay", "--screenshot-zone", "lake"], "--screenshot-zone needs --screenshot PATH" },
        { ["--relogin-after", "lake"], "--relogin-after needs --autoplay" },
        { ["--timeout", "0"], "--timeout must be a positive number" },
        { ["--language", "es"], "unknown language \"es\"" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Main_BadOption_IsRefusedWithExitCode2_BeforeTheWindowOpens(string[] args, string message)
    {
        using var dir = new TempDir();
        (int exitCode, string error) = RunMain(WithDeviceDir(args, dir.Sub("device")));

        Assert.Equal(Program.ExitUsage, exitCode);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // The error has to come first on standard error, with nothing printed ahead of it.
        Assert.StartsWith("error: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Main_DeviceDirUnderAFile_IsRefused_NamingTheFolder()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Sub("file"), "x");
        // No folder can be created below a regular file, whatever rights the test runs with.
        string deviceDir = Path.Combine(dir.Sub("file"), "device");

        (int exitCode, string error) = RunMain(["--device-dir", deviceDir]);

        Assert.Equal(Program.ExitUsage, exitCode);
        Assert.Contains($"--device-dir {deviceDir} cannot be used", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Main_ScreenshotUnderAFile_IsRefused()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Sub("file"), "x");
        string shot = Path.Combine(dir.Sub("file"), "shot.png");

        (int exitCode, string error) = RunMain(["--device-dir", dir.Sub("device"), "--screenshot", shot]);

        Assert.Equal(Program.ExitUsage, exitCode);
        Assert.Contains($"--screenshot {shot} cannot be written", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Problem_UsableOptions_IsNull_AndTheProbeLeavesNothingBehind()
    {
        using var dir = new TempDir();
        var options = new GameOptions
        {
            DeviceDir = dir.Sub("device"),
            BuildDir = dir.Sub("build"),
            ServerUrl = "https://cdn.example.com/content/",
            ScreenshotPath = dir.Sub("shots/last.png"),
        };

        Assert.Null(OptionChecks.Problem(options));
        // GetFileSystemEntries throws for a missing folder, so these two lines require that the
        // folders exist after the check and that they are empty.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Sub("device")));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Sub("shots")));
    }

    /// <summary>
    /// Gives every row a temporary device folder, so that a run does not touch the default one; a
    /// row that tests --device-dir itself keeps its own value.
    /// </summary>
    private static string[] WithDeviceDir(string[] args, string deviceDir) =>
        Array.IndexOf(args, "--device-dir") >= 0 ? args : [.. args, "--device-dir", deviceDir];

    private static (int ExitCode, string Error) RunMain(string[] args)
    {
        TextWriter original = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            // Tuple items are evaluated left to right, so Main has finished before the captured
            // text is read.
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            // Restored even when Main throws; otherwise later tests would write into this
            // abandoned buffer.
            Console.SetError(original);
        }
    }
}
