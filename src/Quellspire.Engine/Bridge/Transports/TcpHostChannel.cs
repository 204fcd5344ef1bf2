using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Quellspire.Engine.Bridge.Transports;

/// <summary>
/// Host transport over TCP, bound to 127.0.0.1 only. Each connection first sends the run's token as a
/// plain line; after that it speaks the same JSON lines as the stdio transport. Several hosts may be
/// connected at once: requests from all of them are delivered in arrival order and every message goes
/// to each of them. The token is never logged beyond its first characters.
/// </summary>
public sealed class TcpHostChannel : LineHostChannel
{
    public const string TokenVariable = "QUELLSPIRE_BRIDGE_TOKEN";
    public const int MinTokenLength = 16;
    public const int MaxTokenLength = 512;
    public const int DefaultMaxClients = 8;
    /// <summary>Most connections waiting for their token at once (apart from the hosts).</summary>
    public const int DefaultMaxPending = 8;
    public static readonly TimeSpan DefaultHandshakeTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly byte[] _tokenBytes;
    private readonly int _maxClients;
    private readonly int _maxPending;
    private readonly TimeSpan _handshakeTimeout;
    private readonly Thread _acceptor;
    private readonly object _gate = new();
    private readonly List<Connection> _connections = new();
    private bool _ready;
    private int _nextId;

    /// <summary>The port actually bound (useful when 0 asked for any free port).</summary>
    public int port { get; }

    /// <summary>The run's token, for the program that launches the host. Never log it.</summary>
    public string token { get; }

    /// <summary>What may be shown of the token: its first four characters.</summary>
    public string tokenHint => token[..4] + "…";

    /// <summary>Connections that presented the token and are still open.</summary>
    public int clientCount { get { lock (_gate) return _connections.Count(c => c.authenticated); } }

    /// <param name="port">Port on 127.0.0.1; 0 picks any free port (see <see cref="port"/>).</param>
    /// <param name="token">The token; when null, taken from <see cref="TokenVariable"/>, else generated.</param>
    public TcpHostChannel(GameLog log, int port = 0, string? token = null, int maxClients = DefaultMaxClients, TimeSpan? handshakeTimeout = null,
        int maxPending = DefaultMaxPending)
        : base("tcp", log)
    {
        this.token = ChooseToken(token);
        _tokenBytes = Encoding.UTF8.GetBytes(this.token);
        _maxClients = Math.Max(1, maxClients);
        _maxPending = Math.Max(1, maxPending);
        _handshakeTimeout = handshakeTimeout ?? DefaultHandshakeTimeout;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        this.port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Note(LogLevel.Info, $"listening on 127.0.0.1:{this.port}, token {tokenHint}");
        _acceptor = new Thread(AcceptLoop) { IsBackground = true, Name = "host-tcp-accept" };
        _acceptor.Start();
    }

    private string ChooseToken(string? given)
    {
        if (given != null)
        {
            if (!IsUsableToken(given)) throw new ArgumentException($"A bridge token needs {MinTokenLength} to {MaxTokenLength} printable ASCII characters without spaces.", nameof(given));
            return given;
        }
        var fromEnv = Environment.GetEnvironmentVariable(TokenVariable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            if (IsUsableToken(fromEnv)) return fromEnv;
            Note(LogLevel.Warning, $"{TokenVariable} ignored: it needs {MinTokenLength} to {MaxTokenLength} printable ASCII characters without spaces; a new token was generated.");
        }
        return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
    }

    public static bool IsUsableToken(string t) =>
        t.Length >= MinTokenLength && t.Length <= MaxTokenLength && t.All(c => c > ' ' && c < (char)0x7F);

    public override void Send(string message)
    {
        var line = HostLineProtocol.MessageLine(message);
        foreach (var c in Snapshot()) c.Post(line);
    }

    public override void SignalScene(string sceneName)
    {
        var line = HostLineProtocol.SceneLine(sceneName);
        foreach (var c in Snapshot()) c.Post(line);
    }

