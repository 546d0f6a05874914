/*
 * Decodes a little-endian binary build file into lookup tables that a player can draw from. The
 * path constructor loads the bytes and hands a reader to Parsing, which walks the sections in one
 * forward pass: modules, animations, image name, key/value pairs, animation names, image size.
 * ReadAnimation and ReadTick build the nested layers and key ticks, while small helpers check
 * counts, skips and string lengths against the bytes left. Damage surfaces as an exception, which
 * the path constructor turns into an emptied model; a direct caller of Parsing has to handle it.
 */
using System.Numerics;
using System.Text;
using Tressvane.Engine;

namespace Tressvane.Client.Toolkit.Sprite;

/// <summary>
/// One sprite-animation build file in memory: the image rectangles ("modules") cut from its texture, the
/// animations made of layers of key ticks, the key/value table and the image's name and size.
/// Read once (the sprite cache shares it between players); after reading only the layers' scratch ticks and
/// the shared material change.
/// </summary>
public sealed class VESK_SPRITE_DATA
{
    /// <summary>Module references at or above this mark a twisted layer (four corner offsets per tick).</summary>
    public const int TWIST_MARK = 131072;

    /// <summary>Frame tags at or beyond this magnitude drive a frame animation.</summary>
    public const int FRAME_TAG_MIN = 1_000_000;

    /// <summary>
    /// 1/1024, the scale of the file's fixed-point integers: a stored 1536 reads as 1.5.
    /// </summary>
    private const float Q10 = 0.0009765625f;
    /// <summary>
    /// Bytes per record, used by ReadCount to reject impossible counts; they must match what the
    /// read loops consume.
    /// </summary>
    private const int ModuleRecordSize = 40;
    private const int TickSize = 44;
    /// <summary>
    /// The 44 bytes of a plain tick plus four corner pairs of two 4-byte integers each.
    /// </summary>
    private const int TwistTickSize = 76;

    public sealed class MODULE
    {
        public int L, T, R, B, CX, CY;
    }

    public sealed class ANIMATION
    {
        public int ID;
        /// <summary>
        /// Stays empty when the name table does not list this animation, which can then be found by
        /// ID but not by name.
        /// </summary>
        public string DESC = "";
        public int MAX_FRAME;
        public int FPS = 20;
        public bool IS_FRAME_ANI;
        public List<LAYER> LAYER_ARRAY = new();
    }

    public sealed class LAYER
    {
        public int MODULE_INDEX;
        public bool IS_TWIST;
        public List<TICK> TICK_ARRAY = new();
        /// <summary>Scratch tick the player fills with this layer's state for the frame being drawn.</summary>
        public TICK RateTick = new();
    }

    public sealed class TICK
    {
        public byte TICK_TYPE;
        public int FRAME;
        public bool LINKNEXT = true;
        /// <summary>
        /// Filled for ticks of twisted layers; ReadTick leaves them zero otherwise.
        /// </summary>
        public Vector2 LT, RT, LB, RB;
        public Vector2 POS, SCALE;
        public bool FLIP_X, FLIP_Y;
        public float ROT;
        public int BLEND;
        public Color32 COLOR;
        public int TagFRAME;
        public bool isEmpty = true;

        /// <summary>
        /// Lowers no other field, so the previous values stay in the tick until they are
        /// overwritten.
        /// </summary>
        public void SetInit() => isEmpty = true;
    }

    public readonly Dictionary<int, MODULE> module_list = new();
    public readonly Dictionary<int, ANIMATION> animations_id = new();
    /// <summary>
    /// Holds the same ANIMATION objects as animations_id, so a change made through one table shows
    /// in the other. Lookup is case-sensitive.
    /// </summary>
    public readonly Dictionary<string, ANIMATION> animations_name = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> script_name = new(StringComparer.Ordinal);
    /// <summary>
    /// Module ids in file order, which the dictionary does not promise to keep.
    /// </summary>
    public readonly List<int> module_array = new();
    public float img_Width, img_Height;
    public string img_Name = "";
    public bool isEmpty = true;
    public Material? m_material;

    /// <summary>An empty model, filled by <see cref="Parsing"/>.</summary>
    public VESK_SPRITE_DATA() { }

