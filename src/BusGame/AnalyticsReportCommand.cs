namespace BusGame.App;

public static class AnalyticsReportCommand
{
    public static int Run(GameOptions options, TextWriter output)
    {
        output.WriteLine("No analytics recorded.");
        return 0;
    }
}
