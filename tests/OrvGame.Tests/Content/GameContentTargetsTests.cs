/*
 * Runs the BuildGameContent target through a real MSBuild process and judges it by exit code, log
 * and output files. WriteContent makes a small content folder, and RunTargetAsync points the
 * target at that folder, at an output folder and at the built tool. One test needs no build: it
 * checks that the game itself does not depend on the tool.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Orv.Tests.Shared;
using OrvGame.Tests.Support;

namespace OrvGame.Tests.Content;

/// <summary>
/// The build step that runs the content build for the game (samples/OrvGame/Content/GameContent.targets), run
/// through MSBuild on small content folders with the tool the test build already made.
/// </summary>
public sealed class GameContentTargetsTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void Game_LinksTheContentFormats_NotTheContentBuildTool()
    {
        var references = new System.Collections.Generic.List<string>();
        foreach (System.Reflection.AssemblyName name in typeof(GameApp).Assembly.GetReferencedAssemblies())
        {
            references.Add(name.Name!);
        }

        Assert.Contains("Orv.ContentFormats", references);
        Assert.DoesNotContain("Orv.ContentBuild", references);
        // The reference list would not show a DLL that was merely copied, so the folder of the
        // game is checked too.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(GameRun.GameDll())!, "Orv.ContentBuild.dll")), "the tool was copied beside the game");
    }

    [Fact]
    public async Task BuildGameContent_BrokenManifest_FailsTheBuild_WithTheFileAndLine()
    {
        using var dir = new TempDir();
        string content = WriteContent(dir, "bundle Bad_Name\n");

        (int exitCode, string output) = await RunTargetAsync(content, dir.Sub("out"));

        Assert.NotEqual(0, exitCode);
        string manifest = Path.Combine(content, "manifest.txt");
        Assert.Contains($"{manifest}(3): error ORVC001: bundle name \"Bad_Name\" may hold only a-z, 0-9 and '_'", output, StringComparison.Ordinal);
        // A failed build must leave no stamp behind that could pass for a finished one.
        Assert.False(File.Exists(Path.Combine(dir.Sub("out"), "content-build.stamp")), output);
    }

    [Fact]
    public async Task BuildGameContent_GoodContent_Builds_AndASecondBuildWithoutChangesSkipsTheTool()
    {
        using var dir = new TempDir();
        string content = WriteContent(dir, "bundle ab_text\n  text a/b.txt texts/{lang}/b.txt\n");
        Directory.CreateDirectory(Path.Combine(content, "texts", "en"));
        // Matches the pattern texts/{lang}/b.txt for "en", the one language the manifest lists.
        File.WriteAllText(Path.Combine(content, "texts", "en", "b.txt"), "hello");

        (int first, string firstOutput) = await RunTargetAsync(content, dir.Sub("out"));
        (int second, string secondOutput) = await RunTargetAsync(content, dir.Sub("out"));

        Assert.True(first == 0, firstOutput);
        Assert.True(File.Exists(Path.Combine(dir.Sub("out"), "package", "Bundles", "catalogue.flex")), firstOutput);
        // Shows that the tool was really called the first time, which gives the skip in the second
        // log its meaning.
        Assert.True(firstOutput.Contains("Orv.ContentBuild.dll", StringComparison.Ordinal), firstOutput);
        Assert.True(second == 0, secondOutput);
        Assert.True(secondOutput.Contains("Skipping target \"BuildGameContent\"", StringComparison.Ordinal), secondOutput);
    }

    private static string WriteContent(TempDir dir, string bundles)
    {
        string content = dir.Sub("content");
        Directory.CreateDirectory(content);
        // Written without a byte order mark, so the file begins directly with the word
        // "catalogue".
        File.WriteAllText(Path.Combine(content, "manifest.txt"), "catalogue catalogue.flex\nlanguages en\n" + bundles, new UTF8Encoding(false));
        return content;
    }

    private static async Task<(int ExitCode, string Output)> RunTargetAsync(string contentDir, string outDir)
    {
        string repo = GameRun.RepoRoot();
        // Redirected output and a changed environment both need UseShellExecute to be false.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Passed as a list, so paths with spaces need no quoting. Without node reuse, MSBuild
        // leaves no worker processes behind that could outlive the test. The detailed verbosity
        // gives the log lines that the tests look for.
        foreach (string a in new[]
        {
            "msbuild", Path.Combine(repo, "samples", "OrvGame", "OrvGame.csproj"), "-t:BuildGameContent", "-nologo", "-nodeReuse:false", "-v:d",
            "-p:GameContentDir=" + contentDir, "-p:GameContentOut=" + outDir, "-p:ContentBuildTool=" + ToolDll(repo),
        })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(info)!;
        // Both streams are read from the start, before the wait: a process that fills an unread
        // pipe would block and never exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        try
        {
            // WaitAsync only stops waiting at the timeout; the process would run on, so the
            // handler kills it with its children and lets the test fail.
            await process.WaitForExitAsync().WaitAsync(s_timeout);
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, await stdout + await stderr);
    }

    // The tool as its own build laid it out, beside the game's (same configuration and framework as these tests).
    private static string ToolDll(string repo)
    {
        // The last two folders of the test assembly's path are the configuration and the
        // framework. Tests in bin/Debug/F therefore look for the tool in
        // tools/ContentBuild/bin/Debug/F.
        var testBin = new DirectoryInfo(Path.GetDirectoryName(typeof(GameContentTargetsTests).Assembly.Location)!);
        string dll = Path.Combine(repo, "tools", "ContentBuild", "bin", testBin.Parent!.Name, testBin.Name, "Orv.ContentBuild.dll");
        // Checked here so that a missing tool is named directly and does not surface as a failed
        // target.
        Assert.True(File.Exists(dll), "the content build tool is not built: " + dll);
        return dll;
    }
}
