namespace BusGame.App;

public static class Benchmarks
{
    public static int Run(string name, GameOptions options)
    {
        Console.Error.WriteLine($"Unknown benchmark '{name}'.");
        return 2;
    }
}
