using System.Globalization;
using System.Numerics;
using Plinkett.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Plinkett.Bench;

/// <summary>
/// The yardstick for the game's CPU in its window: a minimal program straight on the window library,
/// 540 x 960, drawing a scene of about the mine's weight (400 cubes under a perspective camera and
/// 20 lines of text) with the game's pacer: frames on a fixed 20 ms grid, sleeping (woken promptly) until
/// the measured overshoot before each deadline and spinning for the rest. `reference-window [seconds]` prints one line of JSON:
/// its CPU over all its threads (a share of one core), frames, and how far frame starts fell off the grid.
/// Run it in its own process, so its CPU is its own.
/// </summary>
public static class ReferenceWindow
{
    public const int Cubes = 400;
    public const int Texts = 20;

    static readonly string[] Lines = Enumerable.Range(1, Texts).Select(i => "Level " + i).ToArray();

    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 30;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "reference");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("reference window: no window could be opened");
            return 1;
        }
        RL.SetTargetFPS(0);
        var camera = new Camera3D(new Vector3(0f, 14f, -16f), new Vector3(0f, 0f, 2f), Vector3.UnitY, 50f, CameraProjection.Perspective);
        var clock = new RealClock();
        var overshoot = new Plinkett.Game.Startup.SleepOvershoot();
        const double Step = 1.0 / 50;
        var starts = new List<double>(1 << 16);
        var draws = new List<double>(1 << 16);
        var next = clock.Now;
        var warm = 100;
        double cpu0 = 0, t0 = 0;
        var threads0 = default(ProcCpu.ByThread);
        while (true)
        {
            var now = clock.Now;
            if (warm == 0)
            {
                if (starts.Count == 0)
                {
                    cpu0 = ProcCpu.Seconds();
                    threads0 = ProcCpu.Threads(0);
                    t0 = now;
                }
                if (now - t0 >= seconds) break;
                starts.Add(now);
            }
            else
            {
                warm--;
            }

            Draw(camera, (float)now);
            if (warm == 0) draws.Add((clock.Now - now) * 1000);
            // The game's pacer: the deadline moves by one step each frame; a sleep to the measured margin
            // before it (woken promptly), then a spin for the rest.
            next += Step;
            var wake = next - overshoot.Margin;
            if (wake > clock.Now)
            {
                clock.PreferPromptWakeups(true);
                clock.SleepUntil(wake);
                clock.PreferPromptWakeups(false);
                overshoot.Add(clock.Now - wake);
            }
            clock.SpinUntil(next);
        }
        var cpu = ProcCpu.Seconds() - cpu0;
        var wall = clock.Now - t0;
        var threads = (ProcCpu.Threads(0) - threads0).Per(wall);
        RL.CloseWindow();
        var (p99, max) = FramePacing.OffGrid(starts);
        var sorted = draws.ToArray();
        Array.Sort(sorted);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"cpu\":{cpu / wall:0.000},\"cpuMain\":{threads.Main:0.000},\"cpuRaster\":{threads.Rasteriser:0.000},\"cpuOther\":{threads.Other:0.000},\"frames\":{starts.Count},\"seconds\":{wall:0.0},\"offGridP99Ms\":{p99:0.000},\"offGridMaxMs\":{max:0.000},\"drawMedianMs\":{sorted[sorted.Length / 2]:0.000},\"drawP99Ms\":{sorted[(int)(sorted.Length * 0.99)]:0.000}}}"));
        return 0;
    }

    static void Draw(Camera3D camera, float t)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Color(58, 40, 28, 255));
        RL.BeginMode3D(camera);
        for (var i = 0; i < Cubes; i++)
        {
            var x = i % 20 - 9.5f;
            var z = i / 20 - 9.5f;
            var bob = MathF.Sin(t * 3f + i) * 0.2f;
            var shade = (byte)(120 + i * 37 % 120);
            RL.DrawCube(new Vector3(x, 0.4f + bob, z), 0.7f, 0.7f, 0.7f, new Color(shade, (byte)(shade * 3 / 4), (byte)60, (byte)255));
        }
        RL.EndMode3D();
        for (var i = 0; i < Texts; i++)
            RL.DrawText(Lines[i], 20 + i % 2 * 260, 40 + i / 2 * 90, 36, Color.White);
        RL.EndDrawing();
    }
}
