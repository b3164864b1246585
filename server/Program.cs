/*
 * Starts the backend as its own process: reads the command line, starts the server, prints where
 * it listens and waits for shutdown. The exit code is 0 after help or a normal stop, 1 when
 * starting fails with an IOException and 2 when the data folder is missing from its option.
 */
using Backend.Hosting;
using Microsoft.Extensions.Configuration;

// The publisher's backend: `dotnet run --project server [-- --urls URL] [--data-dir DIR]`.
string? dataDirectory = null;
var hostArguments = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("""
            Cargo Dash backend: the publisher's impression server and dashboard.
            Options:
              --urls URL[;URL]   addresses to listen on (default http://127.0.0.1:5080)
              --data-dir DIR     folder of the database (default: the user's local data folder)
            """);
        return 0;
    }
    if (args[i] == "--data-dir" || args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
    {
        // "--data-dir=x" yields the text after the equals sign; "--data-dir x" takes the next
        // argument and steps over it; as the last argument it yields null, refused below.
        dataDirectory = args[i].Length > "--data-dir".Length ? args[i]["--data-dir=".Length..] : i + 1 < args.Length ? args[++i] : null;
        if (string.IsNullOrWhiteSpace(dataDirectory))
        {
            Console.Error.WriteLine("--data-dir needs a folder.");
            return 2;
        }
        continue;
    }
    // Whatever is not handled above, "--urls" included, is passed on to the host.
    hostArguments.Add(args[i]);
}

var options = new BackendOptions
{
    DataDirectory = dataDirectory ?? BackendOptions.DefaultDataDirectory(),
    ConsoleLogging = true,
    OwnsProcess = true,
    HostArguments = hostArguments,
};
BackendServer server;
try
{
    server = await BackendServer.StartAsync(options).ConfigureAwait(false);
}
catch (IOException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
await using (server.ConfigureAwait(false))
{
    foreach (Uri address in server.Addresses) Console.WriteLine($"Cargo Dash backend listening on {address}");
    Console.WriteLine($"Database: {server.Context.Database.FilePath}");
    await server.WaitForShutdownAsync().ConfigureAwait(false);
}
return 0;
