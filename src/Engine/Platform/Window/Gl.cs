/*
 * Binds OpenGL to C# as constants and static unmanaged function pointers, so that calls go
 * straight to the driver without a marshalling layer. Load fills the pointers: it asks Resolver
 * for a lookup function, which picks GLX or EGL by testing which of them has a current context,
 * and then looks up each name through Call. Until Load has run with a context current on the
 * calling thread, the pointers are null and must not be used. The pointers are shared by the whole
 * process, and Text is a small helper on top of GetString that also depends on Load.
 */
using System.Runtime.InteropServices;

namespace ArView.Engine;

/// <summary>
/// The OpenGL 3.3 core entry points the window device uses, loaded from the current context through GLX
/// (or EGL where the window system gave an EGL context). Load once the context is current.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Bit flags, unlike most constants here: they are combined with | into one mask for Clear, so
    /// clearing both buffers passes 0x4100.
    /// </summary>
    public const int DEPTH_BUFFER_BIT = 0x100, COLOR_BUFFER_BIT = 0x4000;
    public const int TRIANGLES = 0x4;
    /// <summary>
    /// LEQUAL lets a fragment at the same depth as the stored one pass, which a strict less-than
    /// comparison would reject.
    /// </summary>
    public const int LEQUAL = 0x203, ALWAYS = 0x207;
    public const int SRC_ALPHA = 0x302, ONE_MINUS_SRC_ALPHA = 0x303, ZERO = 0, ONE = 1;
    public const int FRONT = 0x404, BACK = 0x405, CW = 0x900;
    public const int CULL_FACE = 0xB44, DEPTH_TEST = 0xB71, BLEND = 0xBE2, SCISSOR_TEST = 0xC11;
    /// <summary>
    /// Row alignment in client memory: UNPACK applies to uploads such as TexImage2D, PACK to
    /// ReadPixels. GL starts with 4 for both.
    /// </summary>
    public const int UNPACK_ALIGNMENT = 0xCF5, PACK_ALIGNMENT = 0xD05;
    public const int TEXTURE_2D = 0xDE1;
    /// <summary>
    /// These name component types in pixel, vertex and index data. FLOAT is also what GL reports as
    /// the type of a float uniform, and the device's Draw switches on it in that role.
    /// </summary>
    public const int UNSIGNED_BYTE = 0x1401, UNSIGNED_SHORT = 0x1403, UNSIGNED_INT = 0x1405, FLOAT = 0x1406;
    /// <summary>
    /// RGBA describes the layout of the pixels handed over; RGBA8 is the sized format in which the
    /// GPU stores them. TexImage2D takes both, in different arguments.
    /// </summary>
    public const int RGBA = 0x1908, RGBA8 = 0x8058;
    public const int VENDOR = 0x1F00, RENDERER = 0x1F01, VERSION = 0x1F02;
    /// <summary>
    /// LINEAR_MIPMAP_LINEAR is valid for minification only and needs a full mipmap chain; without
    /// one the texture is incomplete and does not sample its picture.
    /// </summary>
    public const int NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703;
    public const int TEXTURE_MAG_FILTER = 0x2800, TEXTURE_MIN_FILTER = 0x2801, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    public const int REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F, MIRRORED_REPEAT = 0x8370;
    /// <summary>
    /// The first texture unit as ActiveTexture expects it; unit n is TEXTURE0 + n, so unit 3 is
    /// 0x84C3. A sampler uniform takes the plain number n instead.
    /// </summary>
    public const int TEXTURE0 = 0x84C0;
    public const int ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4;
    public const int FRAGMENT_SHADER = 0x8B30, VERTEX_SHADER = 0x8B31;
    /// <summary>
    /// The status and length names are queries for GetShaderiv and GetProgramiv. A compile or link
    /// failure raises no GL error, so the status has to be asked for.
    /// </summary>
    public const int COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84, ACTIVE_UNIFORMS = 0x8B86;
    /// <summary>
    /// Uniform types as GetActiveUniform reports them. INT_TYPE has the value of GL_INT.
    /// </summary>
    public const int FLOAT_VEC2 = 0x8B50, FLOAT_VEC3 = 0x8B51, FLOAT_VEC4 = 0x8B52, INT_TYPE = 0x1404, BOOL = 0x8B56;
    public const int FLOAT_MAT4 = 0x8B5C, SAMPLER_2D = 0x8B5E;
    /// <summary>
    /// Binding to FRAMEBUFFER sets the read and the draw binding together; a blit between two
    /// framebuffers needs READ_FRAMEBUFFER and DRAW_FRAMEBUFFER bound separately.
    /// </summary>
    public const int FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, RENDERBUFFER = 0x8D41;
    public const int COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00, DEPTH_COMPONENT24 = 0x81A6;
    public const int FRAMEBUFFER_COMPLETE = 0x8CD5;

    /// <summary>
    /// The signatures are not checked against the driver: a wrong parameter type or count here
    /// compiles and corrupts the call at run time. GL enums are passed as int, object names as
    /// uint, and GLboolean as byte with 0 or 1.
    /// </summary>
    public static delegate* unmanaged<int> GetError;
    /// <summary>
    /// Returns a pointer to a null-terminated string owned by the driver, so it must not be freed.
    /// </summary>
    public static delegate* unmanaged<int, byte*> GetString;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<int, void> Enable;
    public static delegate* unmanaged<int, void> Disable;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<int, void> Clear;
    /// <summary>
    /// Also governs Clear: with the mask at 0, a depth clear leaves the buffer unchanged.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<int, void> DepthFunc;
    /// <summary>
    /// Takes the source and destination factors for colour first, then the pair for alpha.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, void> BlendFuncSeparate;
    public static delegate* unmanaged<int, void> CullFace;
    public static delegate* unmanaged<int, void> FrontFace;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<int, int, void> PixelStorei;

    /// <summary>
    /// The Gen functions write as many names as the count says through the pointer, so it must
    /// point at that much room. 0 is never generated; it stands for no object.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, void> ActiveTexture;
    /// <summary>
    /// TexImage2D and TexSubImage2D have the same C# signature but different arguments: the first
    /// takes level, internal format, width, height and border, the second level, x, y, width and
    /// height. The compiler cannot catch a mix-up. TexImage2D accepts null data and then just
    /// allocates storage.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, void> GenerateMipmap;

    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<int, uint, void> BindBuffer;
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<int, nint, nint, void*, void> BufferSubData;
    /// <summary>
    /// The last argument is a byte offset into the buffer bound to ARRAY_BUFFER, not a memory
    /// address, hence nint rather than a pointer.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// Sets the constant value a vertex attribute has while its array is disabled. The value
    /// belongs to the context, so it carries over from mesh to mesh until it is set again.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// The last argument is a byte offset into the element buffer of the bound vertex array, so a
    /// start given in indices must first be multiplied by the index size.
    /// </summary>
    public static delegate* unmanaged<int, int, int, nint, void> DrawElements;

    public static delegate* unmanaged<int, uint> CreateShader;
    /// <summary>
    /// Takes an array of source strings and an array of their lengths; null for the lengths means
    /// that each string ends in a null byte.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    /// <summary>
    /// Takes effect at the next LinkProgram, so it has to be called before linking.
    /// </summary>
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, int, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Gives -1 for a name that is not an active uniform, which includes uniforms the GLSL compiler
    /// removed because nothing uses them.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> GetActiveUniform;
    /// <summary>
    /// The Uniform functions write into the program that is current, so UseProgram has to come
    /// first.
    /// </summary>
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// Arguments are location, matrix count, transpose flag and data; with the flag at 0 the floats
    /// are read as column-major.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;

    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    /// <summary>
    /// Takes two corners of the source, two of the destination, then mask and filter. Swapping the
    /// destination's two y values flips the picture vertically.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;

    /// <summary>Loads every entry point from the current context; throws naming the first one missing.</summary>
    public static void Load()
    {
        // Throws before any pointer is touched when no context is current.
        var resolve = Resolver();
        // Turns a failed lookup into an exception here, rather than a jump through a null pointer
        // at some later draw. Pointers assigned before the failure keep their values.
        nint P(string name)
        {
            nint p = resolve(name);
            if (p == 0) throw new InvalidOperationException($"OpenGL entry point {name} is missing");
            return p;
        }

        // Each cast must repeat its field's type exactly, and the string must be the matching GL
        // name. Two functions with equal signatures could be swapped here without a compile error.
        GetError = (delegate* unmanaged<int>)P("glGetError");
        GetString = (delegate* unmanaged<int, byte*>)P("glGetString");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)P("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)P("glScissor");
        Enable = (delegate* unmanaged<int, void>)P("glEnable");
        Disable = (delegate* unmanaged<int, void>)P("glDisable");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
        ClearDepth = (delegate* unmanaged<double, void>)P("glClearDepth");
        Clear = (delegate* unmanaged<int, void>)P("glClear");
        DepthMask = (delegate* unmanaged<byte, void>)P("glDepthMask");
        DepthFunc = (delegate* unmanaged<int, void>)P("glDepthFunc");
        BlendFuncSeparate = (delegate* unmanaged<int, int, int, int, void>)P("glBlendFuncSeparate");
        CullFace = (delegate* unmanaged<int, void>)P("glCullFace");
        FrontFace = (delegate* unmanaged<int, void>)P("glFrontFace");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)P("glColorMask");
        PixelStorei = (delegate* unmanaged<int, int, void>)P("glPixelStorei");

        GenTextures = (delegate* unmanaged<int, uint*, void>)P("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)P("glDeleteTextures");
        BindTexture = (delegate* unmanaged<int, uint, void>)P("glBindTexture");
        ActiveTexture = (delegate* unmanaged<int, void>)P("glActiveTexture");
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)P("glTexImage2D");
        TexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)P("glTexSubImage2D");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)P("glTexParameteri");
        GenerateMipmap = (delegate* unmanaged<int, void>)P("glGenerateMipmap");

        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glDeleteVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)P("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteBuffers");
        BindBuffer = (delegate* unmanaged<int, uint, void>)P("glBindBuffer");
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)P("glBufferData");
        BufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)P("glBufferSubData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, nint, void>)P("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glDisableVertexAttribArray");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)P("glVertexAttrib4f");
        DrawElements = (delegate* unmanaged<int, int, int, nint, void>)P("glDrawElements");

        CreateShader = (delegate* unmanaged<int, uint>)P("glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)P("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)P("glCompileShader");
        GetShaderiv = (delegate* unmanaged<uint, int, int*, void>)P("glGetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetShaderInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)P("glDeleteShader");
        CreateProgram = (delegate* unmanaged<uint>)P("glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)P("glAttachShader");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)P("glBindAttribLocation");
        LinkProgram = (delegate* unmanaged<uint, void>)P("glLinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)P("glGetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetProgramInfoLog");
        DeleteProgram = (delegate* unmanaged<uint, void>)P("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetUniformLocation");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)P("glGetActiveUniform");
        Uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)P("glUniform1f");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)P("glUniform2f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)P("glUniform3f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)P("glUniform4f");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");

        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)P("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)P("glFramebufferTexture2D");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)P("glBindRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)P("glRenderbufferStorage");
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)P("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)P("glCheckFramebufferStatus");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)P("glBlitFramebuffer");
        ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)P("glReadPixels");
    }

    /// <summary>glXGetProcAddressARB while a GLX context is current, else eglGetProcAddress.</summary>
    private static Func<string, nint> Resolver()
    {
        // Having the library installed proves nothing about which system made the context, so the
        // current context itself is asked for. The && chain calls through the pointer only after
        // each export was found; any failure falls through to EGL.
        if (NativeLibrary.TryLoad("libGL.so.1", out var gl)
            && NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var current)
            && NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var glxProc)
            && ((delegate* unmanaged<nint>)current)() != 0)
        {
            var get = (delegate* unmanaged<byte*, nint>)glxProc;
            // The lookup function keeps using the library after this method returns; the handle is
            // not freed, so the address stays valid.
            return name => Call(get, name);
        }
        // Reached when GLX is absent or has no current context on this thread, with the same
        // sequence of checks.
        if (NativeLibrary.TryLoad("libEGL.so.1", out var egl)
            && NativeLibrary.TryGetExport(egl, "eglGetCurrentContext", out var eglCurrent)
            && NativeLibrary.TryGetExport(egl, "eglGetProcAddress", out var eglProc)
            && ((delegate* unmanaged<nint>)eglCurrent)() != 0)
        {
            var get = (delegate* unmanaged<byte*, nint>)eglProc;
            return name => Call(get, name);
        }
        // A context that is current on another thread also ends here, because both queries answer
        // for the calling thread.
        throw new InvalidOperationException("no current OpenGL context (neither GLX nor EGL)");
    }

    private static nint Call(delegate* unmanaged<byte*, nint> get, string name)
    {
        // GetBytes adds no terminator, and the C side reads up to a null byte, so one is appended:
        // "glClear" becomes 8 bytes.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        // The array is pinned just for this call, which is enough because the name is read during
        // the lookup.
        fixed (byte* p = bytes) return get(p);
    }

    public static string Text(int name)
    {
        // GetString returns null on an error, such as an invalid name; the caller then gets an
        // empty string instead of null.
        var p = GetString(name);
        return p is null ? "" : Marshal.PtrToStringAnsi((nint)p) ?? "";
    }
}
