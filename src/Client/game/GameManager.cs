using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// Runs one visit of the game scene: loads the stage, starts the player, and each frame decides what concerns the run
/// as a whole: game over and the popup's answer, appending the next map and removing old ones, recording cleared
/// stages, the tap gate, and pausing.
/// </summary>
public sealed class GameManager : BaseNetWorkCall, BackButton_Event, NetEventReceiver
{
    public MapGenerator? _mapG;
    public Player? _player;
    public List<Transform> _backGround = new();
    public Transform? _popupParent;
    /// <summary>Makes the game-over popups under a parent.</summary>
    public Func<SceneObject?, SceneObject?> _popupGameOver = PopupGameOver.Build;
    public Func<SceneObject?, SceneObject?> _popupRankGameOver = PopupRankGameOver.Build;
    public int _addFeverGaugePoint = 10;
    public int _feverTime = 3;
    public float _feverSpeed = 1.5f;
    public int _testStageIndex;
    public Transform? _worldAParticle;
    public GameHud? _scoreWorldJewelImg;
    public SceneObject? _soundBG;

    public WORLDNAME _worldName;
    public int _stageIndex = 1;
    public SceneObject? _cpyPopupGameOver;
    public int _mapDeleteIndex;
    public float _gamePlayTime;
    public bool _isCannotkey;
    public static float MAX_MAP_SIZE = 20.4f;

    private static GameData GD => GameData.Instance;

    protected override void Awake()
    {
        if (_mapG == null) return;
        var holder = _mapG._mapTr ?? _mapG.Transform;
        if (holder.ChildCount == 0)
        {
            if (GD._stageIndex == 0)
            {
                CallAllProgress();
                if (GD._worldName != WORLDNAME.RANK) GD._stageIndex = _testStageIndex != 0 ? _testStageIndex : _stageIndex;
            }
            _mapG.LoadMap(false, GD._worldName, GD._stageIndex);
        }
        SetGameData();
    }

    public void SetGameData()
    {
        GD.ADD_FEVER_GAUGE_POINT = _addFeverGaugePoint;
        GD.FEVER_TIME = _feverTime;
        GD.FEVER_ACCELERRATION = _feverSpeed;
    }

    public void Init(WORLDNAME worldName, int stageIndex)
    {
        _worldName = worldName;
        _stageIndex = stageIndex <= 0 ? 1 : stageIndex;
    }

    protected override void Start()
    {
        _soundBG?.SetActive(GameOptions.BgmOn);
        _worldName = GD._worldName;
        _stageIndex = GD._stageIndex;
        SetWorldScenery();
        _mapDeleteIndex = 0;
        _isCannotkey = false;
        if (_player != null && _mapG != null) _player.Init(true, _mapG);
    }

    /// <summary>The world's background picture on every background piece, and the score's jewel icon.</summary>
    private void SetWorldScenery()
    {
        var tex = Assets.LoadTexture(WorldClass.BackgroundPath(_worldName), warn: false);
        if (tex != null)
        {
            var sprite = Sprite.Whole(tex);
            var sized = new Sprite(sprite.Name, tex, sprite.Rect, sprite.Pivot, sprite.Border) { PixelsPerUnit = tex.Width / MAX_MAP_SIZE };
            foreach (var piece in _backGround)
                for (int i = 0; i < piece.ChildCount; i++)
                {
                    var child = piece.GetChild(i);
                    var sr = child.SceneObject.GetComponent<SpriteRenderer>();
                    if (sr == null) continue;
                    sr.Sprite = sized;
                    // A square piece whatever the picture's shape.
                    child.LocalScale = new Vector3(1, tex.Height == 0 ? 1 : (float)tex.Width / tex.Height, 1);
                }
        }
        foreach (var piece in _backGround) MirrorPiece(piece);
        _scoreWorldJewelImg?.SetJewelIcon(WorldClass.JewelName(_worldName));
    }

