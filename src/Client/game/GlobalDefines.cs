namespace Tressvane.Client.Game;

/// <summary>The shared vocabulary of the run: worlds, trigger kinds, run states and hand-over values.</summary>
public static class GlobalDefines
{
    /// <summary>The value names are also the world folder and file-name parts of stage maps.</summary>
    public enum WORLDNAME { A = 0, B = 1, C = 2, D = 3, RANK = 4 }

    /// <summary>Each RAND_ value is its plain direction plus 4, so the low two bits give the plain direction.</summary>
    public enum DIRECTIONTRIGGER { FORWARD = 0, BACK = 1, LEFT = 2, RIGHT = 3, RAND_FORWARD = 4, RAND_BACK = 5, RAND_LEFT = 6, RAND_RIGHT = 7 }

    public enum GROUNDTRIGGER { NONE = 0, DIRECTION = 1, FEVER_ITEM = 2, JUMP = 3, OBSTACLES = 4, TRAP = 5, JEWELRY = 6, STAGE_END = 7, LOAD_NEXT_STAGE_MAP = 8 }

    public enum CAMERATRIGGER { NONE = 0, ROTATE = 1, ZOOM = 2, ROTATE_ZOOM = 3 }

    public enum GAME_STATUS { READY = 0, GAMEPLAY = 1, OBSTACLES_COLLISION = 2, GAMEOVER_ANI = 3, GAMEOVER = 4, FEVER_TIME = 5, PAUSE = 6 }

    public enum REPLAY_STATUS { NONE = 0, MAP_LOAD = 1, READY = 2, START = 3, SLOW_START = 4 }

    public enum NEXT_MAP_LOAD { NONE = 0, READY = 1, LOAD = 2, END = 3 }

    public enum PLAYER_STATUS { RUN = 0, JUMP = 1 }

    public enum RESETPLAY_TYPE { REPLAY = 0, SLOW_PLAY = 1, NEXT_STAGE = 2 }

    public enum GAME_TYPE { NORMAL = 0, RANK = 1, PVP = 2 }

    public enum SCORE_TYPE { JEWEL = 0, TRIGGER = 1, FEVER_ITEM = 2 }

    /// <summary>Opacity levels in percent.</summary>
    public enum ControlAlpha { View = 100, Quart_view = 75, Half_view = 50, Quart_hidden = 25, hidden = 0 }

    /// <summary>Kind and direction of one trigger of a stored block.</summary>
    public struct BlockData
    {
        public GROUNDTRIGGER gt;
        public DIRECTIONTRIGGER dt;
        public BlockData(GROUNDTRIGGER gt, DIRECTIONTRIGGER dt) { this.gt = gt; this.dt = dt; }
    }

    /// <summary>One placed block of a stage map, in chain order.</summary>
    public sealed class BlockGroupData
    {
        public string name = "";
        public float x, y, z;
        public BlockData firstBlock;
        public BlockData lastBlock;
        public float lastBlockRotY;
        public float ex, ey, ez;
    }

    /// <summary>The plain direction of a direction value (RAND_ values fold onto their plain ones).</summary>
    public static DIRECTIONTRIGGER Plain(DIRECTIONTRIGGER d) => (DIRECTIONTRIGGER)((int)d & 3);

    /// <summary>The facing of a direction in world axes; none for a value beyond RAND_RIGHT.</summary>
    public static System.Numerics.Vector3? Facing(DIRECTIONTRIGGER d) => (int)d is < 0 or > 7 ? null : Plain(d) switch
    {
        DIRECTIONTRIGGER.FORWARD => System.Numerics.Vector3.UnitZ,
        DIRECTIONTRIGGER.BACK => -System.Numerics.Vector3.UnitZ,
        DIRECTIONTRIGGER.LEFT => -System.Numerics.Vector3.UnitX,
        _ => System.Numerics.Vector3.UnitX,
    };

    /// <summary>The yaw in degrees of a direction (0 forward, 180 back, -90 left, 90 right); none beyond RAND_RIGHT.</summary>
    public static float? Yaw(DIRECTIONTRIGGER d) => (int)d is < 0 or > 7 ? null : Plain(d) switch
    {
        DIRECTIONTRIGGER.FORWARD => 0f,
        DIRECTIONTRIGGER.BACK => 180f,
        DIRECTIONTRIGGER.LEFT => -90f,
        _ => 90f,
    };
}
