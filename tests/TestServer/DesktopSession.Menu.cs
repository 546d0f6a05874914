using System.Globalization;

namespace Tressvane.TestServer;

/// <summary>
/// The main menu's answers: a player value changed by a step ("ad", the free box spends one second heart), the
/// suggestion mail ("m_s_admin") and the mailbox that the ranking reward claim reads and empties.
/// </summary>
public sealed partial class DesktopSession
{
    /// <summary>The logged-in player's mailbox seen as the ranking reward claim uses it; tests put reward mails in it.</summary>
    public RewardMails Mailbox => _rewardMails ??= new RewardMails(this);
    private RewardMails? _rewardMails;

    /// <summary>Ranking reward mails in the session's one mailbox, and the part claims ("m_gp") made of them.</summary>
    public sealed class RewardMails
    {
        private readonly DesktopSession _session;
        internal RewardMails(DesktopSession session) { _session = session; }
        /// <summary>Items claimed so far, as "mail id|item text".</summary>
        public List<string> Claimed { get; } = new();
        public string AddMail(string items, string title = RankMailbox.RewardTitle, string date = "2026-12-20-10-30")
            => _session.AddMail(title, attach: items, date: date, senderNick: "운영자");
        public int Count => _session.MailsOf().Count;
    }
    /// <summary>Suggestion mails received, as title and text.</summary>
    public List<(string Title, string Text)> Suggestions { get; } = new();

    private void InstallMenu(TestGameServer server)
    {
        server.On("ad", r => AddValue(r.Field(0), r.Field(1)));
        server.On("m_s_admin", r =>
        {
            lock (_lock) Suggestions.Add((r.Field(1), r.Field(2)));
            return "ok";
        });
    }

    /// <summary>
    /// Adds a step to a player value and answers the new value. The second hearts live in the wallet: they never go
    /// below zero (refused with "MSG|12") and never above their maximum.
    /// </summary>
    private string AddValue(string name, string stepText)
    {
        if (!int.TryParse(stepText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int step)) return "MSG|12";
        lock (_lock)
        {
            if (name == "heart2")
            {
                var h = Hearts.Split(':');
                int now = int.Parse(h[3], CultureInfo.InvariantCulture), max = int.Parse(h[5], CultureInfo.InvariantCulture);
                int next = Math.Min(max, now + step);
                if (next < 0) return "MSG|12";
                h[3] = next.ToString(CultureInfo.InvariantCulture);
                Hearts = string.Join(":", h);
                return name + "|" + h[3];
            }
            var vals = Values(_lastLogin);
            int old = vals.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int o) ? o : 0;
            vals[name] = (old + step).ToString(CultureInfo.InvariantCulture);
            return name + "|" + vals[name];
        }
    }
}
