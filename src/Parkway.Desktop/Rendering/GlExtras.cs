using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not wrap (multisampled render buffers, depth-compare sampling, the
/// renderer's name), taken from the function pointers raylib's own GL loader filled in when the window
/// opened, so they reach the very context raylib draws with. Usable once the window is open.
/// </summary>
internal static unsafe class GlExtras
{
    public const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6, ColorBufferBit = 0x4000, None = 0;
    public const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    public const int WrapS = 0x2802, WrapT = 0x2803, ClampToBorder = 0x812D, BorderColor = 0x1004;
    public const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;
    public const int Renderer = 0x1F01, MaxSamples = 0x8D57, Multisample = 0x809D;

    private static bool s_loaded;
    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> s_deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> s_bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> s_renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, uint, void> s_framebufferRenderbuffer;
    private static delegate* unmanaged<int, int> s_checkFramebufferStatus;
    private static delegate* unmanaged<int, uint, void> s_bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> s_blitFramebuffer;
    private static delegate* unmanaged<int, int, int, void> s_texParameteri;
    private static delegate* unmanaged<int, int, float*, void> s_texParameterfv;
    private static delegate* unmanaged<int, byte*> s_getString;
    private static delegate* unmanaged<int, int*, void> s_getIntegerv;
    private static delegate* unmanaged<int, void> s_drawBuffer;
    private static delegate* unmanaged<int, void> s_readBuffer;
    private static delegate* unmanaged<int, void> s_enable;
    private static delegate* unmanaged<int, void> s_clear;

    /// <summary>False when raylib's loader did not provide what multisampling needs.</summary>
    public static bool Load()
    {
        if (s_loaded) return s_genRenderbuffers != null;
        s_loaded = true;
        nint lib;
        try
        {
            lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        nint Fn(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        s_getString = (delegate* unmanaged<int, byte*>)Fn("glGetString");
        s_getIntegerv = (delegate* unmanaged<int, int*, void>)Fn("glGetIntegerv");
        s_texParameteri = (delegate* unmanaged<int, int, int, void>)Fn("glTexParameteri");
        s_texParameterfv = (delegate* unmanaged<int, int, float*, void>)Fn("glTexParameterfv");
        s_drawBuffer = (delegate* unmanaged<int, void>)Fn("glDrawBuffer");
        s_readBuffer = (delegate* unmanaged<int, void>)Fn("glReadBuffer");
        s_enable = (delegate* unmanaged<int, void>)Fn("glEnable");
        s_clear = (delegate* unmanaged<int, void>)Fn("glClear");
        s_bindFramebuffer = (delegate* unmanaged<int, uint, void>)Fn("glBindFramebuffer");
        s_checkFramebufferStatus = (delegate* unmanaged<int, int>)Fn("glCheckFramebufferStatus");
        s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Fn("glBlitFramebuffer");
        s_framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Fn("glFramebufferRenderbuffer");
        s_renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Fn("glRenderbufferStorageMultisample");
        s_bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Fn("glBindRenderbuffer");
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteRenderbuffers");
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn("glGenRenderbuffers");
        bool all = s_getString != null && s_getIntegerv != null && s_texParameteri != null && s_texParameterfv != null
                   && s_drawBuffer != null && s_readBuffer != null && s_enable != null && s_bindFramebuffer != null
                   && s_checkFramebufferStatus != null && s_blitFramebuffer != null && s_framebufferRenderbuffer != null
                   && s_renderbufferStorageMultisample != null && s_bindRenderbuffer != null && s_deleteRenderbuffers != null;
        if (!all) s_genRenderbuffers = null;
        return s_genRenderbuffers != null;
    }

    public const int DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;

    /// <summary>
    /// Clears colour, depth and stencil in one call, where raylib's clear leaves the stencil. The depth
    /// and stencil share their words, so clearing the depth alone makes a software rasterizer read every
    /// word back to keep its stencil bits; clearing both lets it fill the buffer outright. Nothing draws
    /// with the stencil, so clearing it changes nothing else.
    /// </summary>
    public static void ClearAll(Raylib_cs.Color color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Load();
        if (s_clear != null) s_clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        else Rlgl.ClearScreenBuffers();
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when unknown.</summary>
    public static string RendererName()
    {
        if (!Load() && s_getString == null) return "";
        var s = s_getString(Renderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    /// <summary>Whether a renderer of that name rasterizes on the CPU.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);

    public static int GetInt(int name)
    {
        int v = 0;
        s_getIntegerv(name, &v);
        return v;
    }

    public static uint GenRenderbuffer()
    {
        uint id = 0;
        s_genRenderbuffers(1, &id);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0) s_deleteRenderbuffers(1, &id);
    }

    public static void RenderbufferStorageMultisample(uint id, int samples, int format, int width, int height)
    {
        s_bindRenderbuffer(Renderbuffer, id);
        s_renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        s_bindRenderbuffer(Renderbuffer, 0);
    }

    public static void AttachRenderbuffer(int attachment, uint id) => s_framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);

    public static void BindFramebuffer(int target, uint id) => s_bindFramebuffer(target, id);

    public static bool Complete() => s_checkFramebufferStatus(Framebuffer) == FramebufferComplete;

    public static void Blit(int width, int height) =>
        s_blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, 0x2600 /* nearest */);

    /// <summary>A framebuffer that only takes depth: no colour is drawn or read.</summary>
    public static void NoColourBuffers()
    {
        s_drawBuffer(None);
        s_readBuffer(None);
    }

    /// <summary>Sets the depth texture up for filtered depth comparisons (2 x 2 samples blended per look-up), lit beyond its edges.</summary>
    public static void MakeShadowTexture(uint texture)
    {
        Rlgl.EnableTexture(texture);
        s_texParameteri(Texture2D, MinFilter, Linear);
        s_texParameteri(Texture2D, MagFilter, Linear);
        s_texParameteri(Texture2D, WrapS, ClampToBorder);
        s_texParameteri(Texture2D, WrapT, ClampToBorder);
        float* border = stackalloc float[] { 1f, 1f, 1f, 1f };
        s_texParameterfv(Texture2D, BorderColor, border);
        s_texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        s_texParameteri(Texture2D, CompareFunc, Lequal);
        Rlgl.DisableTexture();
    }
}
