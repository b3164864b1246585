/*
 * Hands the server a socket that is already listening and checks that a request made before the
 * start is answered afterwards, at the same address.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Hosting;

namespace Server.Tests;

public sealed class ListenHandleTests
{
    [Fact]
    public async Task A_request_sent_to_a_bound_socket_before_the_server_starts_is_answered_once_it_is_up()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        string dir = Directory.CreateTempSubdirectory("backend-test-").FullName;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Listening, not just binding, is what lets the client connect early: the system
            // completes the connection and queues it until somebody accepts.
            socket.Listen(16);
            var address = new Uri($"http://{socket.LocalEndPoint}/");
            using var client = new HttpClient { BaseAddress = address };
            Task<string> early = client.GetStringAsync("/healthz");
            await Task.Delay(200);
            Assert.False(early.IsCompleted);

            // The handle's value is read before the next statement marks it invalid. After that
            // the Socket object no longer closes it, so it has one owner.
            var options = new BackendOptions { DataDirectory = dir, ListenHandle = (ulong)socket.Handle };
            // The server takes the handle over and closes it when it stops.
            socket.SafeHandle.SetHandleAsInvalid();
            await using BackendServer server = await BackendServer.StartAsync(options);

            Assert.Equal(address, server.BaseAddress);
            Assert.Equal("ok", await early);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
