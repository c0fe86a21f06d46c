// One flat colour, unlit and opaque.
@queue geometry
@blend off
@property _Color color 1 1 1 1
@vertex
#version 330 core
layout(location = 0) in vec3 arv_Position;
layout(location = 4) in vec4 arv_Color;
uniform mat4 arv_MVP;
out vec4 tint;
void main()
{
    tint = arv_Color;
    gl_Position = arv_MVP * vec4(arv_Position, 1.0);
}
@fragment
#version 330 core
in vec4 tint;
uniform vec4 _Color;
out vec4 fragColor;
void main()
{
    fragColor = _Color * tint;
}
