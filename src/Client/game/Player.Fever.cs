using System.Collections;
using System.Numerics;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>Fever, the run camera, the speed ramp, the stage-end slide, obstacles flying away and the pooled particles.</summary>
public sealed partial class Player
{
    /// <summary>Frames after which a stage-end slide gives up (it can only reach the tile when the player faces +z).</summary>
    public const int MaxCentringFrames = 300;

    public void CalcFeverGaugeImg()
    {
        if (_gameStatus == GAME_STATUS.FEVER_TIME) return;
        _hud?.SetGaugeWidth((int)(_maxFeverGaugeWidth * (float)GameData._fever_gauge / GD.MAX_FEVER_GAUGE));
    }

    /// <summary>A full gauge starts the fever; the body turns toward the trigger after the fever item when asked.</summary>
    private void FeverStart(GroundTrigger? item, bool turnToNext)
    {
        GameSoundManager.Instance?.Fever(true);
        GameData._fever_gauge = 0;
        _gameStatus = GAME_STATUS.FEVER_TIME;
        _feverTimeCost = GD.FEVER_TIME;
        _feverSpeedFactor *= GD.FEVER_ACCELERRATION;
        _moveDir *= GD.FEVER_ACCELERRATION;
        FeverLook.Apply(GD._worldName, _feverParticle, _feverBottomBackGround, _hud);
        _feverParticle?.SetActive(true);
        _feverBottomBackGround?.SetActive(true);
        _isFeverBlinkCheck = false;
        if (!turnToNext || item == null || _mapInfo == null) return;
        int next = item._index + 1;
        if (next < _mapInfo._triggerInfo.Count && _mapInfo._triggerInfo[next].IsAlive())
        {
            var target = _mapInfo._triggerInfo[next].Transform.Position;
            var p = Transform.Position;
            Transform.LookAt(new Vector3(target.X, p.Y, target.Z));
            _keyInputBlockIndex = next;
        }
    }

    /// <summary>Fills the gauge and starts the fever as a full gauge does, without turning; for trying the fever out.</summary>
    public void TestFever()
    {
        GameData._fever_gauge = GD.MAX_FEVER_GAUGE;
        CalcFeverGaugeImg();
        FeverStart(null, turnToNext: false);
        CallSendFeverGauge();
        _hud?.SetFever(GameData._fever_gauge);
    }

    private void FeverCountdown()
    {
        _hud?.SetGaugeWidth((int)(_maxFeverGaugeWidth * _feverTimeCost / GD.FEVER_TIME));
        _hud?.SetFeverTime(_feverTimeCost, true);
        // The glow under the runner beats while the fever lasts.
        if (_feverBottomBackGround != null)
        {
            float beat = 1f + 0.12f * MathF.Sin(_feverTimeCost * 14f);
            _feverBottomBackGround.Transform.LocalScale = new Vector3(beat, beat, 1);
        }
        _feverTimeCost -= Time.DeltaTime;
        if (_feverTimeCost < 1 && !_isFeverBlinkCheck)
        {
            _isFeverBlinkCheck = true;
            StartTask(FeverBlink());
        }
    }

    private IEnumerator FeverBlink()
    {
        while (true)
        {
            _feverParticle?.SetActive(false);
            yield return new WaitForSeconds(0.1f);
            _feverParticle?.SetActive(true);
            yield return new WaitForSeconds(0.1f);
            if (_gameStatus != GAME_STATUS.FEVER_TIME)
            {
                _feverParticle?.SetActive(false);
                yield break;
            }
        }
    }

    private void FeverEnd()
    {
        GameSoundManager.Instance?.Fever(false);
        _gameStatus = GAME_STATUS.GAMEPLAY;
        // The run goes on at the speed it would have had without the fever (a ranked map's ramp has gone on meanwhile).
        _feverSpeedFactor = 1;
        _moveDir = new Vector3(0, 0, _unfeveredSpeed);
        _feverParticle?.SetActive(false);
        _feverBottomBackGround?.SetActive(false);
        _hud?.SetFeverTime(0, false);
        _hud?.SetFever(GameData._fever_gauge);
        CalcFeverGaugeImg();
    }

