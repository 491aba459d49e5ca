/*
 * Compares the game with the bare probe by running each as its own process on a private X display,
 * and checks the results against fixed targets. Once the programs are found and the stores
 * prepared, a loop of rounds collects ratios and raw values in one dictionary, from which the
 * table is printed at the end. Child starts a process and stamps its output lines; DriverLink
 * steers the game over a loopback socket and times its answers and frames. The game's frame run
 * comes before the probe's, because the counts it reports are the load the probe then draws.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

// The whole game against a bare Raylib-cs window (bench/BareProbe), on one private Xvfb, alternating within one run so
// that a busy machine weighs on both alike. Prints each figure as min / median / max over the rounds.
//   dotnet run -c Release --project bench/Game.Bench [-- --rounds N] [--app PUBLISHED] [--probe PUBLISHED] [--archive FILE]
// --app runs a published game (its executable or folder) instead of the development build (dotnet MindMint.dll);
// --probe likewise for the probe; --archive also checks the size of a release archive.
var rounds = 5;
string? app = null, probeApp = null, releaseArchive = null;
for (var i = 0; i + 1 < args.Length; i += 2)
    switch (args[i])
    {
        // The table needs at least one round, since Row looks up keys that only the round loop
        // adds.
        case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--app": app = args[i + 1]; break;
        case "--probe": probeApp = args[i + 1]; break;
        case "--archive": releaseArchive = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }

// Climbs from the bench's output folder to the one holding MindMint.slnx. The slash is trimmed
// first because GetDirectoryName of "/a/b/" would give "/a/b", not "/a"; at "/" the trimmed text
// is empty, GetDirectoryName gives null and the climb ends in the exception.
var root = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(root, "MindMint.slnx"))) root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new Exception("no MindMint.slnx above the bench");
var configuration = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
// Gives the command as an array: element 0 is what Child.Run starts and the last element is the
// file that must exist, so ["dotnet", dll] for a build and [exe] for a published program. A folder
// gets the program's name added; a file path is taken as it is, made absolute.
string[] Command(string? published, string name, string dll)
{
    if (published == null) return ["dotnet", dll];
    var exe = Path.GetFullPath(Directory.Exists(published) ? Path.Combine(published, name) : published);
    return [exe];
}
var gameDll = Command(app, "MindMint", Path.Combine(root, "src/App/bin", configuration, "net10.0/MindMint.dll"));
var probeDll = Command(probeApp, "MindMint.BareProbe", Path.Combine(root, "bench/BareProbe/bin", configuration, "net10.0/MindMint.BareProbe.dll"));
foreach (var program in new[] { gameDll, probeDll })
    if (!File.Exists(program[^1])) { Console.Error.WriteLine($"missing {program[^1]}; build with -c {configuration} or publish it"); return 1; }
if (!File.Exists("/usr/bin/time")) { Console.Error.WriteLine("needs /usr/bin/time (Debian package 'time')"); return 1; }

using var display = Display.Open();
var work = Directory.CreateTempSubdirectory("mindmint-bench-");
var fig = new Dictionary<string, List<double>>();
void Add(string name, double value) { if (!fig.TryGetValue(name, out var l)) fig[name] = l = new(); l.Add(value); }

try
{
    // A first start of each warms the disk cache and is not counted.
    StartOnly(gameDll, "--data-dir", Fresh());
    StartOnly(probeDll);
    // Two stores the game has opened before: one without rounds, one with a million (its first start, which lays out
    // the indexes once, is not counted either).
    var noRounds = Fresh();
    var manyRounds = Fresh();
    StartOnly(gameDll, "--data-dir", noRounds);
    StartOnly(gameDll, "--data-dir", manyRounds);
    // Relies on the start above having created settings.db with its rounds table, and on StartOnly
    // having waited for the game to exit, so the game no longer has the file open.
    AddRounds(manyRounds, 1_000_000);
    StartOnly(gameDll, "--data-dir", manyRounds);
    for (var round = 1; round <= rounds; round++)
    {
        Console.Error.WriteLine($"round {round} of {rounds}");
        var (gameFirst, gameRss) = StartOnly(gameDll, "--data-dir", Fresh());
        var (probeFirst, probeRss) = StartOnly(probeDll);
        // The ratio is taken within a round: 0.90 s against 0.50 s adds 1.8. The table's median is
        // thus a median of ratios, which can differ from the ratio of the two medians printed
        // beside it.
        Add("start", gameFirst / probeFirst);
        Add("start game s", gameFirst);
        Add("start bare s", probeFirst);
        Add("memory", gameRss / probeRss);
        Add("memory game MiB", gameRss / 1024);
        Add("memory bare MiB", probeRss / 1024);

        var (manyFirst, manyRss) = StartOnly(gameDll, "--data-dir", manyRounds);
        var (noneFirst, noneRss) = StartOnly(gameDll, "--data-dir", noRounds);
        Add("rounds start", manyFirst / noneFirst);
        Add("rounds start many s", manyFirst);
        Add("rounds start none s", noneFirst);
        Add("rounds memory", manyRss / noneRss);
        Add("rounds memory many MiB", manyRss / 1024);
        Add("rounds memory none MiB", noneRss / 1024);

        var main = GameFrames(board: false);
        var bareMain = ProbeFrames(main.Counts);
        Add("main cpu", main.CpuMs / bareMain);
        Add("main game ms", main.CpuMs);
        Add("main bare ms", bareMain);

        var board = GameFrames(board: true);
        var bareBoard = ProbeFrames(board.Counts);
        Add("board cpu", board.CpuMs / bareBoard);
        Add("board game ms", board.CpuMs);
        Add("board bare ms", bareBoard);

        var (press, pressFrame, longest, slow, where) = Play();
        Add("press ms", press);
        Add("press frame ms", pressFrame);
        Add("longest ms", longest);
        Add("slow frames", slow);
        foreach (var w in where) Console.Error.WriteLine($"  round {round}: a frame of {w}");
        if (round == 1)
        {
            Console.Error.WriteLine($"  main screen draws {main.Counts}; a board {board.Counts}");
        }
    }
}
finally
{
    try { work.Delete(true); } catch (IOException) { }
}

// Sorts the rounds' values and judges the median alone, lower being better. Five values 1.4, 1.5,
// 1.6, 1.9, 2.3 give v[2] = 1.6; four values 1.4, 1.5, 1.7, 2.0 give the mean of v[1] and v[2],
// also 1.6. With a target of 1.5 either row says MISSED.
string Row(string label, string key, string unit, double target, string? detail = null)
{
    var v = fig[key].Order().ToArray();
    var median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    var ok = median <= target ? "ok" : "MISSED";
    return $"{label,-44} {v[0],8:F2} {median,8:F2} {v[^1],8:F2} {unit,-3} target <= {target:G} {ok}" + (detail == null ? "" : $"  ({detail})");
}
string Median(string key)
{
    var v = fig[key].Order().ToArray();
    return (v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2).ToString("F2", CultureInfo.InvariantCulture);
}
Console.WriteLine($"MindMint vs a bare Raylib-cs window, {rounds} rounds, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
Console.WriteLine($"game: {string.Join(' ', gameDll)}; probe: {string.Join(' ', probeDll)}");
Console.WriteLine($"{"figure",-44} {"min",8} {"median",8} {"max",8}");
// A published game is held to a tighter target than a development build: 1.5 instead of 2 here,
// 1.3 instead of 1.5 for memory.
Console.WriteLine(Row("start to first frame, vs bare", "start", "x", app == null ? 2 : 1.5, $"median {Median("start game s")} s vs {Median("start bare s")} s"));
Console.WriteLine(Row("peak resident memory, vs bare", "memory", "x", app == null ? 1.5 : 1.3, $"median {Median("memory game MiB")} vs {Median("memory bare MiB")} MiB"));
Console.WriteLine(Row("start with 1 M rounds stored, vs none", "rounds start", "x", 1.2, $"median {Median("rounds start many s")} s vs {Median("rounds start none s")} s"));
Console.WriteLine(Row("  peak memory with 1 M rounds, vs none", "rounds memory", "x", 1.2, $"median {Median("rounds memory many MiB")} vs {Median("rounds memory none MiB")} MiB"));
Console.WriteLine(Row("frame CPU, main screen, vs bare", "main cpu", "x", 1.5, $"median {Median("main game ms")} vs {Median("main bare ms")} ms"));
Console.WriteLine(Row("frame CPU, a board, vs bare", "board cpu", "x", 1.5, $"median {Median("board game ms")} vs {Median("board bare ms")} ms"));
Console.WriteLine(Row("press of Start to the game's first frame", "press ms", "ms", 50, "from sending the click to its answer, the frame after"));
Console.WriteLine(Row("  the frame that opens the game, alone", "press frame ms", "ms", 50));
Console.WriteLine(Row("longest frame in play", "longest ms", "ms", 33, "frames over 33 ms per run: " + string.Join(" ", fig["slow frames"])));
if (releaseArchive != null)
{
    // Shown in MiB but judged in bytes: 30,000,000 bytes are about 28.61 MiB, so an archive shown
    // as 28.70 MiB is already over.
    var mib = new FileInfo(releaseArchive).Length / 1048576.0;
    Console.WriteLine($"{"release archive " + Path.GetFileName(releaseArchive),-44} {mib,8:F2} MiB target <= 30 MB {(mib * 1048576 <= 30_000_000 ? "ok" : "MISSED")}");
}
// The exit code stays 0 when a row says MISSED; the targets are reported, not enforced.
return 0;

// Adds rounds of every game straight into the store's file, in one transaction.
static void AddRounds(string dataDir, int count)
{
    // Without pooling, disposing the connection really closes the file, so the bench does not hold
    // it when the game next opens it.
    using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataDir, "settings.db")};Pooling=False");
    c.Open();
    using var tx = c.BeginTransaction();
    using var insert = c.CreateCommand();
    insert.Transaction = tx;
    insert.CommandText = "INSERT INTO rounds (game, score, cash, at) VALUES ($g, $s, $c, $a);";
    var g = insert.Parameters.Add("$g", Microsoft.Data.Sqlite.SqliteType.Text);
    var sc = insert.Parameters.Add("$s", Microsoft.Data.Sqlite.SqliteType.Integer);
    var ca = insert.Parameters.Add("$c", Microsoft.Data.Sqlite.SqliteType.Integer);
    var at = insert.Parameters.Add("$a", Microsoft.Data.Sqlite.SqliteType.Integer);
    insert.Prepare();
    string[] games = { "AttentionGame", "MemoryGame", "NumberGame", "LogicGame", "GradientMemoryGame", "RhythmGame", "ImageAttentionGame" };
    for (var i = 0; i < count; i++)
    {
        // The columns cycle with different periods: row 1000 gets games[6] (1000 % 7), score 40,
        // cash 200 and an at of 1,700,001,000,000.
        g.Value = games[i % games.Length];
        sc.Value = i % 60;
        ca.Value = i % 400;
        at.Value = 1_700_000_000_000L + i * 1000L;
        insert.ExecuteNonQuery();
    }
    // Disposing tx without this would roll all the rows back.
    tx.Commit();
}

string Fresh() => Directory.CreateDirectory(Path.Combine(work.FullName, Guid.NewGuid().ToString("N"))).FullName;

// Runs untimed so that Pid is the launched program's own; under /usr/bin/time it would be that
// tool's, and Cpu would read the wrong process.
Child Start(string[] dll, params string[] arguments) => Child.Run(display.Name, dll, arguments, timed: false);

// Start to first drawn frame (seconds, from launching the process to reading its line) and peak resident KiB.
(double First, double Rss) StartOnly(string[] dll, params string[] arguments)
{
    // The process has to end by itself, because /usr/bin/time reports only afterwards; hence the
    // added --quit-after.
    using var child = Child.Run(display.Name, dll, arguments.Concat(new[] { "--quit-after", "3" }).ToArray(), timed: true);
    var first = child.WaitLine("first frame drawn", 60) ?? throw new Exception($"{Path.GetFileName(dll[^1])} drew no frame: {child.Output}");
    // Must come before Errors is read: the MAXRSS line is written after the program has ended, and
    // Exit also waits for the last output to arrive.
    if (!child.Exit(60)) throw new Exception($"{Path.GetFileName(dll[^1])} did not exit: {child.Output}");
    var rss = Regex.Match(child.Errors, @"MAXRSS (\d+)");
    if (!rss.Success) throw new Exception("no resident size from /usr/bin/time: " + child.Errors);
    return (first.Seconds, double.Parse(rss.Groups[1].Value, CultureInfo.InvariantCulture));
}

// Frame CPU (ms per frame, all threads) of the main screen or a board waiting for a tap, and what it draws.
(double CpuMs, string Counts) GameFrames(bool board)
{
    using var game = Start(gameDll, "--fps", "0", "--automation", "127.0.0.1:0", "--data-dir", Fresh(), "--seed", "7");
    using var driver = game.Driver();
    game.WaitLine("decoded ahead", 60);
    driver.Ask("wait", new JsonObject { ["frames"] = 30 });
    if (board)
    {
        driver.Ask("click", new JsonObject { ["path"] = "MainScene/MainPanel/StartBtn" });
        WaitActive(driver, "MainScene/StaticCanvas/AttentionGame/Guide");
        driver.Ask("click", new JsonObject { ["path"] = "MainScene/StaticCanvas/AttentionGame/Guide/window/OkBtn" });
        driver.Ask("wait", new JsonObject { ["seconds"] = 1.5 });
    }
    var ms = CpuPerFrame(game.Pid, () => driver.Ask("time").Answer["frame"]!.GetValue<long>());
    driver.Ask("quit");
    if (!game.Exit(30)) throw new Exception("the game did not quit");
    // A line "drew 12 pictures (0.5 Mpx) and 200 glyph quads" becomes "12 500000 200". The pixels
    // are cut to a whole number because the probe reads its values with int.Parse.
    var counts = Regex.Match(game.Output, @"drew (\d+) pictures \(([\d.]+) Mpx\) and (\d+) glyph quads");
    if (!counts.Success) throw new Exception("no draw counts: " + game.Output);
    return (ms, $"{counts.Groups[1].Value} {(int)(double.Parse(counts.Groups[2].Value, CultureInfo.InvariantCulture) * 1e6)} {counts.Groups[3].Value}");
}

double ProbeFrames(string counts)
{
    var c = counts.Split(' ');
    using var probe = Start(probeDll, "--fps", "0", "--sprites", c[0], "--pixels", c[1], "--glyphs", c[2]);
    // Gets past the window's opening and the making of the picture, and gives LastLine below a
    // line to read.
    probe.WaitLine("frame 100", 60);
    // "frame 1200"[6..] is "1200". The probe reports once in 100 frames, so this count moves in
    // steps of 100.
    var ms = CpuPerFrame(probe.Pid, () => long.Parse(probe.LastLine("frame ")!.Value.Text[6..], CultureInfo.InvariantCulture));
    probe.Kill();
    return ms;
}

// Takes two samples three seconds apart: CPU going from 1200 to 3600 ms while the frame number
// goes from 900 to 2500 is 2400 / 1600 = 1.5 ms per frame. At least one frame must pass between
// them, or the divisor is zero.
static double CpuPerFrame(int pid, Func<long> frame)
{
    var (f1, c1) = (frame(), Cpu(pid));
    Thread.Sleep(3000);
    var (f2, c2) = (frame(), Cpu(pid));
    return (c2 - c1) / (double)(f2 - f1);
}

// utime + stime of every thread, in ms.
static double Cpu(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    // The command name in field 2 may itself hold spaces or brackets, so the split starts after
    // the last ')'. The state, field 3, is then fields[0], which puts utime (14) and stime (15) at
    // 11 and 12. They count ticks, taken here as 10 ms each: 150 + 30 ticks give 1800 ms.
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
}

static void WaitActive(DriverLink driver, string path, double seconds = 20)
{
    var until = Stopwatch.StartNew();
    while (until.Elapsed.TotalSeconds < seconds)
    {
        var node = driver.Ask("node", new JsonObject { ["path"] = path }).Answer;
        // An answer without a true "ok" counts as not shown yet, the same as an inactive node, and
        // is asked for again.
        if (node["ok"]?.GetValue<bool>() == true && node["node"]!["activeInHierarchy"]!.GetValue<bool>()) return;
        driver.Ask("wait", new JsonObject { ["frames"] = 2 });
    }
    throw new Exception($"{path} did not show");
}

// A round at five times the speed, from the main screen to the result panel, finding pairs from the tree; every frame's
// end is timed by a stream of waits. Returns press-to-first-game-frame (ms), the frame that opened the game alone (ms),
// the longest frame (ms), how many were over 33 ms, and where each of those fell.
(double Press, double PressFrame, double Longest, int Slow, List<string> Where) Play()
{
    const string game = "MainScene/StaticCanvas/AttentionGame";
    using var run = Start(gameDll, "--fps", "0", "--automation", "127.0.0.1:0", "--data-dir", Fresh(), "--seed", "11", "--time-scale", "5");
    using var driver = run.Driver();
    run.WaitLine("decoded ahead", 60);
    // The driver's own first answers of a kind cost the game a frame's time (compiling them); pay that before timing.
    driver.Ask("node", new JsonObject { ["path"] = "MainScene/MainPanel/StartBtn" });
    driver.Ask("tree", new JsonObject { ["root"] = "MainScene/MainPanel", ["activeOnly"] = true });
    driver.Ask("wait", new JsonObject { ["frames"] = 30 });
    // Started ahead of the click, so that a frame end from before the press exists and the
    // following frame has a start to be measured from.
    driver.StreamFrames(true);
    driver.Ask("wait", new JsonObject { ["frames"] = 30 });
    var pressSent = Stopwatch.GetTimestamp();
    var press = driver.Ask("click", new JsonObject { ["path"] = "MainScene/MainPanel/StartBtn" });
    // Turns the answer's milliseconds back into Stopwatch ticks, the unit of the frame stamps; at
    // 1,000,000,000 ticks a second 42.5 ms are 42,500,000 ticks.
    var pressAnswered = pressSent + (long)(press.Ms * Stopwatch.Frequency / 1000);
    WaitActive(driver, game + "/Guide");
    driver.Ask("click", new JsonObject { ["path"] = game + "/Guide/window/OkBtn" });
    // Eight passes at most; each waits, stops if the result panel shows, then clicks one pair.
    // With no pair on the board it goes on to the next wait.
    for (var boards = 0; boards < 8; boards++)
    {
        driver.Ask("wait", new JsonObject { ["seconds"] = 2.0 });
        var result = driver.Ask("node", new JsonObject { ["path"] = game + "/ResultPanel" }).Answer;
        if (result["ok"]?.GetValue<bool>() == true && result["node"]!["activeInHierarchy"]!.GetValue<bool>()) break;
        var cards = driver.Ask("tree", new JsonObject { ["root"] = game + "/Board", ["activeOnly"] = true }).Answer["nodes"]?.AsArray();
        if (cards == null) break;
        // Cards at depth 1 with the same name match: names A, B, C, B give the two B nodes.
        // Exactly two are asked for, so a name borne by three is passed over.
        var pair = cards.Select(n => n!.AsObject()).Where(n => n["depth"]!.GetValue<int>() == 1)
            .GroupBy(n => n["name"]!.GetValue<string>()).FirstOrDefault(g => g.Count() == 2);
        if (pair == null) continue;
        foreach (var card in pair) driver.Ask("click", new JsonObject { ["path"] = card["path"]!.GetValue<string>() });
    }
    WaitActive(driver, game + "/ResultPanel", 30);
    driver.Ask("wait", new JsonObject { ["seconds"] = 5.0 });
    var frames = driver.StreamFrames(false);
    driver.Ask("quit");
    run.Exit(30);

    // The frame that opened the game begins after the click was sent and ends when it is answered: the longest frame
    // whose start and end both fall between the two.
    var slack = Stopwatch.Frequency / 500;
    // Take stamps at 98, 108 and 146 ms with a click sent at 100 and answered at 145: the first
    // interval starts too early, the second ends within the 2 ms of slack, so the result is 38. It
    // stays NaN, not 0, when no interval fits.
    var pressFrame = double.NaN;
    for (var i = 1; i < frames.Count; i++)
        if (frames[i - 1].Ticks >= pressSent && frames[i].Ticks <= pressAnswered + slack)
            pressFrame = Math.Max(double.IsNaN(pressFrame) ? 0 : pressFrame, (frames[i].Ticks - frames[i - 1].Ticks) * 1000.0 / Stopwatch.Frequency);
    var longest = 0.0;
    var slow = 0;
    var where = new List<string>();
    for (var i = 1; i < frames.Count; i++)
    {
        // StreamFrames gives one entry per frame number in rising order, so the divisor is at
        // least 1. Where stamps are missing, 60 ms over 3 frames is 20 here and 60 again after the
        // next line.
        var ms = (frames[i].Ticks - frames[i - 1].Ticks) * 1000.0 / Stopwatch.Frequency / (frames[i].Frame - frames[i - 1].Frame);
        if (frames[i].Frame - frames[i - 1].Frame > 1) ms *= frames[i].Frame - frames[i - 1].Frame; // a gap counts whole
        longest = Math.Max(longest, ms);
        if (ms <= 33) continue;
        slow++;
        var after = (frames[i - 1].Ticks - pressSent) * 1.0 / Stopwatch.Frequency;
        where.Add(string.Create(CultureInfo.InvariantCulture, $"{ms:F1} ms, frame {frames[i].Frame}, {after:F2} s after the press of Start"));
    }
    return (press.Ms, pressFrame, longest, slow, where);
}

/// <summary>A private Xvfb for the run.</summary>
sealed class Display : IDisposable
{
    private readonly Process _server;
    public string Name { get; }
    private Display(Process server, string name) { _server = server; Name = name; }

    public static Display Open()
    {
        // Tries :150 to :249 and returns the first server that comes up. One that has not made its
        // socket after 100 waits of 50 ms, about 5 s, is killed and the next number tried.
        for (var n = 150; n < 250; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            // Without -noreset the server would reset itself whenever its last client leaves,
            // which happens between program runs.
            var server = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset")
                { RedirectStandardError = true, RedirectStandardOutput = true })!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            for (var i = 0; i < 100 && !server.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new Display(server, $":{n}");
                Thread.Sleep(50);
            }
            if (!server.HasExited) server.Kill();
        }
        throw new Exception("no Xvfb display could be started");
    }

    public void Dispose()
    {
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
    }
}

/// <summary>A game or probe process: its output lines, each with the moment it was read.</summary>
sealed class Child : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock;
    private readonly List<(string Text, double Seconds)> _lines = new();
    private readonly StringBuilder _errors = new();

    private Child(Process process, Stopwatch clock) { _process = process; _clock = clock; }

    public int Pid => _process.Id;
    public string Output { get { lock (_lines) return string.Join('\n', _lines.Select(l => l.Text)); } }
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>
    /// A timed run becomes /usr/bin/time -f "MAXRSS %M" program arguments, so the process started,
    /// and its Pid, are the timing tool's, with the program as its child.
    /// </summary>
    public static Child Run(string display, string[] program, string[] arguments, bool timed)
    {
        var info = new ProcessStartInfo(timed ? "/usr/bin/time" : program[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (timed) { info.ArgumentList.Add("-f"); info.ArgumentList.Add("MAXRSS %M"); info.ArgumentList.Add(program[0]); }
        foreach (var p in program.Skip(1)) info.ArgumentList.Add(p);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        // Started before the process, so that the stamps include the launch itself.
        var clock = Stopwatch.StartNew();
        var child = new Child(Process.Start(info)!, clock);
        child._process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (child._lines) { child._lines.Add((e.Data, clock.Elapsed.TotalSeconds)); Monitor.PulseAll(child._lines); } };
        // The log goes to stderr: its lines count as output too.
        child._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (child._errors) child._errors.AppendLine(e.Data);
            lock (child._lines) { child._lines.Add((e.Data, clock.Elapsed.TotalSeconds)); Monitor.PulseAll(child._lines); }
        };
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        return child;
    }

    /// <summary>
    /// Looks through the lines so far before it sleeps, so one printed before the call is found
    /// too, with its original time. Gives null when the time is up or the process has ended without
    /// the line.
    /// </summary>
    public (string Text, double Seconds)? WaitLine(string contains, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        lock (_lines)
        {
            while (true)
            {
                foreach (var l in _lines) if (l.Text.Contains(contains, StringComparison.Ordinal)) return l;
                var left = until - DateTime.UtcNow;
                // && binds before ||: an ended process gets 200 ms more, as its last lines can
                // arrive after the exit; if one does, the loop searches again.
                if (left <= TimeSpan.Zero || _process.HasExited && !Monitor.Wait(_lines, 200)) return null;
                // Wait gives up the lock while asleep, so the callbacks can add lines; the 200 ms
                // cap makes the loop notice an exit that brings no line.
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public (string Text, double Seconds)? LastLine(string startsWith)
    {
        lock (_lines) return _lines.LastOrDefault(l => l.Text.StartsWith(startsWith, StringComparison.Ordinal)) is { Text: not null } l ? l : null;
    }

    public DriverLink Driver()
    {
        // The real port is known only from this line: text ending in ":40123" gives 40123.
        var line = WaitLine("automation listening on", 60) ?? throw new Exception("no driver port: " + Output);
        var port = int.Parse(line.Text[(line.Text.LastIndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        return new DriverLink(port);
    }

    public bool Exit(double seconds)
    {
        if (!_process.WaitForExit((int)(seconds * 1000))) return false;
        // The timed overload can return before the redirected output is fully read; this one waits
        // for it, so Output and Errors are complete when Exit gives true.
        _process.WaitForExit();
        return true;
    }

    public void Kill()
    {
        // Takes the whole tree, because in a timed run the program is a child of /usr/bin/time and
        // would live on.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>The automation driver, one JSON line per request; answers are stamped with the moment they arrive.</summary>
sealed class DriverLink : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly StreamWriter _writer;
    private readonly ConcurrentDictionary<int, TaskCompletionSource<(JsonObject, long)>> _waiting = new();
    private readonly List<(long Frame, long Ticks)> _frames = new();
    private readonly Thread _reader;
    private volatile bool _streaming;
    /// <summary>
    /// Counts up from 1, so an Ask id cannot meet the stream's -1, nor the 0 read from an answer
    /// with no id.
    /// </summary>
    private int _nextId;
    private int _streamed;

    public DriverLink(int port)
    {
        _tcp = new TcpClient();
        _tcp.Connect("127.0.0.1", port);
        // Small requests go out at once; held back to be joined with others, they would lengthen
        // the times Ask measures.
        _tcp.NoDelay = true;
        _writer = new StreamWriter(_tcp.GetStream(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        var reader = new StreamReader(_tcp.GetStream(), new UTF8Encoding(false));
        _reader = new Thread(() =>
        {
            try
            {
                while (reader.ReadLine() is { } line)
                {
                    var at = Stopwatch.GetTimestamp();
                    var answer = JsonNode.Parse(line)!.AsObject();
                    var id = answer["id"]?.GetValue<int>() ?? 0;
                    if (id < 0)
                    {
                        // The game's own stamp (the same monotonic clock on one machine) when it gives one.
                        var ticks = answer["ticks"]?.GetValue<long>() ?? at;
                        lock (_frames) _frames.Add((answer["frame"]!.GetValue<long>(), ticks));
                        // True when 20 waits are left. The first 40 cover frames 1 to 40; after
                        // frame 20 the next batch covers 21 to 60, so the stream has no hole, and
                        // frames 21 to 40 are answered twice.
                        if (Interlocked.Decrement(ref _streamed) == 20 && _streaming) SendBatch();
                        continue;
                    }
                    if (_waiting.TryRemove(id, out var done)) done.SetResult((answer, at));
                }
            }
            catch (IOException) { }
            // Requests still open fail now instead of after their 60 seconds.
            foreach (var w in _waiting.Values) w.TrySetException(new IOException("the driver connection closed"));
        }) { IsBackground = true };
        _reader.Start();
    }

    /// <summary>Sends a request and waits for its answer; Ms is the time from sending to the answer.</summary>
    public (JsonObject Answer, double Ms) Ask(string command, JsonObject? args = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        // The passed object gets id and cmd written into it, so callers hand over a new one for
        // each request.
        var request = args ?? new JsonObject();
        request["id"] = id;
        request["cmd"] = command;
        var done = new TaskCompletionSource<(JsonObject, long)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, as the reader thread drops an answer whose id it cannot find.
        _waiting[id] = done;
        var sent = Stopwatch.GetTimestamp();
        lock (_writer) _writer.WriteLine(request.ToJsonString());
        if (!done.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"no answer to {command}");
        var (answer, at) = done.Task.Result;
        return (answer, (at - sent) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>Starts (or stops, returning what was timed) a stream of one-frame waits: the end of every frame, stamped.</summary>
    public List<(long Frame, long Ticks)> StreamFrames(bool on)
    {
        _streaming = on;
        if (on) { SendBatch(); return new(); }
        // Overlapping batches stamp a frame twice; the earliest stamp counts as its end.
        lock (_frames)
            return _frames.GroupBy(f => f.Frame).Select(g => (g.Key, g.Min(f => f.Ticks))).OrderBy(f => f.Key).ToList();
    }

    // Waits of 1 to 40 frames, registered together: one answers each frame. The next batch goes out halfway through.
    private void SendBatch()
    {
        var text = new StringBuilder();
        for (var k = 1; k <= 40; k++) text.Append("{\"id\":-1,\"cmd\":\"wait\",\"frames\":").Append(k).Append("}\n");
        // Added before the write, since answers may be counted down as soon as the lines are out.
        Interlocked.Add(ref _streamed, 40);
        lock (_writer) _writer.Write(text.ToString());
    }

    public void Dispose() => _tcp.Dispose();
}
