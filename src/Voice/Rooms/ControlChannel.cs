using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Voice.Rooms;

/// <summary>
/// The room control protocol: one JSON object per line over TCP, each with an "op". Lines are bounded, so a peer
/// cannot make the other side buffer without end; writes are serialised, since replies and pushed events share the
/// stream.
/// </summary>
public sealed class ControlChannel : IDisposable
{
    public const int MaxLine = 16 * 1024;

    private readonly TcpClient client;
    private readonly Stream stream;
    private readonly byte[] buffer = new byte[4096];
    private readonly List<byte> line = new();
    private int have;
    private int at;
    private readonly object writeLock = new();

    public ControlChannel(TcpClient client)
    {
        this.client = client;
        client.NoDelay = true;
        stream = client.GetStream();
    }

    public System.Net.IPEndPoint? remote => client.Client.RemoteEndPoint as System.Net.IPEndPoint;

    public void Send(JsonObject message)
    {
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString() + "\n");
        lock (writeLock) stream.Write(bytes);
    }

    /// <summary>The next message, or null when the peer closed the stream. Throws <see cref="InvalidDataException"/>
    /// on a line that is too long or not a JSON object.</summary>
    public async Task<JsonObject?> ReceiveAsync(CancellationToken cancel)
    {
        line.Clear();
        while (true)
        {
            if (at == have)
            {
                have = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
                at = 0;
                if (have == 0) return null;
            }
            var b = buffer[at++];
            if (b == (byte)'\n')
            {
                try
                {
                    return JsonNode.Parse(Encoding.UTF8.GetString(line.ToArray())) as JsonObject ?? throw new InvalidDataException("control message is not an object");
                }
                catch (System.Text.Json.JsonException e)
                {
                    throw new InvalidDataException("control message is not JSON: " + e.Message);
                }
            }
            line.Add(b);
            if (line.Count > MaxLine) throw new InvalidDataException("control message too long");
        }
    }

    public void Dispose() => client.Dispose();
}
