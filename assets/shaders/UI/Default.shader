// Canvas graphics: the texture times the graphic's colour, blended over what is behind.
@queue transparent
@blend alpha
@zwrite off
@cull off
@property _MainTex texture white
@property _Color color 1 1 1 1
@vertex
#version 330 core
layout(location = 0) in vec3 arv_Position;
layout(location = 2) in vec2 arv_Uv;
layout(location = 4) in vec4 arv_Color;
uniform mat4 arv_MVP;
out vec2 uv;
out vec4 tint;
void main()
{
    uv = arv_Uv;
    tint = arv_Color;
    gl_Position = arv_MVP * vec4(arv_Position, 1.0);
}
@fragment
#version 330 core
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, uv) * _Color * tint;
}
