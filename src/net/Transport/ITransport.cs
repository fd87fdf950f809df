namespace Skirmish.Net;

public enum Channel : byte
{
    /// <summary>Reliable and ordered: calls, properties, room traffic.</summary>
    Reliable = 0,
    /// <summary>Unreliable and sequenced: the state stream.</summary>
    Unreliable = 1,
    /// <summary>
    /// Reliable and ordered, apart from <see cref="Reliable"/>: pings and the lobby's room list, whose order
    /// does not matter against room traffic, so a lost room packet does not hold them up (nor they it).
    /// </summary>
    Control = 2,
}

public interface IServerTransportHandler
{
    void OnConnected(int connection);
    void OnData(int connection, ReadOnlySpan<byte> data, Channel channel);
    void OnDisconnected(int connection);
}

/// <summary>The server side of a transport. All calls come from the server's own thread.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Hands every event that has arrived to <paramref name="handler"/>; returns how many.</summary>
    int Receive(IServerTransportHandler handler);
    void Send(int connection, ReadOnlySpan<byte> data, Channel channel);
    /// <summary>Closes a connection; <paramref name="farewell"/> reaches the client with the disconnect where the transport can carry it.</summary>
    void Disconnect(int connection, ReadOnlySpan<byte> farewell = default);
    /// <summary>Pushes out what was queued by <see cref="Send"/> without waiting for the transport's own period.</summary>
    void Flush();
    /// <summary>Blocks up to <paramref name="timeoutMs"/> until data may be there to receive.</summary>
    void WaitForData(int timeoutMs);
    /// <summary>A short description of where the transport listens, for logs.</summary>
    string Endpoint { get; }
    /// <summary>Bytes queued for <paramref name="connection"/> and not yet taken by it, as far as the transport knows.</summary>
    long QueuedBytes(int connection) => 0;
    /// <summary>Seconds since anything at all (the transport's own keep-alives included) came from the connection.</summary>
    double SilentFor(int connection) => double.PositiveInfinity;
}

public interface IClientTransportHandler
{
    void OnConnected();
    void OnData(ReadOnlySpan<byte> data, Channel channel);
    /// <summary>The connection is gone (or never came up); <paramref name="farewell"/> is what the server sent with it, if anything.</summary>
    void OnDisconnected(ReadOnlySpan<byte> farewell);
}

public interface IClientTransport : IDisposable
{
    void Connect();
    void Disconnect();
    int Receive(IClientTransportHandler handler);
    void Send(ReadOnlySpan<byte> data, Channel channel);
    void Flush();
}
