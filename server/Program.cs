using Backend.Hosting;

// The publisher's backend: `dotnet run --project server [-- --urls URL] [--data-dir DIR]`, and `keys` for its operators' keys.
return await BackendCommand.RunAsync(args).ConfigureAwait(false);