    public override void SignalReady()
    {
        List<Connection> told;
        lock (_gate)
        {
            if (_ready) return;
            _ready = true;
            told = _connections.Where(c => c.authenticated).ToList();
        }
        foreach (var c in told) c.Post(HostLineProtocol.ReadyLine);
    }

    protected override void AnswerLine(int sender, string line)
    {
        Connection? to;
        lock (_gate) to = _connections.FirstOrDefault(c => c.id == sender && c.authenticated);
        to?.Post(line);
    }

    private List<Connection> Snapshot()
    {
        lock (_gate) return _connections.Where(c => c.authenticated).ToList();
    }

    private void AcceptLoop()
    {
        while (!isDisposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception ex)
            {
                if (!isDisposed) Note(LogLevel.Error, $"listener stopped ({ex.GetType().Name}: {ex.Message}); no more hosts can connect.");
                return;
            }
            try { Admit(client); }
            catch (Exception ex)
            {
                // One failed connection never stops the listener.
                if (!isDisposed) Note(LogLevel.Warning, $"a connection could not be set up ({ex.GetType().Name}); it was closed.");
                try { client.Close(); } catch (Exception) { }
            }
        }
    }

    /// <summary>
    /// A new connection waits for its token in the pool of unauthenticated connections. That pool is
    /// small and separate from the authenticated hosts: when it is full the oldest waiting connection
    /// makes room, so connections that never finish their handshake cannot keep a host out.
    /// </summary>
    private void Admit(TcpClient client)
    {
        Connection conn;
        Connection? evicted = null;
        lock (_gate)
        {
            if (isDisposed) { client.Close(); return; }
            int id = ++_nextId;
            var waiting = _connections.Where(c => !c.authenticated).ToList();
            if (waiting.Count >= _maxPending) evicted = waiting[0];
            conn = new Connection(this, client, id);
            _connections.Add(conn);
        }
        if (evicted != null)
        {
            Note(LogLevel.Warning, $"{evicted.peer} closed before its token: {_maxPending} connections were already waiting for theirs.");
            evicted.Close(flush: false);
        }
        conn.Start();
    }

    /// <summary>Makes a connection a host if there is room for one more; false when it must be closed.</summary>
    private bool Authenticate(Connection conn, Action tellReady)
    {
        lock (_gate)
        {
            if (!_connections.Contains(conn)) return false;
            if (_connections.Count(c => c.authenticated) >= _maxClients)
            {
                Note(LogLevel.Warning, $"{conn.peer} refused: already {_maxClients} connections.");
                return false;
            }
            conn.authenticated = true;
            if (_ready) tellReady();
            return true;
        }
    }

    private void Remove(Connection c)
    {
        lock (_gate) _connections.Remove(c);
    }

    protected override void Close()
    {
        try { _listener.Stop(); } catch (SocketException) { }
        List<Connection> all;
        lock (_gate) { all = _connections.ToList(); _connections.Clear(); }
        foreach (var c in all) c.Close(flush: true);
        _acceptor.Join(1000);
    }

    /// <summary>One host connection: handshake (bounded as a whole), then a reader thread and a writer pump.</summary>
    private sealed class Connection
    {
        private readonly TcpHostChannel _owner;
        private readonly TcpClient _client;
        private readonly int _id;
        public int id => _id;
        private readonly Thread _reader;
        private readonly Timer _deadline;
        private LinePump? _pump;
        private int _closed, _overflowTold, _timedOut;
        public volatile bool authenticated;

        public Connection(TcpHostChannel owner, TcpClient client, int id)
        {
            _owner = owner;
            _client = client;
            _id = id;
            _reader = new Thread(Run) { IsBackground = true, Name = $"host-tcp-client-{id}" };
            // The whole handshake, from accept to the token's line end, has one deadline.
            _deadline = new Timer(_ => Expire(), null, Timeout.Infinite, Timeout.Infinite);
        }

        public string peer => $"client #{_id}";

        public void Start()
        {
            _deadline.Change((long)Math.Clamp(_owner._handshakeTimeout.TotalMilliseconds, 1, int.MaxValue), Timeout.Infinite);
            _reader.Start();
        }

        private void Expire()
        {
            if (authenticated || Volatile.Read(ref _closed) != 0) return;
            Interlocked.Exchange(ref _timedOut, 1);
            try { _client.Close(); } catch (Exception) { }
        }

        public void Post(string line)
        {
            var pump = _pump;
            if (pump == null || Volatile.Read(ref _closed) != 0) return;
            if (pump.TryPost(line) || Volatile.Read(ref _closed) != 0) return;
            if (!pump.broken && Interlocked.Exchange(ref _overflowTold, 1) == 0)
            {
                _owner.Note(LogLevel.Warning, $"{peer} is not reading; connection closed.");
                Close(flush: false);
            }
        }

        private void Run()
        {
            try
            {
                var stream = _client.GetStream();
                // One line reader for the whole connection: it reads ahead, so lines sent right
                // after the token must not be lost.
                var lines = new BoundedLineReader(stream);
                if (!Handshake(lines)) return;
                _pump = new LinePump(stream, $"host-tcp-writer-{_id}", ex =>
                {
                    if (Volatile.Read(ref _closed) == 0) _owner.Note(LogLevel.Info, $"{peer} stopped taking messages ({ex.GetType().Name}); connection closed.");
                    Close(flush: false);
                });
                if (!_owner.Authenticate(this, () => _pump.TryPost(HostLineProtocol.ReadyLine))) return;
                _owner.Note(LogLevel.Info, $"{peer} connected.");
                long number = 1;
                while (Volatile.Read(ref _closed) == 0)
                {
                    var status = lines.ReadLine(out var line);
                    if (status == LineStatus.End) break;
                    number++;
                    if (Volatile.Read(ref _closed) != 0 || _owner.isDisposed) break;
                    if (status == LineStatus.Cut)
                    {
                        // The connection ended in the middle of this line: it is not a request.
                        _owner.Reject(peer, _id, number, "cut off by the disconnect (no line end)");
                        break;
                    }
                    _owner.HandleLine(peer, _id, number, status, line);
                }
                if (Volatile.Read(ref _closed) == 0 && !_owner.isDisposed) _owner.Note(LogLevel.Info, $"{peer} disconnected.");
            }
            catch (Exception ex)
            {
                if (Volatile.Read(ref _closed) == 0 && !_owner.isDisposed)
                {
                    if (!authenticated && Volatile.Read(ref _timedOut) != 0)
                        _owner.Note(LogLevel.Warning, $"{peer} sent no token within {_owner._handshakeTimeout.TotalSeconds:0.#} s; connection closed.");
                    else
                        _owner.Note(LogLevel.Info, $"{peer} dropped ({ex.GetType().Name}).");
                }
            }
            finally
            {
                Close(flush: true);
            }
        }

        /// <summary>The first line must be the token; anything else closes the connection.</summary>
        private bool Handshake(BoundedLineReader lines)
        {
            var status = lines.ReadLine(out var line, MaxTokenLength);
            _deadline.Change(Timeout.Infinite, Timeout.Infinite);
            if (Volatile.Read(ref _timedOut) != 0)
                throw new IOException("handshake deadline passed");
            if (status is LineStatus.End or LineStatus.Cut) return false;
            var given = status == LineStatus.Line ? Encoding.UTF8.GetBytes(line) : [];
            if (!CryptographicOperations.FixedTimeEquals(given, _owner._tokenBytes))
            {
                _owner.Note(LogLevel.Warning, $"{peer} presented a wrong token; connection closed.");
                return false;
            }
            return true;
        }

        public void Close(bool flush)
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            _deadline.Dispose();
            _owner.Remove(this);
            if (flush) _pump?.Complete(500);
            else _pump?.Complete(0);
            try { _client.Close(); } catch (Exception) { }
        }
    }
}
