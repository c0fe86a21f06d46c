// Materials of imported OBJ models, from their MTL values, lit by the first directional light.
// _hasTexture 1 samples _MainTex, 0 ignores it. _hasNormal 0 (a file without normals) shades each
// triangle flat from its screen-space slope instead of the engine's smoothed vertex normals.
// _Illum 1 is diffuse only, 2 and up add a highlight of _SpecColor sharpened by _SpecShininess.
// _Transparency is the MTL dissolve (1 opaque); blending is always on so that a material below 1, which
// the importer moves to the transparent queue, shows what lies behind it, while opaque ones write alpha 1.
@queue geometry
@blend alpha
@zwrite on
@cull back
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _hasTexture int 0
@property _hasNormal int 1
@property _AmbientColor color 1 1 1 1
@property _SpecColor color 0 0 0 1
@property _SpecShininess float 0
@property _Transparency float 1
@property _Illum int 2
@vertex
#version 330 core
layout(location = 0) in vec3 arv_Position;
layout(location = 1) in vec3 arv_Normal;
layout(location = 2) in vec2 arv_Uv;
uniform mat4 arv_Model;
uniform mat4 arv_View;
uniform mat4 arv_Projection;
uniform mat4 arv_NormalMatrix;
out vec3 viewPosition;
out vec3 viewNormal;
out vec2 uv;
void main()
{
    vec4 view = arv_View * arv_Model * vec4(arv_Position, 1.0);
    viewPosition = view.xyz;
    viewNormal = mat3(arv_View) * (mat3(arv_NormalMatrix) * arv_Normal);
    uv = arv_Uv;
    gl_Position = arv_Projection * view;
}
@fragment
#version 330 core
in vec3 viewPosition;
in vec3 viewNormal;
in vec2 uv;
uniform mat4 arv_View;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform int _hasTexture;
uniform int _hasNormal;
uniform vec4 _AmbientColor;
uniform vec4 _SpecColor;
uniform float _SpecShininess;
uniform float _Transparency;
uniform int _Illum;
uniform vec3 arv_LightDirection;
uniform vec4 arv_LightColor;
uniform vec4 arv_Ambient;
out vec4 fragColor;
void main()
{
    vec4 albedo = _Color;
    if (_hasTexture == 1)
        albedo *= texture(_MainTex, uv);

    vec3 toEye = normalize(-viewPosition);
    vec3 n;
    if (_hasNormal == 1)
        n = normalize(viewNormal);
    else
        n = normalize(cross(dFdx(viewPosition), dFdy(viewPosition)));
    // Culling leaves the faces that look at the camera: turn a normal that points away towards it.
    if (dot(n, toEye) < 0.0)
        n = -n;

    vec3 toLight = -normalize(mat3(arv_View) * arv_LightDirection);
    float diffuse = max(dot(n, toLight), 0.0);
    // Ka shades the scene's ambient light between half and full, so a black Ka never hides a side.
    vec3 ambient = arv_Ambient.rgb * (0.5 + 0.5 * clamp(_AmbientColor.rgb, 0.0, 1.0));
    vec3 lit = albedo.rgb * (ambient + arv_LightColor.rgb * diffuse);
    if (_Illum >= 2 && diffuse > 0.0)
    {
        vec3 halfway = normalize(toLight + toEye);
        float highlight = pow(max(dot(n, halfway), 0.0), max(_SpecShininess, 1.0));
        lit += _SpecColor.rgb * arv_LightColor.rgb * highlight;
    }
    float alpha = clamp(albedo.a * _Transparency, 0.0, 1.0);
    fragColor = vec4(lit, alpha);
}
