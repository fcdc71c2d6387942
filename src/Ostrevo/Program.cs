namespace Ostrevo;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ostrevo");
        return 0;
    }
}
