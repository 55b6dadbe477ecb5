namespace BusGame.App;

/// <summary>--analytics-report: prints the events recorded in the data folder's analytics files.</summary>
public static class AnalyticsReportCommand
{
    public static int Run(GameOptions options, TextWriter output)
    {
        if (options.DataFolder is null)
        {
            output.WriteLine("No data folder: nothing to report.");
            return 0;
        }
        AnalyticsReport.Write(options.DataFolder, output);
        return 0;
    }
}
