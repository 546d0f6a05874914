using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>An ordered key-to-text map of progress values, as the store loads and saves them.</summary>
public sealed class ProgressMap : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _entries = new();
    public int Count => _entries.Count;
    public IReadOnlyList<KeyValuePair<string, string>> Entries => _entries;

    public string? this[string key]
    {
        get { foreach (var e in _entries) if (e.Key == key) return e.Value; return null; }
        set
        {
            for (int i = 0; i < _entries.Count; i++)
                if (_entries[i].Key == key) { _entries[i] = new(key, value ?? ""); return; }
            _entries.Add(new(key, value ?? ""));
        }
    }
    public void Add(string key, string text) => this[key] = text;
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The offline-first store of player values: a load replaces every text in place, a save stores them; each runs the completion once.</summary>
public interface IProgressStore
{
    IEnumerator OFF_Load(ProgressMap map, Action<ProgressMap> completion);
    IEnumerator OFF_Save(ProgressMap map, Action<ProgressMap> completion);
}

/// <summary>A store on the device only (the preferences file): what the run uses until the connection's store is wired in.</summary>
public sealed class DeviceProgressStore : IProgressStore
{
    public const string Prefix = "progress.";

    public IEnumerator OFF_Load(ProgressMap map, Action<ProgressMap> completion)
    {
        foreach (var e in map.Entries.ToArray())
            if (Prefs.HasKey(Prefix + e.Key)) map[e.Key] = Prefs.GetString(Prefix + e.Key);
        completion(map);
        yield break;
    }

    public IEnumerator OFF_Save(ProgressMap map, Action<ProgressMap> completion)
    {
        foreach (var e in map) Prefs.SetString(Prefix + e.Key, e.Value);
        completion(map);
        yield break;
    }
}

/// <summary>
/// The base of the components that move the player's progress between <see cref="GameData"/> and the offline-first
/// store: seven loads and eight saves, each run as a task of the calling component.
/// </summary>
public abstract class BaseNetWorkCall : Component
{
    public static readonly string[] ClearInfoKeys = { "world_a_clear_info", "world_b_clear_info", "world_c_clear_info", "world_d_clear_info" };
    public static readonly string[] AdKeys = { "world_b_adCount", "world_c_adCount", "world_d_adCount" };
    public const string CharacterKey = "character_info", SlowKey = "slow_character_itemCount", NextStageKey = "next_stage_itemCount",
        FeverKey = "fever_gauge", RankPlayKey = "rank_play_count", ScoreWeekKey = "score_week", DeathStageKey = "death_stage";

    /// <summary>The store every call goes through; the boot wiring sets the connection's store.</summary>
    public static IProgressStore Store { get; set; } = new DeviceProgressStore();

    /// <summary>
    /// Whether a stage-clear load has completed in this process. Until one has, a clear save would write arrays that were
    /// never read from the store over the player's real progress, so it is held back.
    /// </summary>
    public static bool StageInfoLoaded { get; internal set; }

    /// <summary>Whether the world ad counts have been read (or saved) in this process.</summary>
    public static bool AdInfoLoaded { get; internal set; }

    // Clears made before the first stage-clear load, by world: saved, merged with what the load brought, once it has come.
    private static readonly Dictionary<WORLDNAME, JsonArray> s_heldClears = new();

    /// <summary>Forgets the clears held for the first load (a fresh process in tests).</summary>
    internal static void ForgetHeldClears() => s_heldClears.Clear();

    private void Run(bool load, ProgressMap map, Action<ProgressMap> completion)
    {
        void Safe(ProgressMap m)
        {
            try { completion(m); }
            catch (Exception e) when (e is FormatException or OverflowException or System.Text.Json.JsonException or InvalidOperationException)
            {
                Log.Error("progress values not read: " + e.Message);
            }
        }
        StartTask(load ? Store.OFF_Load(map, Safe) : Store.OFF_Save(map, Safe));
    }

