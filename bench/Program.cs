using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is ["--quick", .. var patterns]) return QuickRun.All(patterns);
        if (args is ["--quick-case", var type, var index, var folder, .. var casePatterns])
            return QuickRun.OneCase(type, int.Parse(index, CultureInfo.InvariantCulture), folder, casePatterns);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>
/// The quick mode: every benchmark case runs once (one invocation, with the in-process
/// toolchain, in place of the jobs the benchmarks declare), to show that each one sets up, runs
/// and measures something; how fast is not looked at. Each case runs in a process of its own, as
/// in the real runs, so native libraries, windows and static state of one case cannot break
/// another. A case that throws, measures nothing or takes longer than <see cref="CaseTimeout"/>
/// fails the run, by name.
/// </summary>
internal static class QuickRun
{
    private static readonly TimeSpan CaseTimeout = TimeSpan.FromMinutes(3);

    private const string JobId = "Quick";
    private const string VerdictFile = "verdict.txt";

    /// <summary>Runs the cases that match one of the patterns (all when none); exit code 1 when any failed.</summary>
    public static int All(string[] patterns)
    {
        var classes = BenchmarkClasses()
            .Select(t => (Type: t, Cases: CasesOf(t, patterns)))
            .Where(c => c.Cases.Length > 0)
            .ToList();
        if (classes.Count == 0)
        {
            Console.WriteLine("Benchmarks (quick): no benchmark matches " + string.Join(" ", patterns));
            return 1;
        }
        // Cases run a few at a time: most of a case's time is its process starting.
        var total = Stopwatch.StartNew();
        var runs = classes.SelectMany(c => c.Cases.Select((benchmark, index) => (c.Type, Benchmark: benchmark, Index: index))).ToList();
        var results = new (string? Failure, List<string> Output, TimeSpan Took)[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, i =>
        {
            var watch = Stopwatch.StartNew();
            var output = new List<string>();
            string? failure = RunCase(runs[i].Type, runs[i].Index, patterns, output);
            results[i] = (failure, output, watch.Elapsed);
        });
        var failed = new List<string>();
        foreach (var (type, cases) in classes)
        {
            var mine = Enumerable.Range(0, runs.Count).Where(i => runs[i].Type == type).ToList();
            var failures = mine.Where(i => results[i].Failure != null).ToList();
            double seconds = mine.Sum(i => results[i].Took.TotalSeconds);
            Console.WriteLine($"  {(failures.Count == 0 ? "Passed" : "Failed")} {type.Name} ({cases.Length - failures.Count} of {cases.Length} cases, {seconds:F1} s)");
            foreach (int i in failures)
            {
                failed.Add(NameOf(runs[i].Benchmark) + results[i].Failure);
                foreach (var line in results[i].Output) Console.WriteLine("    " + line);
            }
        }
        Console.WriteLine($"Benchmarks (quick): {runs.Count - failed.Count} ran, {failed.Count} failed, {total.Elapsed.TotalSeconds:F0} s");
        foreach (var name in failed) Console.WriteLine("  failed: " + name);
        return failed.Count == 0 ? 0 : 1;
    }

