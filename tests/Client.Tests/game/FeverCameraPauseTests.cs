/*
 * Plays stages in a headless host to check a fever started by a fever item, the camera's place
 * over the runner, and pausing by regained focus or the back key. Each test starts its own
 * GameRun; AutoFrame and AutoPlayUntil let the autoplayer tap at drawn markers, while Host.Step
 * advances frames without it. GameData is one static instance shared with the run, so the tests
 * set or read its values only after Start has loaded the progress.
 */
using System.Collections;
using System.Numerics;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

public sealed class FeverCameraPauseTests
{
    private static GameData GD => GameRun.GD;

    /// <summary>Turns the first jewel after the start block into a fever item, as the loader's conversion would.</summary>
    private static GroundTrigger PlantFeverItem(GameRun run)
    {
        // A jewel under a start block is passed over by the name of its tile's parent. First
        // throws when the stage has no other jewel, so the stage chosen must hold one.
        var jewel = run.Map._triggerInfo.First(t => t._trigger == GROUNDTRIGGER.JEWELRY && t.Tile!.Parent!.Name != MapGenerator.StartBlockCloneName);
        jewel._trigger = GROUNDTRIGGER.FEVER_ITEM;
        // The item no longer counts as a jewel, so the map's count and the player's total both
        // drop by one; otherwise the stage would expect a jewel that can't be collected.
        run.Map._stageJewelryCnt -= 1;
        run.Player._totalStageJewelryCnt -= 1;
        return jewel;
    }

    [Fact]
    public void A_fever_item_filling_the_gauge_starts_a_fever_that_steers_by_itself_and_ends_at_a_jewel()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 60);
        // The gauge stands exactly one item short of full, so the single planted item fills it.
        GameData._fever_gauge = GD.MAX_FEVER_GAUGE - GD.ADD_FEVER_GAUGE_POINT;
        var item = PlantFeverItem(run);
        // A game over would end this wait as well; the next check tells the two apart.
        Assert.True(run.AutoPlayUntil(() => run.Status != GAME_STATUS.GAMEPLAY));
        Assert.Equal(GAME_STATUS.FEVER_TIME, run.Status);
        Assert.Equal(0, GameData._fever_gauge);
        Assert.Equal("0", Prefs.GetString(DeviceProgressStore.Prefix + BaseNetWorkCall.FeverKey));
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Equal(run.Map._moveSpeed * GD.FEVER_ACCELERRATION, run.Player._moveDir.Z, 1);

        // No taps at all now: the fever turns at every corner by itself and passes jump tiles as plain ground.
        int turnsBefore = run.Taps;
        int cornersPassed = 0;
        var seen = new HashSet<GroundTrigger>();
        while (run.Status == GAME_STATUS.FEVER_TIME && run.Host.World.FrameCount < 20000)
        {
            // Stepping the host directly leaves the autoplayer out, so a corner passed in this
            // loop is turned by the fever alone. The frame limit counts the world's frames and
            // stops the loop if the fever doesn't end.
            run.Host.Step();
            foreach (var t in run.Map._triggerInfo)
                if (t._index < run.Player._keyInputBlockIndex && t._trigger == GROUNDTRIGGER.DIRECTION && t.IsAlive() && seen.Add(t)) cornersPassed++;
            Assert.True(run.PlayerPos.Y > 0.15f, "fell during the fever");
        }
        Assert.Equal(turnsBefore, run.Taps);
        Assert.True(cornersPassed > 0);
        Assert.True(run.Player._feverTimeCost <= 0);
        Assert.Equal(GAME_STATUS.GAMEPLAY, run.Status);
        Assert.Equal(run.Map._moveSpeed, run.Player._moveDir.Z, 2);
        // The run goes on by taps afterwards.
        Assert.True(run.AutoPlayUntil(() => GD._stageIndex == 61 || run.Status == GAME_STATUS.GAMEOVER));
        Assert.Equal(61, GD._stageIndex);
    }

    [Fact]
    public void The_camera_follows_the_player_one_unit_ahead_looking_down()
    {
        using var run = new GameRun().Start(WORLDNAME.B, 30);
        for (int i = 0; i < 400; i++)
        {
            run.AutoFrame();
            var c = run.Parts.Camera.Transform.Position;
            var p = run.PlayerPos;
            Assert.Equal(p.X, c.X, 3);
            Assert.Equal(p.Z + 1, c.Z, 3);
        }
        Assert.Equal(90f, run.Parts.Camera.Transform.LocalEulerAngles.X, 1);
        // Shows that the runner really moved; a runner standing still could satisfy the camera
        // checks too.
        Assert.True(run.PlayerPos.Z > 5);
    }

    /// <summary>
    /// Counts the frames in which its task is resumed, which shows whether tasks still run while
    /// the game is paused.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Frames;
        public IEnumerator Count() { while (true) { Frames++; yield return null; } }
    }

    [Fact]
    public void Regaining_focus_pauses_the_run_but_not_the_tasks_until_the_pause_dialog_is_answered()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 8);
        for (int i = 0; i < 60; i++) run.AutoFrame();
        var counter = run.Player.SceneObject.AddComponent<Counter>();
        counter.StartTask(counter.Count());
        run.Host.World.SetFocus(false);
        run.Host.World.SetFocus(true);
        run.Host.Step(2);
        Assert.True(GD._isPause);
        var dialog = run.Popup<SimplePopups>();
        Assert.NotNull(dialog);
        var at = run.PlayerPos;
        // Position and count are taken together, so the 50 frames that follow must leave the first
        // exactly equal and raise the second by at least 50.
        int frames = counter.Frames;
        run.Host.Step(50);
        Assert.Equal(at, run.PlayerPos);
        Assert.True(counter.Frames >= frames + 50);
        // Focus again while the dialog is open opens no second one; the back key is not taken either.
        run.Host.World.SetFocus(true);
        run.Host.Step(2);
        Assert.Single(run.Parts.PopupParent.SceneObject.GetComponentsInChildren<SimplePopups>());
        Assert.False(run.Manager.BackButtonEvent());
        dialog!.PressOk();
        Assert.True(run.Host.RunUntil(() => !GD._isPause, 100));
        run.Host.Step(5);
        Assert.True(run.PlayerPos.Z > at.Z);
    }

    [Fact]
    public void The_back_key_pauses_once_while_playing_and_is_not_taken_after_the_game_over()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 8);
        run.Host.Step(10);
        // The back key reaches the controller through the back-key stack.
        run.Host.PressKey(Key.Escape);
        run.Host.Step(2);
        Assert.True(GD._isPause);
        run.Host.Step();
        Assert.False(run.Manager.BackButtonEvent());
        // Only a few frames have passed since the dialog opened, so its state is set by hand
        // instead of waiting until it takes touches.
        run.Popup<SimplePopups>()!.m_UI_SATATE = GamePopup.UI_STATE.READY_TOUCH;
        run.Popup<SimplePopups>()!.PressOk();
        Assert.True(run.Host.RunUntil(() => !GD._isPause && run.Parts.PopupParent.ChildCount == 0, 100));
        // Letting every marker pass means no tap is given, so the run ends in a game over.
        Assert.True(run.AutoPlayUntil(() => run.Status == GAME_STATUS.GAMEOVER, skip: _ => true));
        Assert.False(run.Manager.BackButtonEvent());
    }
}
