using System.Net;
using System.Net.Sockets;

namespace Tressvane.Tests.Shared;

/// <summary>
/// A loopback port that a test holds closed: bound and not listening for as long as it is held, so a connect to it is
/// refused at once, and no other process (a game server, another test run beside this one) can listen on it meanwhile.
/// A port probed by binding and closing again is free for anyone the moment after.
/// </summary>
/// <remarks>
/// Two details make the hold real. .NET turns SO_REUSEADDR on when it binds a socket made for TCP, and a listener may
/// then bind beside it; the hold is made with the protocol left to the system (still TCP), which .NET leaves alone.
/// And the hold takes SO_REUSEPORT (on Linux), so that a listener of the test's own that takes the same option can join
/// it on the port (<see cref="Share"/>): the port then passes from closed to served and back without a moment in which
/// it is free. Ports chosen by the system (bind to port 0) are never ports already bound, so other processes do not
/// meet it there either.
/// </remarks>
public sealed class ClosedPort : IDisposable
{
    public const string Host = "127.0.0.1";
    private readonly Socket _socket;

    /// <summary>Holds a port the system chooses, or the given one (that of a listener that has <see cref="Share"/>d it).</summary>
    public ClosedPort(int port = 0)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.IP);
        try
        {
            Share(_socket);
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }
    /// <summary>"127.0.0.1:PORT", as the game program's --server takes it.</summary>
    public string Address => Host + ":" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One port held closed for the whole test process: where clients point when their test names no server.</summary>
    public static ClosedPort Process { get; } = new();

    /// <summary>Lets a socket of the test's own bind to a held port (before its bind); nothing elsewhere can.</summary>
    public static void Share(Socket socket)
    {
        const int SolSocket = 1, SoReusePort = 15;
        if (OperatingSystem.IsLinux()) socket.SetRawSocketOption(SolSocket, SoReusePort, BitConverter.GetBytes(1));
    }

    public void Dispose() => _socket.Dispose();
}
