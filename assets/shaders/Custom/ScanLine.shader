// The scanning bar: one colour, drawn over everything without depth.
@queue overlay
@blend alpha
@zwrite off
@cull off
@property _BaseColor color 1 0.4 0 1
@vertex
#version 330 core
layout(location = 0) in vec3 arv_Position;
uniform mat4 arv_MVP;
void main()
{
    gl_Position = arv_MVP * vec4(arv_Position, 1.0);
}
@fragment
#version 330 core
uniform vec4 _BaseColor;
out vec4 fragColor;
void main()
{
    fragColor = _BaseColor;
}
