using System.Globalization;

namespace Brindlewick.LoadGen;

/// <summary>
/// How busy named groups of CPUs were over a phase, from /proc/stat: with each process pinned to a group of its own,
/// it shows which one ran out of CPU (the database's backends come and go, so their own times are not at hand).
/// </summary>
internal sealed class CpuGroups
{
    private readonly IReadOnlyList<(string Name, int[] Cpus)> _groups;
    private Dictionary<int, (long Busy, long Total)> _start = [];

    private CpuGroups(IReadOnlyList<(string Name, int[] Cpus)> groups) => _groups = groups;

    /// <summary>Groups from "name=LIST;name=LIST", each list in taskset's form (0-3,8).</summary>
    public static CpuGroups Parse(string text) => new([.. text.Split(';').Select(group =>
        group.Split('=') is [var name, var list] && name.Length > 0
            ? (name, ParseList(list))
            : throw new ArgumentException("--watch-cpus takes name=LIST;name=LIST, for example db=4-8;load=11-14."))]);

    public void Start() => _start = Read();

    /// <summary>Busy cores per group since <see cref="Start"/>, as "db 4.71/5".</summary>
    public string Describe()
    {
        var now = Read();
        return string.Join(", ", _groups.Select(g =>
        {
            // Jiffies of each CPU over the phase: busy over all, times the CPU count, gives cores in use.
            var busy = g.Cpus.Sum(c => Share(c, now));
            return string.Create(CultureInfo.InvariantCulture, $"{g.Name} {busy:F2}/{g.Cpus.Length}");
        }));
    }

    private double Share(int cpu, Dictionary<int, (long Busy, long Total)> now)
    {
        if (!now.TryGetValue(cpu, out var end) || !_start.TryGetValue(cpu, out var start) || end.Total == start.Total)
        {
            return 0;
        }

        return (double)(end.Busy - start.Busy) / (end.Total - start.Total);
    }

    private static Dictionary<int, (long Busy, long Total)> Read()
    {
        var result = new Dictionary<int, (long, long)>();
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3]))
            {
                continue;
            }

            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = fields.Skip(1).Take(8).Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            // user nice system idle iowait irq softirq steal: idle and iowait are the idle time.
            var total = values.Sum();
            result[int.Parse(fields[0][3..], CultureInfo.InvariantCulture)] = (total - values[3] - values[4], total);
        }

        return result;
    }

    private static int[] ParseList(string list) => [.. list.Split(',').SelectMany(part =>
    {
        var ends = part.Split('-');
        var first = int.Parse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture);
        var last = ends.Length > 1 ? int.Parse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture) : first;
        return Enumerable.Range(first, last - first + 1);
    })];
}
