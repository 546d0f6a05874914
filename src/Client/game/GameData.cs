using System.Globalization;
using System.Text.Json.Nodes;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The process-wide record of the game's rules, the player's progress as loaded from the store, the set-up of the
/// run about to start or running, and the hand-over between the game-over popups and the run controller.
/// </summary>
public sealed class GameData
{
    private static GameData? s_instance;
    public static GameData Instance => s_instance ??= new GameData();

    /// <summary>Forgets the record (a fresh process in tests); the class-wide progress returns to its start values.</summary>
    public static void ResetForTests()
    {
        s_instance = null;
        _jsonWorld_A_StageClearInfo = _jsonWorld_B_StageClearInfo = _jsonWorld_C_StageClearInfo = _jsonWorld_D_StageClearInfo = null;
        _world_B_AD = _world_C_AD = _world_D_AD = 0;
        _jsonCharacterInfo = null;
        _slowCharacterCnt = _nextStageJumpOverCnt = _fever_gauge = 0;
        _characterIcon = null;
        BaseNetWorkCall.StageInfoLoaded = false;
        BaseNetWorkCall.AdInfoLoaded = false;
        BaseNetWorkCall.ForgetHeldClears();
    }

    // ---- rules of the instance ----
    public int MAX_WORLD_A_STAGE = 500;
    public int MAX_WORLD_B_STAGE = 300;
    public int MAX_WORLD_C_STAGE = 200;
    public int MAX_WORLD_D_STAGE = 100;
    /// <summary>Bound of the random pick of ranked maps (1 to 29).</summary>
    public int MAX_WORLD_RANK_STAGE = 30;
    public int MAX_WORLD_B_AD = 3;
    public int MAX_WORLD_C_AD = 5;
    public int MAX_WORLD_D_AD = 7;
    public int MAX_SLOW_CHARACTER_COUNT = 30;
    public int MAX_NEXT_STAGE_JUMP_OVER_COUNT = 10;
    public int MAX_FEVER_GAUGE = 100;
    public int ADD_FEVER_GAUGE_POINT = 10;
    public int FEVER_TIME = 3;
    public float FEVER_ACCELERRATION = 1.5f;

    // ---- class-wide rules ----
    public static int MAX_CHARACTER_COUNT = 20;
    public static int AD_REWARD_RANK_PLAY_COUNT = 2;
    public static float MAX_PLAYTIME_AD = 120f;
    public static int CHARACTER_UNLOCK_COUNT = 25;
    public static int JEWEL_SCORE = 100;
    public static int TRIGGER_SCORE = 200;
    public static int FEVER_ITEM_SCORE = 500;
    public static int STAGE_SCORE_CHECK = 10;
    public static float STAGE_SCORE_MULTIPLE = 0.01f;
    public static float FEVER_SCORE_MULTIPLE = 1.5f;
    public static float MAX_MOVE_SPEED = 7.5f;
    public static float RANK_MOVE_SPEED = 3.2f;
    public static float SLOWPLAY_MOVESPEED = 0.7f;
    public static float SLOWPLAY_CAMERAZOOM = 1.3f;

    // ---- texts ----
    public string _gift_01 = "동영상 보상이 지급 되었습니다";
    public string _gift_02 = "동영상 광고 시청 실패";
    public string _gameOver_NextStage_01 = "아이템 사용 불가";
    public string _gameOver_NextStage_02 = "아이템이 부족합니다";
    public string _gameOver_NextStage_03 = "이미 다음 스테이지가\n해금 되어 있습니다";
    public string _gameOver_NextStage_04 = "다음 스테이지가 없습니다";
    public string _rank_Popup_03 = "게임 시작";
    public string _rank_Popup_04 = "광고 시청후 시작";
    public string _rank_Popup_05 = "오늘 남은 횟수 : ";
    public string _rank_Reward_Popup_01 = "랭킹 보상";
    public string _rank_Reward_Popup_02 = "랭킹 보상이 지급 되었습니다";

    // ---- progress ----
    public static JsonArray? _jsonWorld_A_StageClearInfo;
    public static JsonArray? _jsonWorld_B_StageClearInfo;
    public static JsonArray? _jsonWorld_C_StageClearInfo;
    public static JsonArray? _jsonWorld_D_StageClearInfo;

    /// <summary>The four stage arrays indexed by world A..D.</summary>
    public static class _jsonWorldStageClearInfo
    {
        public static JsonArray? Get(WORLDNAME w) => w switch
        {
            WORLDNAME.A => _jsonWorld_A_StageClearInfo,
            WORLDNAME.B => _jsonWorld_B_StageClearInfo,
            WORLDNAME.C => _jsonWorld_C_StageClearInfo,
            WORLDNAME.D => _jsonWorld_D_StageClearInfo,
            _ => null,
        };
        public static void Set(WORLDNAME w, JsonArray? value)
        {
            switch (w)
            {
                case WORLDNAME.A: _jsonWorld_A_StageClearInfo = value; break;
                case WORLDNAME.B: _jsonWorld_B_StageClearInfo = value; break;
                case WORLDNAME.C: _jsonWorld_C_StageClearInfo = value; break;
                case WORLDNAME.D: _jsonWorld_D_StageClearInfo = value; break;
            }
        }
    }

