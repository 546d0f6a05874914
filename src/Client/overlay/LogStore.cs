using System.Collections.ObjectModel;

namespace Tressvane.Client.Settings.Util
{
    /// <summary>One stored copy of each repeated text, found by its hash.</summary>
    public sealed class StringCache
    {
        private readonly Dictionary<int, string> _map = new(128);

        /// <summary>A stable 32-bit text hash (FNV-1a over the UTF-16 units).</summary>
        public static int Hash(string? s)
        {
            if (s == null) return 0;
            uint h = 2166136261;
            foreach (char c in s) { h ^= c; h *= 16777619; }
            return unchecked((int)h);
        }

        public string Cache(string? queryStr)
        {
            if (queryStr == null) { L.SomethingWentWrong(); return ""; }
            if (queryStr.Length == 0) return "";
            int h = Hash(queryStr);
            if (_map.TryGetValue(h, out var stored)) return string.Equals(stored, queryStr, StringComparison.Ordinal) ? stored : queryStr;
            _map[h] = queryStr;
            return queryStr;
        }

        public int Count => _map.Count;
        public void Clear() => _map.Clear();
    }
}

namespace Tressvane.Client.Settings.Extension.Log
{
    /// <summary>A stored line with the time and scene of the frame that moved it.</summary>
    public readonly record struct Log(LogType Type, string Message, string Stacktrace, Sample Sample);

    /// <summary>One collapsed row: the first of its equal lines and how many there were.</summary>
    public struct LogAndCount
    {
        public RawLog Log;
        public int Count;
        public LogAndCount(RawLog log, int count) { Log = log; Count = count; }
        public void Inc() => Count++;
    }

    /// <summary>Single bits of a byte, by number.</summary>
    public struct ByteMask
    {
        public byte Value;
        public ByteMask(byte v) { Value = v; }
        public readonly bool Get(int bit) => (Value & (1 << bit)) != 0;
        public void Set(int bit, bool on) => Value = (byte)(on ? Value | (1 << bit) : Value & ~(1 << bit));
    }

    /// <summary>One bit per log type: Log 1, Warning 2, Error 4, Assert 8, Exception 16.</summary>
    public struct Mask : IEquatable<Mask>
    {
        public const byte AllTrue = 255;
        private ByteMask _mask;

        public Mask(byte value) { _mask = new ByteMask(value); }
        public readonly byte Value => _mask.Value;

        public bool Log { readonly get => _mask.Get(0); set => _mask.Set(0, value); }
        public bool Warning { readonly get => _mask.Get(1); set => _mask.Set(1, value); }
        public bool Error { readonly get => _mask.Get(2); set => _mask.Set(2, value); }
        public bool Assert { readonly get => _mask.Get(3); set => _mask.Set(3, value); }
        public bool Exception { readonly get => _mask.Get(4); set => _mask.Set(4, value); }
        public readonly bool IsAllTrue => _mask.Value == AllTrue;
        public readonly bool IsAllFalse => _mask.Value == 0;
        public void SetAllTrue() => _mask.Value = AllTrue;

        public readonly bool Check(LogType type)
        {
            switch (type)
            {
                case LogType.Log: return Log;
                case LogType.Warning: return Warning;
                case LogType.Error: return Error;
                case LogType.Assert: return Assert;
                case LogType.Exception: return Exception;
                default: L.SomethingWentWrong(); return false;
            }
        }

        public readonly bool Equals(Mask o) => _mask.Value == o._mask.Value;
        public override readonly bool Equals(object? obj) => obj is Mask m && Equals(m);
        public override readonly int GetHashCode() => _mask.Value;
        public static bool operator ==(Mask a, Mask b) => a.Equals(b);
        public static bool operator !=(Mask a, Mask b) => !a.Equals(b);
    }

    /// <summary>
    /// Every captured line of the process, with repeated texts stored once. It keeps at most <see cref="Cap"/> lines:
    /// past that the oldest quarter goes and the organizer's lists are built again, so a long test run cannot use up
    /// the memory.
    /// </summary>
    public sealed class Stash
    {
        public const int DefaultCap = 50_000;
        private readonly List<Log> _logs = new(256);
        private readonly ReadOnlyCollection<Log> _logsReadOnly;
        private readonly Util.StringCache _strCache = new();
        public readonly Organizer Organizer;

        public Stash(int cap = DefaultCap)
        {
            Cap = Math.Max(4, cap);
            _logsReadOnly = _logs.AsReadOnly();
            Organizer = new Organizer(this);
        }

        public int Cap { get; }
        internal Util.StringCache Strings => _strCache;

        public void Add(RawLog raw, Sample sample)
        {
            var line = new Log(raw.Type, _strCache.Cache(raw.Message), _strCache.Cache(raw.Stacktrace), sample);
            if (_logs.Count >= Cap)
            {
                _logs.RemoveRange(0, Cap / 4);
                RecacheKeptTexts();
                Organizer.Rebuild();
            }
            _logs.Add(line);
            Organizer.Internal_AddToCache(line);
        }

