using ArView.Engine;

namespace ArView.Ar.SceneTracking;

/// <summary>The AR layer's own shaders, kept in code so that they travel with the assembly.</summary>
internal static class ArShaders
{
    private static Shader? background, room;

    /// <summary>The camera image: unlit, drawn first, writing no depth, so everything else draws over it.</summary>
    public static Shader Background => background ??= Shader.Parse("ArView/CameraBackground", """
        @queue background
        @zwrite off
        @cull off
        @property _MainTex texture black
        @vertex
        #version 330 core
        in vec3 arv_Position;
        in vec2 arv_Uv;
        uniform mat4 arv_MVP;
        out vec2 uv;
        void main() { uv = arv_Uv; gl_Position = arv_MVP * vec4(arv_Position, 1.0); }
        @fragment
        #version 330 core
        in vec2 uv;
        uniform sampler2D _MainTex;
        out vec4 colour;
        void main() { colour = vec4(texture(_MainTex, uv).rgb, 1.0); }
        """);

    /// <summary>
    /// The virtual room: a texture lit by a light of its own (the scene's lights belong to the content), with
    /// the texture repeated <c>_Tiling</c> times.
    /// </summary>
    public static Shader Room => room ??= Shader.Parse("ArView/VirtualRoom", """
        @queue geometry
        @cull back
        @property _MainTex texture white
        @property _Color color 1 1 1 1
        @property _Tiling vector 1 1 0 0
        @property _LightDir vector 0.35 -1 0.25 0
        @vertex
        #version 330 core
        in vec3 arv_Position;
        in vec3 arv_Normal;
        in vec2 arv_Uv;
        uniform mat4 arv_MVP;
        uniform mat4 arv_NormalMatrix;
        uniform vec4 _Tiling;
        out vec2 uv;
        out vec3 normal;
        void main()
        {
            uv = arv_Uv * _Tiling.xy;
            normal = (arv_NormalMatrix * vec4(arv_Normal, 0.0)).xyz;
            gl_Position = arv_MVP * vec4(arv_Position, 1.0);
        }
        @fragment
        #version 330 core
        in vec2 uv;
        in vec3 normal;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        out vec4 colour;
        void main()
        {
            float diffuse = max(dot(normalize(normal), -normalize(_LightDir.xyz)), 0.0);
            vec3 base = texture(_MainTex, uv).rgb * _Color.rgb;
            colour = vec4(base * (0.55 + 0.5 * diffuse), 1.0);
        }
        """);
}
