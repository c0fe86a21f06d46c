// glTF metallic-roughness materials, drawn as base colour (factor × texture × vertex colour) lit by the first
// directional light plus ambient. _AlphaMode 0 is opaque, 1 masks below _Cutoff, 2 blends (the material sets
// blending and depth writes). A normal map (_UseBumpMap 1) bends the normal in the tangent frame; skinned
// draws (arv_Skinned 1) blend up to four joint matrices of the palette per vertex. Each texture reads uv set
// 0 or 1 (its "Set") through an affine map (its two rows), the material's texture transform. Emission
// (colour × map) is added to the lit colour; _Unlit 1 shows the base colour as it is.
@queue geometry
@blend off
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _BumpMap texture gray
@property _UseBumpMap float 0
@property _BumpScale float 1
@property _AlphaMode float 0
@property _Cutoff float 0.5
@property _MainTexSet float 0
@property _MainTexRow0 vector 1 0 0 0
@property _MainTexRow1 vector 0 1 0 0
@property _BumpMapSet float 0
@property _BumpMapRow0 vector 1 0 0 0
@property _BumpMapRow1 vector 0 1 0 0
@property _EmissionColor color 0 0 0 1
@property _EmissionMap texture white
@property _EmissionMapSet float 0
@property _EmissionMapRow0 vector 1 0 0 0
@property _EmissionMapRow1 vector 0 1 0 0
@property _Unlit float 0
@vertex
#version 330 core
layout(location = 0) in vec3 arv_Position;
layout(location = 1) in vec3 arv_Normal;
layout(location = 2) in vec2 arv_Uv;
layout(location = 3) in vec4 arv_Tangent;
layout(location = 4) in vec4 arv_Color;
layout(location = 5) in vec4 arv_BoneIndices;
layout(location = 6) in vec4 arv_BoneWeights;
layout(location = 7) in vec2 arv_Uv2;
uniform mat4 arv_MVP;
uniform mat4 arv_Model;
uniform mat4 arv_NormalMatrix;
uniform mat4 arv_JointMatrices[64];
uniform int arv_Skinned;
out vec3 normal;
out vec4 tangent;
out vec2 uv;
out vec2 uv2;
out vec4 tint;
void main()
{
    mat4 skin = mat4(1.0);
    if (arv_Skinned == 1 && dot(arv_BoneWeights, vec4(1.0)) > 0.0)
    {
        skin = arv_BoneWeights.x * arv_JointMatrices[int(arv_BoneIndices.x)]
             + arv_BoneWeights.y * arv_JointMatrices[int(arv_BoneIndices.y)]
             + arv_BoneWeights.z * arv_JointMatrices[int(arv_BoneIndices.z)]
             + arv_BoneWeights.w * arv_JointMatrices[int(arv_BoneIndices.w)];
    }
    vec4 position = skin * vec4(arv_Position, 1.0);
    normal = mat3(arv_NormalMatrix) * (mat3(skin) * arv_Normal);
    tangent = vec4(mat3(arv_Model) * (mat3(skin) * arv_Tangent.xyz), arv_Tangent.w);
    uv = arv_Uv;
    uv2 = arv_Uv2;
    tint = arv_Color;
    gl_Position = arv_MVP * position;
}
@fragment
#version 330 core
in vec3 normal;
in vec4 tangent;
in vec2 uv;
in vec2 uv2;
in vec4 tint;
uniform sampler2D _MainTex;
uniform float _MainTexSet;
uniform vec4 _MainTexRow0;
uniform vec4 _MainTexRow1;
uniform float _BumpMapSet;
uniform vec4 _BumpMapRow0;
uniform vec4 _BumpMapRow1;
uniform vec4 _EmissionColor;
uniform sampler2D _EmissionMap;
uniform float _EmissionMapSet;
uniform vec4 _EmissionMapRow0;
uniform vec4 _EmissionMapRow1;
uniform float _Unlit;
uniform vec4 _Color;
uniform sampler2D _BumpMap;
uniform float _UseBumpMap;
uniform float _BumpScale;
uniform float _AlphaMode;
uniform float _Cutoff;
uniform vec3 arv_LightDirection;
uniform vec4 arv_LightColor;
uniform vec4 arv_Ambient;
out vec4 fragColor;
vec2 mapped(float set, vec4 row0, vec4 row1)
{
    vec2 p = set > 0.5 ? uv2 : uv;
    return vec2(dot(row0.xy, p) + row0.z, dot(row1.xy, p) + row1.z);
}
void main()
{
    vec4 albedo = texture(_MainTex, mapped(_MainTexSet, _MainTexRow0, _MainTexRow1)) * _Color * tint;
    if (_AlphaMode > 0.5 && _AlphaMode < 1.5)
    {
        if (albedo.a < _Cutoff) discard;
        albedo.a = 1.0;
    }
    else if (_AlphaMode < 0.5) albedo.a = 1.0;
    // Most materials emit nothing: their fragments skip the map.
    vec3 emission = vec3(0.0);
    if (any(greaterThan(_EmissionColor.rgb, vec3(0.0))))
        emission = _EmissionColor.rgb * texture(_EmissionMap, mapped(_EmissionMapSet, _EmissionMapRow0, _EmissionMapRow1)).rgb;
    if (_Unlit > 0.5)
    {
        fragColor = vec4(albedo.rgb + emission, albedo.a);
        return;
    }
    vec3 n = normalize(normal);
    if (!gl_FrontFacing) n = -n;
    if (_UseBumpMap > 0.5)
    {
        vec3 t = normalize(tangent.xyz - n * dot(n, tangent.xyz));
        vec3 b = cross(n, t) * tangent.w;
        vec3 m = texture(_BumpMap, mapped(_BumpMapSet, _BumpMapRow0, _BumpMapRow1)).xyz * 2.0 - 1.0;
        m.xy *= _BumpScale;
        n = normalize(t * m.x + b * m.y + n * m.z);
    }
    float diffuse = max(dot(n, -normalize(arv_LightDirection)), 0.0);
    vec3 light = arv_Ambient.rgb + arv_LightColor.rgb * diffuse;
    fragColor = vec4(albedo.rgb * light + emission, albedo.a);
}
