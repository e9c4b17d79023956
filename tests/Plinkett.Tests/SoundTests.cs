using System.Diagnostics;
using Plinkett.Engine;
using Plinkett.Game;
using Xunit.Abstractions;
using Plinkett.Game.Content;
using Plinkett.Game.Data;

namespace Plinkett.Tests;

/// <summary>
/// What the game plays, heard for real: the program runs in its window against a sound server with a
/// null output, and what reaches that output is recorded and measured.
/// </summary>
public sealed class SoundTests(ITestOutputHelper output)
{
    const string Key = "S0und#Ky";

    /// <summary>A private sound server with one null output, stopped when disposed.</summary>
    sealed class SoundServer : IDisposable
    {
        public readonly string RuntimeDir = Directory.CreateTempSubdirectory("plinkett-pulse-").FullName;
        public readonly string? Failure;

        public SoundServer()
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var (code, err) = Run("pulseaudio", "--daemonize=yes --exit-idle-time=-1 -n --load=\"module-null-sink sink_name=plk\" --load=module-native-protocol-unix");
            if (code != 0) Failure = "the sound server did not start: " + err.Trim();
            else if (Run("pactl", "info").Code != 0) Failure = "the sound server does not answer";
        }

        public (int Code, string Err) Run(string file, string args, int waitMs = 20_000)
        {
            using var p = Start(file, args);
            if (p == null) return (-1, file + " is not installed");
            if (!p.WaitForExit(waitMs))
            {
                p.Kill(true);
                return (-1, file + " did not finish");
            }
            return (p.ExitCode, p.StandardError.ReadToEnd());
        }

