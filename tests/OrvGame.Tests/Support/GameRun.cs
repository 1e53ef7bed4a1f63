using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading.Tasks;

namespace OrvGame.Tests.Support;

/// <summary>One run of the built game in its own process, under xvfb-run when there is no display.</summary>
internal sealed class GameRun
{
    private GameRun(int exitCode, string output, Dictionary<string, string> result)
    {
        ExitCode = exitCode;
        Output = output;
        Result = result;
    }

    public int ExitCode { get; }

    public string Output { get; }

    /// <summary>The key=value pairs of the "autoplay-result" line; empty when the run printed none.</summary>
    public Dictionary<string, string> Result { get; }

    /// <summary>
    /// A missing key gives -1, so a test that expects 0 or more fails when the game printed no
    /// value; text that is no integer throws.
    /// </summary>
    public int Int(string key) => Result.TryGetValue(key, out string? v) ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : -1;

    public double Double(string key) => Result.TryGetValue(key, out string? v) ? double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : double.NaN;

    /// <summary>
    /// The game as its own build laid it out (samples/OrvGame/bin/&lt;configuration&gt;/net10.0), with its runtime
    /// configuration and native libraries: the copy next to the tests is a library reference, not a runnable app.
    /// </summary>
    public static string GameDll()
    {
        // The test folder ends in bin/configuration/framework, so bin/Debug/net10.0 gives Debug
        // and net10.0. The game must therefore be built with the same configuration and framework
        // as the tests.
        var testBin = new DirectoryInfo(Path.GetDirectoryName(typeof(GameRun).Assembly.Location)!);
        string framework = testBin.Name;
        string configuration = testBin.Parent!.Name;
        string repo = RepoRoot();
        string dll = Path.Combine(repo, "samples", "OrvGame", "bin", configuration, framework, "OrvGame.dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("the game is not built; build samples/OrvGame first", dll);
        }

        return dll;
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OrvAsset.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    public static Task<GameRun> StartAsync(TimeSpan timeout, params string[] gameArgs) => RunAsync(timeout, null, gameArgs);

    /// <summary>
    /// Runs the game and, once it has printed <paramref name="readyLine"/>, presses <paramref name="key"/> on its
    /// display (through xdotool), as a player would. The wait for the line is bounded: after about a minute, or when
    /// the game has ended, the key goes out anyway.
    /// </summary>
    public static async Task<GameRun> StartThenPressAsync(TimeSpan timeout, string readyLine, string key, params string[] gameArgs)
    {
        string log = Path.Combine(Path.GetTempPath(), "orvgame-run-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            GameRun run = await RunAsync(timeout, (readyLine, key, log), gameArgs);
            string output = File.Exists(log) ? File.ReadAllText(log) : string.Empty;
            return new GameRun(run.ExitCode, output + run.Output, ParseResult(output));
        }
        finally
        {
            File.Delete(log);
        }
    }

    // The script shares the display of the game: it runs inside xvfb-run (or on the caller's display).
    private const string PressScript = """
        log="$1"; shift; ready="$1"; shift; key="$1"; shift
        dotnet "$@" > "$log" 2>&1 &
        pid=$!
        n=0
        until grep -qF "$ready" "$log"; do
          kill -0 $pid 2>/dev/null || break
          n=$((n+1)); [ $n -gt 1200 ] && break
          sleep 0.05
        done
        xdotool key --delay 100 "$key"
        wait $pid
        code=$?
        echo "game-exit-code $code"
        exit $code
        """;

    // xvfb-run's own exit code replaces the game's when its clean-up of the virtual screen fails (seen with several
    // screens started at once), so the game's code is printed by a shell inside it and read back from the output.
    private const string RunScript = """
        dotnet "$@"
        code=$?
        echo "game-exit-code $code"
        exit $code
        """;

    private const string ExitCodeLine = "game-exit-code ";

    private static async Task<GameRun> RunAsync(TimeSpan timeout, (string ReadyLine, string Key, string Log)? press, string[] gameArgs)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Display.HasOwnDisplay || Display.XvfbRun is null)
        {
            info.FileName = "dotnet";
        }
        else
        {
            info.FileName = Display.XvfbRun;
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-screen 0 1280x720x24");
            info.ArgumentList.Add("sh");
            if (press is null)
            {
                foreach (string a in new[] { "-c", RunScript, "sh" })
                {
                    info.ArgumentList.Add(a);
                }
            }
        }

        if (press is { } p)
        {
            if (info.FileName == "dotnet")
            {
                info.FileName = "sh";
            }

            foreach (string a in new[] { "-c", PressScript, "sh", p.Log, p.ReadyLine, p.Key })
            {
                info.ArgumentList.Add(a);
            }
        }

        info.ArgumentList.Add(GameDll());
        foreach (string a in gameArgs)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = new Process { StartInfo = info };
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine("stderr: " + e.Data); } } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await process.WaitForExitAsync().WaitAsync(timeout);
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds:0} s:\n{output}");
        }

        process.WaitForExit();
        string text;
        lock (output)
        {
            text = output.ToString();
        }

        return new GameRun(ExitCodeOf(text) ?? process.ExitCode, text, ParseResult(text));
    }

    private static int? ExitCodeOf(string output)
    {
        int at = output.LastIndexOf(ExitCodeLine, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        int start = at + ExitCodeLine.Length, end = start;
        while (end < output.Length && char.IsAsciiDigit(output[end]))
        {
            end++;
        }

        return int.TryParse(output.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out int code) ? code : null;
    }

    private static Dictionary<string, string> ParseResult(string output)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in output.Split('\n'))
        {
            if (!line.StartsWith("autoplay-result ", StringComparison.Ordinal))
            {
                continue;
            }

            // Trim drops the carriage return that Windows line ends leave after the split. For
            // example, "autoplay-result pass downloads=3" gives result pass and downloads 3.
            string[] tokens = line.Trim().Split(' ');
            result["result"] = tokens[1];
            for (int i = 2; i < tokens.Length; i++)
            {
                int eq = tokens[i].IndexOf('=', StringComparison.Ordinal);
                // Skips tokens with no equals sign or no key before it; only the first sign
                // splits, so a value may contain more.
                if (eq > 0)
                {
                    result[tokens[i].Substring(0, eq)] = tokens[i].Substring(eq + 1);
                }
            }
        }

        return result;
    }
}
