using System.Text.Json;
using Tressvane.Client.Net;

namespace Tressvane.Client.Tests.Net;

public class ProtocolTests
{
    private static string VectorsFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "shared", "protocol-vectors.txt");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("protocol-vectors.txt");
    }

    [Fact]
    public void Every_vector_line_matches()
    {
        int checkedLines = 0;
        foreach (var raw in File.ReadAllLines(VectorsFile()))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int arrow = line.LastIndexOf(" -> ", StringComparison.Ordinal);
            string left = line[..arrow], expected = line[(arrow + 4)..];
            string kind = left[..left.IndexOf(' ')];
            string rest = left[(kind.Length + 1)..];
            switch (kind)
            {
                case "chunk8":
                    var parts = rest.Split(' ', 3);
                    string payload = JsonSerializer.Deserialize<string>(parts[2])!;
                    Assert.Equal(expected, NetProtocol.Chunk8(payload, int.Parse(parts[0]), int.Parse(parts[1])).ToString());
                    break;
                case "invers233":
                    string text = JsonSerializer.Deserialize<string>(rest)!;
                    string want = JsonSerializer.Deserialize<string>(expected)!;
                    Assert.Equal(want, NetProtocol.Invers_233(text));
                    Assert.Equal(text, NetProtocol.Invers_233(want));
                    break;
                case "gethash":
                    Assert.Equal(expected, NetProtocol.GetHash(JsonSerializer.Deserialize<string>(rest)!).ToString());
                    break;
                default:
                    throw new InvalidDataException("unknown vector kind: " + kind);
            }
            checkedLines++;
        }
        Assert.True(checkedLines >= 15, "too few vectors read: " + checkedLines);
    }
}