        public Process? Start(string file, string args)
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
            try { return Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception) { return null; }
        }

        public void Dispose()
        {
            Run("pulseaudio", "--kill", 10_000);
            try { Directory.Delete(RuntimeDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Makes a record in <paramref name="dataDir"/> with the given sound settings and money, as the game saves it.</summary>
    static void PrepareRecord(string dataDir, bool music, bool effects, int money)
    {
        using var host = new GameHost(new VirtualClock(), new HeadlessBackend(), new HostOptions
        {
            DataDirectory = dataDir,
            LogToFile = false,
            EchoInfoToConsole = false,
        });
        var game = new PlinkettGame();
        game.Register(host, Settings.Empty.With(
            ("Archive:Key", Key),
            ("Ads:SdkKey", new string('a', 86)),
            ("Ads:InterstitialUnit", "0123456789abcdef"),
            ("Ads:RewardedUnit", "fedcba9876543210"),
            ("Ads:BannerUnit", "00112233aabbccdd")));
        host.Scenes.LoadNow(game.FirstScene);
        host.RunUntil(() => SceneManager.GetActiveScene().name == MineScene.Name, 2000, "the mine");
        var data = DataManager.mInstance!;
        data.AddData("Account.BGMOn", music ? "True" : "False", "");
        data.AddData("Account.AudioOn", effects ? "True" : "False", "");
        data.AddData("Account.Money", money.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
        data.SaveDataItem("Account", "Account.dat");
    }

    /// <summary>Runs the program in its window for some seconds while the null output is recorded; returns the samples.</summary>
    static float[] PlayAndRecord(SoundServer server, string dataDir, double seconds)
    {
        var wav = Path.Combine(dataDir, "heard.wav");
        using var rec = server.Start("parec", $"-d plk.monitor --file-format=wav --format=s16le --rate=44100 --channels=1 \"{wav}\"")
            ?? throw new InvalidOperationException("parec is missing");
        try
        {
            var dll = typeof(Program).Assembly.Location;
            // On a display of its own: the window tests that run beside this one look for the game's
            // window by its title and must not find this one.
            using var game = server.Start("xvfb-run", $"-a -s \"-screen 0 600x1000x24\" dotnet \"{dll}\" --seconds {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} --autoplay --data-dir \"{dataDir}\" --Archive:Key={Key}")!;
            Assert.True(game.WaitForExit(120_000), "the game finished its run");
            Assert.True(game.ExitCode == 0, "the game: " + game.StandardError.ReadToEnd());
        }
        finally
        {
            rec.Kill();
            rec.WaitForExit(5000);
        }
        return ReadWav(wav);
    }

    static float[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // parec writes a plain header; the samples follow the "data" chunk's size (which it may leave open).
        var at = 12;
        while (at + 8 <= bytes.Length && System.Text.Encoding.ASCII.GetString(bytes, at, 4) != "data")
            at += 8 + BitConverter.ToInt32(bytes, at + 4);
        at += 8;
        var n = Math.Max(0, (bytes.Length - at) / 2);
        var samples = new float[n];
        for (var i = 0; i < n; i++) samples[i] = BitConverter.ToInt16(bytes, at + 2 * i) / 32768f;
        return samples;
    }

    /// <summary>RMS of each 50 ms stretch.</summary>
    static float[] Envelope(float[] s, int rate = Rate)
    {
        var w = rate / 20;
        var env = new float[s.Length / w];
        for (var k = 0; k < env.Length; k++)
        {
            double sum = 0;
            for (var i = k * w; i < (k + 1) * w; i++) sum += s[i] * s[i];
            env[k] = (float)Math.Sqrt(sum / w);
        }
        return env;
    }

    const int Rate = 44100;

    static string Prepared(string root, string name, bool music, bool effects, int money)
    {
        var dir = Path.Combine(root, name);
        PrepareRecord(dir, music, effects, money);
        return dir;
    }

    /// <summary>The envelope from its first to its last sound.</summary>
    static float[] Trim(float[] env)
    {
        var first = Array.FindIndex(env, e => e >= 0.002f);
        var last = Array.FindLastIndex(env, e => e >= 0.002f);
        return first < 0 ? [] : env[first..(last + 1)];
    }

    static float Median(float[] v)
    {
        if (v.Length == 0) return 0f;
        var sorted = v.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>One of the game's sound files, as the recording holds it.</summary>
    static float[] Clip(string name) =>
        ReadWav(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", name));

    /// <summary>
    /// The best normalised correlation of <paramref name="clip"/> anywhere in <paramref name="heard"/>
    /// (1: heard exactly, at any loudness). Both are first averaged down to a quarter of the rate.
    /// </summary>
    static float Match(float[] heard, float[] clip)
    {
        static float[] Quarter(float[] s)
        {
            var q = new float[s.Length / 4];
            for (var i = 0; i < q.Length; i++) q[i] = (s[4 * i] + s[4 * i + 1] + s[4 * i + 2] + s[4 * i + 3]) / 4f;
            return q;
        }
        var r = Quarter(heard);
        var t = Quarter(clip);
        if (r.Length < t.Length || t.Length == 0) return 0f;
        var tNorm = Math.Sqrt(t.Sum(x => (double)x * x));
        double window = 0;
        for (var i = 0; i < t.Length; i++) window += r[i] * r[i];
        var best = 0.0;
        for (var k = 0; k + t.Length <= r.Length; k++)
        {
            if (k > 0) window += r[k + t.Length - 1] * r[k + t.Length - 1] - r[k - 1] * r[k - 1];
            if (window < 1e-6) continue;
            var dot = 0.0;
            var span = r.AsSpan(k, t.Length);
            for (var i = 0; i < t.Length; i++) dot += span[i] * t[i];
            best = Math.Max(best, dot / (tNorm * Math.Sqrt(window)));
        }
        return (float)best;
    }

    static float Rms(float[] s) => s.Length == 0 ? 0f : (float)Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);

    [Fact]
    public void The_game_plays_music_and_its_effects_and_the_sound_switch_silences_them()
    {
        if (!OnPath("xvfb-run"))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("xvfb-run is missing for the sound test");
            output.WriteLine("sound test skipped: xvfb-run is missing (scripts/test installs it)");
            Console.Error.WriteLine("sound test skipped: xvfb-run is missing (scripts/test installs it)");
            return;
        }
        using var server = new SoundServer();
        if (server.Failure != null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(server.Failure);
            output.WriteLine("sound test skipped: " + server.Failure);
            Console.Error.WriteLine("sound test skipped: " + server.Failure);
            return;
        }
        var root = Directory.CreateTempSubdirectory("plinkett-sound-").FullName;
        try
        {
            // Music and effects, as a new player hears the game: sound all along, the music never stops.
            // (The window takes a moment to open, and the recording runs a moment past its close.)
            var all = Trim(Envelope(PlayAndRecord(server, Prepared(root, "both", music: true, effects: true, money: 0), 8)));
            var gaps = all.Count(e => e < 0.002f);
            output.WriteLine($"music and effects: {all.Length} stretches of 50 ms, {gaps} quiet, median {Median(all):0.0000}");
            Assert.True(all.Length > 20 * 4, "recorded stretches " + all.Length);
            Assert.True(gaps <= all.Length / 10, $"music and effects: {gaps} quiet stretches of {all.Length}");
            Assert.True(Median(all) > 0.01f, $"music and effects: median RMS {Median(all):0.0000}");

            // Effects alone, nothing bought: the digs are heard, and the purchase sound is not.
            var dig = Clip("dig_hit.wav");
            var buy = Clip("upgrade.wav");
            var mining = PlayAndRecord(server, Prepared(root, "mining", music: false, effects: true, money: 0), 8);
            var (digAlone, buyAlone) = (Match(mining, dig), Match(mining, buy));
            output.WriteLine($"effects, nothing bought: dig match {digAlone:0.00}, purchase match {buyAlone:0.00}");
            Assert.True(digAlone > 0.7f, $"no dig heard: best match {digAlone:0.00}");

            // The bot has money to spend: its purchases are heard too.
            var buying = PlayAndRecord(server, Prepared(root, "buying", music: false, effects: true, money: 1_000_000), 8);
            var buyHeard = Match(buying, buy);
            output.WriteLine($"effects, upgrades bought: purchase match {buyHeard:0.00}");
            Assert.True(buyHeard > 0.7f, $"no purchase heard: best match {buyHeard:0.00}");
            Assert.True(buyAlone < buyHeard - 0.2f, $"the purchase sound matched {buyAlone:0.00} with nothing bought");

            // The settings' one sound switch stores both flags off: nothing is heard.
            var silent = PlayAndRecord(server, Prepared(root, "off", music: false, effects: false, money: 1_000_000), 6);
            output.WriteLine($"sound switched off: RMS {Rms(silent):0.00000} over {silent.Length / (double)Rate:0.0} s");
            Assert.True(silent.Length > Rate * 3, "recorded samples " + silent.Length);
            Assert.True(Rms(silent) < 0.0005f, $"sound switched off: RMS {Rms(silent):0.00000}");
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));
}
