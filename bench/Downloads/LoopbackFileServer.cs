using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bench.Downloads;

/// <summary>
/// A minimal HTTP/1.1 file server on a loopback port that answers every GET with one file, sent by the kernel
/// (sendfile), so the server is never what limits a download. Keeps connections alive for clients that pool them.
/// </summary>
internal sealed class LoopbackFileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _file;
    private readonly long _length;
    private volatile bool _closed;

    public LoopbackFileServer(string file)
    {
        _file = file;
        _length = new FileInfo(file).Length;
        _listener.Start();
        var thread = new Thread(AcceptLoop) { IsBackground = true, Name = "bench-file-server" };
        thread.Start();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/file.bin";

    private void AcceptLoop()
    {
        while (!_closed)
        {
            Socket socket;
            try { socket = _listener.AcceptSocket(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            var thread = new Thread(() => Serve(socket)) { IsBackground = true };
            thread.Start();
        }
    }

    private void Serve(Socket socket)
    {
        using (socket)
        {
            var buffer = new byte[8192];
            byte[] header = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Length: {_length}\r\nContent-Type: application/octet-stream\r\nConnection: keep-alive\r\n\r\n");
            try
            {
                while (!_closed)
                {
                    // Read one request head; the body of a GET is empty.
                    int filled = 0;
                    while (true)
                    {
                        int read = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                        if (read == 0) return;
                        filled += read;
                        if (buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8) >= 0) break;
                        if (filled == buffer.Length) return;
                    }
                    socket.SendFile(_file, header, null, TransmitFileOptions.UseDefaultWorkerThread);
                }
            }
            catch (SocketException) { /* the client closed the connection */ }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        _closed = true;
        _listener.Stop();
    }
}
