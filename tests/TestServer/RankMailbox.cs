using System.Globalization;

namespace Tressvane.TestServer;

/// <summary>
/// A mailbox for the mail commands the game's ranking reward claim uses: list ("m_l"), claim one item ("m_gp") and
/// delete ("m_d"). Mails are rows of id, send date, new flag, sender id, sender name, title and item list.
/// </summary>
public sealed class RankMailbox
{
    public const string RewardTitle = "$@#__Rank~Mail__!%&";
    private readonly object _lock = new();
    private readonly List<(string Id, string Date, string Items, string Title)> _mails = new();
    private int _next = 1;

    /// <summary>Items claimed so far, as "mail id|item text".</summary>
    public List<string> Claimed { get; } = new();

    public string AddMail(string items, string title = RewardTitle, string date = "2026-12-20-10-30")
    {
        lock (_lock)
        {
            var id = "m" + (_next++).ToString(CultureInfo.InvariantCulture);
            _mails.Add((id, date, items, title));
            return id;
        }
    }

    public int Count { get { lock (_lock) return _mails.Count; } }

    public void Install(TestGameServer server)
    {
        server.On("m_l", r =>
        {
            lock (_lock)
            {
                int start = int.TryParse(r.Field(0), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
                int length = int.TryParse(r.Field(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 20;
                var rows = _mails.Skip(start).Take(length).Select(m => string.Join("|", m.Id, m.Date, "true", "admin", "운영자", m.Title, m.Items));
                return string.Join("|", new[] { _mails.Count.ToString(CultureInfo.InvariantCulture) }.Concat(rows));
            }
        });
        server.On("m_gp", r =>
        {
            lock (_lock)
            {
                if (!_mails.Any(m => m.Id == r.Field(0))) return "no_mail";
                Claimed.Add(r.Field(0) + "|" + r.Field(1));
                return "ok";
            }
        });
        server.On("m_d", r =>
        {
            lock (_lock) return _mails.RemoveAll(m => m.Id == r.Field(0)) > 0 ? "ok" : "no_mail";
        });
    }
}
