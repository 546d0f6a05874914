using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The character of a run: it runs along the block chain by itself, turns or jumps on the taps the run controller
/// hands it, reacts to every marker its body enters, and keeps the score, the stage's jewels and stars and the run status.
/// </summary>
public sealed partial class Player : BaseNetWorkCall
{
    public Camera? _camera;
    public float _cameraRoateSpeed = 2f;
    public float _cameraRoateRoate;
    public GameHud? _hud;
    public int _maxFeverGaugeWidth;
    public Rigidbody? _playerRigidbody;
    public int _keyInputBlockIndex;
    public int _score;
    public int _getStageJewelryCnt;
    public int _totalStageJewelryCnt;
    public int _stageClearStarCnt;
    public MapGenerator? _mapInfo;
    public Vector3 _moveDir;
    public float _moveSpeed;
    public float _jumpPower = 250f;
    public float _characterOriPosY;
    public float _characterOriScale = 1f;
    /// <summary>The part of the player that is drawn; the jump and fever scale apply to it so the body keeps its size.</summary>
    public Transform? _characterPivot;
    public SceneObject? _feverParticle, _feverBottomBackGround;
    public Template? _jewelParticle, _clickParticle;
    public CharacterView? _characterAni;
    public GAME_STATUS _gameStatus = GAME_STATUS.GAMEPLAY;
    public NEXT_MAP_LOAD _nextMapLoad = NEXT_MAP_LOAD.NONE;
    public bool _stageClear;
    public PLAYER_STATUS _playerStatus = PLAYER_STATUS.RUN;
    public float _feverTimeCost;
    public readonly List<SceneObject> _jewelParticleMng = new();
    public readonly List<SceneObject> _clickParticleMng = new();
    public int _feverNextTileIndex = -1;
    public float _feverNextTileDis;
    public bool _startTileNotFeverMove;
    public float _gameOverRoation;
    public bool _isFeverBlinkCheck;

    private TaskHandle? _speedTask;
    /// <summary>The speed the run would have without a fever: what the ramp has reached.</summary>
    private float _unfeveredSpeed;
    /// <summary>The fevers' accelerations in force (1 outside a fever; a fever begun during one multiplies again).</summary>
    private float _feverSpeedFactor = 1;
    private TaskHandle? _centringTask;
    private GroundTrigger? _highlighted;
    private SceneObject? _aniCharacter, _spriteGameOver;

    public GAME_STATUS GameStaus { get => _gameStatus; set => _gameStatus = value; }
    public NEXT_MAP_LOAD NextMapLoad { get => _nextMapLoad; set => _nextMapLoad = value; }
    public int StageClearStarCnt { get => _stageClearStarCnt; set => _stageClearStarCnt = value; }
    public bool StageClear { get => _stageClear; set => _stageClear = value; }
    public float GameOverRoation { get => _gameOverRoation; set => _gameOverRoation = value; }

    private static GameData GD => GameData.Instance;
    public static readonly Vector3 StartPosition = new(0, 0.5f, 1);

    protected override void Awake()
    {
        _playerRigidbody = GetComponent<Rigidbody>();
        _aniCharacter = SceneObject.FindDeep("Ani_Character");
        _spriteGameOver = SceneObject.FindDeep("Sprite_GameOver");
        _characterAni ??= _aniCharacter?.GetComponent<CharacterView>();
        _characterPivot ??= Transform;
        _gameStatus = GAME_STATUS.GAMEPLAY;
        _nextMapLoad = NEXT_MAP_LOAD.NONE;
        _stageClear = false;
        _maxFeverGaugeWidth = _hud?.GaugeFullWidth ?? 0;
        _characterOriPosY = Transform.LocalPosition.Y;
        _characterOriScale = _characterPivot.LocalScale.X;
        _hud?.SetStage("100/100");
        _hud?.SetScore(0);
        _hud?.SetFever(0);
    }

