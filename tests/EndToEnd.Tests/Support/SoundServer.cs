using System.Diagnostics;
using System.IO.Compression;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>
/// A private PulseAudio server for one test, with one null sink whose monitor can be recorded: the game plays into it
/// through PULSE_SERVER and PULSE_SINK, and nothing reaches a real sound card. The test disposes it; one left behind (a
/// test process killed) ends itself once it has had no client for half a minute. Where none can start,
/// <see cref="Problem"/> says why.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string SinkName = "mindmint_test";
    public const int Rate = 44100;

    private static readonly Lazy<string?> Probe = new(() =>
    {
        var (server, problem) = StartOne();
        server?.Dispose();
        return problem;
    });

    private readonly Process _process;
    private readonly string _folder;

    private SoundServer(Process process, string folder)
    {
        _process = process;
        _folder = folder;
    }

    /// <summary>Why no sound server can start here, or null when one can (found out once, by starting one).</summary>
    public static string? Problem => Probe.Value;

    /// <summary>A server of the test's own; it fails with the reason where none comes up.</summary>
    public static SoundServer Start()
    {
        var (server, problem) = StartOne();
        return server ?? throw new InvalidOperationException(problem);
    }

    public string Address => "unix:" + Path.Combine(_folder, "native");

    /// <summary>What the game is started with so that its sound goes to this server's sink.</summary>
    public IReadOnlyDictionary<string, string> GameEnvironment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = Address,
        ["PULSE_SINK"] = SinkName,
    };

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static (SoundServer?, string?) StartOne()
    {
        var daemon = OnPath("pulseaudio");
        if (daemon == null || OnPath("parec") == null || OnPath("pactl") == null)
            return (null, "no PulseAudio here (pulseaudio and pulseaudio-utils are not installed): the sound cannot be recorded");
        var folder = Path.Combine(Path.GetTempPath(), "mindmint-sound-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(folder, "runtime"));
        var start = new ProcessStartInfo(daemon)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=30", "--use-pid-file=no", "--log-target=stderr",
                     "-L", $"module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
                     "-L", $"module-null-sink sink_name={SinkName} rate={Rate} channels=1",
                 })
            start.ArgumentList.Add(a);
        // Its own home and runtime folders, so it meets no other server or cookie on the machine.
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "runtime");
        start.Environment.Remove("DISPLAY");
        var errors = new List<string>();
        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        process.OutputDataReceived += (_, _) => { };
        try
        {
            process.Start();
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (null, $"the sound server could not be started: {e.Message}");
        }
        var server = new SoundServer(process, folder);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited) break;
            if (server.HasSink()) break;
            Thread.Sleep(100);
        }
        if (process.HasExited || !server.HasSink())
        {
            try { process.Kill(true); } catch (InvalidOperationException) { }
            string tail;
            lock (errors) tail = string.Join(" / ", errors.TakeLast(3));
            return (null, $"the sound server did not come up: {tail}");
        }
        return (server, null);
    }

    private bool HasSink()
    {
        var pactl = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--server=" + Address, "list", "short", "sinks" }) pactl.ArgumentList.Add(a);
        using var p = Process.Start(pactl)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return p.ExitCode == 0 && output.Contains(SinkName, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Records the sink's monitor for <paramref name="seconds"/>; <paramref name="during"/> runs
    /// <paramref name="after"/> seconds into it, and the recording notes where in it that was.</summary>
    public Recording Record(double seconds, Action? during = null, double after = 0.3)
    {
        var parec = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--server=" + Address, "--device=" + SinkName + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", "--latency-msec=20" })
            parec.ArgumentList.Add(a);
        using var p = Process.Start(parec)!;
        var bytes = new MemoryStream();
        var reader = Task.Run(() =>
        {
            var buffer = new byte[4096];
            int n;
            while ((n = p.StandardOutput.BaseStream.Read(buffer, 0, buffer.Length)) > 0)
                lock (bytes) bytes.Write(buffer, 0, n);
        });
        long Samples() { lock (bytes) return bytes.Length / 2; }
        var clock = Stopwatch.StartNew();
        while (Samples() == 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        clock.Restart();
        int? mark = null;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (during != null && mark == null && clock.Elapsed.TotalSeconds >= after)
            {
                mark = (int)Samples();
                during();
            }
            Thread.Sleep(5);
        }
        p.Kill();
        reader.Wait(5000);
        byte[] raw;
        lock (bytes) raw = bytes.ToArray();
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return new Recording(samples, mark);
    }

    /// <summary>The samples of a sound the game ships, as the archive holds it (16-bit mono WAV at 44.1 kHz).</summary>
    public static short[] ShippedSound(string name)
    {
        var archive = Path.Combine(Path.GetDirectoryName(GameProcess.BinaryPath)!, "StreamingAssets", "AssetBundle", "minigame.ab");
        using var zip = ZipFile.OpenRead(archive);
        using var stream = zip.GetEntry($"sounds/{name}.wav")!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var wav = copy.ToArray();
        var at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(wav, at, 4);
            var size = BitConverter.ToInt32(wav, at + 4);
            if (id == "data")
            {
                var samples = new short[size / 2];
                Buffer.BlockCopy(wav, at + 8, samples, 0, size);
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"no samples in sounds/{name}.wav");
    }
}

