using System;
using System.Collections.Generic;
using System.CommandLine;
using System.IO;
using System.Linq;
using Orv.Fuzz.Running;
using Orv.Fuzz.Targets;

namespace Orv.Fuzz;

/// <summary>The command line: "run" (the default) fuzzes targets; "repro" runs one saved input again.</summary>
public static class Program
{
    public const int ExitClean = 0;
    public const int ExitFindings = 1;
    public const int ExitFailure = 2;

    public static int Main(string[] args)
    {
        var targets = new Option<string[]>("--target", "-t") { Description = $"Targets to fuzz ({string.Join(", ", FuzzTargets.Names)}); all when none is given.", AllowMultipleArgumentsPerToken = true };
        var seed = new Option<ulong>("--seed", "-s") { Description = "The run's seed; the same seed makes the same inputs.", DefaultValueFactory = _ => 1 };
        var firstInput = new Option<long>("--first") { Description = "Index of the first input, to split one seed's run across processes.", DefaultValueFactory = _ => 0 };
        var inputs = new Option<long>("--inputs", "-n") { Description = "Mutated inputs per target.", DefaultValueFactory = _ => 100_000 };
        var threads = new Option<int>("--threads") { Description = "Threads for targets that can run side by side.", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount - 1) };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "Folder the findings are saved to.", DefaultValueFactory = _ => new DirectoryInfo("artifacts/fuzz") };

        var run = new Command("run", "Fuzzes the targets with seeded mutations of their seeds; exit code 1 when anything was found.");
        foreach (Option option in new Option[] { targets, seed, firstInput, inputs, threads, output })
        {
            run.Options.Add(option);
        }

        Func<ParseResult, int> runAction = parse => Run(parse.GetValue(targets) ?? [], parse.GetValue(seed), parse.GetValue(firstInput), parse.GetValue(inputs), parse.GetValue(threads), parse.GetValue(output)!);
        run.SetAction(runAction);

        var file = new Argument<FileInfo>("file") { Description = "A saved finding input (<out>/<target>/<kind>-<hash>.bin)." };
        var reproTarget = new Option<string?>("--target", "-t") { Description = "The target; by default the name of the file's folder." };
        var repro = new Command("repro", "Runs one input through its target and says what happened; exit code 1 when it is a finding.");
        repro.Arguments.Add(file);
        repro.Options.Add(reproTarget);
        repro.SetAction(parse => Repro(parse.GetValue(file)!, parse.GetValue(reproTarget)));

        var root = new RootCommand("Seeded mutation fuzzing of the FlexBuffers decoder, the catalogue reader and the engine's bundle open and load.");
        root.Subcommands.Add(run);
        root.Subcommands.Add(repro);
        foreach (Option option in run.Options)
        {
            root.Options.Add(option);
        }

        root.SetAction(runAction);
        return root.Parse(args).Invoke();
    }

    private static int Run(string[] names, ulong seed, long first, long inputs, int threads, DirectoryInfo output)
    {
        var options = new FuzzOptions { Seed = seed, FirstInput = first, Inputs = inputs, Threads = threads, FindingsDirectory = output.FullName };
        var reports = new List<TargetReport>();
        foreach (string name in names.Length == 0 ? FuzzTargets.Names : names)
        {
            using IFuzzTarget target = FuzzTargets.Create(name);
            Console.WriteLine($"{name}: {target.Seeds.Count} seeds, inputs {first:N0} to {first + inputs - 1:N0} of seed {seed}");
            TargetReport report = FuzzRunner.Run(target, options, Console.WriteLine);
            Console.WriteLine(report);
            reports.Add(report);
        }

        int classes = reports.Sum(r => r.Findings.Count);
        Console.WriteLine(classes == 0 ? "no findings" : $"{classes} finding class(es); inputs saved under {output.FullName}");
        return classes == 0 ? ExitClean : ExitFindings;
    }

    private static int Repro(FileInfo file, string? name)
    {
        if (!file.Exists)
        {
            Console.Error.WriteLine($"error: no file {file.FullName}");
            return ExitFailure;
        }

        name ??= file.Directory?.Name ?? string.Empty;
        IFuzzTarget target;
        try
        {
            target = FuzzTargets.Create(name);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: {e.Message} (pass --target)");
            return ExitFailure;
        }

        using (target)
        {
            byte[] input = File.ReadAllBytes(file.FullName);
            InputResult result = FuzzRunner.Measure(target, input, new FuzzOptions());
            Console.WriteLine($"{name}: {input.Length} bytes, {(result.Accepted ? "accepted" : "refused")}, {result.Elapsed.TotalMilliseconds:0.0} ms, {result.Allocated:N0} bytes allocated");
            if (!result.IsFinding)
            {
                Console.WriteLine("no finding");
                return ExitClean;
            }

            Console.WriteLine($"[{result.Kind}] {result.Signature}");
            Console.WriteLine(result.Detail);
            return ExitFindings;
        }
    }
}
