namespace Brackenfall.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("brackenfall: the fight simulation is not built yet");
        return 0;
    }
}
