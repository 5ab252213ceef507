namespace Kiln.Profiling;

/// <summary>Memory figures of the process (managed heap and the whole process).</summary>
public static class Profiler
{
    /// <summary>Bytes the managed heap holds in live objects.</summary>
    public static long GetMonoUsedSizeLong() => GC.GetTotalMemory(false);

    /// <summary>Bytes the managed heap has taken from the system.</summary>
    public static long GetMonoHeapSizeLong() => GC.GetGCMemoryInfo().HeapSizeBytes;

    /// <summary>Bytes allocated by the process and in use (its working set).</summary>
    public static long GetTotalAllocatedMemoryLong() => Environment.WorkingSet;

    /// <summary>Bytes the process has reserved (its private memory, committed).</summary>
    public static long GetTotalReservedMemoryLong()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return p.PrivateMemorySize64;
    }

    public static long usedHeapSizeLong => GetMonoUsedSizeLong();
}
