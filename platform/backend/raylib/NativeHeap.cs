using System.Runtime.InteropServices;

namespace Platform.Backend.Raylib;

/// <summary>
/// Hands the C heap's free pages back to the system. Software GL keeps every buffer and texture in
/// the C heap, so the meshes of stages played before leave free pages in the middle of it that the
/// allocator would otherwise keep resident for good.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    // glibc only; elsewhere (another C library, another system) this is a no-op.
    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (s_unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }
}
