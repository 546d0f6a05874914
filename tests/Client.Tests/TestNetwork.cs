using System.Runtime.CompilerServices;
using Tressvane.Client.Framework;
using Tressvane.Tests.Shared;

namespace Tressvane.Client.Tests;

/// <summary>
/// The game server every client of this test process talks to. It is never the settings' own address (a game server
/// may well run on the machine on the default port): from the start it is a port the process holds closed, and a
/// test that needs a server points the clients at its own for as long as it runs.
/// </summary>
public static class TestNetwork
{
#pragma warning disable CA2255 // a test assembly: every client it starts must find the closed port in place
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PointAtTheClosedPortFromTheStart() => UseClosedPort();

    /// <summary>Clients started from now on talk to this loopback port (the settings files' address is replaced).</summary>
    public static void Use(int port) => BuildSettings.ServerOverride = new ServerAddress(ClosedPort.Host, port);

    /// <summary>Back to the process's port held closed: no server answers, and none elsewhere on the machine is reached.</summary>
    public static void UseClosedPort() => Use(ClosedPort.Process.Port);
}
