/*
 * Chooses a benchmark by the first argument and returns its exit code, or prints the usage and
 * returns 2 for an unknown or missing name.
 */
namespace Ostrevo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        switch (name)
        {
            case "practice": return PracticeBench.Run(args);
            case "scene": return SceneBench.Run(args[1..]);
            case "startup": return StartupBench.Run(args[1..]);
            case "idle": return IdleBench.Run(args[1..]);
            // IdleBench.Run starts this command in a child process for each screen, passing the
            // screen and the server's address.
            case "idle-screen" when args.Length == 3: return IdleBench.Screen(args[1], args[2]);
            default:
                Console.Error.WriteLine("usage: Ostrevo.Bench scene|practice|startup [RUNS]|idle [signin|lobby|table ...]");
                return 2;
        }
    }
}