    public readonly int[] _world_PlayStage = new int[4];
    public static int _world_B_AD, _world_C_AD, _world_D_AD;
    public bool _adButtonUpdate;
    public static JsonArray? _jsonCharacterInfo;
    public readonly List<int> _characterInfo = new();
    private static Atlas? _characterIcon;

    /// <summary>The character pictures' atlas, read at its first use (a screen may be built before the record is made).</summary>
    public static Atlas? CharacterIcons => _characterIcon ??= Assets.LoadAtlas("Atlas/CharacterIcon", warn: false);
    public int _playCharacterIndex;
    public bool _isCharacterChagne;
    public static int _slowCharacterCnt;
    public static int _nextStageJumpOverCnt;
    public int _rankRewardJumpOverCnt;
    public static int _fever_gauge;
    public int _rankPlayCount;
    public int _rankBestSocre;

    // ---- set-up and state of the run ----
    public WORLDNAME _worldName = WORLDNAME.A;
    public int _stageIndex;
    public GAME_TYPE _gameType = GAME_TYPE.NORMAL;
    public int _randWorld = 1;
    public REPLAY_STATUS _gameReplayStat = REPLAY_STATUS.NONE;
    public bool _isUseNextstageItem;
    public float _slowPlayMoveSpeed = 1f;
    public float _slowPlayCameraZoom = 1f;
    public bool _isPause;

    private GameData() { }

    public int GetMaxStage(WORLDNAME world) => world switch
    {
        WORLDNAME.A => MAX_WORLD_A_STAGE,
        WORLDNAME.B => MAX_WORLD_B_STAGE,
        WORLDNAME.C => MAX_WORLD_C_STAGE,
        WORLDNAME.D => MAX_WORLD_D_STAGE,
        WORLDNAME.RANK => 70,
        _ => 0,
    };

    /// <summary>The open stage count of a world is the length of its stored array (at least 1).</summary>
    public void SetStageInfo(WORLDNAME world, JsonArray? array)
    {
        if ((int)world is < 0 or > 3) return;
        _world_PlayStage[(int)world] = array == null || array.Count == 0 ? 1 : array.Count;
    }

    /// <summary>Replaces the character states; pads to twenty with locked states and answers true when it padded.</summary>
    public bool SetCharacterInfo(JsonArray? array)
    {
        _characterInfo.Clear();
        if (array != null) foreach (var e in array) _characterInfo.Add(intParse(e));
        if (_characterInfo.Count >= MAX_CHARACTER_COUNT) return false;
        while (_characterInfo.Count < MAX_CHARACTER_COUNT) _characterInfo.Add(0);
        return true;
    }

    public static string GetCharacterIconName(int index) => "character" + (index + 1).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// A character drawn uniformly from the play pool (state 2). A stored list can leave the pool empty before the
    /// first load completes; then the current character stays, or character 0 when the current one is out of range.
    /// </summary>
    public int SelectRandCharacter()
    {
        int count = 0;
        foreach (var s in _characterInfo) if (s == 2) count++;
        if (count == 0) return _playCharacterIndex >= 0 && _playCharacterIndex < MAX_CHARACTER_COUNT ? _playCharacterIndex : 0;
        int pick = Rand.Range(0, count);
        for (int i = 0; i < _characterInfo.Count; i++)
            if (_characterInfo[i] == 2 && pick-- == 0) return i;
        return 0;
    }

    /// <summary>The score of one scoring event: the base, a stage bonus from stage 11, and the fever factor.</summary>
    public int CalcScore(GAME_STATUS status, SCORE_TYPE type)
    {
        int bas;
        switch (type)
        {
            case SCORE_TYPE.JEWEL: bas = JEWEL_SCORE; break;
            case SCORE_TYPE.TRIGGER: bas = TRIGGER_SCORE; break;
            case SCORE_TYPE.FEVER_ITEM: bas = FEVER_ITEM_SCORE; break;
            default: return 0;
        }
        int d = Math.Max(0, _stageIndex - STAGE_SCORE_CHECK);
        float bonus = STAGE_SCORE_MULTIPLE * (float)(d * bas);
        int score = (int)(bas + bonus);
        if (status == GAME_STATUS.FEVER_TIME) score = (int)(score * FEVER_SCORE_MULTIPLE);
        return score;
    }

    /// <summary>A stored element read as a decimal integer; a text that is not one throws.</summary>
    public static int intParse(JsonNode? value)
    {
        var text = value switch
        {
            null => "",
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            _ => value.ToJsonString(),
        };
        return int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}
