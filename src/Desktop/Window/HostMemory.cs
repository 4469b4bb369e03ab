namespace GloopWorks.Desktop;

/// <summary>Hands memory the game no longer uses back to the system.</summary>
internal static class HostMemory
{
    /// <summary>
    /// Before the first frame, after it and after each level load, whose building leaves garbage behind: collect it
    /// and hand the freed memory, managed and the C heap's, back to the system, so what comes next does not sit on
    /// top of it. A few milliseconds, in frames that are busy anyway.
    /// </summary>
    public static void GiveBack()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
            NativeDesktop.TrimNativeHeap();
    }
}