    /// <summary>
    /// Logs a dialog's answer as it arrives and gives its tag: the part before the first '|' (a text dialog puts the
    /// typed text after it); an empty answer gives an empty tag.
    /// </summary>
    protected static string AnswerTag(string? answer)
    {
        Log.Info("CallBack: " + answer);
        if (string.IsNullOrEmpty(answer)) return "";
        int bar = answer.IndexOf('|');
        return bar >= 0 ? answer[..bar] : answer;
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static JsonArray ParseArray(string text) => JsonNode.Parse(text) as JsonArray ?? throw new FormatException("not a JSON array: " + text);

    // ---- loads ----
    /// <summary>Runs the seven progress loads in the order the menu uses.</summary>
    public void CallAllProgress()
    {
        CallWorldADInfo();
        CallAllStageClearInfo();
        CallCharacterInfo();
        CallRankPlayeCount();
        CallSlowCharacterCount();
        CallNextStageJumpOverCount();
        CallFeverGauge();
    }

    /// <summary>
    /// Loads the four stage arrays. The arrays in memory stay as they are until the load completes, so leaving the
    /// screen before it does cannot leave "stage 1 open" behind to be saved over real progress.
    /// </summary>
    public void CallAllStageClearInfo()
    {
        var map = new ProgressMap();
        foreach (var k in ClearInfoKeys) map.Add(k, "[0]");
        Run(true, map, m =>
        {
            var gd = GameData.Instance;
            foreach (var e in m)
            {
                if (e.Value.Length == 0) continue;
                int w = Array.IndexOf(ClearInfoKeys, e.Key);
                if (w < 0) continue;
                var arr = ParseArray(e.Value);
                foreach (var x in arr) GameData.intParse(x);
                GameData._jsonWorldStageClearInfo.Set((WORLDNAME)w, arr);
                gd.SetStageInfo((WORLDNAME)w, arr);
            }
            StageInfoLoaded = true;
            SaveHeldClears();
        });
    }

    public void CallWorldADInfo()
    {
        var map = new ProgressMap();
        foreach (var k in AdKeys) map.Add(k, "0");
        Run(true, map, ReadAdCounts);
    }

    private static void ReadAdCounts(ProgressMap m)
    {
        foreach (var e in m)
        {
            if (e.Value.Length == 0) continue;
            switch (e.Key)
            {
                case "world_b_adCount": GameData._world_B_AD = ParseInt(e.Value); break;
                case "world_c_adCount": GameData._world_C_AD = ParseInt(e.Value); break;
                case "world_d_adCount": GameData._world_D_AD = ParseInt(e.Value); break;
            }
        }
        GameData.Instance._adButtonUpdate = true;
        AdInfoLoaded = true;
    }

    public void CallCharacterInfo()
    {
        GameData._jsonCharacterInfo = new JsonArray(2);
        var map = new ProgressMap { { CharacterKey, GameData._jsonCharacterInfo.ToJsonString() } };
        Run(true, map, m =>
        {
            var text = m[CharacterKey];
            if (string.IsNullOrEmpty(text)) { EnsureCharacterList(); return; }
            GameData._jsonCharacterInfo = ParseArray(text);
            if (GameData.Instance.SetCharacterInfo(GameData._jsonCharacterInfo) && IsAlive()) CallSendCharacterInfo(0, 2);
        });
    }

    /// <summary>A load that left no list at all still gives the screens their twenty states, character 0 in the pool.</summary>
    private void EnsureCharacterList()
    {
        var gd = GameData.Instance;
        if (gd._characterInfo.Count > 0) return;
        gd.SetCharacterInfo(new JsonArray(2));
        if (IsAlive()) CallSendCharacterInfo(-1, 0);
    }

    public void CallSlowCharacterCount() => LoadCount(SlowKey, v => GameData._slowCharacterCnt = v);
    public void CallNextStageJumpOverCount() => LoadCount(NextStageKey, v => GameData._nextStageJumpOverCnt = v);
    public void CallFeverGauge() => LoadCount(FeverKey, v => GameData._fever_gauge = v);
    public void CallRankPlayeCount() => LoadCount(RankPlayKey, v => GameData.Instance._rankPlayCount = v);

    private void LoadCount(string key, Action<int> set) => Run(true, new ProgressMap { { key, "0" } }, m => ReadCount(m, key, set));
    private void SaveCount(string key, int value, Action<int> set) => Run(false, new ProgressMap { { key, I(value) } }, m => ReadCount(m, key, set));

    private static void ReadCount(ProgressMap m, string key, Action<int> set)
    {
        var text = m[key];
        if (!string.IsNullOrEmpty(text)) set(ParseInt(text));
    }

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    // ---- saves ----
    public void CallSendSaveStageClearInfo(WORLDNAME worldName)
    {
        var map = new ProgressMap();
        if ((int)worldName is >= 0 and <= 3)
        {
            var arr = GameData._jsonWorldStageClearInfo.Get(worldName) ?? new JsonArray(0);
            if (!StageInfoLoaded)
            {
                // Saving now would write arrays never read from the store over the player's real progress.
                s_heldClears[worldName] = (JsonArray)arr.DeepClone();
                Log.Info("stage clear held until the stored stage arrays have been read");
                return;
            }
            map.Add(ClearInfoKeys[(int)worldName], arr.ToJsonString());
        }
        Run(false, map, m =>
        {
            if ((int)worldName is < 0 or > 3) return;
            var text = m[ClearInfoKeys[(int)worldName]];
            if (!string.IsNullOrEmpty(text)) GameData._jsonWorldStageClearInfo.Set(worldName, ParseArray(text));
        });
    }

    /// <summary>Merges each held clear into the loaded array (the better stars, the longer array) and saves it.</summary>
    private void SaveHeldClears()
    {
        if (s_heldClears.Count == 0) return;
        var held = new List<KeyValuePair<WORLDNAME, JsonArray>>(s_heldClears);
        s_heldClears.Clear();
        foreach (var (world, clears) in held)
        {
            var loaded = GameData._jsonWorldStageClearInfo.Get(world) ?? new JsonArray(0);
            var merged = new JsonArray();
            for (int i = 0; i < Math.Max(loaded.Count, clears.Count); i++)
                merged.Add(Math.Max(i < loaded.Count ? GameData.intParse(loaded[i]) : 0, i < clears.Count ? GameData.intParse(clears[i]) : 0));
            GameData._jsonWorldStageClearInfo.Set(world, merged);
            GameData.Instance.SetStageInfo(world, merged);
            CallSendSaveStageClearInfo(world);
        }
    }

    public void CallSendWorldADInfo(WORLDNAME worldName, int adCount)
    {
        var map = new ProgressMap();
        switch (worldName)
        {
            case WORLDNAME.B: GameData._world_B_AD = adCount; map.Add(AdKeys[0], I(adCount)); break;
            case WORLDNAME.C: GameData._world_C_AD = adCount; map.Add(AdKeys[1], I(adCount)); break;
            case WORLDNAME.D: GameData._world_D_AD = adCount; map.Add(AdKeys[2], I(adCount)); break;
        }
        Run(false, map, ReadAdCounts);
    }

    public void CallSendCharacterInfo(int index, int flag)
    {
        var gd = GameData.Instance;
        if (index >= 0 && index < GameData.MAX_CHARACTER_COUNT && index < gd._characterInfo.Count) gd._characterInfo[index] = flag;
        var arr = new JsonArray();
        for (int i = 0; i < GameData.MAX_CHARACTER_COUNT; i++) arr.Add(i < gd._characterInfo.Count ? gd._characterInfo[i] : 0);
        GameData._jsonCharacterInfo = arr;
        Run(false, new ProgressMap { { CharacterKey, arr.ToJsonString() } }, m =>
        {
            var text = m[CharacterKey];
            if (string.IsNullOrEmpty(text)) return;
            GameData._jsonCharacterInfo = ParseArray(text);
            GameData.Instance.SetCharacterInfo(GameData._jsonCharacterInfo);
        });
    }

    public void CallSendSlowCharacterCount() => SaveCount(SlowKey, GameData._slowCharacterCnt, v => GameData._slowCharacterCnt = v);
    public void CallSendNextStageJumpOverCount() => SaveCount(NextStageKey, GameData._nextStageJumpOverCnt, v => GameData._nextStageJumpOverCnt = v);
    public void CallSendFeverGauge() => SaveCount(FeverKey, GameData._fever_gauge, v => GameData._fever_gauge = v);
    public void CallSendRankPlayeCount() => SaveCount(RankPlayKey, GameData.Instance._rankPlayCount, v => GameData.Instance._rankPlayCount = v);
    public void CallSendRankScore(int score) => SaveCount(ScoreWeekKey, score, v => GameData.Instance._rankBestSocre = v);

    /// <summary>The death record: world × 1000 in decimal followed at once by the stage ("07" for A 7, "100023" for B 23).</summary>
    public static string DeathStageText(WORLDNAME world, int stage) => I((int)world * 1000) + I(stage);

    public void SaveDeathStage(WORLDNAME world, int stage) => Run(false, new ProgressMap { { DeathStageKey, DeathStageText(world, stage) } }, _ => { });
}