    /// <summary>
    /// Reads the resource "quorvel/" + path. No resource leaves the model empty (the player reports it);
    /// a damaged file is logged with its name and also leaves the model empty, so nothing is drawn for it.
    /// </summary>
    public VESK_SPRITE_DATA(string path)
    {
        var bytes = Assets.LoadBytes("quorvel/" + path, warn: false);
        if (bytes == null) return;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            Parsing(reader);
            // Reached when Parsing returns without throwing, so a half-read model does not count
            // as filled.
            isEmpty = false;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or KeyNotFoundException)
        {
            Log.Error($"sprite build file 'quorvel/{path}' is damaged: {e.Message}");
            // Parsing fills the tables as it goes, so whatever was read before the failure has to
            // be dropped.
            Clear();
        }
    }

    private void Clear()
    {
        module_list.Clear();
        animations_id.Clear();
        animations_name.Clear();
        script_name.Clear();
        module_array.Clear();
        img_Width = img_Height = 0;
        img_Name = "";
        isEmpty = true;
    }

    /// <summary>Reads one whole build file from the reader's position.</summary>
    public void Parsing(BinaryReader reader)
    {
        // Sections are found by position alone: a read or skip of the wrong size shifts everything
        // after it.
        Skip(reader, 12);
        int moduleCount = ReadCount(reader, ModuleRecordSize);
        for (int i = 0; i < moduleCount; i++)
        {
            Skip(reader, 4);
            int id = reader.ReadInt32();
            var m = new MODULE();
            // A repeated id makes Add throw ArgumentException, which the path constructor treats
            // as damage.
            module_list.Add(id, m);
            module_array.Add(id);
            m.L = reader.ReadInt32();
            m.T = reader.ReadInt32();
            // The file stores extents, not far edges: L 10 with a stored 32 gives R 42.
            m.R = m.L + reader.ReadInt32();
            m.B = m.T + reader.ReadInt32();
            m.CX = reader.ReadInt32();
            m.CY = reader.ReadInt32();
            Skip(reader, 8);
        }

        Skip(reader, 4);
        // The count is read while the argument is evaluated, so the skip starts just after it.
        Skip(reader, 12L * ReadCount(reader, 12));
        Skip(reader, 4);
        Skip(reader, 16L * ReadCount(reader, 16));
        Skip(reader, 4);

        int animCount = ReadCount(reader, 16);
        for (int a = 0; a < animCount; a++) ReadAnimation(reader);

        Skip(reader, 4);
        reader.ReadInt32();
        img_Name = ReadString(reader);

        Skip(reader, 4);
        int pairs = ReadCount(reader, 2);
        for (int i = 0; i < pairs; i++)
        {
            var key = ReadString(reader);
            // A repeated key keeps its last value.
            script_name[key] = ReadString(reader);
        }

        Skip(reader, 4);
        for (int table = 0; table < 2; table++)
        {
            int n = ReadCount(reader, 5);
            // Strings vary in length, so these unused entries must be read one by one to find
            // where the table ends.
            for (int i = 0; i < n; i++) { reader.ReadInt32(); ReadString(reader); }
        }

        int names = ReadCount(reader, 5);
        for (int i = 0; i < names; i++)
        {
            int id = reader.ReadInt32();
            var name = ReadString(reader);
            // Works because the animations were read earlier in the pass.
            if (!animations_id.TryGetValue(id, out var anim))
                throw new InvalidDataException($"the name table names animation {id}, which the file lacks");
            anim.DESC = name;
            // When two animations share a name, the first keeps the lookup entry, though both get
            // the DESC.
            animations_name.TryAdd(name, anim);
        }

        Skip(reader, 4);
        img_Width = reader.ReadInt32();
        img_Height = reader.ReadInt32();
    }

    private void ReadAnimation(BinaryReader reader)
    {
        Skip(reader, 4);
        var anim = new ANIMATION { ID = reader.ReadInt32() };
        animations_id.Add(anim.ID, anim);
        anim.FPS = reader.ReadInt32();
        int layerCount = ReadCount(reader, 8);
        anim.LAYER_ARRAY.Capacity = layerCount;
        for (int l = 0; l < layerCount; l++)
        {
            int m = reader.ReadInt32();
            // The mark is stripped to leave the plain index: 131077 gives a twisted layer with
            // index 5, and 5 an untwisted one with the same index.
            var layer = new LAYER { IS_TWIST = m >= TWIST_MARK, MODULE_INDEX = m % TWIST_MARK };
            anim.LAYER_ARRAY.Add(layer);
            int tickCount = ReadCount(reader, layer.IS_TWIST ? TwistTickSize : TickSize);
            // ReadCount has already bounded the count by the file's size, so a damaged count
            // cannot demand a huge allocation.
            layer.TICK_ARRAY.Capacity = tickCount;
            for (int t = 0; t < tickCount; t++)
            {
                var tick = ReadTick(reader, layer.IS_TWIST);
                layer.TICK_ARRAY.Add(tick);
                // One such tick in any layer marks the whole animation. Testing both signs also
                // covers int.MinValue, on which Math.Abs would throw.
                if (tick.TagFRAME >= FRAME_TAG_MIN || tick.TagFRAME <= -FRAME_TAG_MIN) anim.IS_FRAME_ANI = true;
                // Ends as the highest tick frame over all layers, not a count: layers ending at 12
                // and 30 give 30.
                if (anim.MAX_FRAME < tick.FRAME) anim.MAX_FRAME = tick.FRAME;
            }
        }
    }

    private static TICK ReadTick(BinaryReader reader, bool twisted)
    {
        // Initialisers run in written order, which must stay the file's order: type, then frame.
        var tick = new TICK
        {
            TICK_TYPE = (byte)reader.ReadInt32(),
            FRAME = reader.ReadInt32(),
        };
        tick.POS = ReadQ10Pair(reader);
        tick.SCALE = ReadQ10Pair(reader);
        tick.ROT = ReadQ10(reader);
        tick.BLEND = reader.ReadInt32();
        uint c = reader.ReadUInt32();
        // The upper three bytes are stored inverted and the lowest as it is: 0x002040FF gives 255,
        // 223, 191, 255.
        tick.COLOR = new Color32((byte)(255 - (c >> 24)), (byte)(255 - ((c >> 16) & 0xFF)), (byte)(255 - ((c >> 8) & 0xFF)), (byte)(c & 0xFF));
        tick.TagFRAME = reader.ReadInt32();
        int flags = reader.ReadInt32();
        tick.LINKNEXT = (flags & 1) != 0;
        tick.FLIP_X = (flags & 2) != 0;
        tick.FLIP_Y = (flags & 4) != 0;
        if (twisted)
        {
            tick.LT = ReadQ10Pair(reader);
            tick.RT = ReadQ10Pair(reader);
            tick.LB = ReadQ10Pair(reader);
            tick.RB = ReadQ10Pair(reader);
        }
        return tick;
    }

    private static float ReadQ10(BinaryReader reader) => reader.ReadInt32() * Q10;

    private static Vector2 ReadQ10Pair(BinaryReader reader)
    {
        // x comes first in the file, so it is read before y.
        float x = ReadQ10(reader);
        return new Vector2(x, ReadQ10(reader));
    }

    private static long Remaining(BinaryReader reader) => reader.BaseStream.Length - reader.BaseStream.Position;

    /// <summary>A record count; one that cannot fit in the bytes left means the file is damaged.</summary>
    private static int ReadCount(BinaryReader reader, int minRecordSize)
    {
        int n = reader.ReadInt32();
        // The product is taken as long because an int could wrap: 500,000,000 records of 40 bytes
        // would come out negative and pass.
        if (n < 0 || (long)n * minRecordSize > Remaining(reader))
            throw new InvalidDataException($"count {n} at byte {reader.BaseStream.Position - 4} does not fit the file");
        return n;
    }

    private static void Skip(BinaryReader reader, long bytes)
    {
        // Moving a MemoryStream's position past its end does not throw, so a truncated file must
        // be caught here.
        if (bytes > Remaining(reader)) throw new EndOfStreamException($"file ends inside a reserved span at byte {reader.BaseStream.Position}");
        reader.BaseStream.Position += bytes;
    }

    /// <summary>A UTF-8 string behind its byte length as an unsigned LEB128 number.</summary>
    private static string ReadString(BinaryReader reader)
    {
        long len = 0;
        for (int shift = 0; ; shift += 7)
        {
            // Allows five bytes, at shifts 0 to 28. Each gives seven bits, lowest first: 0x85 0x01
            // is 5 + 128 = 133.
            if (shift > 28) throw new InvalidDataException("string length is too long");
            byte b = reader.ReadByte();
            len |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        // ReadBytes returns a short array at the end of the stream instead of throwing, so a
        // cut-off string would otherwise go unnoticed.
        if (len > Remaining(reader)) throw new EndOfStreamException($"string of {len} bytes runs past the end at byte {reader.BaseStream.Position}");
        return Encoding.UTF8.GetString(reader.ReadBytes((int)len));
    }
}
