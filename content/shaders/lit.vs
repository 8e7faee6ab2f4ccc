#version 330
// World-space position and normal for lighting and fog; raylib fills the matrices.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightViewProj;
uniform vec3 shadowScale;    // texel size, depth bias, normal offset in metres

out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragTexCoord;
out vec4 fragLightPosition;  // where the sun's shadow map sees this point, nudged off the surface

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    fragTexCoord = vertexTexCoord;
#if SHADOW_TAPS > 0
    fragLightPosition = lightViewProj * vec4(fragPosition + fragNormal * shadowScale.z, 1.0);
#else
    fragLightPosition = vec4(0.0, 0.0, 0.0, 1.0);
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
