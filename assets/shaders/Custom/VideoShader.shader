// A video frame as it is: unlit, opaque, seen from both sides so a turned surface still shows.
@queue geometry
@blend off
@cull off
@property _MainTex texture black
@property _Color color 1 1 1 1
@vertex
#version 330 core
layout(location = 0) in vec3 arv_Position;
layout(location = 2) in vec2 arv_Uv;
uniform mat4 arv_MVP;
out vec2 uv;
void main()
{
    uv = arv_Uv;
    gl_Position = arv_MVP * vec4(arv_Position, 1.0);
}
@fragment
#version 330 core
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 fragColor;
void main()
{
    fragColor = vec4(texture(_MainTex, uv).rgb * _Color.rgb, 1.0);
}