    // Runs one case in a child process: null when it measured, else why not. The child's output
    // goes to `shown` only when the case failed.
    private static string? RunCase(Type type, int index, string[] patterns, List<string> shown)
    {
        // The child's verdict and its runner's files go to a folder of its own, removed after it.
        string folder = Directory.CreateTempSubdirectory("velmora-bench-quick-").FullName;
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet Bench.dll": the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in (string[])["--quick-case", type.FullName!, index.ToString(CultureInfo.InvariantCulture), folder, .. patterns])
            start.ArgumentList.Add(a);
        var output = new List<string>();
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the benchmark process did not start");
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data != null) lock (output) output.Add(e.Data);
        };
        child.OutputDataReceived += keep;
        child.ErrorDataReceived += keep;
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        bool ended = child.WaitForExit(CaseTimeout);
        if (!ended) child.Kill(entireProcessTree: true);
        child.WaitForExit();
        string report = Path.Combine(folder, VerdictFile);
        string verdict = File.Exists(report) ? File.ReadAllText(report).Trim() : "";
        Directory.Delete(folder, true);
        if (ended && verdict == "measured" && child.ExitCode == 0) return null;
        if (ended && verdict.Length > 0 && verdict != "measured") return ": " + verdict;
        // The process died or hung before it could tell: its last words are the best clue.
        shown.AddRange(output.Where(l => l.Length > 0).TakeLast(20));
        return ended ? $": the benchmark process ended with exit code {child.ExitCode}" : $": did not finish within {CaseTimeout.TotalMinutes:F0} min";
    }

    /// <summary>The child's side: runs one case and writes "measured", or why it did not measure, to its folder's verdict file.</summary>
    public static int OneCase(string typeName, int index, string folder, string[] patterns)
    {
        var type = typeof(Program).Assembly.GetType(typeName, throwOnError: true)!;
        string artifacts = Path.Combine(folder, "artifacts");
        var lines = new RunnerLines();
        var benchmark = CasesOf(type, patterns, artifacts, lines)[index];
        string verdict = "no result";
        try
        {
            var summary = BenchmarkRunner.Run(new BenchmarkRunInfo([benchmark], type, benchmark.Config));
            var invalid = summary.ValidationErrors.Where(e => e.IsCritical).Select(e => e.Message).ToList();
            var result = summary.Reports.FirstOrDefault();
            verdict = invalid.Count > 0 ? string.Join("; ", invalid)
                : result is { Success: true, ResultStatistics: { N: > 0, Mean: > 0 } } ? "measured"
                : lines.Cause is { } cause ? cause
                : result is { Success: true } ? "it measured nothing"
                : "it gave no result";
        }
        finally
        {
            File.WriteAllText(Path.Combine(folder, VerdictFile), verdict);
        }
        return verdict == "measured" ? 0 : 1;
    }

    // The quick cases of a class that match the patterns, in a fixed order. The class's own jobs
    // come along from its attributes; only the quick job's cases are taken.
    private static BenchmarkCase[] CasesOf(Type type, string[] patterns, string? artifacts = null, ILogger? log = null)
    {
        var job = Job.Default
            .WithStrategy(RunStrategy.ColdStart)
            .WithLaunchCount(1)
            .WithWarmupCount(0)
            .WithIterationCount(1)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithId(JobId);
        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddLogger(ConsoleLogger.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddFilter(new GlobFilter(patterns.Length == 0 ? ["*"] : patterns))
            .WithOption(ConfigOptions.DisableLogFile, true);
        if (artifacts != null) config = config.WithArtifactsPath(artifacts);
        if (log != null) config = config.AddLogger(log);
        return BenchmarkConverter.TypeToBenchmarks(type, config).BenchmarksCases.Where(c => c.Job.Id == JobId).ToArray();
    }

    private static IEnumerable<Type> BenchmarkClasses() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => t is { IsPublic: true, IsAbstract: false } && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute), true)))
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    private static string NameOf(BenchmarkCase c) =>
        $"{c.Descriptor.Type.Name}.{c.Descriptor.WorkloadMethod.Name}" + (c.HasParameters ? $"({c.Parameters.DisplayInfo})" : "");

    /// <summary>Keeps the runner's lines; the innermost exception's first line tells why a case failed.</summary>
    private sealed class RunnerLines : ILogger
    {
        private readonly List<string> _lines = new();

        public string Id => nameof(RunnerLines);
        public int Priority => 0;

        public string? Cause
        {
            get
            {
                lock (_lines)
                {
                    var inner = _lines.LastOrDefault(l => l.Contains(" ---> ", StringComparison.Ordinal));
                    if (inner != null) return inner[(inner.LastIndexOf(" ---> ", StringComparison.Ordinal) + 6)..].Trim();
                    return _lines.FirstOrDefault(l => l.Contains("Exception: ", StringComparison.Ordinal))?.Trim();
                }
            }
        }

        public void Write(LogKind logKind, string text)
        {
            lock (_lines) _lines.AddRange(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }

        public void WriteLine() { }

        public void WriteLine(LogKind logKind, string text) => Write(logKind, text);

        public void Flush() { }
    }
}