    protected override void Update()
    {
        if (GD._isPause || _player == null || _mapG == null) return;
        var p = _player;
        SetMapPos();
        if (_worldAParticle != null)
        {
            var pp = p.Transform.Position;
            _worldAParticle.Position = new Vector3(pp.X + 2, _worldAParticle.Position.Y, pp.Z + 10);
        }
        if (p.GameStaus is GAME_STATUS.GAMEPLAY or GAME_STATUS.FEVER_TIME) _gamePlayTime += Time.DeltaTime;
        if (p.GameStaus is GAME_STATUS.GAMEPLAY or GAME_STATUS.FEVER_TIME && p.Transform.LocalPosition.Y < -10) SetGameOverAni();

        switch (p.GameStaus)
        {
            case GAME_STATUS.GAMEPLAY when _isCannotkey:
                // A click on the debug overlay drawn over the run is not a tap of the run.
                if (Input.GetMouseButtonDown(0) && !Gui.IsOverGui(Input.PointerPosition)) p.KeyInput(_mapG._triggerInfo);
                if (p.Transform.LocalPosition.Y < 0.15f) SetGameOverAni();
                break;
            case GAME_STATUS.GAMEPLAY:
                if (p.Transform.LocalPosition.Y < 0.15f) SetGameOverAni();
                break;
            case GAME_STATUS.OBSTACLES_COLLISION:
                SetGameOverAni();
                break;
            case GAME_STATUS.GAMEOVER:
                ReplayHandshake();
                break;
            case GAME_STATUS.GAMEOVER_ANI:
                if (p.GameOverRoation <= 0 || p.GameOverRoation >= 360)
                {
                    if (!Platform.IsEditor && _gamePlayTime >= GameData.MAX_PLAYTIME_AD)
                    {
                        var show = GameHooks.Interstitial("게임 오버 광고 팝업");
                        if (show != null) StartTask(show);
                        _gamePlayTime = 0;
                    }
                    SetGameOver();
                }
                break;
        }

        if (GD._isUseNextstageItem)
        {
            p.StageClear = true;
            p.StageClearStarCnt = 1;
            GD._isUseNextstageItem = false;
            _mapG.LoadMap(false, _worldName, GD._stageIndex + 1);
            SetReplay(RESETPLAY_TYPE.NEXT_STAGE);
            GameData._nextStageJumpOverCnt = Math.Max(0, GameData._nextStageJumpOverCnt - 1);
            CallSendNextStageJumpOverCount();
        }

        if (p.NextMapLoad == NEXT_MAP_LOAD.READY)
        {
            p.NextMapLoad = NEXT_MAP_LOAD.LOAD;
            // Appending renumbers the chain's triggers; the tap index follows the runner's place, so a tap still goes
            // to the marker ahead. A missing record renumbers nothing, and the index stays.
            // A world's last stage has no stage after it: nothing is appended, its end clears the world.
            if (!OnLastStage)
            {
                var behind = p.LastTriggerBehind();
                if (_mapG.LoadMap(true, _worldName, GD._stageIndex + 1) >= 0) p.KeepKeyInputBlockIndexAfter(behind);
            }
            _isCannotkey = true;
        }

        if (p.StageClear) ChangeStage();
    }

    private void ReplayHandshake()
    {
        switch (GD._gameReplayStat)
        {
            case REPLAY_STATUS.MAP_LOAD:
                _mapG!.LoadMap(false, _worldName, GD._stageIndex);
                GD._gameReplayStat = REPLAY_STATUS.READY;
                break;
            case REPLAY_STATUS.START:
                SetReplay(RESETPLAY_TYPE.REPLAY);
                break;
            case REPLAY_STATUS.SLOW_START:
                GameData._slowCharacterCnt = Math.Max(0, GameData._slowCharacterCnt - 1);
                CallSendSlowCharacterCount();
                SetReplay(RESETPLAY_TYPE.SLOW_PLAY);
                break;
        }
    }

    /// <summary>Whether the stage being played is the last of its world (a ranked run has none).</summary>
    private bool OnLastStage => _worldName != WORLDNAME.RANK && GD._stageIndex >= GD.GetMaxStage(_worldName);

    private void ChangeStage()
    {
        var p = _player!;
        if (_worldName != WORLDNAME.RANK)
        {
            // The last stage is recorded like any other; the world then ends in its own clear.
            StageClear(_worldName, GD._stageIndex, p.StageClearStarCnt);
            if (OnLastStage)
            {
                p.StageClear = false;
                SetWorldClear();
                return;
            }
            GD._stageIndex += 1;
        }
        p.StageClear = false;
        _mapDeleteIndex += 1;
        if (_mapDeleteIndex > 1) _mapG!.DeleteMap();
        GD._playCharacterIndex = GD.SelectRandCharacter();
        _isCannotkey = false;
        p.Init(false, _mapG!);
    }

