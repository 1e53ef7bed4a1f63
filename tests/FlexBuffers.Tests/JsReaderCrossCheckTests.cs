/*
 * Cross-checks the builder against a second reader by writing documents to temporary files and
 * having node decode them. The test gathers the fixed edge cases and a batch of generated
 * documents, builds each into its own file, and passes every path to one run of decode.mjs.
 * RunNodeAsync returns the printed lines in argument order, so line i belongs to document i and is
 * compared with that document's own JSON.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using CsCheck;
using Orv.FlexBuffers.Tests.Support;

namespace Orv.FlexBuffers.Tests;

/// <summary>Documents written by the builder, decoded by the independent JavaScript reader of the npm package
/// <c>flatbuffers</c> (tests/FlexBuffers.Tests/js), must give the values that were written.</summary>
public sealed class JsReaderCrossCheckTests
{
    public static IEnumerable<DocNode> FixedDocuments()
    {
        yield return new DocNode(DocKind.Int, I: long.MinValue);
        yield return new DocNode(DocKind.UInt, U: ulong.MaxValue);
        yield return new DocNode(DocKind.Float, F: 0.1);
        // 70000 bytes is more than a 2-byte length can state (65535), so the length field has to
        // be wider.
        yield return new DocNode(DocKind.String, S: new string('x', 70000));
        yield return new DocNode(DocKind.Vector, Items: new[]
        {
            new DocNode(DocKind.Float, F: 0.5), new DocNode(DocKind.Int, I: long.MaxValue), new DocNode(DocKind.String, S: "s"),
            new DocNode(DocKind.Map, Items: new[] { new DocNode(DocKind.Null) }, Keys: new[] { "k" }),
        });
        // The keys are given unsorted, and their UTF-8 order differs from UTF-16 order: "Ａ" (EF BC
        // A1) sorts before "😀" (F0 9F 98 80), while the surrogate D83D would sort before FF21.
        // decode.mjs fetches values by binary search, so a wrong order shows up as a failed
        // lookup.
        yield return new DocNode(DocKind.Map, Keys: new[] { "b", "a", "é", "Ａ", "😀", "Z", string.Empty }, Items: new[]
        {
            new DocNode(DocKind.Int, I: 1), new DocNode(DocKind.Int, I: 2), new DocNode(DocKind.Int, I: 3), new DocNode(DocKind.Int, I: 4),
            new DocNode(DocKind.Int, I: 5), new DocNode(DocKind.Int, I: 6), new DocNode(DocKind.Int, I: 7),
        });
    }

    [JsReaderFact]
    public async Task BuilderOutput_DecodedByJsReader_GivesWrittenValues()
    {
        // Only reached without node or its packages under CI, which installs both and must not pass without them.
        Assert.True(JsReaderFactAttribute.Missing is null, JsReaderFactAttribute.Missing);
        string script = Path.Combine(RepoPaths.JsDirectory, "decode.mjs");

        var docs = new List<DocNode>(FixedDocuments());
        Gen<DocNode> gen = DocGen.Document(emptyKeys: false);
        // A single iteration yields one array of 300 documents, so node starts once for the whole
        // batch instead of once per document.
        gen.Array[300].Sample(sample => docs.AddRange(sample), iter: 1, threads: 1);

        string dir = Path.Combine(Path.GetTempPath(), "orv-flex-js-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var files = new List<string>();
            for (int i = 0; i < docs.Count; i++)
            {
                string file = Path.Combine(dir, $"doc{i}.flex");
                await File.WriteAllBytesAsync(file, docs[i].Build());
                files.Add(file);
            }

            string[] lines = await RunNodeAsync(script, files);
            Assert.Equal(docs.Count, lines.Length);
            for (int i = 0; i < docs.Count; i++)
            {
                // The script catches a reader error per file and still exits with 0, so the exit
                // code check in RunNodeAsync can't reveal it.
                Assert.DoesNotContain("$jserror", lines[i], StringComparison.Ordinal);
                FlexJson.AssertEquivalent(docs[i].ToJson(), lines[i]);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task<string[]> RunNodeAsync(string script, List<string> files)
    {
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(script)!,
        };
        info.ArgumentList.Add(script);
        foreach (string f in files)
        {
            info.ArgumentList.Add(f);
        }

        using Process process = Process.Start(info)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Both pipes are drained before the wait for exit; otherwise node could block on a full
        // pipe and never finish.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync(timeout.Token);
        Task<string> stderr = process.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("node did not finish decoding within 60 s");
        }

        string output = await stdout;
        Assert.True(process.ExitCode == 0, $"node exited with {process.ExitCode}: {await stderr}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
