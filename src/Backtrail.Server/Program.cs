/*
 * Runs the map and web server and the UDP room server in one process until Ctrl+C or SIGTERM. Main
 * parses the arguments, starts the web server, then the room server, and waits on a task that
 * either signal completes. Shutdown goes in reverse order, and a failed room server start also
 * stops the web server that is already running. The exit code is 0 after a normal stop or help, 2
 * for bad arguments and 1 when a server could not start.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Backtrail.Server;

public static class Program
{
    /// <summary>
    /// Keep in step with the names that TryParseArguments accepts.
    /// </summary>
    const string Usage = "usage: Backtrail.Server [--port N] [--room-port N] [--data DIR] [--bind ADDRESS] [--room-clients-per-address N]";

    public static async Task<int> Main(string[] args)
    {
        // Matches only when it is the sole argument; next to others it is reported as unknown,
        // with exit code 2.
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!TryParseArguments(args, out var options, out int clientsPerAddress, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        BacktrailServer server;
        try
        {
            server = await BacktrailServer.StartAsync(options);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("Could not start the server: " + e.Message);
            return 1;
        }

        RoomServer rooms;
        try
        {
            rooms = RoomServer.Start(new RoomServerOptions
            {
                Port = options.RoomPort,
                BindAddress = options.BindAddress,
                ConsoleLogging = true,
                MaxClientsPerAddress = clientsPerAddress,
            });
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            // The web server is already running but not yet covered by the await using below, so
            // it has to be stopped here.
            await server.StopAsync();
            Console.Error.WriteLine("Could not start the room server: " + e.Message);
            return e is ArgumentException ? 2 : 1;
        }

        // The room server is disposed first, being the inner one. The explicit stops below come
        // earlier still; a second RoomServer.Stop returns at once.
        await using (server)
        using (rooms)
        {
            // Without this option the code after the await could run inside TrySetResult, on the
            // signal handler's own thread.
            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Console.CancelKeyPress += (_, e) =>
            {
                // Keeps the runtime from ending the process at once, so the orderly stop below can
                // run. TrySetResult tolerates a second signal.
                e.Cancel = true;
                stop.TrySetResult();
            };
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                stop.TrySetResult();
            });

            Console.WriteLine($"Backtrail server listening on {server.BaseAddress}, rooms on udp://{rooms.EndPoint}, data in {server.DataPath}. Press Ctrl+C to stop.");
            await stop.Task;
            Console.WriteLine("Stopping.");
            // Blocks until the room server's thread has disconnected its clients and ended.
            rooms.Stop();
            await server.StopAsync();
        }
        return 0;
    }

    /// <summary>Reads the command line; on failure gives the reason in <paramref name="error"/>.</summary>
    internal static bool TryParseArguments(string[] args, out ServerOptions options, out string? error)
        => TryParseArguments(args, out options, out _, out error);

    /// <summary>As above, with the room server's connections per address (for a LAN behind one address, or a load test).</summary>
    internal static bool TryParseArguments(string[] args, out ServerOptions options, out int roomClientsPerAddress, out string? error)
    {
        // Read from a fresh options object, so the default is defined in one place.
        roomClientsPerAddress = new RoomServerOptions().MaxClientsPerAddress;
        // Filled in before parsing, because the out parameters need values on the failure paths
        // too.
        options = new ServerOptions
        {
            Port = ServerOptions.DefaultPort,
            DataPath = Path.Combine(Environment.CurrentDirectory, "server-data"),
            ConsoleLogging = true,
        };
        error = null;
        // Each round takes a name and its value: "--port 80 --data x" is read at indexes 0 and 2.
        // When an option is repeated, the last one wins.
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // Tested before the value, so an unknown name at the end is reported as unknown rather
            // than as lacking a value.
            if (name is not ("--port" or "--room-port" or "--data" or "--bind" or "--room-clients-per-address"))
            {
                error = $"Unknown argument \"{name}\".";
                return false;
            }
            if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                error = $"{name} needs a value.";
                return false;
            }
            string value = args[++i];
            switch (name)
            {
                case "--port":
                    // NumberStyles.None admits digits only, so "-1" and "+80" fail to parse and
                    // just the upper bound needs a test. "0" passes, "65536" does not.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        error = $"Port \"{value}\" is not a number from 0 to 65535.";
                        return false;
                    }
                    options.Port = port;
                    break;
                case "--room-port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int roomPort) || roomPort > 65535)
                    {
                        error = $"Room port \"{value}\" is not a number from 0 to 65535.";
                        return false;
                    }
                    options.RoomPort = roomPort;
                    break;
                case "--data":
                    options.DataPath = value;
                    break;
                case "--bind":
                    // Not checked here: RoomServer.Start later refuses anything but an IPv4
                    // address, which ends the program with code 2.
                    options.BindAddress = value;
                    break;
                case "--room-clients-per-address":
                    // Zero is refused here along with text and numbers too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int perAddress) || perAddress < 1)
                    {
                        error = $"Clients per address \"{value}\" is not a whole number of at least 1.";
                        return false;
                    }
                    roomClientsPerAddress = perAddress;
                    break;
            }
        }
        return true;
    }
}