    /// <summary>The background step: a piece passed by more than two lengths jumps three lengths ahead, snapped to the player's column.</summary>
    public void SetMapPos()
    {
        if (_player == null) return;
        var pp = _player.Transform.Position;
        // The rows and their three columns stay centred on the tile under the player, so a full tile lies beyond
        // every edge of the view at any camera turn and zoom, and the path may run left or right as far as it goes.
        float column = MathF.Round(pp.X / MAX_MAP_SIZE) * MAX_MAP_SIZE;
        float middle = MathF.Round((pp.Z - 3) / MAX_MAP_SIZE);
        for (int i = 0; i < _backGround.Count; i++)
        {
            var piece = _backGround[i];
            var bp = piece.Position;
            // Each row keeps its place modulo three rows (pieces leapfrog forward, never swap), so a tile's picture
            // is the same whenever it is in view.
            float row = middle - 1 + PositiveModulo(RowOf(bp.Z) - (middle - 1), _backGround.Count);
            var to = new Vector3(column, bp.Y, row * MAX_MAP_SIZE + 3);
            if (to == bp) continue;
            piece.Position = to;
            MirrorPiece(piece);
        }
    }

    private static float RowOf(float z) => MathF.Round((z - 3) / MAX_MAP_SIZE);
    private static float PositiveModulo(float a, int n) => ((a % n) + n) % n;

    public void SetGameOverAni()
    {
        GameSoundManager.Instance?.GameOver();
        _player!.GameStaus = GAME_STATUS.GAMEOVER_ANI;
        _player.SetGameOverAni();
    }

    public void SetGameOver()
    {
        var p = _player!;
        p.GameStaus = GAME_STATUS.GAMEOVER;
        p.SetGameOver();
        _mapG!._triggerIndex = 0;
        _mapDeleteIndex = 0;
        _isCannotkey = false;
        if (GD._gameType == GAME_TYPE.NORMAL)
        {
            SaveDeathStage(_worldName, GD._stageIndex);
            _cpyPopupGameOver = _popupGameOver(_popupParent?.SceneObject);
            _cpyPopupGameOver?.GetComponent<PopupGameOver>()?.Init(_worldName, p._score);
        }
        else if (GD._gameType == GAME_TYPE.RANK)
        {
            _cpyPopupGameOver = _popupRankGameOver(_popupParent?.SceneObject);
            _cpyPopupGameOver?.GetComponent<PopupRankGameOver>()?.Init(_worldName, p._score);
        }
        if (_cpyPopupGameOver != null)
        {
            _cpyPopupGameOver.Transform.LocalScale = Vector3.One;
            _cpyPopupGameOver.Transform.LocalPosition = Vector3.Zero;
        }
        if (GD._gameType == GAME_TYPE.RANK && p._score > GD._rankBestSocre) CallSendRankScore(p._score);
    }

    /// <summary>
    /// The end of a world: the runner stops on the last stage's end, the run is over, and the world's clear popup
    /// leads home.
    /// </summary>
    public void SetWorldClear()
    {
        var p = _player!;
        p.SetWorldClear();
        GameSoundManager.Instance?.FeverItem();
        _mapG!._triggerIndex = 0;
        _mapDeleteIndex = 0;
        _isCannotkey = false;
        _cpyPopupGameOver = PopupWorldClear.Build(_popupParent?.SceneObject);
        _cpyPopupGameOver.GetComponent<PopupWorldClear>()?.Init(_worldName, p._score);
        _cpyPopupGameOver.Transform.LocalScale = Vector3.One;
        _cpyPopupGameOver.Transform.LocalPosition = Vector3.Zero;
    }

    public void SetReplay(RESETPLAY_TYPE playType)
    {
        var p = _player!;
        p._keyInputBlockIndex = 0;
        switch (playType)
        {
            case RESETPLAY_TYPE.NEXT_STAGE:
                _mapDeleteIndex = -1;
                break;
            case RESETPLAY_TYPE.SLOW_PLAY:
                GD._slowPlayMoveSpeed = GameData.SLOWPLAY_MOVESPEED;
                GD._slowPlayCameraZoom = GameData.SLOWPLAY_CAMERAZOOM;
                _isCannotkey = false;
                p.Init(true, _mapG!);
                break;
            case RESETPLAY_TYPE.REPLAY:
                GD._slowPlayMoveSpeed = 1;
                GD._slowPlayCameraZoom = 1;
                _isCannotkey = false;
                p.Init(true, _mapG!);
                break;
        }
        p.ResetPlayer();
        if (p.GameStaus != GAME_STATUS.FEVER_TIME) p.GameStaus = GAME_STATUS.GAMEPLAY;
        for (int i = 0; i < _backGround.Count; i++)
        {
            _backGround[i].Position = new Vector3(0, -5, MAX_MAP_SIZE * i + 3);
            MirrorPiece(_backGround[i]);
        }
    }

