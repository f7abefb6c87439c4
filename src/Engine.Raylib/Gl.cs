using System.Runtime.InteropServices;

namespace MageDuel.Engine.Raylib;

/// <summary>The few OpenGL calls raylib does not wrap, on the context raylib made current.</summary>
internal static class Gl
{
    public static IntPtr GetString(uint name) => OperatingSystem.IsWindows() ? Windows.glGetString(name) : Unix.glGetString(name);

    /// <summary>Waits until everything sent so far is drawn.</summary>
    public static void Finish()
    {
        if (OperatingSystem.IsWindows()) Windows.glFinish();
        else Unix.glFinish();
    }

    private static class Unix
    {
        [DllImport("libGL.so.1")] public static extern IntPtr glGetString(uint name);
        [DllImport("libGL.so.1")] public static extern void glFinish();
    }

    private static class Windows
    {
        [DllImport("opengl32.dll")] public static extern IntPtr glGetString(uint name);
        [DllImport("opengl32.dll")] public static extern void glFinish();
    }
}
