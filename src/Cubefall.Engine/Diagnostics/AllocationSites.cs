using System.Globalization;
using System.Text;

namespace Cubefall.Engine.Diagnostics;

/// <summary>
/// Books the managed bytes the frame's thread allocates to the code that allocated them: component hooks by the
/// component's type, systems, tasks by their routine, tweens, input sources and render passes. Sites nest and each
/// keeps only its own bytes (a destroy inside an update books to the destroyed component's hook). A diagnostic:
/// the world measures only while one is attached, and the sites' table grows only when a site allocates.
/// </summary>
public sealed class AllocationSites
{
    private const int MaxDepth = 64;

    private readonly Dictionary<(Type Owner, string What), Site> _sites = new();
    private readonly Dictionary<Type, Type> _writers = new();
    private readonly long[] _start = new long[MaxDepth];
    private readonly long[] _inner = new long[MaxDepth];
    private readonly Type[] _owner = new Type[MaxDepth];
    private readonly string[] _what = new string[MaxDepth];
    private int _depth;
    private int _overflow;
    private readonly Site?[] _logSite = new Site?[LogCapacity];
    private readonly int[] _logFrame = new int[LogCapacity];
    private readonly long[] _logBytes = new long[LogCapacity];
    private long _logged;

    /// <summary>Bookings kept in order, the oldest dropped first.</summary>
    public const int LogCapacity = 4096;

    /// <summary>The frame number booked with each allocation (set by whoever drives the frames).</summary>
    public int Frame { get; set; }

    /// <summary>Bytes booked to any site since the last <see cref="Clear"/>.</summary>
    public long TotalBytes { get; private set; }

    public sealed class Site
    {
        internal Site(Type owner, string what)
        {
            Owner = owner;
            What = what;
        }

        public Type Owner { get; }
        public string What { get; }
        public long Bytes { get; internal set; }
        /// <summary>Calls of the site that allocated.</summary>
        public int Calls { get; internal set; }
        public int FirstFrame { get; internal set; }
        public int LastFrame { get; internal set; }
        public string Name => Owner.Name + "." + What;
    }

    /// <summary>
    /// The class whose code <paramref name="type"/> is: a lambda's closure is named for the class that wrote it.
    /// Remembered, because the runtime's cache of a type's name goes with a collection and reading it again allocates.
    /// </summary>
    public Type WriterOf(Type type)
    {
        if (_writers.TryGetValue(type, out var writer)) return writer;
        long start = GC.GetAllocatedBytesForCurrentThread();
        writer = type;
        while (writer is { DeclaringType: { } outer } && writer.Name.StartsWith('<')) writer = outer;
        _writers.Add(type, writer);
        // Like booking, remembering is not the open site's.
        if (_depth > 0 && _overflow == 0) _inner[_depth - 1] += GC.GetAllocatedBytesForCurrentThread() - start;
        return writer;
    }

    /// <summary>Starts a site; pair with <see cref="Exit"/>.</summary>
    public void Enter(Type owner, string what)
    {
        if (_depth == MaxDepth)
        {
            _overflow++;
            return;
        }
        _owner[_depth] = owner;
        _what[_depth] = what;
        _inner[_depth] = 0;
        _start[_depth] = GC.GetAllocatedBytesForCurrentThread();
        _depth++;
    }

    public void Exit()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_overflow > 0)
        {
            _overflow--;
            return;
        }
        if (_depth == 0) return;
        int d = --_depth;
        long total = now - _start[d];
        long own = total - _inner[d];
        if (own > 0) Book(_owner[d], _what[d], own);
        // What booking added is not the site's and not its parent's.
        long booked = GC.GetAllocatedBytesForCurrentThread() - now;
        if (d > 0) _inner[d - 1] += total + booked;
        _owner[d] = null!;
        _what[d] = null!;
    }

    private void Book(Type owner, string what, long bytes)
    {
        if (!_sites.TryGetValue((owner, what), out var site))
        {
            site = new Site(owner, what) { FirstFrame = Frame };
            _sites.Add((owner, what), site);
        }
        site.Bytes += bytes;
        site.Calls++;
        site.LastFrame = Frame;
        TotalBytes += bytes;
        int slot = (int)(_logged++ % LogCapacity);
        _logSite[slot] = site;
        _logFrame[slot] = Frame;
        _logBytes[slot] = bytes;
    }

    /// <summary>The last bookings, oldest first: frame, site and bytes of each.</summary>
    public List<(int Frame, Site Site, long Bytes)> Log()
    {
        int n = (int)Math.Min(_logged, LogCapacity);
        var list = new List<(int, Site, long)>(n);
        for (long i = _logged - n; i < _logged; i++)
        {
            int slot = (int)(i % LogCapacity);
            list.Add((_logFrame[slot], _logSite[slot]!, _logBytes[slot]));
        }
        return list;
    }

    /// <summary>Bytes booked so far to the site <paramref name="what"/> of <paramref name="owner"/> (0 when it never allocated).</summary>
    public long BytesOf(Type owner, string what) => _sites.TryGetValue((owner, what), out var site) ? site.Bytes : 0;

    /// <summary>Sites that allocated, most bytes first.</summary>
    public List<Site> Sites()
    {
        var list = new List<Site>(_sites.Values);
        list.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        return list;
    }

    public void Clear()
    {
        _sites.Clear();
        Array.Clear(_logSite);
        _logged = 0;
        TotalBytes = 0;
    }

    /// <summary>One line per site: name, bytes, calls that allocated, first and last frame.</summary>
    public string Describe(int maxSites = 20)
    {
        var sb = new StringBuilder();
        var sites = Sites();
        for (int i = 0; i < sites.Count && i < maxSites; i++)
        {
            var s = sites[i];
            sb.Append(CultureInfo.InvariantCulture, $"{s.Name}: {s.Bytes} B in {s.Calls} calls, frames {s.FirstFrame}-{s.LastFrame}").AppendLine();
        }
        if (sites.Count > maxSites) sb.Append(CultureInfo.InvariantCulture, $"... and {sites.Count - maxSites} more sites").AppendLine();
        return sb.ToString();
    }
}