    /// <summary>One frame of fever steering: run from marker to marker, snapping onto each and turning by itself.</summary>
    public void FeverTimePlayerMove()
    {
        if (_mapInfo == null || _startTileNotFeverMove || _keyInputBlockIndex >= _mapInfo._triggerInfo.Count) return;
        var target = _mapInfo._triggerInfo[_keyInputBlockIndex];
        if (!target.IsAlive()) return;
        var tp = target.Transform.Position;
        var p = Transform.Position;
        float d = Vector2.Distance(new Vector2(tp.X, tp.Z), new Vector2(p.X, p.Z));
        bool overshoot = false;
        if (_keyInputBlockIndex == _feverNextTileIndex) overshoot = d > _feverNextTileDis;
        else _feverNextTileIndex = _keyInputBlockIndex;
        _feverNextTileDis = d;
        if (!overshoot && d > _mapInfo._moveSpeed * GD.FEVER_ACCELERRATION / 100f + 0.05f) return;

        Transform.Position = new Vector3(tp.X, p.Y, tp.Z);
        Face(target._direction);
        _keyInputBlockIndex = target._index + 1;
        _feverNextTileDis = 0;
        ProcCameraTrigger(target);
        SetNextButtonClickImg();
        if (target.IsTapTarget && target._fade != null)
        {
            AddScore(SCORE_TYPE.TRIGGER);
            target._fade.Play();
        }
    }

    /// <summary>Applies a trigger's camera setting: a turn by the difference of settings, a zoom, or both.</summary>
    public void ProcCameraTrigger(GroundTrigger gt)
    {
        if (_camera == null) return;
        if (gt._cameraTrigger is CAMERATRIGGER.ROTATE or CAMERATRIGGER.ROTATE_ZOOM)
        {
            float a = gt._cameraRotate - _cameraRoateRoate;
            StartTask(CameraRotate(a > -360f && a < 360f ? a : 0f));
            _cameraRoateRoate = gt._cameraRotate;
        }
        if (gt._cameraTrigger is CAMERATRIGGER.ZOOM or CAMERATRIGGER.ROTATE_ZOOM)
            StartTask(CameraZoom(_camera.Transform.LocalPosition.Y, gt._cameraZoom * GD._slowPlayCameraZoom));
    }

    private void FollowCamera()
    {
        if (_camera == null) return;
        var p = Transform.LocalPosition;
        var c = _camera.Transform.LocalPosition;
        _camera.Transform.LocalPosition = new Vector3(p.X, c.Y, p.Z + 1.5f - 0.5f);
    }

    private IEnumerator CameraRotate(float angle)
    {
        float done = 0;
        while (true)
        {
            float step = angle * _cameraRoateSpeed * Time.DeltaTime;
            done += step;
            if (_camera == null || !_camera.IsAlive()) yield break;
            var cam = _camera.Transform;
            cam.Rotate(new Vector3(0, 0, step));
            bool going = angle >= 0 ? done < angle : done > angle;
            if (!going)
            {
                var e = cam.LocalEulerAngles;
                float yaw = e.Y > 180 ? e.Y - 360 : e.Y;
                if (angle >= 0 ? e.Y > 355.5f && e.Y < 360f : yaw > -5f && yaw < 5f)
                    cam.LocalEulerAngles = new Vector3(e.X, 0, e.Z);
                yield break;
            }
            if (step == 0 && angle != 0 && Time.DeltaTime > 0) yield break;
            yield return null;
        }
    }

