using System.Net;
using System.Net.Sockets;
using Tressvane.TestServer;
using Tressvane.Tests.Shared;

namespace Tressvane.Client.Tests.Net;

/// <summary>The ports the tests hold and serve, and the manual test server's own start on a port that is taken.</summary>
public class TestNetworkTests
{
    private static SocketError? ConnectError(int port)
    {
        using var c = new TcpClient();
        try { c.Connect(IPAddress.Loopback, port); return null; }
        catch (SocketException e) { return e.SocketErrorCode; }
    }

    /// <summary>What a listener of another program (a game server started by hand) meets on the port.</summary>
    private static SocketError? ListenError(int port)
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        try { l.Start(); return null; }
        catch (SocketException e) { return e.SocketErrorCode; }
        finally { l.Stop(); }
    }

    [Fact]
    public void A_held_port_refuses_links_keeps_other_listeners_off_and_passes_to_the_tests_own_server_and_back()
    {
        using var held = new ClosedPort();
        Assert.Equal((SocketError.ConnectionRefused, SocketError.AddressAlreadyInUse), (ConnectError(held.Port), ListenError(held.Port)));
        using (var server = new TestGameServer(held))
        {
            Assert.Null(ConnectError(held.Port));
            Assert.True(server.WaitFor(() => server.ConnectionCount == 1), "the server did not take the link");
            server.Refuse();
            Assert.Equal((SocketError.ConnectionRefused, SocketError.AddressAlreadyInUse), (ConnectError(held.Port), ListenError(held.Port)));
        }
        Assert.Equal((SocketError.ConnectionRefused, SocketError.AddressAlreadyInUse), (ConnectError(held.Port), ListenError(held.Port)));
    }

    [Fact]
    public void A_server_of_a_test_keeps_its_port_held_after_it_stops_listening()
    {
        using var server = new TestGameServer();
        server.Refuse();
        Assert.Equal((SocketError.ConnectionRefused, SocketError.AddressAlreadyInUse), (ConnectError(server.Port), ListenError(server.Port)));
    }

    public static TheoryData<string[], int, string> ManualServerStarts => new()
    {
        // {port} is a port where a game server of the test already listens.
        { new[] { "--port", "{port}" }, 1, "port {port} on 127.0.0.1 is already in use" },
        { new[] { "--port", "soon" }, 64, "--port needs a port from 1 to 65535" },
        { new[] { "--port", "70000" }, 64, "--port needs a port from 1 to 65535" },
        { new[] { "--verbose" }, 64, "unknown option '--verbose'" },
    };

    /// <summary>The manual test server refuses a port that is taken and a bad command line in words, without a stack trace.</summary>
    [Theory]
    [MemberData(nameof(ManualServerStarts))]
    public void The_manual_test_server_says_what_is_wrong_with_its_start(string[] args, int code, string said)
    {
        var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            string port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var dll = typeof(TestGameServer).Assembly.Location;
            var (exit, output) = ProgramRunner.Run(new[] { dll }.Concat(args.Select(a => a.Replace("{port}", port, StringComparison.Ordinal))), withDisplay: false);
            Assert.True(exit == code, $"exit {exit}:\n{output}");
            Assert.Contains(said.Replace("{port}", port, StringComparison.Ordinal), output);
            Assert.Contains("--port N", output);
            Assert.DoesNotContain("Unhandled exception", output);
            Assert.DoesNotContain("   at ", output);
        }
        finally { busy.Stop(); }
    }
}
