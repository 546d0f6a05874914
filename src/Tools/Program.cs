using System.Reflection;
using Tressvane.Tools;
using Tressvane.Tools.Art;
using Tressvane.Tools.Quorvel;
using Tressvane.Tools.Sound;

// The asset builder: draws, synthesises and writes the package files under assets/. Every run gives the same bytes.
//   dotnet run --project src/Tools -- <all|atlases|quorvel|sounds|tables|world|kit|maps> [--out assets]
var command = args.Length > 0 ? args[0] : "all";
var outIndex = Array.IndexOf(args, "--out");
var assets = Path.GetFullPath(outIndex >= 0 && outIndex + 1 < args.Length ? args[outIndex + 1] : "assets");
Directory.CreateDirectory(assets);

var steps = new Dictionary<string, Action>(StringComparer.Ordinal)
{
    ["atlases"] = () => GameArt.BuildAtlases(assets),
    ["world"] = () => GameArt.BuildWorld(assets),
    ["quorvel"] = () => QuorvelFiles.BuildAll(assets),
    ["sounds"] = () => Sounds.BuildAll(assets),
    ["tables"] = () => Tables.BuildAll(assets),
    ["kit"] = () => CallOptional("KitAtlasBuilder", "Build", new object[] { assets }),
    ["shop"] = () => Tressvane.Tools.Popups.ShopTemplates.Build(assets),
    ["maps"] = () => CallOptional("MapGen.Cli", "Run", new object[] { MapArgs(args, assets) }),
};

if (command == "all")
{
    foreach (var (name, step) in steps) { Console.WriteLine($"building {name}"); step(); }
}
else if (steps.TryGetValue(command, out var one)) one();
else
{
    Console.Error.WriteLine($"unknown command '{command}'; use one of: all, {string.Join(", ", steps.Keys)}");
    return 2;
}
Console.WriteLine($"assets written to {assets}");
return 0;

// The UI kit atlas and the stage maps have builders of their own in this project; they are found by name so that
// each step can be built and run on its own.
static void CallOptional(string typeName, string method, object[] arguments)
{
    var type = typeof(Tables).Assembly.GetTypes().FirstOrDefault(t => t.FullName != null && t.FullName.EndsWith("." + typeName, StringComparison.Ordinal));
    var m = type?.GetMethod(method, BindingFlags.Public | BindingFlags.Static);
    if (m == null) { Console.WriteLine($"skipped: {typeName}.{method} is not part of this build yet"); return; }
    m.Invoke(null, arguments);
}

// The map builder takes its own options after the command word, and the package folder as "--assets".
static string[] MapArgs(string[] args, string assets)
{
    var rest = new List<string>();
    for (int i = 1; i < args.Length; i++)
    {
        if (args[i] == "--out") { i++; continue; }
        rest.Add(args[i]);
    }
    rest.Add("--assets");
    rest.Add(assets);
    return rest.ToArray();
}
