// Diffuse lighting from the first directional light plus ambient, on _MainTex times _Color.
@queue geometry
@blend off
@property _MainTex texture white
@property _Color color 1 1 1 1
@vertex
#version 330 core
layout(location = 0) in vec3 arv_Position;
layout(location = 1) in vec3 arv_Normal;
layout(location = 2) in vec2 arv_Uv;
layout(location = 4) in vec4 arv_Color;
uniform mat4 arv_MVP;
uniform mat4 arv_NormalMatrix;
out vec3 normal;
out vec2 uv;
out vec4 tint;
void main()
{
    normal = mat3(arv_NormalMatrix) * arv_Normal;
    uv = arv_Uv;
    tint = arv_Color;
    gl_Position = arv_MVP * vec4(arv_Position, 1.0);
}
@fragment
#version 330 core
in vec3 normal;
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec3 arv_LightDirection;
uniform vec4 arv_LightColor;
uniform vec4 arv_Ambient;
out vec4 fragColor;
void main()
{
    vec4 albedo = texture(_MainTex, uv) * _Color * tint;
    float diffuse = max(dot(normalize(normal), -normalize(arv_LightDirection)), 0.0);
    vec3 light = arv_Ambient.rgb + arv_LightColor.rgb * diffuse;
    fragColor = vec4(albedo.rgb * light, albedo.a);
}
