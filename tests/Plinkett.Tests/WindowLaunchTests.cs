/*
 * Runs the program through ProgramRun.Run with command-line arguments and checks what a caller
 * sees: exit code, output and files. One case takes the display variables away, the other asks a
 * headless run for a screenshot. Both pass a data folder with a random name and delete it in a
 * finally block.
 */
namespace Plinkett.Tests;

public class WindowLaunchTests
{
    [Fact]
    public void Without_a_display_the_window_run_exits_1_with_one_line_and_no_stack_trace()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-nodisplay-" + Guid.NewGuid().ToString("N"));
        // Null removes the variable from this process's environment, which other tests share, so
        // the finally block has to put the saved value back.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var (code, stdout, stderr) = ProgramRun.Run("--seconds", "1", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            // Without the trim, a closing newline would give Split a second, empty element and
            // Assert.Single would fail.
            var lines = stderr.TrimEnd('\n').Split('\n');
            Assert.Single(lines);
            Assert.Contains("no display: run with --headless, or under xvfb-run", lines[0]);
            Assert.DoesNotContain("   at ", stderr);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_is_refused_and_the_run_still_succeeds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-shot-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            var (code, stdout, _) = ProgramRun.Run("--headless", "--seconds", "1", "--data-dir", dir, "--screenshot", shot);
            Assert.Equal(0, code);
            Assert.False(File.Exists(shot));
            Assert.Contains("\"warnings\":", stdout);
            // Together with the check above: the field is present and its number does not start
            // with 0.
            Assert.DoesNotContain("\"warnings\":0", stdout);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
