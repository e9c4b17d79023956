/*
 * Swaps the process-wide console writers for string buffers around a direct call of Program.Main
 * and restores them even if it throws, so two calls must never overlap.
 */
namespace Plinkett.Tests;

/// <summary>Runs the program in this process and keeps what it printed.</summary>
internal static class ProgramRun
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            // Tuple elements are evaluated left to right, so Main has returned before the buffers
            // are read.
            return (Program.Main(args), o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
