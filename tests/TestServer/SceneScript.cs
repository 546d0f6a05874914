namespace Tressvane.TestServer;

/// <summary>
/// What the boot and menu flow tests script on top of a desktop session: the version the server announces,
/// logins it refuses, and the requests it saw, counted by command word.
/// </summary>
public static class SceneScript
{
    /// <summary>A desktop session installed on the server, announcing a client version (any text, a number or not).</summary>
    public static DesktopSession InstallSession(this TestGameServer server, string version = "1")
    {
        var session = new DesktopSession();
        session.PublicValues["ver_and"] = version;
        session.PublicValues["ver_ios"] = version;
        session.Install(server);
        return session;
    }

    /// <summary>Every guest login is answered with the wrong-password message.</summary>
    public static void RefuseLogins(this TestGameServer server) => server.On("login", "MSG|18");

    public static int Count(this TestGameServer server, string command) => server.Requests.Count(r => r.Command == command);

    /// <summary>The requests of one command word, in order.</summary>
    public static List<ServerRequest> Of(this TestGameServer server, string command) => server.Requests.Where(r => r.Command == command).ToList();

    /// <summary>The public values asked for, in order.</summary>
    public static List<string> PublicValuesAsked(this TestGameServer server) => server.Of("ge_pu").Select(r => r.Field(0)).ToList();
}
