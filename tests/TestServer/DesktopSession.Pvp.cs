using System.Globalization;

namespace Tressvane.TestServer;

/// <summary>
/// PVP rooms for the desktop session: a room list, entering and leaving a room, texts and emotions, and the
/// end of a battle. The opponent is a bot of the server: it is matched with the player (a "match" push), it
/// answers every text or emotion with the same one, and the end report brings the "result" push with both new
/// ratings. With <see cref="PvpBotDelayMs"/> at 0 nothing is pushed by itself: tests push with the methods below.
/// </summary>
public sealed partial class DesktopSession
{
    public const string PvpPush = "PVP_M|";
    private readonly object _pvpLock = new();
    private TestGameServer? _pvpServer;
    private string? _pvpRoom;
    private int _pvpRating = 1500, _botRating = 1480;

    /// <summary>The rooms the list offers (an empty list answers "rooms|").</summary>
    public List<string> PvpRooms { get; } = new() { "room_1", "room_2", "room_3" };
    public string PvpBotId { get; set; } = "bot7";
    public string PvpBotNick { get; set; } = "달리는곰";
    /// <summary>Milliseconds before the bot's pushes (a match after entering, the echo of a text, the result); 0: none.</summary>
    public int PvpBotDelayMs { get; set; } = 800;
    /// <summary>The room the player is in, if any.</summary>
    public string? PvpRoom { get { lock (_pvpLock) return _pvpRoom; } }
    /// <summary>Texts and emotions the player sent, as their payload ("M|hi", "E|3"), and the end reports ("win|...").</summary>
    public List<string> PvpSent { get; } = new();

    public void InstallPvp(TestGameServer server)
    {
        _pvpServer = server;
        server.On("pvp", AnswerPvp);
    }

    private string AnswerPvp(ServerRequest r)
    {
        lock (_pvpLock)
        {
            switch (r.Field(0))
            {
                case "rooms": return "rooms|" + Quote(string.Join(",", PvpRooms));
                case "in":
                {
                    string room = r.Field(1);
                    if (!PvpRooms.Contains(room)) return "in|full|";
                    if (_pvpRoom == room) return "in|already|" + Rating(_pvpRating);
                    _pvpRoom = room;
                    Later(PvpMatchPush);
                    return "in|ok|" + Rating(_pvpRating);
                }
                case "out":
                    _pvpRoom = null;
                    return "out|ok";
                case "msg":
                {
                    // The payload travels quoted as one field ("M|text"), or as two plain fields.
                    string payload = r.Fields.Count > 3 ? r.Field(2) + "|" + r.Field(3) : r.Field(2);
                    PvpSent.Add(payload);
                    int bar = payload.IndexOf('|');
                    if (bar > 0) Later(() => PvpTextPush(payload[..bar], payload[(bar + 1)..]));
                    return "msg|sent";
                }
                case "end":
                {
                    PvpSent.Add(r.Field(1) + "|" + r.Field(2));
                    _pvpRoom = null; // a finished battle leaves the room
                    string outcome = r.Field(1) is "win" or "lost" ? r.Field(1) : "draw";
                    Later(() => PvpResultPush(outcome));
                    return "end|ok";
                }
                default: return r.Field(0);
            }
        }
    }

    private static string Rating(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The push that matches the player with the bot.</summary>
    public string PvpMatchPush() => PvpPush + "msg|match|" + PvpBotId + "|" + Rating(_botRating) + "|" + Quote(PvpBotNick);

    /// <summary>The push of an opponent's text ("M") or emotion ("E").</summary>
    public static string PvpTextPush(string kind, string value) => PvpPush + "msg|text|" + kind + "|" + Quote(value);

    /// <summary>The result push; both ratings move by 16 for a win or a loss.</summary>
    public string PvpResultPush(string outcome)
    {
        lock (_pvpLock)
        {
            int d = outcome == "win" ? 16 : outcome == "lost" ? -16 : 0;
            _pvpRating += d;
            _botRating -= d;
            return PvpPush + "msg|result|" + outcome + "|" + Rating(_pvpRating) + "," + Rating(_botRating);
        }
    }

    /// <summary>Sends a PVP push to the player now.</summary>
    public void PushPvp(string push) => _pvpServer?.Push(push);

    // The bot answers a moment after the reply, so its push arrives after the reply that caused it.
    private void Later(Func<string> push)
    {
        if (PvpBotDelayMs <= 0 || _pvpServer == null) return;
        var server = _pvpServer;
        _ = Task.Delay(PvpBotDelayMs).ContinueWith(_ => server.Push(push()), TaskScheduler.Default);
    }
}