    /// <summary>
    /// Mirrors a background piece's pictures by its place (every other row upside down, side columns left to right),
    /// so that neighbouring pieces meet edge to edge without a seam.
    /// </summary>
    private static void MirrorPiece(Transform piece)
    {
        int row = (int)MathF.Round((piece.Position.Z - 3) / MAX_MAP_SIZE);
        for (int i = 0; i < piece.ChildCount; i++)
        {
            var child = piece.GetChild(i);
            var sr = child.SceneObject.GetComponent<SpriteRenderer>();
            if (sr == null) continue;
            sr.FlipY = (row & 1) != 0;
            int column = (int)MathF.Round((child.Position.X) / MAX_MAP_SIZE);
            sr.FlipX = (column & 1) != 0;
        }
    }

    /// <summary>Records a cleared stage: the best stars stay, the next stage opens, a character gift every 25 clears, then a save.</summary>
    public void StageClear(WORLDNAME worldName, int stageIndex, int stageClearStarCnt)
    {
        GD._slowPlayMoveSpeed = 1;
        GD._slowPlayCameraZoom = 1;
        if ((int)worldName is < 0 or > 3) return;
        var record = GameData._jsonWorldStageClearInfo.Get(worldName);
        if (record == null)
        {
            record = new JsonArray(0);
            GameData._jsonWorldStageClearInfo.Set(worldName, record);
        }
        bool changed = false;
        if (record.Count < stageIndex)
        {
            while (record.Count < stageIndex) record.Add(0);
            record[stageIndex - 1] = stageClearStarCnt;
            changed = true;
        }
        int at = stageIndex <= 1 ? 0 : stageIndex - 1;
        if (GameData.intParse(record[at]) < stageClearStarCnt)
        {
            record[at] = stageClearStarCnt;
            changed = true;
        }
        if (stageIndex < GD.GetMaxStage(worldName) && record.Count < stageIndex + 1)
        {
            record.Add(0);
            changed = true;
        }

        int n = 0;
        for (int w = 0; w < 4; w++)
        {
            // Every entry but a trailing open one is a cleared stage: a whole world counts all its stages.
            var a = GameData._jsonWorldStageClearInfo.Get((WORLDNAME)w);
            if (a != null && a.Count > 0) n += a.Count - (GameData.intParse(a[a.Count - 1]) == 0 ? 1 : 0);
        }
        if (n > 0 && n % GameData.CHARACTER_UNLOCK_COUNT == 0)
        {
            int k = n / GameData.CHARACTER_UNLOCK_COUNT;
            if (k < GameData.MAX_CHARACTER_COUNT && k < GD._characterInfo.Count && GD._characterInfo[k] == 0) CallSendCharacterInfo(k, 1);
        }
        if (changed) CallSendSaveStageClearInfo(worldName);
    }

    protected override void OnEnable() => BackButtonMng.Instance.addBackButton(this);
    protected override void OnDisable() => BackButtonMng.InstanceIfAlive?.removeBackButton(this);

    /// <summary>A public value is read past its first field and dropped; other messages get the standard error popups.</summary>
    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (_msg_type == MSG_TYPE.PUBLIC_VALUE) { _msg?.NextToken(); return; }
        STM.Default_Event(this, _popupParent, _msg_type, _msg);
    }

    // ---- pause ----
    private bool PopupOpen => _popupParent != null && _popupParent.ChildCount > 0;

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) return;
        if (GameHooks.IsDebugBuild && _popupParent != null)
            for (int i = 0; i < _popupParent.ChildCount; i++) Platform.ShowToast(i.ToString(CultureInfo.InvariantCulture) + " : " + _popupParent.GetChild(i).Name);
        if (!PopupOpen && SceneObject.ActiveInHierarchy) StartTask(PauseTask());
    }

    private IEnumerator PauseTask()
    {
        yield return WaitForFixedUpdate.Instance;
        if (PopupOpen) yield break;
        GD._isPause = true;
        OpenPausePopup();
    }

    /// <summary>The back key: pauses a run in play; not handled while a popup is open or after the game over.</summary>
    public bool BackButtonEvent()
    {
        if (!SceneObject.ActiveInHierarchy || PopupOpen || _player?.GameStaus == GAME_STATUS.GAMEOVER) return false;
        GD._isPause = true;
        OpenPausePopup();
        return true;
    }

    private void OpenPausePopup() => GameHooks.PopupOk(this, _popupParent, "일시 정지", "일시 정지", "CallBack", "ok_일시정지해제");

    public void CallBack(string _type)
    {
        switch (AnswerTag(_type))
        {
            case "ok_게임종료": Platform.Quit(); break;
            case "ok_일시정지해제": GD._isPause = false; break;
        }
    }
}
