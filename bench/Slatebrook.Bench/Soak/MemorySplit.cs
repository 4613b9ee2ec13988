using System.Runtime.InteropServices;

namespace Slatebrook.Bench.Soak;

/// <summary>
/// Where the resident memory is: the kernel's anon/file split, glibc's heap (all arenas; its free bytes count pages
/// a trim gave back too), the GC's committed and fragmented bytes as of its last collection, and the threads.
/// </summary>
public static class MemorySplit
{
    public readonly record struct Reading(double anonMb, double fileMb, double mallocUsedMb, double mallocFreeMb, double mallocMmapMb,
        double gcCommittedMb, double gcHeapMb, double gcFragmentedMb, int threads);

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }

    [DllImport("libc", EntryPoint = "mallinfo2")] static extern MallInfo2 mallinfo2();

    public static Reading Read()
    {
        double anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (line.StartsWith("Anonymous:")) anon = Kb(line);
                else if (line.StartsWith("Rss:")) file = Kb(line);
            }
            file -= anon;
        }
        catch (IOException) { }
        MallInfo2 m = default;
        try { m = mallinfo2(); } catch (EntryPointNotFoundException) { } catch (DllNotFoundException) { }
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        int threads = 0;
        try { threads = Directory.GetDirectories("/proc/self/task").Length; } catch (IOException) { }
        return new Reading(anon, file, (m.uordblks + m.hblkhd) / 1e6, m.fordblks / 1e6, m.hblkhd / 1e6,
            gc.TotalCommittedBytes / 1e6, gc.HeapSizeBytes / 1e6, gc.FragmentedBytes / 1e6, threads);
    }

    static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1000.0;

    /// <summary>
    /// Resident anonymous kB of the process's regions: contiguous unnamed mappings merged (the GC's reservation, a glibc
    /// arena with its reserve), named ones ([heap], [stack]) alone. Largest first, as "start size name: kB".
    /// </summary>
    public static List<(string region, long kb)> AnonRegions(int top)
    {
        var regions = new List<(ulong start, ulong end, string name, long kb)>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                var m = Header.Match(line);
                if (m.Success)
                {
                    ulong a = Convert.ToUInt64(m.Groups[1].Value, 16), b = Convert.ToUInt64(m.Groups[2].Value, 16);
                    string name = m.Groups[3].Value.Trim();
                    if (regions.Count > 0 && name == "" && regions[^1].name == "" && regions[^1].end == a)
                        regions[^1] = (regions[^1].start, b, "", regions[^1].kb);
                    else regions.Add((a, b, name, 0));
                }
                else if (line.StartsWith("Anonymous:") && regions.Count > 0)
                {
                    long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                    regions[^1] = (regions[^1].start, regions[^1].end, regions[^1].name, regions[^1].kb + kb);
                }
            }
        }
        catch (IOException) { }
        return regions.Where(r => r.kb > 0).OrderByDescending(r => r.kb).Take(top)
            .Select(r => ($"{r.start:x} {(r.end - r.start) / 1048576.0:F0}MB {(r.name == "" ? "anon" : Path.GetFileName(r.name))}", r.kb)).ToList();
    }

    static readonly System.Text.RegularExpressions.Regex Header =
        new(@"^([0-9a-f]+)-([0-9a-f]+) \S+ \S+ \S+ \S+\s*(.*)$", System.Text.RegularExpressions.RegexOptions.Compiled);
}
