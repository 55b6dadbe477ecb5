namespace BusGame.App;

/// <summary>
/// Serves the sample catalogues and icons of our other games on 127.0.0.1, for trying the more-apps list and
/// the promo tiles by hand: prints the promo.json that points a game at it and runs until stopped.
/// </summary>
public static class PromoServerCommand
{
    public static int Run(int port, float? seconds, TextWriter output)
    {
        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine($"--promo-server: {port} is not a port number (0 takes a free one).");
            return 2;
        }
        PromoCatalogueServer server;
        try
        {
            server = new PromoCatalogueServer(port).ServeSamples();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"--promo-server: cannot listen on 127.0.0.1:{port} ({e.Message}).");
            return 1;
        }
        using (server)
        {
            output.WriteLine($"Serving the sample catalogues on {server.BaseUrl} (127.0.0.1 only). Put this in the game's {PromoSettings.FileName}:");
            output.WriteLine(server.Settings().ToJson());
            output.WriteLine(seconds is { } s ? $"Stopping after {s} s." : "Press Ctrl+C to stop.");
            output.Flush();
            using var stop = new ManualResetEventSlim();
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                e.Cancel = true;
                stop.Set();
            };
            Console.CancelKeyPress += onCancel;
            try
            {
                if (seconds is { } limit) stop.Wait(TimeSpan.FromSeconds(limit));
                else stop.Wait();
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
            }
        }
        return 0;
    }
}
