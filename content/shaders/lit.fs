#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTexCoord;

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

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 color = base.rgb;
    if (unlit == 0)
    {
        vec3 n = normalize(fragNormal);
        vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        light += sunColor * max(dot(n, -sunDirection), 0.0);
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
