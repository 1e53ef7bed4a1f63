/*
 * Defines the command line and maps its outcomes to exit codes and error lines. Main declares the
 * options and hands the parsed values to RunBuild, which is used by both the bare command and
 * "build", or to RunArt for "art". RunBuild picks a progress reporter, runs ContentBuilder and
 * prints either the errors or a summary. Errors go to standard error in the form made by
 * ErrorLine, and summaries to standard output.
 */
using System;
using System.CommandLine;
using System.IO;
using Orv.ContentBuild.Art;
using Orv.ContentBuild.Build;
using Spectre.Console;

namespace Orv.ContentBuild;

/// <summary>The command line: "build" (the default) makes the content; "art" redraws the generated pictures.</summary>
public static class Program
{
    /// <summary>
    /// The exit codes tell a calling script whether the content is at fault (1) or a file or folder
    /// could not be read or written (2).
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitContentError = 1;
    public const int ExitFailure = 2;

    public static int Main(string[] args)
    {
        // The default folders are relative, so they depend on the directory the tool is started
        // from.
        var content = new Option<DirectoryInfo>("--content", "-c") { Description = "Content folder holding manifest.txt.", DefaultValueFactory = _ => new DirectoryInfo("content") };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "Output folder (bundles, package, server).", DefaultValueFactory = _ => new DirectoryInfo("artifacts/content") };
        var force = new Option<bool>("--force") { Description = "Rebuild every bundle, ignoring the previous build's state." };
        var plain = new Option<bool>("--plain") { Description = "Plain log lines instead of progress bars." };

        var build = new Command("build", "Builds bundles, the catalogue and the package and server folders (incremental).");
        build.Options.Add(content);
        build.Options.Add(output);
        build.Options.Add(force);
        build.Options.Add(plain);
        // The null-forgiving marks rely on the default factories, which supply a folder when the
        // option is left out.
        build.SetAction(parse => RunBuild(parse.GetValue(content)!, parse.GetValue(output)!, parse.GetValue(force), parse.GetValue(plain)));

        // A separate option with the same name, because "art" writes to the source art folder by
        // default and not to the build output.
        var artOut = new Option<DirectoryInfo>("--out", "-o") { Description = "Folder of the art files.", DefaultValueFactory = _ => new DirectoryInfo("content/art") };
        var art = new Command("art", "Redraws the generated source art (PNG files) from its fixed seeds.");
        art.Options.Add(artOut);
        art.SetAction(parse => RunArt(parse.GetValue(artOut)!));

        var root = new RootCommand("Content build of the sample game: bundles, catalogue, package and server folders.");
        root.Subcommands.Add(build);
        root.Subcommands.Add(art);
        // The same option objects as on "build", so both forms accept the same switches with the
        // same defaults.
        root.Options.Add(content);
        root.Options.Add(output);
        root.Options.Add(force);
        root.Options.Add(plain);
        root.SetAction(parse => RunBuild(parse.GetValue(content)!, parse.GetValue(output)!, parse.GetValue(force), parse.GetValue(plain)));
        return root.Parse(args).Invoke();
    }

    private static int RunBuild(DirectoryInfo content, DirectoryInfo output, bool force, bool plain)
    {
        var options = new BuildOptions { ContentDir = content.FullName, OutputDir = output.FullName, Force = force };
        BuildResult? result = null;
        try
        {
            // Progress bars redraw the terminal, so plain lines are used when the output is not
            // interactive, as in a log, even without --plain.
            if (plain || !AnsiConsole.Profile.Capabilities.Interactive)
            {
                result = ContentBuilder.Build(options, new ConsoleBuildReporter());
            }
            else
            {
                // Start runs the callback to its end before it returns, so result is set by the
                // time the errors are read below.
                AnsiConsole.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
                    .Start(ctx => result = ContentBuilder.Build(options, new ProgressBuildReporter(ctx)));
            }
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine(ErrorLine.For(e, content.FullName));
            return ExitContentError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ErrorLine.ForFile(e.Message));
            return ExitFailure;
        }

        // Content errors arrive in two ways: one that stops the build is thrown and caught above,
        // while those the build collected are listed here, one line each.
        foreach (ContentBuildException e in result!.Errors)
        {
            Console.Error.WriteLine(ErrorLine.For(e, content.FullName));
        }

        if (!result.Succeeded)
        {
            Console.Error.WriteLine($"content build failed: {result.Errors.Count} error(s); nothing was published");
            return ExitContentError;
        }

        Console.WriteLine($"content built: {result.Bundles.Count} bundles ({result.RebuiltCount} rebuilt) in {result.Layout.OutputDir}");
        return ExitOk;
    }

    private static int RunArt(DirectoryInfo dir)
    {
        try
        {
            var changed = ArtGenerator.WriteTo(dir.FullName);
            Console.WriteLine($"{changed.Count} art file(s) written to {dir.FullName}");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ErrorLine.ForFile(e.Message));
            return ExitFailure;
        }
    }
}
