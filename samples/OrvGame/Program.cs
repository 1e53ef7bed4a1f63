/*
 * Builds the command line and decides whether the game may start. Main declares the options and
 * registers an action; parsing the arguments runs that action, which settles the build folder and
 * the language, packs the values into a GameOptions and passes it to Run. Run makes the remaining
 * checks in order (options, built content, display) and only then hands over to GameHost. Each
 * failed check writes its reason to standard error and returns an exit code, which travels back
 * through the action to become the process's own.
 */
using System;
using System.CommandLine;
using System.IO;

namespace OrvGame;

/// <summary>The sample game's entry point: options, the display check, then the game.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    /// <summary>
    /// Returned for anything the caller can correct by changing the arguments or the content
    /// folder: no build folder found, an unknown language, an option problem, or content that does
    /// not open.
    /// </summary>
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        var deviceDir = new Option<DirectoryInfo?>("--device-dir") { Description = "Device folder (downloaded bundles and their record table); default under the user's local data folder." };
        var server = new Option<string?>("--server") { Description = "Content server root address (default: an embedded server on 127.0.0.1)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Walk a scripted tour through every zone and back, then exit 0 only when everything loaded, rendered and unloaded." };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write the last frame (when the window closes or the tour ends) to this PNG file." };
        var screenshotZone = new Option<string?>("--screenshot-zone") { Description = "With --autoplay and --screenshot: take the screenshot while the tour stands in this zone (e.g. lake) instead of at the end." };
        var reloginAfter = new Option<string?>("--relogin-after") { Description = "With --autoplay: re-login (as F5 does) when the tour leaves this zone." };
        var buildDir = new Option<DirectoryInfo?>("--build-dir") { Description = "Content build output folder (default: artifacts/content in the repository, which dotnet build fills)." };
        var language = new Option<string>("--language") { Description = "Language folder of the texts: en, fr or de.", DefaultValueFactory = _ => "en" };
        var inspector = new Option<bool>("--inspector") { Description = "Start with the inspector (F1) open." };
        var failFirst = new Option<int>("--server-fail-first") { Description = "The embedded server refuses this many bundle requests first (tests the download retries)." };
        var timeout = new Option<double>("--timeout") { Description = "Seconds an autoplay run may take before it fails.", DefaultValueFactory = _ => 90 };

        var root = new RootCommand("OrvGame: a top-down world whose zones stream in from asset bundles as you walk.");
        // An option takes effect only if it is listed here. One that is declared above but left
        // out is unknown to the parser, which then rejects it on the command line.
        foreach (Option o in new Option[] { deviceDir, server, autoplay, reloginAfter, screenshot, screenshotZone, buildDir, language, inspector, failFirst, timeout })
        {
            root.Options.Add(o);
        }

        // Arguments that fail to parse never reach this action, so the code below can rely on
        // values of the declared types.
        root.SetAction(parse =>
        {
            // The default folder is searched for only when --build-dir is absent. A folder that
            // was given is not tested here; Run finds out when it opens the content.
            string? builtDir = parse.GetValue(buildDir)?.FullName ?? Content.BuiltContent.FindDefaultBuildDir();
            if (builtDir is null)
            {
                Console.Error.WriteLine("error: the content build folder was not found; pass --build-dir");
                return ExitUsage;
            }

            string lang = parse.GetValue(language)!;
            // The match is exact and case-sensitive, so "fr" passes and "FR" ends with ExitUsage.
            // Without the option, the default factory supplies "en".
            if (lang is not ("en" or "fr" or "de"))
            {
                Console.Error.WriteLine($"error: unknown language \"{lang}\"; use en, fr or de");
                return ExitUsage;
            }

            // Given paths are made absolute through FullName. For the default device folder, the
            // Create option has the system make the local data folder when it does not exist yet,
            // so there is a base path to combine with.
            var options = new GameOptions
            {
                DeviceDir = parse.GetValue(deviceDir)?.FullName ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "OrvGame", "device"),
                ServerUrl = parse.GetValue(server),
                Autoplay = parse.GetValue(autoplay),
                ReloginAfterZone = parse.GetValue(reloginAfter),
                ScreenshotPath = parse.GetValue(screenshot)?.FullName,
                ScreenshotZone = parse.GetValue(screenshotZone),
                BuildDir = builtDir,
                Language = lang,
                Inspector = parse.GetValue(inspector),
                ServerFailFirst = parse.GetValue(failFirst),
                TimeoutSeconds = parse.GetValue(timeout),
            };
            return Run(options);
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>Checks what can be checked before the window opens, then runs the game.</summary>
    private static int Run(GameOptions options)
    {
        // A null result means the options are acceptable; any text is the reason to stop, reported
        // before content is opened.
        if (Startup.OptionChecks.Problem(options) is { } optionProblem)
        {
            Console.Error.WriteLine("error: " + optionProblem);
            return ExitUsage;
        }

        if (!Content.BuiltContent.TryOpen(options.BuildDir, out Content.BuiltContent? built, out string contentProblem))
        {
            Console.Error.WriteLine("error: " + contentProblem);
            return ExitUsage;
        }

        // TryOpen has returned true by now, so the value is taken as set; the "!" only quiets the
        // compiler and checks nothing at run time.
        Content.BuiltContent content = built!;

        // The window library aborts the process when it finds no display; say what to do instead.
        if (!Platform.DisplayCheck.CanOpenWindow(out string reason))
        {
            Console.Error.WriteLine($"OrvGame needs a display: {reason}.");
            Console.Error.WriteLine("On a machine without one, run it under a virtual X screen:  xvfb-run -a dotnet run --project samples/OrvGame");
            return ExitNoDisplay;
        }

        // The game's own result is passed on unchanged as the exit code.
        return GameHost.Run(options, content);
    }
}
