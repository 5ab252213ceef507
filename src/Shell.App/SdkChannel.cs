/*
 * Carries text lines from outside connections to one callback on the player loop. An accept task,
 * for TCP or for a named pipe according to the address, starts a ReadLines task for each client.
 * Those background tasks share a concurrent queue, which a PreUpdate system empties into the
 * callback, so the callback does not run on a reader's thread. Order holds within a connection,
 * but lines from several clients can interleave. Dispose ends both halves.
 */
using System.Collections.Concurrent;
using System.IO.Pipes;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kiln;

namespace Shell.App;

/// <summary>
/// The desktop stand-in for the platform SDK's messages: a launcher (or a test) connects to a loopback port or a named
/// pipe and writes one JSON text a line; each line reaches the boot component's <c>onSdkMessage</c> on the main thread.
/// </summary>
public sealed class SdkChannel : IDisposable
{
    /// <summary>
    /// Compared with line.Length after decoding, so it counts UTF-16 units: a line of 1,048,576
    /// passes and one more is dropped.
    /// </summary>
    public const int MaxLineBytes = 1 << 20;

    private readonly ConcurrentQueue<string> lines = new();
    private readonly CancellationTokenSource stop = new();
    private readonly TcpListener? listener;
    private readonly string? pipeName;
    private readonly Action system;

    public SdkChannel(string address, Action<string> deliver)
    {
        if (address.StartsWith("tcp:", StringComparison.Ordinal))
        {
            listener = new TcpListener(IPAddress.Loopback, int.Parse(address[4..], System.Globalization.CultureInfo.InvariantCulture));
            listener.Start();
            _ = Task.Run(AcceptTcp);
        }
        else
        {
            // Any address without "tcp:" loses its first five characters unchecked: "pipe:shell"
            // listens on "shell".
            pipeName = address[5..];
            _ = Task.Run(AcceptPipe);
        }

        system = () =>
        {
            while (lines.TryDequeue(out var line))
            {
                // The try sits inside the loop so that a line failing with either exception is
                // logged and the next is still delivered. Other exceptions leave the system, with
                // that line already dequeued.
                try
                {
                    deliver(line);
                }
                catch (Exception e) when (e is OverflowException or FormatException)
                {
                    Debug.LogWarning("sdk message not read: " + e.Message);
                }
            }
        };
        PlayerLoop.AddSystem(PlayerLoopStage.PreUpdate, system);
        Debug.Log("sdk channel: listening on " + address);
    }

    private async Task AcceptTcp()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ReadLines(client.GetStream(), client));
        }
    }

    private async Task AcceptPipe()
    {
        while (!stop.IsCancellationRequested)
        {
            var pipe = new NamedPipeServerStream(pipeName!, PipeDirection.In, NamedPipeServerStream.MaxAllowedServerInstances, PipeTransmissionMode.Byte, PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly);
            try
            {
                await pipe.WaitForConnectionAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
                await pipe.DisposeAsync().ConfigureAwait(false);
                return;
            }

            // Ownership of the connected pipe passes to ReadLines, which disposes it; the next
            // turn creates a new instance for the next client.
            _ = Task.Run(() => ReadLines(pipe, pipe));
        }
    }

    private async Task ReadLines(Stream stream, IDisposable owner)
    {
        using (owner)
        using (var reader = new StreamReader(stream, new UTF8Encoding(false)))
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var line = await reader.ReadLineAsync(stop.Token).ConfigureAwait(false);
                    // Null means the client closed its end; an empty line is merely skipped below.
                    if (line is null) return;
                    if (line.Length > MaxLineBytes)
                    {
                        Debug.LogWarning("sdk message too long; dropped");
                        continue;
                    }

                    if (line.Length > 0) lines.Enqueue(line);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        // Needs the delegate instance that was registered, hence the field. Lines still queued
        // after this are not delivered.
        PlayerLoop.RemoveSystem(PlayerLoopStage.PreUpdate, system);
        stop.Cancel();
        listener?.Stop();
    }
}