    private IEnumerator CameraZoom(float from, float to)
    {
        bool rise = to >= from;
        while (true)
        {
            if (_camera == null || !_camera.IsAlive()) yield break;
            float step = Time.DeltaTime * to * _cameraRoateSpeed * 0.25f;
            var p = Transform.LocalPosition;
            float h = _camera.Transform.LocalPosition.Y + (rise ? step : -step);
            bool done = rise ? h >= to : h <= to;
            _camera.Transform.LocalPosition = new Vector3(p.X, done ? to : h, p.Z + 1);
            if (done) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Moves the speed a step a frame from one value to another, then holds the end value. It goes on through a
    /// fever, which multiplies what it sets, so that the run keeps the speed it would have had without the fever.
    /// </summary>
    private IEnumerator SpeedRamp(float from, float to)
    {
        float v = from;
        while (true)
        {
            v += from < to ? 0.02f : -0.01f;
            bool done = from < to ? v >= to : v <= to;
            if (done) v = to;
            _unfeveredSpeed = v;
            _moveDir = new Vector3(0, 0, v * _feverSpeedFactor);
            if (done) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Slides the player onto the end tile's x. The slide moves along the player's own x axis, so it reaches the tile
    /// only when the player faces +z; it gives up once it has slid half a tile further than the gap it set out to close.
    /// </summary>
    private IEnumerator StageEndCentring(bool toRight, float tileX)
    {
        float s = 0, slid = 0;
        float limit = MathF.Abs(Transform.Position.X - tileX) + 0.5f;
        for (int frame = 0; frame < MaxCentringFrames; frame++)
        {
            s += toRight ? 0.02f : -0.0002f;
            Transform.Translate(new Vector3(s, 0, 0));
            slid += MathF.Abs(s);
            float x = Transform.Position.X;
            if ((toRight ? x >= tileX : x <= tileX) || slid > limit) break;
            yield return null;
        }
        _moveDir = new Vector3(0, 0, _moveDir.Z);
    }

    private IEnumerator ObstacleFlyAway(SceneObject obstacle)
    {
        const float duration = 2f;
        float elapsed = 0;
        var dir = new Vector3(Rand.Range(-1f, 1f), Rand.Range(0f, 1f), Rand.Range(0f, 1f));
        var spin = new Vector3(0, 0, Rand.Range(-1f, 0f));
        while (SceneObject.IsAlive(obstacle))
        {
            elapsed += Time.SmoothDeltaTime;
            if (elapsed >= duration) break;
            obstacle.Transform.Translate(dir * 0.15f);
            obstacle.Transform.Rotate(spin);
            yield return null;
        }
        if (SceneObject.IsAlive(obstacle)) obstacle.SetActive(false);
    }

    public void ClickEffectParticle(Transform parent) => PlayParticle(_clickParticleMng, _clickParticle, parent, new Vector3(0, 0, -0.1f), new Vector3(0, 0, -0.1f));
    private void JewelEffectParticle(Transform parent) => PlayParticle(_jewelParticleMng, _jewelParticle, parent, new Vector3(0, 0, -1f), new Vector3(0, 0, -0.5f));

    /// <summary>Reuses a hidden particle of the pool (replacing ones destroyed with their blocks), or adds a new copy.</summary>
    private void PlayParticle(List<SceneObject> pool, Template? template, Transform parent, Vector3 reusedAt, Vector3 newAt)
    {
        if (template == null) return;
        SceneObject? found = null;
        for (int i = 0; i < pool.Count; i++)
        {
            if (!SceneObject.IsAlive(pool[i]))
            {
                var fresh = template.Instantiate(null);
                fresh.SetActive(false);
                pool[i] = fresh;
            }
            if (!pool[i].ActiveSelf) { found = pool[i]; break; }
        }
        var at = reusedAt;
        if (found == null)
        {
            found = template.Instantiate(null);
            pool.Add(found);
            at = newAt;
        }
        found.SetParent(parent.SceneObject, worldPositionStays: false);
        found.Transform.LocalPosition = at;
        found.Transform.LocalScale = Vector3.One;
        found.SetActive(true);
        var ps = found.GetComponent<ParticleSystem>();
        ps?.Play();
        StartTask(ParticleOff(found, ps?.Duration ?? 0.5f));
    }

    private static IEnumerator ParticleOff(SceneObject particle, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (SceneObject.IsAlive(particle)) particle.SetActive(false);
    }
}
