/*
 * Builds a GLSL program from two sources and looks up its uniforms once, so that draws need no
 * name queries. Build compiles both stages, fixes the attribute locations, links, and then has
 * ReadUniforms fill the dictionary and the cached locations. A failure at any stage releases the
 * GL objects made so far and returns null with a message naming the stage. A GL context must be
 * current for building and deleting.
 */
using System.Text;

namespace ArView.Engine;

/// <summary>A linked GLSL program and its active uniforms (location and GL type by name).</summary>
internal sealed unsafe class GlProgram
{
    public readonly record struct UniformSlot(int Location, int Type);

    private readonly Dictionary<string, UniformSlot> uniforms = new();

    private GlProgram(uint id)
    {
        Id = id;
    }

    public uint Id { get; }

    /// <summary>
    /// These stay -1 when the linked program has no such active uniform; GL silently ignores a
    /// uniform set at location -1.
    /// </summary>
    public int Model { get; private set; } = -1;
    public int View { get; private set; } = -1;
    public int Projection { get; private set; } = -1;
    public int Mvp { get; private set; } = -1;
    public int NormalMatrix { get; private set; } = -1;
    /// <summary>The joint palette of skinned draws (mat4 array) and the flag that says a draw is skinned.</summary>
    public int JointMatrices { get; private set; } = -1;
    /// <summary>
    /// The array length the linker reports for arv_JointMatrices, or 0 when that uniform is not
    /// active.
    /// </summary>
    public int JointMatrixCount { get; private set; }
    public int Skinned { get; private set; } = -1;

    public bool TryGetUniform(string name, out UniformSlot slot) => uniforms.TryGetValue(name, out slot);

    /// <summary>Compiles and links; null with the compiler's or linker's message when that fails.</summary>
    public static GlProgram? Build(string vertexSource, string fragmentSource, out string error)
    {
        uint vs = Compile(Gl.VERTEX_SHADER, vertexSource, out error);
        if (vs == 0) { error = "vertex stage: " + error; return null; }
        uint fs = Compile(Gl.FRAGMENT_SHADER, fragmentSource, out error);
        if (fs == 0)
        {
            // The vertex shader already exists here and no program owns it yet, so it has to be
            // deleted by hand.
            Gl.DeleteShader(vs);
            error = "fragment stage: " + error;
            return null;
        }
        uint program = Gl.CreateProgram();
        Gl.AttachShader(program, vs);
        Gl.AttachShader(program, fs);
        // Fixed locations, so one VAO layout serves every program (a layout qualifier in the source wins).
        string[] attributes = ["arv_Position", "arv_Normal", "arv_Uv", "arv_Tangent", "arv_Color", "arv_BoneIndices", "arv_BoneWeights"];
        // The index is the location, so the order of the names is what ties them to the constants
        // in GlMeshBuffers.
        for (uint i = 0; i < attributes.Length; i++)
        {
            // GL expects a zero-terminated name. The binding takes effect at the next link, so
            // this loop has to stay before LinkProgram.
            var bytes = Encoding.ASCII.GetBytes(attributes[i] + "\0");
            fixed (byte* p = bytes) Gl.BindAttribLocation(program, i, p);
        }
        Gl.LinkProgram(program);
        // The shaders are still attached, so GL only marks them and frees them along with the
        // program; on either link result nothing more is needed.
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int ok;
        Gl.GetProgramiv(program, Gl.LINK_STATUS, &ok);
        if (ok == 0)
        {
            // The log belongs to the program and has to be read before it is deleted.
            error = "link: " + InfoLog(program, isProgram: true);
            Gl.DeleteProgram(program);
            return null;
        }
        error = "";
        var result = new GlProgram(program);
        result.ReadUniforms();
        return result;
    }

    private void ReadUniforms()
    {
        int count;
        Gl.GetProgramiv(Id, Gl.ACTIVE_UNIFORMS, &count);
        // One buffer is reused for each name; GL writes at most 256 bytes into it, terminator
        // included, and length leaves the terminator out.
        var name = stackalloc byte[256];
        for (uint i = 0; i < count; i++)
        {
            int length, size, type;
            Gl.GetActiveUniform(Id, i, 256, &length, &size, &type, name);
            var text = Encoding.ASCII.GetString(name, length);
            // Arrays report "name[0]"; the engine sets only their first element by the plain name.
            if (text.EndsWith("[0]")) text = text[..^3];
            int location;
            fixed (byte* p = Encoding.ASCII.GetBytes(text + "\0")) location = Gl.GetUniformLocation(Id, p);
            // Some active uniforms have no location, such as members of uniform blocks, and cannot
            // be set by one.
            if (location < 0) continue;
            uniforms[text] = new UniformSlot(location, type);
            // For an array, size is its element count: "arv_JointMatrices[0]" with size 64 is
            // stored under the plain name and gives a count of 64.
            if (text == "arv_JointMatrices") JointMatrixCount = size;
        }
        Model = Location("arv_Model");
        View = Location("arv_View");
        Projection = Location("arv_Projection");
        Mvp = Location("arv_MVP");
        NormalMatrix = Location("arv_NormalMatrix");
        JointMatrices = Location("arv_JointMatrices");
        Skinned = Location("arv_Skinned");
    }

    private int Location(string name) => uniforms.TryGetValue(name, out var slot) ? slot.Location : -1;

    private static uint Compile(int stage, string source, out string error)
    {
        uint shader = Gl.CreateShader(stage);
        var bytes = Encoding.UTF8.GetBytes(source);
        // The length is passed explicitly, so the source needs no terminator. It is in bytes,
        // which differs from the character count once the source holds non-ASCII text.
        fixed (byte* p = bytes)
        {
            byte* text = p;
            int length = bytes.Length;
            Gl.ShaderSource(shader, 1, &text, &length);
        }
        Gl.CompileShader(shader);
        int ok;
        Gl.GetShaderiv(shader, Gl.COMPILE_STATUS, &ok);
        if (ok == 0)
        {
            // Returning 0 signals failure to Build, as GL never gives a created shader that name;
            // the log must be read before the delete.
            error = InfoLog(shader, isProgram: false);
            Gl.DeleteShader(shader);
            return 0;
        }
        error = "";
        return shader;
    }

    private static string InfoLog(uint id, bool isProgram)
    {
        int length;
        if (isProgram) Gl.GetProgramiv(id, Gl.INFO_LOG_LENGTH, &length);
        else Gl.GetShaderiv(id, Gl.INFO_LOG_LENGTH, &length);
        // The reported length includes the terminator, so 1 means an empty log just as 0 does.
        if (length <= 1) return "(no message)";
        var buffer = new byte[length];
        fixed (byte* p = buffer)
        {
            int written;
            if (isProgram) Gl.GetProgramInfoLog(id, length, &written, p);
            else Gl.GetShaderInfoLog(id, length, &written, p);
            return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, written)).Trim();
        }
    }

    public void Delete()
    {
        Gl.DeleteProgram(Id);
    }
}
