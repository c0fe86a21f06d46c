// A video frame with one colour keyed out: pixels within _KeyRange of _KeyColor (RGB distance, 0 to 1.73)
// are not drawn, so the camera picture shows through them; every other pixel is drawn opaque and unlit.
// The default key is pure green, the usual backdrop colour of keyed clips; "Unlit/Transparent" instead draws
// every pixel, blended by the frame's own alpha (opaque for video). Seen from both sides.
@queue geometry
@blend off
@cull off
@property _MainTex texture black
@property _Color color 1 1 1 1
@property _KeyColor color 0 1 0 1
@property _KeyRange float 0.4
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
uniform vec4 _KeyColor;
uniform float _KeyRange;
out vec4 fragColor;
void main()
{
    vec3 rgb = texture(_MainTex, uv).rgb;
    if (distance(rgb, _KeyColor.rgb) < _KeyRange) discard;
    fragColor = vec4(rgb * _Color.rgb, 1.0);
}
