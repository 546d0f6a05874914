/*
 * Runs NetProtocol against a text file of known results, one per line in the form "kind input ->
 * expected". The kind selects the function to call, and texts are written as JSON strings so that
 * they can hold escapes and spaces.
 */
using System.Text.Json;
using Tressvane.Client.Net;

namespace Tressvane.Client.Tests.Net;

public class ProtocolTests
{
    /// <summary>The vectors file kept in the repository (tests/Shared), copied beside the test assembly.</summary>
    private static string VectorsFile()
    {
        var f = Path.Combine(AppContext.BaseDirectory, "protocol-vectors.txt");
        return File.Exists(f) ? f : throw new FileNotFoundException("protocol-vectors.txt is missing beside the test assembly", f);
    }

    [Fact]
    public void Every_vector_line_matches()
    {
        int checkedLines = 0;
        foreach (var raw in File.ReadAllLines(VectorsFile()))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // The last arrow is taken so that an input may itself contain " -> "; the arrow is
            // four characters long, hence the + 4.
            int arrow = line.LastIndexOf(" -> ", StringComparison.Ordinal);
            string left = line[..arrow], expected = line[(arrow + 4)..];
            string kind = left[..left.IndexOf(' ')];
            string rest = left[(kind.Length + 1)..];
            switch (kind)
            {
                case "chunk8":
                    // The limit of 3 leaves the spaces inside the JSON payload alone.
                    var parts = rest.Split(' ', 3);
                    string payload = JsonSerializer.Deserialize<string>(parts[2])!;
                    Assert.Equal(expected, NetProtocol.Chunk8(payload, int.Parse(parts[0]), int.Parse(parts[1])).ToString());
                    break;
                case "invers233":
                    string text = JsonSerializer.Deserialize<string>(rest)!;
                    string want = JsonSerializer.Deserialize<string>(expected)!;
                    Assert.Equal(want, NetProtocol.Invers_233(text));
                    // The transform must undo itself, so each vector is checked in both
                    // directions.
                    Assert.Equal(text, NetProtocol.Invers_233(want));
                    break;
                case "gethash":
                    Assert.Equal(expected, NetProtocol.GetHash(JsonSerializer.Deserialize<string>(rest)!).ToString());
                    break;
                default:
                    // A misspelled kind stops the test instead of being skipped unnoticed.
                    throw new InvalidDataException("unknown vector kind: " + kind);
            }
            checkedLines++;
        }
        // Without this floor, a file emptied or reduced to remarks would pass with nothing
        // checked.
        Assert.True(checkedLines >= 15, "too few vectors read: " + checkedLines);
    }
}
