using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The handful of OpenGL calls the drawing library does not wrap: the stencil buffer (masks and the
/// tutorial's hole) and the colour write mask. Called on the window's thread with its context current.
/// </summary>
internal static unsafe class GlNative
{
    // Not a file: a name of our own that the resolver below maps to the system's OpenGL library, whose
    // file name differs per platform. Unique, so that no library of that name is ever found by chance.
    private const string LIBRARY = "engine-gl";

    public const uint STENCIL_TEST = 0x0B90;
    public const uint SCISSOR_TEST = 0x0C11;
    public const uint COLOR_BUFFER_BIT = 0x4000;
    public const uint DEPTH_BUFFER_BIT = 0x0100;
    public const uint STENCIL_BUFFER_BIT = 0x0400;
    public const uint KEEP = 0x1E00;
    public const uint ZERO = 0;
    public const uint REPLACE = 0x1E01;
    public const uint INCR = 0x1E02;
    public const uint DECR = 0x1E03;
    public const uint INVERT = 0x150A;
    public const uint NEVER = 0x0200;
    public const uint LESS = 0x0201;
    public const uint EQUAL = 0x0202;
    public const uint LEQUAL = 0x0203;
    public const uint GREATER = 0x0204;
    public const uint NOTEQUAL = 0x0205;
    public const uint GEQUAL = 0x0206;
    public const uint ALWAYS = 0x0207;
    public const uint FRAMEBUFFER = 0x8D40;
    public const uint BACK_LEFT = 0x0402;
    public const uint STENCIL = 0x1802;
    public const uint FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE = 0x8217;

    static GlNative()
    {
        NativeLibrary.SetDllImportResolver(typeof(GlNative).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LIBRARY) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var candidate in candidates)
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [DllImport(LIBRARY, EntryPoint = "glEnable")] public static extern void Enable(uint cap);
    [DllImport(LIBRARY, EntryPoint = "glDisable")] public static extern void Disable(uint cap);
    [DllImport(LIBRARY, EntryPoint = "glStencilFunc")] public static extern void StencilFunc(uint func, int reference, uint mask);
    [DllImport(LIBRARY, EntryPoint = "glStencilOp")] public static extern void StencilOp(uint fail, uint depthFail, uint pass);
    [DllImport(LIBRARY, EntryPoint = "glStencilMask")] public static extern void StencilMask(uint mask);
    [DllImport(LIBRARY, EntryPoint = "glColorMask")] public static extern void ColorMask(byte r, byte g, byte b, byte a);
    [DllImport(LIBRARY, EntryPoint = "glClearStencil")] public static extern void ClearStencil(int value);
    [DllImport(LIBRARY, EntryPoint = "glClearColor")] public static extern void ClearColor(float r, float g, float b, float a);
    [DllImport(LIBRARY, EntryPoint = "glClear")] public static extern void Clear(uint mask);
    [DllImport(LIBRARY, EntryPoint = "glScissor")] public static extern void Scissor(int x, int y, int width, int height);
    [DllImport(LIBRARY, EntryPoint = "glGetError")] public static extern uint GetError();
    [DllImport(LIBRARY, EntryPoint = "glGetFramebufferAttachmentParameteriv")]
    public static extern void GetFramebufferAttachmentParameteriv(uint target, uint attachment, uint name, int* value);

    /// <summary>Stencil bits of the window's own framebuffer; -1 when the driver will not say.</summary>
    public static int DefaultFramebufferStencilBits()
    {
        try
        {
            while (GetError() != 0) { }
            int bits = -1;
            GetFramebufferAttachmentParameteriv(FRAMEBUFFER, STENCIL, FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE, &bits);
            return GetError() == 0 ? bits : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }
}
