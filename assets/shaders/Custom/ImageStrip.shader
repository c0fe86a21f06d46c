// The gallery's strip: the current picture with the previous one on its left and the next one on its
// right, slid sideways by _Postion (a fraction of the width, -1 to 1). At 0 the current picture fills the
// surface; at 0.5 the right half of the previous picture shows on the left half, and at -0.5 the left
// half of the next picture on the right half. Unlit and alpha blended, like Unlit/Transparent, so that
// pictures with transparency show in the gallery as they do alone.
@queue transparent
@blend alpha
@zwrite off
@property _MainTex texture white
@property _PreTex texture white
@property _NextTex texture white
@property _Postion float 0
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
uniform sampler2D _PreTex;
uniform sampler2D _NextTex;
uniform float _Postion;
uniform vec4 _Color;
out vec4 fragColor;
void main()
{
    float x = uv.x - clamp(_Postion, -1.0, 1.0);
    // All three are sampled so that no lookup sits in a branch; the strip then picks one.
    vec4 previous = texture(_PreTex, vec2(x + 1.0, uv.y));
    vec4 current = texture(_MainTex, vec2(x, uv.y));
    vec4 next = texture(_NextTex, vec2(x - 1.0, uv.y));
    vec4 colour = x < 0.0 ? previous : (x > 1.0 ? next : current);
    fragColor = colour * _Color * tint;
}
