/*
 * Measures built executables of the game from outside, through the log they write and through
 * Linux's /proc, so it runs only where both Xvfb and /proc exist. Run parses the arguments, starts
 * one VirtualDisplay that outlives every game process, and calls RunOnce twice per build and
 * round: once resting on home, once in a level. RunOnce returns a RunFigures, or null when the
 * awaited screen was never logged, and Run appends its values to that build's Figures. Only after
 * the last round are the lists reduced to medians and printed as two Markdown tables. The log lies
 * in a folder that RunOnce deletes on its way out, so everything must be read from it before then.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Bench;

/// <summary>
/// The real executable in a real window under a virtual display (Xvfb, software OpenGL), one or two
/// builds side by side, several runs each taken in turn (A B A B ...), medians with their ranges:
/// exec to first frame, exec to home shown (loading panel gone), CPU and resident memory over 10 s
/// of rest on the home screen and in level 10150, and in that level the main thread's work per frame
/// and the frames per second. The executable reports its own frames with LIRRABEL_FRAME_STATS=1.
/// </summary>
public static class WindowReport
{
    /// <summary>
    /// These texts must match what the executable logs, character for character. The first two end
    /// in a space because Number reads the figure that starts right after the key.
    /// </summary>
    private const string FIRST_FRAME = "first frame shown after ";
    private const string HOME_SHOWN = "Home screen shown after ";
    private const string LEVEL_OPENED = "MPlayLevelOption: 关卡 ";
    private const string FRAME_STATS = "frame stats: ";
    private const int LEVEL = 10150;

    /// <summary>
    /// One object per build, at the same index as its path in exes. Each list grows by at most one
    /// value per successful run, and the ones fed by frame stats can stay shorter than the rest.
    /// </summary>
    private sealed class Figures
    {
        public readonly List<double> firstFrame = new(), homeShown = new(), homeCpu = new(), homeRss = new(),
            levelCpu = new(), levelMainCpu = new(), levelRss = new(), work = new(), workP95 = new(), update = new(),
            draw = new(), fps = new(), uncapped = new(), drawnWork = new();
        public readonly Dictionary<string, List<double>> homeParts = new(), levelParts = new();
    }

    /// <summary>What the resident set is made of, by mapping: the groups the breakdown prints, in order.</summary>
    internal static readonly string[] PARTS =
    {
        "anonymous (managed heap, GL textures and buffers, native allocations, stacks)",
        "  in it and the malloc heap: the managed heap (committed)",
        "  in it and the malloc heap: GL textures and glyph pages (pixels)",
        "malloc heap ([heap])",
        "software GL: compiler library (libLLVM)",
        "software GL: driver (swrast_dri and GL libraries)",
        ".NET runtime (libcoreclr, libclrjit, host)",
        "JIT code (double-mapped)",
        "managed code images (.dll)",
        "other shared libraries",
        "shared memory (window image)",
    };

    /// <summary>args: one or two executables (a Lirrabel.Desktop.dll or an apphost), then optionally "--runs N" and "--rest S".</summary>
    public static int Run(string[] args)
    {
        // Options and paths may come in any order. An option takes the argument after it; as the
        // last argument it has no value, is taken for a path, and normally ends in the usage
        // message because no such file exists.
        var exes = new List<string>();
        int runs = 3;
        double rest = 10;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rest" && i + 1 < args.Length) rest = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else exes.Add(Path.GetFullPath(args[i]));
        }
        if (exes.Count is < 1 or > 2 || exes.Any(e => !File.Exists(e)))
        {
            Console.WriteLine("window: give one or two built executables (Lirrabel.Desktop.dll or the Lirrabel.Desktop apphost), [--runs N] [--rest SECONDS]");
            return 1;
        }
        // Disposed when Run returns, after the last game has quit. Start has already printed the
        // reason when it gives null.
        using var display = VirtualDisplay.Start();
        if (display == null) return 1;
        Console.WriteLine($"display :{display.number} (Xvfb, LIBGL_ALWAYS_SOFTWARE=1); load before: {Load()}");
        var figures = exes.Select(_ => new Figures()).ToArray();
        for (int run = 0; run < runs; run++)
        {
            // The builds alternate inside each round, so a slow drift in machine load falls on
            // both alike instead of on the one measured last.
            for (int e = 0; e < exes.Count; e++)
            {
                var f = figures[e];
                // Two separate processes: the start-up times come from the home run only, while
                // work per frame and frame rate come from the level run only.
                var home = RunOnce(exes[e], display.number, null, rest);
                var level = RunOnce(exes[e], display.number, LEVEL, rest);
                // One failed half discards both, so the home and level lists of a build describe
                // the same rounds. The loop goes on, but the missing entry makes the exit code 1
                // at the end.
                if (home == null || level == null)
                {
                    Console.WriteLine($"run {run + 1} of {Label(exes, e)} failed");
                    continue;
                }
                f.firstFrame.Add(home.firstFrameMs);
                f.homeShown.Add(home.homeShownMs);
                f.homeCpu.Add(home.cpuPercent);
                f.homeRss.Add(home.rssMiB);
                AddParts(f.homeParts, home.parts);
                AddParts(f.levelParts, level.parts);
                f.levelCpu.Add(level.cpuPercent);
                f.levelMainCpu.Add(level.mainCpuPercent);
                f.levelRss.Add(level.rssMiB);
                // Null when no frame stats line written during the rest could be parsed; the other
                // figures of the run still count.
                if (level.stats != null)
                {
                    f.work.Add(level.stats.Value.work);
                    f.workP95.Add(level.stats.Value.p95);
                    f.update.Add(level.stats.Value.update);
                    f.draw.Add(level.stats.Value.draw);
                    f.fps.Add(level.stats.Value.fps);
                    f.drawnWork.Add(level.stats.Value.drawn);
                    // Milliseconds of work turned into the rate it would allow with no frame cap:
                    // 6.25 ms gives 1000 / 6.25 = 160. A zero would give infinity, so it is left
                    // out.
                    if (level.stats.Value.drawn > 0) f.uncapped.Add(1000.0 / level.stats.Value.drawn);
                }
                Console.WriteLine($"run {run + 1} {Label(exes, e)}: first frame {home.firstFrameMs:0} ms, home {home.homeShownMs:0} ms, " +
                                  $"home {home.cpuPercent:0.0} % {home.rssMiB:0} MiB, level {level.cpuPercent:0.0} % (main {level.mainCpuPercent:0.0} %) {level.rssMiB:0} MiB, " +
                                  (level.stats is { } s ? $"work {s.work:0.00} ms (p95 {s.p95:0.00}), {s.fps:0.0} fps" : "no frame stats"));
            }
        }
        Console.WriteLine($"load after: {Load()}");
        Console.WriteLine();
        string header = "| figure | " + string.Join(" | ", exes.Select((_, e) => Label(exes, e))) + " |";
        Console.WriteLine(header);
        Console.WriteLine("| --- |" + string.Concat(exes.Select(_ => " --- |")));
        // Prints one table row with a cell per build, in the order of the header; pick chooses
        // which list of the build is summarised.
        void Row(string name, Func<Figures, List<double>> pick, string unit, string format = "0")
            => Console.WriteLine($"| {name} | " + string.Join(" | ", figures.Select(f => Summary(pick(f), unit, format))) + " |");
        Row("exec → first frame", f => f.firstFrame, "ms");
        Row("exec → home shown", f => f.homeShown, "ms");
        Row($"CPU at rest on home ({rest:0} s)", f => f.homeCpu, "%", "0.0");
        Row($"CPU at rest in level {LEVEL} ({rest:0} s)", f => f.levelCpu, "%", "0.0");
        Row($"  of it the main thread", f => f.levelMainCpu, "%", "0.0");
        Row("resident memory on home", f => f.homeRss, "MiB");
        Row($"resident memory in level {LEVEL}", f => f.levelRss, "MiB");
        Row("main-thread work per frame (median of frames)", f => f.work, "ms", "0.00");
        Row("  p95 of frames", f => f.workP95, "ms", "0.00");
        Row("  of it update", f => f.update, "ms", "0.00");
        Row("  of it draw submission", f => f.draw, "ms", "0.00");
        Row("  work of a frame that draws (median)", f => f.drawnWork, "ms", "0.00");
        Row($"frames per second in level {LEVEL}", f => f.fps, "", "0.0");
        Row("  uncapped (1 s / work of a frame that draws)", f => f.uncapped, "");
        Console.WriteLine();
        Console.WriteLine("each cell: median [min–max] over the runs");
        Console.WriteLine();
        Console.WriteLine("resident memory by mapping (/proc/PID/smaps, Rss), MiB, median over the runs");
        Console.WriteLine();
        // Here each build takes two columns, home and then level, and the rows below must emit
        // their cells in that same order.
        Console.WriteLine("| part | " + string.Join(" | ", exes.SelectMany((_, e) => new[] { Label(exes, e) + " home", Label(exes, e) + " level" })) + " |");
        Console.WriteLine("| --- |" + string.Concat(exes.SelectMany(_ => new[] { " --- |", " --- |" })));
        foreach (var part in PARTS)
            Console.WriteLine($"| {part} | " + string.Join(" | ", figures.SelectMany(f => new[] { Part(f.homeParts, part), Part(f.levelParts, part) })) + " |");
        // firstFrame gets exactly one entry per successful run, so its count tells whether every
        // round of that build went through.
        return figures.All(f => f.firstFrame.Count == runs) ? 0 : 1;
    }

    /// <summary>
    /// Groups the run's values by part name. A part missing from a run adds nothing, so its median
    /// covers only the runs that had it.
    /// </summary>
    private static void AddParts(Dictionary<string, List<double>> into, Dictionary<string, double> parts)
    {
        if (parts == null) return;
        foreach (var (name, mib) in parts)
        {
            if (!into.TryGetValue(name, out var list)) into[name] = list = new List<double>();
            list.Add(mib);
        }
    }

    /// <summary>
    /// The count is checked first because Median cannot take an empty list; a part that was never
    /// reported shows a dash instead of a misleading 0.
    /// </summary>
    private static string Part(Dictionary<string, List<double>> parts, string name) =>
        parts.TryGetValue(name, out var values) && values.Count > 0 ? Median(values).ToString("0.0", CultureInfo.InvariantCulture) : "—";

    /// <summary>The resident set of <paramref name="pid"/> grouped by what is mapped; the managed heap and GL pixels from the game's own frame stats.</summary>
    internal static Dictionary<string, double> ResidentParts(string smaps, double managedMiB, double glMiB)
    {
        // Starting every group at zero makes a group without mappings print 0.0, not a dash.
        // GroupOf never returns PARTS[1] or PARTS[2]: those two overlap other rows and are filled
        // in below, so they must not be added to a total.
        var kib = PARTS.ToDictionary(p => p, _ => 0L);
        string group = null;
        foreach (var line in smaps.Split('\n'))
        {
            // A mapping starts with a header such as "7f12a000-7f12c000 r-xp ...", followed by
            // "Name: value" lines. Some of those names also begin with a hex digit
            // ("AnonHugePages:"), so the dash must also come before the first space.
            int dash = line.IndexOf('-');
            if (dash > 0 && line.Length > 20 && Uri.IsHexDigit(line[0]) && line.IndexOf(' ') > dash)
            {
                // At most six fields, so a mapped path that contains spaces stays whole in the
                // last one. Anonymous mappings have only five and get an empty name.
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                group = GroupOf(fields.Length > 5 ? fields[5].Trim() : "");
                continue;
            }
            if (group == null || !line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            // Rss is given in kB and added to the group of the latest header: mappings of 2048 kB
            // and 1024 kB in one group come out as 3.0 MiB.
            kib[group] += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        var parts = kib.ToDictionary(p => p.Key, p => p.Value / 1024.0);
        // A build whose frame stats do not give a figure shows none for it.
        if (double.IsNaN(managedMiB)) parts.Remove(PARTS[1]);
        else parts[PARTS[1]] = managedMiB;
        if (double.IsNaN(glMiB)) parts.Remove(PARTS[2]);
        else parts[PARTS[2]] = glMiB;
        return parts;
    }

    /// <summary>
    /// The first match wins, so the order matters: the specific names must be tested before the
    /// catch-all for any remaining path, or that would swallow the GL, runtime and .dll groups.
    /// </summary>
    private static string GroupOf(string name)
    {
        if (name.Length == 0 || name.StartsWith("[anon", StringComparison.Ordinal) || name == "[stack]") return PARTS[0];
        if (name == "[heap]") return PARTS[3];
        if (name.Contains("doublemapper", StringComparison.Ordinal)) return PARTS[7];
        if (name.StartsWith("/SYSV", StringComparison.Ordinal) || name.StartsWith("/dev/shm", StringComparison.Ordinal)) return PARTS[10];
        string file = Path.GetFileName(name);
        if (file.StartsWith("libLLVM", StringComparison.Ordinal)) return PARTS[4];
        if (file.Contains("_dri", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal))
            return PARTS[5];
        if (file is "libcoreclr.so" or "libclrjit.so" or "libhostfxr.so" or "libhostpolicy.so" || file.StartsWith("libSystem.", StringComparison.Ordinal)) return PARTS[6];
        if (file.EndsWith(".dll", StringComparison.Ordinal) || file.EndsWith(".r2r", StringComparison.Ordinal)) return PARTS[8];
        if (name.StartsWith('/')) return PARTS[9];
        return PARTS[0]; // [vdso], [vvar] and the like: a few pages
    }

    /// <summary>
    /// A single build needs no name. With two, the letter tells them apart even if folder and file
    /// name are equal.
    /// </summary>
    private static string Label(List<string> exes, int e) => exes.Count == 1 ? "this build" : e == 0 ? "A " + Short(exes[0]) : "B " + Short(exes[1]);

    /// <summary>
    /// The parent folder is kept because two builds usually share the file name:
    /// /b/new/Lirrabel.Desktop becomes new/Lirrabel.Desktop.
    /// </summary>
    private static string Short(string path) => Path.GetFileName(Path.GetDirectoryName(path)) + "/" + Path.GetFileName(path);

    /// <summary>
    /// The median with the smallest and largest value, taken from one sorted copy. An even count
    /// averages the middle two: 1, 2, 4, 9 gives 3 [1–9].
    /// </summary>
    private static string Summary(List<double> values, string unit, string format)
    {
        if (values.Count == 0) return "—";
        var sorted = values.OrderBy(v => v).ToList();
        double median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return unit.Length == 0 ? $"{F(median)} [{F(sorted[0])}–{F(sorted[^1])}]" : $"{F(median)} {unit} [{F(sorted[0])}–{F(sorted[^1])}]";
    }

    /// <summary>
    /// The 1, 5 and 15 minute load averages. Printed before and after the runs, they let the reader
    /// see whether other work disturbed the figures.
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores" : "unknown";

    private sealed record RunFigures(double firstFrameMs, double homeShownMs, double cpuPercent, double mainCpuPercent, double rssMiB,
        (double work, double p95, double update, double draw, double fps, double drawn)? stats, Dictionary<string, double> parts);

    /// <summary>One run: start on a fresh data folder, wait for home (and the level when given), let it rest, sample for <paramref name="rest"/> seconds, quit.</summary>
    private static RunFigures RunOnce(string exe, int display, int? level, double rest)
    {
        // A new folder for each run keeps saved progress and old log lines out of it; an old line
        // would satisfy the waits below at once.
        string data = Path.Combine(Path.GetTempPath(), "lirrabel-window-bench-" + Guid.NewGuid().ToString("N"));
        string log = Path.Combine(data, "run.log");
        Directory.CreateDirectory(data);
        // A .dll needs the dotnet host, and its path must be the first argument so that the ones
        // added later reach the game and not the host.
        var start = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { exe } }
            : new ProcessStartInfo(exe);
        // Redirected streams and a changed environment both require starting without the shell.
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var arg in new[] { "--data-dir", data, "--log", log, "--config", "SHOW_LOG=true", "--seed", "1" }) start.ArgumentList.Add(arg);
        if (level != null)
        {
            start.ArgumentList.Add("--play-level");
            start.ArgumentList.Add(level.Value.ToString(CultureInfo.InvariantCulture));
        }
        start.Environment["DISPLAY"] = ":" + display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["LIRRABEL_FRAME_STATS"] = "1";
        using var process = Process.Start(start)!;
        // The output is read and thrown away. Left unread, a full pipe would block the game in the
        // middle of a measurement.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The space after the level number makes the match exact: without it, 10150 would also
            // match a line about level 101500.
            string ready = level == null ? HOME_SHOWN : LEVEL_OPENED + level + " ";
            if (!WaitForLine(log, ready, process, TimeSpan.FromSeconds(60)))
            {
                Console.WriteLine($"  {Path.GetFileName(exe)}: never logged '{ready}'");
                return null;
            }
            // Let the opening moves end (panel tweens, the deal) before the rest is measured.
            Thread.Sleep(TimeSpan.FromSeconds(level == null ? 1.5 : 4));
            // Stats lines already written belong to loading and the opening moves; this count is
            // used below to skip them.
            int statsBefore = CountLines(log, FRAME_STATS);
            var (cpu0, main0) = CpuTicks(process.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(rest));
            var (cpu1, main1) = CpuTicks(process.Id);
            // The measured time, not the requested one, divides the ticks, since the sleep may
            // overrun and reading /proc takes time too.
            double seconds = clock.Elapsed.TotalSeconds;
            // Memory is read before the wait for frame stats, so that the wait does not alter when
            // it is sampled.
            double rss = ResidentMiB(process.Id);
            string smaps = File.ReadAllText($"/proc/{process.Id}/smaps");
            double tick = 100.0; // USER_HZ on Linux
            // Frame stats are written every 5 s: take those that cover the rest.
            WaitForCount(log, FRAME_STATS, statsBefore + 1, process, TimeSpan.FromSeconds(10));
            var stats = ReadLines(log).Where(l => l.Contains(FRAME_STATS, StringComparison.Ordinal)).Skip(statsBefore).Select(ParseStats).Where(s => s != null).ToList();
            // CPU is a percentage of one core: 50 ticks over 10 s are 0.5 s of work, or 5 %.
            // Several busy threads can bring the process above 100. The GL figure is a sum, so it
            // is NaN, and its row dropped, if either half is missing.
            return new RunFigures(Number(log, FIRST_FRAME), Number(log, HOME_SHOWN),
                (cpu1 - cpu0) / tick / seconds * 100, (main1 - main0) / tick / seconds * 100, rss,
                stats.Count == 0 ? null : (Median(stats.Select(s => s.Value.work)), Median(stats.Select(s => s.Value.p95)),
                    Median(stats.Select(s => s.Value.update)), Median(stats.Select(s => s.Value.draw)), Median(stats.Select(s => s.Value.fps)),
                    Median(stats.Select(s => s.Value.drawn))),
                ResidentParts(smaps, LastNumber(log, "committed "), LastNumber(log, "GL textures ") + LastNumber(log, "glyph pages ")));
        }
        finally
        {
            // Reached on success, on a missed log line and on an exception alike, so no game is
            // left running to disturb the next run. The process must be gone before its folder is
            // deleted.
            if (!process.HasExited)
            {
                kill(process.Id, 15); // SIGTERM: the game saves and quits
                if (!process.WaitForExit(10000)) process.Kill(true);
            }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Callers must not pass an empty sequence: the even branch would index -1 and throw. Part and
    /// RunOnce check the count beforehand.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // "frame stats: 300 frames in 5.00 s (60.0 per second), 12 drawn (work median 6.1 ms); work per frame median 0.42 ms, p95 0.90 ms (update 0.30, draw 0.10); ..."
    // A build without the drawn figure (every frame drawn) gives the median of all frames for it.
    private static (double work, double p95, double update, double draw, double fps, double drawn)? ParseStats(string line)
    {
        try
        {
            // Returns the text between the first key and the next end character. A missing end
            // makes the slice throw, which the catch below turns into null.
            string After(string key, char end)
            {
                int at = line.IndexOf(key, StringComparison.Ordinal) + key.Length;
                int stop = line.IndexOf(end, at);
                return line[at..stop];
            }
            double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
            // The key is "frame median " because "(work median " stands earlier in the line; on
            // the sample above this gives 0.42 and not 6.1.
            double work = D(After("frame median ", ' '));
            double drawn = line.Contains("(work median ", StringComparison.Ordinal) ? D(After("(work median ", ' ')) : work;
            return (work, D(After("p95 ", ' ')), D(After("(update ", ',')), D(After(", draw ", ')')), D(After("s (", ' ')), drawn);
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static IEnumerable<string> ReadLines(string log)
    {
        // The waits start polling before the game has created its log, so a missing file counts as
        // having no lines.
        if (!File.Exists(log)) return Array.Empty<string>();
        // The game still has the log open for writing, so the share mode has to allow a writer.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }

    private static int CountLines(string log, string text) => ReadLines(log).Count(l => l.Contains(text, StringComparison.Ordinal));

    private static bool WaitForLine(string log, string text, Process process, TimeSpan bound) => WaitForCount(log, text, 1, process, bound);

    /// <summary>
    /// Polls by reading the whole log again every 20 ms, and stops early once the process has
    /// exited.
    /// </summary>
    private static bool WaitForCount(string log, string text, int count, Process process, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < bound && !process.HasExited)
        {
            if (CountLines(log, text) >= count) return true;
            Thread.Sleep(20);
        }
        // One more look, for a line written between the last poll and the exit or the time limit.
        return CountLines(log, text) >= count;
    }

    /// <summary>The number after <paramref name="key"/> in the last frame stats line that has it; NaN when none does (an older build).</summary>
    private static double LastNumber(string log, string key)
    {
        double value = double.NaN;
        foreach (var line in ReadLines(log))
        {
            if (!line.Contains(FRAME_STATS, StringComparison.Ordinal)) continue;
            int at = line.LastIndexOf(key, StringComparison.Ordinal);
            if (at < 0) continue;
            var text = line[(at + key.Length)..].Split(' ')[0];
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) value = v;
        }
        return value;
    }

    /// <summary>
    /// Unlike LastNumber, takes the first line with a readable number after the key, whatever kind
    /// of line it is; NaN when there is none.
    /// </summary>
    private static double Number(string log, string key)
    {
        foreach (var line in ReadLines(log))
        {
            int at = line.IndexOf(key, StringComparison.Ordinal);
            if (at < 0) continue;
            var text = line[(at + key.Length)..].Split(' ')[0];
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) return value;
        }
        return double.NaN;
    }

    /// <summary>User + system clock ticks of the whole process and of its main thread.</summary>
    private static (long all, long main) CpuTicks(int pid) => (Ticks($"/proc/{pid}/stat"), Ticks($"/proc/{pid}/task/{pid}/stat"));

    private static long Ticks(string statFile)
    {
        string stat = File.ReadAllText(statFile);
        // The process name stands in parentheses and may itself contain spaces or ")", so counting
        // starts after the last ")". Index 0 is then field 3, which puts fields 14 and 15 at 11
        // and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, utime 14, stime 15.
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// VmRSS is given in kB: 262144 becomes 256 MiB.
    /// </summary>
    private static double ResidentMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return double.NaN;
    }

    /// <summary>
    /// Process.Kill ends a process on Linux without giving it a chance to react, so the polite
    /// signal has to go through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>An Xvfb of our own on a free display number, stopped at the end.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private Process _xvfb;
        public int number;

        public static VirtualDisplay Start()
        {
            // Starts at a random number from 140 to 239 and moves up to 399, so two reports
            // started together seldom try the same one.
            for (int n = 140 + Random.Shared.Next(100); n < 400; n++)
            {
                // A lock file or a socket means that the number is taken, or was left behind by a
                // server that did not clean up; either way the next one is tried.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                // With -noreset the server keeps its state when its last client leaves, which
                // happens here after every run.
                foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-noreset", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
                Process xvfb;
                // If the program cannot be started at all, another display number would not help,
                // so the search ends here.
                try { xvfb = Process.Start(start)!; }
                catch (System.ComponentModel.Win32Exception)
                {
                    Console.WriteLine("window: Xvfb is not installed (apt-get install xvfb)");
                    return null;
                }
                xvfb.OutputDataReceived += static (_, _) => { };
                xvfb.ErrorDataReceived += static (_, _) => { };
                xvfb.BeginOutputReadLine();
                xvfb.BeginErrorReadLine();
                // The socket appears once the server can take connections. If Xvfb exits first,
                // for example because another server took the number meanwhile, the loop moves on
                // to the next one.
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromSeconds(10) && !xvfb.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (!xvfb.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay { _xvfb = xvfb, number = n };
                if (!xvfb.HasExited) xvfb.Kill();
                xvfb.Dispose();
            }
            Console.WriteLine("window: no virtual display could be started");
            return null;
        }

        public void Dispose()
        {
            if (_xvfb == null) return;
            if (!_xvfb.HasExited)
            {
                // No game is connected any more at this point, so the server is killed outright;
                // the wait for it is bounded so that the report cannot hang here.
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
            _xvfb.Dispose();
        }
    }
}