    /// <summary>Prepares a stage: at a first start (scene start, replay) or at a stage change.</summary>
    public void Init(bool isFirst, MapGenerator mapInfo)
    {
        float speed = mapInfo._moveSpeed;
        _mapInfo = mapInfo;
        int character = GD._gameReplayStat == REPLAY_STATUS.SLOW_START ? 21 : GD._playCharacterIndex + 1;
        _characterAni?.SetSprite("character_" + character.ToString(CultureInfo.InvariantCulture));
        if (_characterAni != null) _characterAni.m_isPause = false;
        _moveSpeed = speed;
        // The ramp drives the speed the run has without a fever; a fever going on multiplies it.
        if (_gameStatus != GAME_STATUS.FEVER_TIME)
        {
            _gameStatus = GAME_STATUS.GAMEPLAY;
            _feverSpeedFactor = 1;
        }
        float capped = MathF.Min(mapInfo._moveSpeed, GameData.MAX_MOVE_SPEED);

        // A ramp left over from the stage before would keep writing the speed: only the newest one runs.
        StopTask(_speedTask);
        if (GD._gameType == GAME_TYPE.NORMAL) _speedTask = StartTask(SpeedRamp(capped, speed * GD._slowPlayMoveSpeed));
        else if (GD._gameType == GAME_TYPE.RANK) _speedTask = StartTask(SpeedRamp(capped, RankSpeed()));
        StopTask(_centringTask);

        float angle = isFirst ? mapInfo._cameraRotate : (CameraYaw() - 360f) - mapInfo._cameraRotate;
        _cameraRoateRoate = mapInfo._cameraRotate;
        _totalStageJewelryCnt = mapInfo._stageJewelryCnt;
        _getStageJewelryCnt = 0;
        _stageClearStarCnt = 0;
        _nextMapLoad = NEXT_MAP_LOAD.NONE;
        _stageClear = false;
        GD._gameReplayStat = REPLAY_STATUS.NONE;
        _playerStatus = PLAYER_STATUS.RUN;
        RefreshStageLabel();
        _hud?.SetFever(GameData._fever_gauge);
        CalcFeverGaugeImg();
        if (_camera != null)
        {
            StartTask(CameraRotate(angle > -360f && angle < 360f ? angle : 0f));
            var zoom = 8f * GD._slowPlayCameraZoom;
            if (isFirst)
            {
                var p = Transform.LocalPosition;
                _camera.Transform.LocalPosition = new Vector3(p.X, zoom, p.Z + 1);
            }
            else StartTask(CameraZoom(_camera.Transform.LocalPosition.Y, zoom));
        }
        SetNextButtonClickImg();
    }

    private float RankSpeed() => GameData.RANK_MOVE_SPEED + 0.2f * GD._stageIndex;

    private float CameraYaw() => _camera == null ? 0 : _camera.Transform.LocalEulerAngles.Y;

