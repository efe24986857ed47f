using System.Runtime.InteropServices;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Smooth edges: a 4× multisampled colour and depth buffer at the window's render size that a frame is
/// drawn into and then resolved into the window's back buffer in one copy. A multisampled back buffer
/// asked of the window is not to be relied on (under Xvfb it reports four samples and resolves to one),
/// so the window asks for none and this buffer does the work everywhere. When the GL functions cannot
/// be found it stands aside and frames go straight to the window.
/// </summary>
internal sealed unsafe class MultisampleBuffer : IDisposable
{
    private const int Samples = 4;
    private const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24 = 0x81A6;
    private const int GlColorAttachment0 = 0x8CE0, GlDepthAttachment = 0x8D00, GlFramebufferComplete = 0x8CD5;
    private const int GlColorBufferBit = 0x4000, GlNearest = 0x2600;

    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteFramebuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, int> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;

    private uint _framebuffer, _colour, _depth;
    private int _width, _height;

    /// <summary>Looks the functions up in the current GL context; <see cref="Active"/> says whether it is used.</summary>
    public MultisampleBuffer()
    {
        var lookup = ProcLookup();
        if (lookup == null) return;
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)lookup("glGenFramebuffers");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)lookup("glGenRenderbuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteFramebuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteRenderbuffers");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)lookup("glBindFramebuffer");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)lookup("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)lookup("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)lookup("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)lookup("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)lookup("glBlitFramebuffer");
        if (_genFramebuffers == null || _genRenderbuffers == null || _deleteFramebuffers == null
            || _deleteRenderbuffers == null || _bindFramebuffer == null || _bindRenderbuffer == null
            || _renderbufferStorageMultisample == null || _framebufferRenderbuffer == null
            || _checkFramebufferStatus == null || _blitFramebuffer == null) return;
        Active = true;
    }

    /// <summary>True when frames are drawn here and resolved into the window.</summary>
    public bool Active { get; private set; }

    /// <summary>Makes the buffer the drawing target, at the window's render size.</summary>
    public void Begin(int width, int height)
    {
        if (!Active) return;
        if (width != _width || height != _height) Allocate(width, height);
        if (!Active) return;
        _bindFramebuffer(GlFramebuffer, _framebuffer);
    }

    /// <summary>Resolves the frame into the window's back buffer and draws there again.</summary>
    public void End()
    {
        if (!Active) return;
        _bindFramebuffer(GlReadFramebuffer, _framebuffer);
        _bindFramebuffer(GlDrawFramebuffer, 0);
        _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        _bindFramebuffer(GlFramebuffer, 0);
    }

    private void Allocate(int width, int height)
    {
        Release();
        _width = width; _height = height;
        if (width <= 0 || height <= 0) return;
        uint fb, colour, depth;
        _genFramebuffers(1, &fb);
        _genRenderbuffers(1, &colour);
        _genRenderbuffers(1, &depth);
        _framebuffer = fb; _colour = colour; _depth = depth;
        _bindRenderbuffer(GlRenderbuffer, colour);
        _renderbufferStorageMultisample(GlRenderbuffer, Samples, GlRgba8, width, height);
        _bindRenderbuffer(GlRenderbuffer, depth);
        _renderbufferStorageMultisample(GlRenderbuffer, Samples, GlDepth24, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        _bindFramebuffer(GlFramebuffer, fb);
        _framebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, colour);
        _framebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, depth);
        bool complete = _checkFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _bindFramebuffer(GlFramebuffer, 0);
        if (!complete)
        {
            // draw straight to the window from now on
            Console.Error.WriteLine("cubelore: no multisampled buffer; edges are not smoothed");
            Release();
            Active = false;
        }
    }

    private void Release()
    {
        if (_framebuffer != 0) { uint f = _framebuffer; _deleteFramebuffers(1, &f); }
        if (_colour != 0) { uint c = _colour; _deleteRenderbuffers(1, &c); }
        if (_depth != 0) { uint d = _depth; _deleteRenderbuffers(1, &d); }
        _framebuffer = _colour = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        Active = false;
    }

    /// <summary>The platform's way of finding GL functions in the current context, or null.</summary>
    private static Func<string, nint>? ProcLookup()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl)) return null;
            if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var get)) return null;
            var glx = (delegate* unmanaged<byte*, nint>)get;
            return name =>
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes) return glx(p);
            };
        }
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out var gl)) return null;
            if (!NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var get)) return null;
            var wgl = (delegate* unmanaged<byte*, nint>)get;
            return name =>
            {
                // GL 1.1 functions come from the library itself, later ones from the driver
                if (NativeLibrary.TryGetExport(gl, name, out var direct)) return direct;
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                {
                    nint f = wgl(p);
                    return f is 0 or 1 or 2 or 3 or -1 ? 0 : f;
                }
            };
        }
        if (OperatingSystem.IsMacOS())
        {
            if (!NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var gl)) return null;
            return name => NativeLibrary.TryGetExport(gl, name, out var f) ? f : 0;
        }
        return null;
    }
}
