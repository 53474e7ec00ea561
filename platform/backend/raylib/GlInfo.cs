using System.Runtime.InteropServices;

namespace Platform.Backend.Raylib;

/// <summary>The driver's own name for the graphics device, asked once from the window's GL context.</summary>
public static class GlInfo
{
    private const uint GL_VENDOR = 0x1F00;
    private const uint GL_RENDERER = 0x1F01;
    private const uint GL_VERSION = 0x1F02;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);

    private static string? s_description;

    /// <summary>"renderer (vendor), GL version", or "unknown" when the library cannot be asked; call on the main thread.</summary>
    public static string Describe()
    {
        if (s_description is not null) return s_description;
        try
        {
            string renderer = Marshal.PtrToStringUTF8(GetString(GL_RENDERER)) ?? "";
            string vendor = Marshal.PtrToStringUTF8(GetString(GL_VENDOR)) ?? "";
            string version = Marshal.PtrToStringUTF8(GetString(GL_VERSION)) ?? "";
            s_description = renderer == "" ? "unknown" : $"{renderer} ({vendor}), GL {version}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_description = "unknown";
        }
        return s_description;
    }
}
