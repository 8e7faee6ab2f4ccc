#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTexCoord;
in vec4 fragLightPosition;

uniform sampler2D texture0;   // white when the material has no texture
uniform vec4 colDiffuse;
uniform int unlit;
uniform vec3 sunDirection;   // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPosition;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end; end <= start turns fog off
uniform int pointCount;
uniform vec3 pointPosition[4];
uniform vec3 pointColor[4];
uniform float pointRange[4];
uniform sampler2D shadowMap;
uniform vec3 shadowScale;    // texel size, depth bias, normal offset in metres

out vec4 finalColor;

// How much of the sun reaches this point: 0 in the shadow map's shade, fading to lit near the map's edge.
// SHADOW_TAPS (0 none, 1 sharp, 4 soft edges) is defined by the renderer, one program per choice: software GL runs
// both sides of a branch, so shadows that are off must not be in the program at all.
float SunVisibility()
{
#if SHADOW_TAPS == 0
    return 1.0;
#else
    vec3 c = fragLightPosition.xyz / fragLightPosition.w * 0.5 + 0.5;
    float edge = max(abs(c.x - 0.5), abs(c.y - 0.5)) * 2.0;
    if (edge >= 1.0 || c.z >= 1.0) return 1.0;
    float depth = c.z - shadowScale.y;
#if SHADOW_TAPS == 1
    float lit = depth > texture(shadowMap, c.xy).r ? 0.0 : 1.0;
#else
    float t = shadowScale.x * 0.5;
    float lit = (depth > texture(shadowMap, c.xy + vec2(-t, -t)).r ? 0.0 : 0.25)
        + (depth > texture(shadowMap, c.xy + vec2(t, -t)).r ? 0.0 : 0.25)
        + (depth > texture(shadowMap, c.xy + vec2(-t, t)).r ? 0.0 : 0.25)
        + (depth > texture(shadowMap, c.xy + vec2(t, t)).r ? 0.0 : 0.25);
#endif
    return mix(lit, 1.0, smoothstep(0.8, 1.0, edge));
#endif
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 color = base.rgb;
    if (unlit == 0)
    {
        vec3 n = normalize(fragNormal);
        vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        light += sunColor * max(dot(n, -sunDirection), 0.0) * SunVisibility();
        for (int i = 0; i < pointCount; i++)
        {
            vec3 toLight = pointPosition[i] - fragPosition;
            float distance = length(toLight);
            float fade = clamp(1.0 - distance / max(pointRange[i], 0.001), 0.0, 1.0);
            light += pointColor[i] * max(dot(n, toLight / max(distance, 0.0001)), 0.0) * fade * fade;
        }
        color *= light;
    }
    if (fogRange.y > fogRange.x)
    {
        float fog = clamp((length(viewPosition - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        color = mix(color, fogColor, fog);
    }
    finalColor = vec4(color, base.a);
}