        /// <summary>
        /// The shared texts of the dropped lines go with them: the cache is filled again from the kept lines (their
        /// own copies, so the sharing among them holds), and it never outgrows two texts a line.
        /// </summary>
        private void RecacheKeptTexts()
        {
            _strCache.Clear();
            foreach (var l in _logs)
            {
                _strCache.Cache(l.Message);
                _strCache.Cache(l.Stacktrace);
            }
        }

        public ReadOnlyCollection<Log> All() => _logsReadOnly;

        public void Clear()
        {
            _logs.Clear();
            _strCache.Clear();
            Organizer.Clear();
        }
    }

    /// <summary>The viewer's two lists, cached and kept up to date line by line: filtered by type, and collapsed.</summary>
    public sealed class Organizer
    {
        private readonly Stash _stash;
        private Mask _lastMask = new(Mask.AllTrue);
        private readonly List<Log> _lastLogs = new(256);
        private readonly ReadOnlyCollection<Log> _lastLogsReadOnly;
        private Mask _lastCollapsedMask = new(Mask.AllTrue);
        // Rows are found by the whole line (type, message, stack trace), so two lines whose keys collide stay apart.
        private readonly Dictionary<RawLog, int> _lastCollapsedIndex = new();
        private readonly List<LogAndCount> _lastCollapsedLogs = new(256);
        private readonly ReadOnlyCollection<LogAndCount> _lastCollapsedLogsReadOnly;

        public Organizer(Stash stash)
        {
            _stash = stash;
            _lastLogsReadOnly = _lastLogs.AsReadOnly();
            _lastCollapsedLogsReadOnly = _lastCollapsedLogs.AsReadOnly();
        }

        internal void Internal_AddToCache(Log line)
        {
            if (!_lastMask.IsAllTrue && _lastMask.Check(line.Type)) _lastLogs.Add(line);
            AddToCache_Collapsed(line);
        }

        private void AddToCache_Collapsed(Log line)
        {
            if (!_lastCollapsedMask.Check(line.Type)) return;
            var raw = new RawLog(line.Type, line.Message, line.Stacktrace);
            raw.GetHashCode();
            if (_lastCollapsedIndex.TryGetValue(raw, out int row))
            {
                var r = _lastCollapsedLogs[row];
                r.Inc();
                _lastCollapsedLogs[row] = r;
                return;
            }
            _lastCollapsedIndex[raw] = _lastCollapsedLogs.Count;
            _lastCollapsedLogs.Add(new LogAndCount(raw, 1));
        }

        public ReadOnlyCollection<Log> Filter(Mask mask)
        {
            if (mask.IsAllTrue)
            {
                _lastMask = mask;
                _lastLogs.Clear();
                return _stash.All();
            }
            if (mask == _lastMask) return _lastLogsReadOnly;
            _lastMask = mask;
            _lastLogs.Clear();
            if (mask.IsAllFalse) return _lastLogsReadOnly;
            foreach (var l in _stash.All()) if (mask.Check(l.Type)) _lastLogs.Add(l);
            return _lastLogsReadOnly;
        }

        public ReadOnlyCollection<LogAndCount> FilterCollapsed(Mask mask)
        {
            if (mask == _lastCollapsedMask) return _lastCollapsedLogsReadOnly;
            _lastCollapsedMask = mask;
            RebuildCollapsed();
            return _lastCollapsedLogsReadOnly;
        }

        private void RebuildCollapsed()
        {
            _lastCollapsedIndex.Clear();
            _lastCollapsedLogs.Clear();
            if (_lastCollapsedMask.IsAllFalse) return;
            foreach (var l in _stash.All()) AddToCache_Collapsed(l);
        }

        /// <summary>Builds both lists again from the store under the remembered masks (after the store dropped old lines).</summary>
        internal void Rebuild()
        {
            _lastLogs.Clear();
            if (!_lastMask.IsAllTrue && !_lastMask.IsAllFalse)
                foreach (var l in _stash.All()) if (_lastMask.Check(l.Type)) _lastLogs.Add(l);
            RebuildCollapsed();
        }

        public void Clear()
        {
            _lastLogs.Clear();
            _lastCollapsedIndex.Clear();
            _lastCollapsedLogs.Clear();
        }
    }

    /// <summary>One line as the viewer shows it: a stored line carries its sample, a collapsed row its count.</summary>
    public readonly record struct AbstractLog(LogType Type, string Message, string Stacktrace, Sample? Sample, int? Count);

    /// <summary>Either the plain or the collapsed list, read alike.</summary>
    public readonly struct AbstractLogs
    {
        private readonly IReadOnlyList<Log>? _logs;
        private readonly IReadOnlyList<LogAndCount>? _collapsedLogs;

        public AbstractLogs(IReadOnlyList<Log> logs) { _logs = logs; _collapsedLogs = null; }
        public AbstractLogs(IReadOnlyList<LogAndCount> collapsed) { _logs = null; _collapsedLogs = collapsed; }

        public int Count => _logs?.Count ?? _collapsedLogs?.Count ?? 0;

        public AbstractLog Item(int index)
        {
            if (_logs != null) { var l = _logs[index]; return new AbstractLog(l.Type, l.Message, l.Stacktrace, l.Sample, null); }
            var c = _collapsedLogs![index];
            return new AbstractLog(c.Log.Type, c.Log.Message, c.Log.Stacktrace, null, c.Count);
        }
    }
}
