using System.Globalization;

namespace Bench.Launch;

/// <summary>CPU time of a process from <c>/proc</c>: user and system time of all its threads.</summary>
public static class ProcessCpu
{
    // USER_HZ: the unit of the times in /proc/PID/stat on every Linux build the benchmark runs on.
    private const double TicksPerSecond = 100;

    /// <summary>The first process below <paramref name="root"/> (itself included) whose name is <paramref name="name"/>; null when there is none.</summary>
    public static int? FindDescendant(int root, string name)
    {
        var parents = new Dictionary<int, int>();
        var names = new Dictionary<int, string>();
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || Stat(pid) is not { } stat)
            {
                continue;
            }

            parents[pid] = int.Parse(stat.Fields[1], CultureInfo.InvariantCulture);
            names[pid] = stat.Name;
        }

        // The name in /proc is cut to 15 characters.
        string wanted = name.Length > 15 ? name[..15] : name;
        var below = new HashSet<int> { root };
        bool grew = true;
        while (grew)
        {
            grew = false;
            foreach (var (pid, parent) in parents)
            {
                if (below.Contains(parent) && below.Add(pid))
                {
                    grew = true;
                }
            }
        }

        return below.Where(p => names.TryGetValue(p, out string? n) && n == wanted).Select(p => (int?)p).FirstOrDefault();
    }

    /// <summary>Seconds of CPU the process has used so far, or null when it is gone.</summary>
    public static double? Seconds(int pid) => Stat(pid) is { } stat
        ? (long.Parse(stat.Fields[11], CultureInfo.InvariantCulture) + long.Parse(stat.Fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond
        : null;

    // The name stands in parentheses and may hold spaces: the fields are counted after it, from the state on.
    private static (string Name, string[] Fields)? Stat(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }

        int open = text.IndexOf('(', StringComparison.Ordinal);
        int close = text.LastIndexOf(')');
        if (open < 0 || close < open)
        {
            return null;
        }

        return (text[(open + 1)..close], text[(close + 2)..].Split(' '));
    }
}
