/*
 * Passes the arguments and console writers to Runner.Run, whose result becomes the exit code.
 */
namespace PortalHop;

static class Program
{
    static int Main(string[] args) => Runner.Run(args, Console.Out, Console.Error);
}