/// <summary>What the sink played, and where in it the test acted (<see cref="Mark"/>, in samples).</summary>
public sealed class Recording(short[] samples, int? mark)
{
    public short[] Samples { get; } = samples;
    public int? Mark { get; } = mark;
    public double Seconds => Samples.Length / (double)SoundServer.Rate;

    public int At(double seconds) => Math.Clamp((int)(seconds * SoundServer.Rate), 0, Samples.Length);

    /// <summary>The loudness between two moments (seconds), as root mean square of the samples.</summary>
    public double Rms(double from = 0, double to = double.MaxValue)
    {
        int a = At(from), b = At(Math.Min(to, Seconds));
        if (b <= a) return 0;
        double sum = 0;
        for (var i = a; i < b; i++) sum += Samples[i] * (double)Samples[i];
        return Math.Sqrt(sum / (b - a));
    }

    public int Peak() => Samples.Length == 0 ? 0 : Samples.Max(s => Math.Abs((int)s));

    /// <summary>How well <paramref name="clip"/> matches the recording at its best place from
    /// <paramref name="from"/> seconds on (normalised correlation, 0 to 1, on a quarter-rate copy), and where that is.</summary>
    public (double Score, double Seconds) Match(short[] clip, double from = 0)
    {
        const int Step = 4;
        var x = Quarter(Samples, At(from));
        var c = Quarter(clip, 0);
        if (x.Length < c.Length) return (0, 0);
        var cNorm = Math.Sqrt(c.Sum(v => v * v));
        var best = (Score: 0.0, Lag: 0);
        // A running sum of squares for the window's energy.
        var prefix = new double[x.Length + 1];
        for (var i = 0; i < x.Length; i++) prefix[i + 1] = prefix[i] + x[i] * x[i];
        for (var lag = 0; lag + c.Length <= x.Length; lag++)
        {
            double dot = 0;
            for (var i = 0; i < c.Length; i++) dot += x[lag + i] * c[i];
            var energy = Math.Sqrt(prefix[lag + c.Length] - prefix[lag]);
            if (energy < 1e-6) continue;
            var score = dot / (energy * cNorm);
            if (score > best.Score) best = (score, lag);
        }
        return (best.Score, from + best.Lag * Step / (double)SoundServer.Rate);

        static double[] Quarter(short[] s, int start)
        {
            var n = (s.Length - start) / Step;
            var q = new double[Math.Max(0, n)];
            for (var i = 0; i < q.Length; i++)
            {
                double sum = 0;
                for (var k = 0; k < Step; k++) sum += s[start + i * Step + k];
                q[i] = sum / Step;
            }
            return q;
        }
    }

    /// <summary>Keeps the recording as a WAV beside a failure, for a person to listen to.</summary>
    public string Save(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"mindmint-sound-{name}-{Guid.NewGuid().ToString("N")[..8]}.wav");
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + Samples.Length * 2); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SoundServer.Rate); w.Write(SoundServer.Rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(Samples.Length * 2);
        foreach (var s in Samples) w.Write(s);
        return path;
    }
}

/// <summary>A test that needs the private sound server: skipped, with the reason, where none can start.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (SoundServer.Problem is { } problem) Skip = problem;
    }
}
