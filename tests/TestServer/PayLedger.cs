using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tressvane.TestServer;

/// <summary>A purchase the server accepted: its goods are delivered once, however often it is reported.</summary>
public sealed record AcceptedPurchase(string Sku, int Money, string TransactionId, string Store, int Connection);

/// <summary>
/// Answers "pay" (sku|money|receipt|raw|transaction|store): a desktop-store receipt is accepted when its MAC, product
/// and transaction match; the purchase is kept and its goods granted once. A transaction reported again (a report
/// whose reply was lost) is answered as accepted without granting twice. Anything else is refused with "MSG|12".
/// </summary>
public sealed class PayLedger
{
    public const string Refusal = "MSG|12";
    private readonly ConcurrentDictionary<string, AcceptedPurchase> _accepted = new();
    private int _gemsGranted;

    public PayLedger(string receiptKey) { ReceiptKey = receiptKey; }

    public string ReceiptKey { get; }
    /// <summary>Gems each product grants (by store product id).</summary>
    public Dictionary<string, int> Goods { get; } = new();
    /// <summary>When set, the next reports are refused whatever they hold (a server that cannot verify).</summary>
    public volatile bool RefuseAll;
    public IReadOnlyCollection<AcceptedPurchase> Accepted => _accepted.Values.ToArray();
    public int GemsGranted => Volatile.Read(ref _gemsGranted);
    public int Reports;

    public void Install(TestGameServer server) => server.On("pay", Answer);

    public string Answer(ServerRequest r)
    {
        Interlocked.Increment(ref Reports);
        string sku = r.Field(0), receipt = r.Field(2), tx = r.Field(4), store = r.Field(5);
        if (RefuseAll || store != "pc" || !int.TryParse(r.Field(1), NumberStyles.None, CultureInfo.InvariantCulture, out int money)) return Refusal;
        if (!ReceiptMatches(receipt, sku, tx)) return Refusal;
        var purchase = new AcceptedPurchase(sku, money, tx, store, r.Connection);
        if (_accepted.TryAdd(tx, purchase) && Goods.TryGetValue(sku, out int gems)) Interlocked.Add(ref _gemsGranted, gems);
        return "ok|" + tx;
    }

    private bool ReceiptMatches(string receipt, string sku, string tx)
    {
        var parts = receipt.Split('.');
        if (parts.Length != 3 || parts[0] != "pc1") return false;
        byte[] body;
        try { body = Convert.FromBase64String(parts[1].Replace('-', '+').Replace('_', '/').PadRight((parts[1].Length + 3) / 4 * 4, '=')); }
        catch (FormatException) { return false; }
        var mac = Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(ReceiptKey), body)).ToLowerInvariant();
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(mac), Encoding.ASCII.GetBytes(parts[2]))) return false;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var o = doc.RootElement;
            return o.GetProperty("store").GetString() == "pc" && o.GetProperty("product").GetString() == sku && o.GetProperty("tx").GetString() == tx;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return false; }
    }
}
