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
            default:
                Console.Error.WriteLine("usage: Ostrevo.Bench scene|practice");
                return 2;
        }
    }
}
