namespace Tressvane.Client.Net;

public sealed partial class Net_ST
{
    /// <summary>
    /// The stored key of a public value's last answer, by the whole name that was asked for ("event_urls|small"
    /// and "event_urls|big" are two lists and must not answer for each other offline). A plain name keeps the
    /// key it always had.
    /// </summary>
    internal static string PublicValueKey(string requestText)
    {
        const string head = "ge_pu||";
        if (requestText.StartsWith(head, StringComparison.Ordinal)) return "PUBLIC_VALUE_" + requestText[head.Length..];
        var p = new MSG_paser(requestText);
        p.Skip(2);
        return "PUBLIC_VALUE_" + p.NextToken();
    }

    /// <summary>The last answer stored for a public value asked for by this whole name, or the empty text.</summary>
    public static string StoredPublicValue(string name) => LOADTEXT(PublicValueKey("ge_pu||" + name), "");
}