    /// <summary>The stage against the world's count; a ranked run has no last map, so its map number stands alone.</summary>
    private void RefreshStageLabel()
    {
        if (GD._worldName == WORLDNAME.RANK) _hud?.SetRankedMap(GD._stageIndex);
        else _hud?.SetStage(GD._stageIndex.ToString(CultureInfo.InvariantCulture) + "/" + GD.GetMaxStage(GD._worldName).ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (GD._isPause || _gameStatus == GAME_STATUS.GAMEOVER) return;
        if (_gameStatus == GAME_STATUS.FEVER_TIME) FeverCountdown();
        if (_gameStatus == GAME_STATUS.GAMEOVER_ANI)
        {
            Transform.Rotate(new Vector3(0, 12, 0));
            _gameOverRoation += 12;
        }
        else Transform.Translate(_moveDir * Time.SmoothDeltaTime);

        float h = Transform.Position.Y - _characterOriPosY;
        float add = h < 0.01f ? 0 : MathF.Round(h / 0.8f, 3, MidpointRounding.ToEven);
        float scale = _characterOriScale + add;
        if (_gameStatus == GAME_STATUS.FEVER_TIME)
        {
            scale *= 1.4f;
            FeverTimePlayerMove();
        }
        if (_characterPivot != null) _characterPivot.LocalScale = new Vector3(scale);
        FollowCamera();
    }

    /// <summary>One tap: the first direction or jump trigger at or after the tap index acts at once, wherever the player is.</summary>
    public void KeyInput(List<GroundTrigger> triggerInfo)
    {
        var gt = NextTapTarget(triggerInfo);
        if (gt == null) { SetNextButtonClickImg(); return; }
        AddScore(SCORE_TYPE.TRIGGER);
        if (gt._trigger == GROUNDTRIGGER.DIRECTION)
        {
            GameSoundManager.Instance?.Dir();
            Face(gt._direction);
            ProcCameraTrigger(gt);
        }
        else
        {
            GameSoundManager.Instance?.Jump();
            _playerStatus = PLAYER_STATUS.JUMP;
            if (_playerRigidbody != null)
            {
                _playerRigidbody.Velocity = Vector3.Zero;
                _playerRigidbody.AddForce(new Vector3(0, JumpForce(), 0));
            }
        }
        _keyInputBlockIndex = gt._index + 1;
        gt._fade?.Play();
        if (gt.Tile != null) ClickEffectParticle(gt.Tile);
        SetNextButtonClickImg();
    }

    /// <summary>The upward force of a jump: faster runs jump with less force.</summary>
    public float JumpForce() => _jumpPower + (_moveSpeed * GD._slowPlayMoveSpeed - 3f) * -15f;

    /// <summary>The trigger a tap would act on now; entries of removed blocks are passed over.</summary>
    public GroundTrigger? NextTapTarget(List<GroundTrigger> triggerInfo)
    {
        foreach (var gt in triggerInfo)
            if (gt.IsAlive() && gt._index >= _keyInputBlockIndex && gt.IsTapTarget) return gt;
        return null;
    }

    private void AddScore(SCORE_TYPE type)
    {
        _score += GD.CalcScore(_gameStatus, type);
        _hud?.SetScore(_score);
    }

    /// <summary>Turns the body to face a direction's absolute way (a value beyond RAND_RIGHT leaves it).</summary>
    private void Face(DIRECTIONTRIGGER d)
    {
        var yaw = Yaw(d);
        if (yaw != null) Transform.LocalEulerAngles = new Vector3(0, yaw.Value, 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gt = other.GetComponent<GroundTrigger>();
        if (gt == null) return;
        _keyInputBlockIndex = Math.Max(_keyInputBlockIndex, gt._index);
        _startTileNotFeverMove = gt.Tile?.Parent?.Name == MapGenerator.StartBlockCloneName;
        if (_playerStatus == PLAYER_STATUS.JUMP)
        {
            _playerStatus = PLAYER_STATUS.RUN;
            var p = Transform.LocalPosition;
            if (p.Y < _characterOriPosY) Transform.LocalPosition = new Vector3(p.X, _characterOriPosY, p.Z);
        }
        switch (gt._trigger)
        {
            case GROUNDTRIGGER.FEVER_ITEM:
                GameSoundManager.Instance?.FeverItem();
                AddScore(SCORE_TYPE.FEVER_ITEM);
                GameData._fever_gauge += GD.ADD_FEVER_GAUGE_POINT;
                CalcFeverGaugeImg();
                if (GameData._fever_gauge >= GD.MAX_FEVER_GAUGE) FeverStart(gt, turnToNext: true);
                Hide(gt);
                CallSendFeverGauge();
                _hud?.SetFever(GameData._fever_gauge);
                SetNextButtonClickImg();
                break;
            case GROUNDTRIGGER.JEWELRY:
                GameSoundManager.Instance?.Jewel();
                AddScore(SCORE_TYPE.JEWEL);
                _getStageJewelryCnt += 1;
                gt.SceneObject.SetActive(false);
                if (_gameStatus == GAME_STATUS.FEVER_TIME && _feverTimeCost <= 0) FeverEnd();
                if (gt.Tile != null) JewelEffectParticle(gt.Tile);
                SetNextButtonClickImg();
                break;
            case GROUNDTRIGGER.STAGE_END:
                int missing = _totalStageJewelryCnt - _getStageJewelryCnt;
                _stageClearStarCnt = missing <= 0 ? 3 : missing == 1 ? 2 : 1;
                _stageClear = true;
                float tileX = gt.Transform.Position.X;
                StopTask(_centringTask);
                _centringTask = StartTask(StageEndCentring(Transform.Position.X < tileX, tileX));
                break;
            case GROUNDTRIGGER.LOAD_NEXT_STAGE_MAP:
                if (_nextMapLoad == NEXT_MAP_LOAD.NONE)
                {
                    _nextMapLoad = NEXT_MAP_LOAD.READY;
                    Hide(gt);
                }
                break;
            case GROUNDTRIGGER.OBSTACLES:
            case GROUNDTRIGGER.TRAP:
                if (_gameStatus == GAME_STATUS.FEVER_TIME)
                {
                    if (gt._trigger == GROUNDTRIGGER.OBSTACLES) StartTask(ObstacleFlyAway(gt.SceneObject));
                }
                else if (_gameStatus == GAME_STATUS.GAMEPLAY) _gameStatus = GAME_STATUS.OBSTACLES_COLLISION;
                break;
        }
        if (_nextMapLoad == NEXT_MAP_LOAD.LOAD && _gameStatus == GAME_STATUS.GAMEPLAY)
        {
            _nextMapLoad = NEXT_MAP_LOAD.NONE;
            Hide(gt);
        }
    }

    private static void Hide(GroundTrigger gt)
    {
        gt.Enabled = false;
        gt.SceneObject.SetActive(false);
    }

    /// <summary>Back to the start of the chain for a replay.</summary>
    public void ResetPlayer()
    {
        Transform.LocalPosition = StartPosition;
        Transform.LocalRotation = Quaternion.Identity;
        if (_playerRigidbody != null)
        {
            _playerRigidbody.Constraints = RigidbodyConstraints.None;
            _playerRigidbody.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ
                | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            _playerRigidbody.Velocity = Vector3.Zero;
        }
        _aniCharacter?.SetActive(true);
        _spriteGameOver?.SetActive(false);
        _keyInputBlockIndex = 0;
        if (_camera != null) _camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        _score = 0;
        RefreshStageLabel();
        _hud?.SetScore(0);
        _hud?.SetFever(GameData._fever_gauge);
        _jewelParticleMng.Clear();
        _clickParticleMng.Clear();
        SetNextButtonClickImg();
    }

    /// <summary>The start of the game-over spin: everything stops and the fever look goes.</summary>
    public void SetGameOverAni()
    {
        StopTask(_speedTask);
        _speedTask = null;
        StopTask(_centringTask);
        if (_playerRigidbody != null)
        {
            _playerRigidbody.Constraints = RigidbodyConstraints.FreezeAll;
            _playerRigidbody.Velocity = Vector3.Zero;
        }
        _feverParticle?.SetActive(false);
        _feverBottomBackGround?.SetActive(false);
        _hud?.SetFeverTime(0, false);
        GameSoundManager.Instance?.Fever(false);
        if (_characterAni != null) _characterAni.m_isPause = true;
        _gameOverRoation = 0;
    }

    /// <summary>The world's last stage is cleared: the runner stops where it stands, the fever look goes, the run is over.</summary>
    public void SetWorldClear()
    {
        SetGameOverAni();
        _gameStatus = GAME_STATUS.GAMEOVER;
        _moveDir = Vector3.Zero;
    }

    public void SetGameOver()
    {
        _aniCharacter?.SetActive(false);
        _spriteGameOver?.SetActive(true);
    }

    /// <summary>The last numbered trigger the runner has left behind (below the tap index), or none.</summary>
    public GroundTrigger? LastTriggerBehind()
    {
        if (_mapInfo == null) return null;
        var list = _mapInfo._triggerInfo;
        for (int i = Math.Min(_keyInputBlockIndex, list.Count) - 1; i >= 0; i--)
            if (list[i].IsAlive() && list[i].SceneObject.ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>
    /// After the chain's triggers were renumbered (an appended map): the tap index goes just past the trigger that was
    /// last behind the runner, so it stands on the same marker ahead as before, whatever its new number.
    /// </summary>
    public void KeepKeyInputBlockIndexAfter(GroundTrigger? behind) =>
        _keyInputBlockIndex = behind != null && behind.IsAlive() ? behind._index + 1 : 0;

    /// <summary>Highlights the next direction or jump trigger a tap would take.</summary>
    public void SetNextButtonClickImg()
    {
        if (_mapInfo == null) return;
        var table = WorldClass.Instance;
        var next = NextTapTarget(_mapInfo._triggerInfo);
        if (_highlighted != null && _highlighted != next && _highlighted.IsAlive())
            SetMarker(_highlighted, table, _highlighted._trigger == GROUNDTRIGGER.JUMP ? "gameplay_jump2" : "gameplay_direction2");
        _highlighted = next;
        if (next != null) SetMarker(next, table, next._trigger == GROUNDTRIGGER.JUMP ? "gameplay_jump" : "gameplay_direction");
    }

    private static void SetMarker(GroundTrigger gt, WorldClass? table, string name)
    {
        var sr = gt.GetComponent<SpriteRenderer>();
        if (sr != null && table != null) sr.Sprite = table.GetSprite(name);
    }
}
