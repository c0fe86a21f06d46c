/*
 * Supplies the source of small shaders as pairs of name and text, each text made of @ directives
 * followed by a vertex and a fragment stage. Two constant stage sources are spliced into the
 * entries that need nothing special there, so an entry spells out just what sets it apart:
 * blending, culling, uniform types, or a failure to compile or link. WindowFixture writes each
 * pair to a .shader file before the window tests start.
 */
namespace ArView.Engine.Tests.Support;

/// <summary>Shaders that exist only in the window tests' temporary shader folder.</summary>
internal static class TestShaders
{
    private const string ColorVertex = """
        #version 330 core
        layout(location = 0) in vec3 arv_Position;
        uniform mat4 arv_MVP;
        void main() { gl_Position = arv_MVP * vec4(arv_Position, 1.0); }
        """;

    private const string ColorFragment = """
        #version 330 core
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    private static string Blended(string blend) => $$"""
        @queue transparent
        @blend {{blend}}
        @zwrite off
        @property _Color color 1 1 1 1
        @vertex
        {{ColorVertex}}
        @fragment
        {{ColorFragment}}
        """;

    /// <summary>
    /// The name doubles as a relative path: Test/CullOff becomes shaders/Test/CullOff.shader, and a
    /// repeated name would overwrite the earlier file. In Test/Uniforms, _Level 1, _Count 4 and
    /// _Tint.z 0 give (1, 1, 0), while the property defaults give black.
    /// </summary>
    public static readonly (string Name, string Text)[] All =
    [
        ("Test/BlendAlpha", Blended("alpha")),
        ("Test/BlendAdditive", Blended("additive")),
        ("Test/BlendOff", Blended("off")),
        ("Test/CullOff", $$"""
            @cull off
            @property _Color color 1 1 1 1
            @vertex
            {{ColorVertex}}
            @fragment
            {{ColorFragment}}
            """),
        // Uniform kinds by their GLSL type: an int, a float and a vec4 chosen so that only correct values give yellow.
        ("Test/Uniforms", $$"""
            @property _Level float 0
            @property _Count int 0
            @property _Tint vector 0 0 0 0
            @vertex
            {{ColorVertex}}
            @fragment
            #version 330 core
            uniform float _Level;
            uniform int _Count;
            uniform vec4 _Tint;
            out vec4 fragColor;
            void main() { fragColor = vec4(_Level, float(_Count) / 4.0, _Tint.z, 1.0); }
            """),
        ("Test/BrokenFragment", $$"""
            @vertex
            {{ColorVertex}}
            @fragment
            #version 330 core
            out vec4 fragColor;
            void main() { fragColor = vec4(undefinedThing, 1.0); }
            """),
        ("Test/BrokenVertex", $$"""
            @vertex
            #version 330 core
            layout(location = 0) in vec3 arv_Position;
            void main() { gl_Position = vec4(arv_Position 1.0); }
            @fragment
            {{ColorFragment}}
            """),
        // Each stage compiles; the fragment stage calls a function no stage defines.
        ("Test/BrokenLink", $$"""
            @vertex
            {{ColorVertex}}
            @fragment
            #version 330 core
            vec4 neverDefined();
            out vec4 fragColor;
            void main() { fragColor = neverDefined(); }
            """),
    ];
}
