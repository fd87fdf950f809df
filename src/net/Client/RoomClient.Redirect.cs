namespace Skirmish.Net;

/// <summary>
/// Following a redirect: the room of a request lives on another server of the deployment. The client connects
/// there while it stays connected here, and only when the new server has welcomed it does it let the old one go
/// and ask again; a server that cannot be reached leaves the client where it was, with the request failed. The
/// game sees nothing of this but a longer wait for the room.
/// </summary>
public sealed partial class RoomClient
{
    private const int MaxRedirectHops = 3;

    private RedirectLink? _redirect;

    /// <summary>Makes the transport to another server from its address ("host:port"); null or a throw means it cannot be reached.</summary>
    public Func<string, IClientTransport?>? RedirectTransport { get; set; }

    /// <summary>Longest wait for the server a redirect points to.</summary>
    public double RedirectTimeout { get; set; } = 10;

    /// <summary>The client is on its way to the server of the room it asked for.</summary>
    public bool IsRedirecting => _redirect != null;

    /// <summary>Times the client moved to another server of the deployment.</summary>
    public int Redirects { get; private set; }

    /// <summary>The client moved to the server at this address (it is connected there now).</summary>
    public event Action<string>? Redirected;

    private sealed class RedirectLink(RoomClient client, IClientTransport transport, string address, double started) : IClientTransportHandler
    {
        public readonly IClientTransport Transport = transport;
        public readonly string Address = address;
        public readonly double Started = started;
        public bool Switched;

        void IClientTransportHandler.OnConnected()
        {
            if (Switched) ((IClientTransportHandler)client).OnConnected();
            else client.RedirectConnected(this);
        }

        void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Channel channel)
        {
            if (Switched) ((IClientTransportHandler)client).OnData(data, channel);
            else client.RedirectData(this, data);
        }

        void IClientTransportHandler.OnDisconnected(ReadOnlySpan<byte> farewell)
        {
            if (Switched) ((IClientTransportHandler)client).OnDisconnected(farewell);
            else client.RedirectFailed(this);
        }
    }

    private void OnRedirect(ref NetReader r)
    {
        uint req = r.ReadVarUInt();
        string address = r.ReadString(_limits.MaxStringBytes);
        if (Bad(ref r)) return;
        // only the request being served can be sent on, and never out of a room
        if (_joins.Count == 0 || _joins[0].Id != req || InRoom || _redirect != null) { DroppedMessages++; return; }
        var head = _joins[0];
        IClientTransport? next = null;
        if (++head.Hops <= MaxRedirectHops && address.Length > 0)
        {
            try { next = RedirectTransport?.Invoke(address); }
            catch (Exception e) when (e is not OutOfMemoryException) { next = null; }
        }
        if (next == null)
        {
            FailHead(RoomError.Unavailable);
            return;
        }
        _redirect = new RedirectLink(this, next, address, _clock.Now);
        next.Connect();
    }

    private void PollRedirect(double now)
    {
        if (_redirect is not { } link) return;
        link.Transport.Receive(link);
        if (_redirect == link && !link.Switched && now - link.Started > RedirectTimeout) RedirectFailed(link);
    }

    private void RedirectConnected(RedirectLink link)
    {
        if (link != _redirect) return;
        Wire.Begin(_w, MsgType.Hello);
        _w.WriteString(_version);
        _w.WriteString(LocalPlayer.NickName);
        _w.WriteDouble(_clock.Now);
        link.Transport.Send(_w.Span, Channel.Reliable);
    }

    private void RedirectData(RedirectLink link, ReadOnlySpan<byte> data)
    {
        if (link != _redirect || data.Length == 0) return;
        var r = new NetReader(data[1..]);
        switch ((MsgType)data[0])
        {
            case MsgType.Welcome:
            {
                double sent = r.ReadDouble(), server = r.ReadDouble();
                if (r.Failed) { RedirectFailed(link); return; }
                SwitchTo(link, sent, server);
                return;
            }
            case MsgType.Refused:
                RedirectFailed(link);
                return;
            default:
                DroppedMessages++;
                return;
        }
    }

    private void SwitchTo(RedirectLink link, double sent, double serverTime)
    {
        var old = _transport;
        old.Disconnect();
        old.Dispose();
        link.Switched = true;
        _transport = link.Transport;
        _redirect = null;
        Redirects++;

        // another server keeps another clock
        _sampleCount = 0;
        _sampleNext = 0;
        _pingsSent = 0;
        _smoothedRtt = -1;
        AddClockSample(sent, serverTime);
        _nextPing = _clock.Now + 0.1;

        Wire.Begin(_w, MsgType.Redirected);
        SendReliable();
        if (_joins.Count > 0) SendJoin(_joins[0]);
        Redirected?.Invoke(link.Address);
    }

    private void RedirectFailed(RedirectLink link)
    {
        if (link != _redirect) return;
        DropRedirect();
        // a new room can as well be made here: ask this server again, this time without being sent on for load
        if (_joins.Count > 0 && _joins[0].Kind is JoinKind.Create or JoinKind.JoinOrCreate && _joins[0].Hops < MaxRedirectHops && IsConnected)
        {
            Wire.Begin(_w, MsgType.Redirected);
            SendReliable();
            SendJoin(_joins[0]);
            return;
        }
        FailHead(RoomError.Unavailable);
    }

    private void DropRedirect()
    {
        if (_redirect is not { } link) return;
        _redirect = null;
        link.Transport.Disconnect();
        link.Transport.Dispose();
    }

    /// <summary>The request being served failed; the next one, if any, is tried.</summary>
    private void FailHead(RoomError error)
    {
        if (_joins.Count == 0) return;
        var head = _joins[0];
        _joins.RemoveAt(0);
        if (_joins.Count > 0)
        {
            SendJoin(_joins[0]);
            return;
        }
        if (head.Kind is JoinKind.Create or JoinKind.JoinOrCreate) CreateRoomFailed?.Invoke(error);
        else JoinRoomFailed?.Invoke(error);
    }
}
