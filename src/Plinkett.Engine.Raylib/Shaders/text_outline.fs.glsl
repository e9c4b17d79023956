#version 330
// Outlined text in one draw: the glyph, and around it the glyph looked up eight times on a ring of
// the outline's radius, blended as eight copies in the outline colour under the glyph would be.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 outlineColor;
// The outline's radius in texture coordinates, along each axis.
uniform vec2 outlineRadius;
out vec4 finalColor;
void main()
{
    vec4 fill = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float clear = 1.0;
    for (int k = 0; k < 8; k++)
    {
        float a = float(k) * 0.78539816;
        clear *= 1.0 - texture(texture0, fragTexCoord + vec2(cos(a), sin(a)) * outlineRadius).a * outlineColor.a;
    }
    float ring = (1.0 - clear) * (1.0 - fill.a);
    float alpha = fill.a + ring;
    vec3 rgb = alpha > 0.0 ? (fill.rgb * fill.a + outlineColor.rgb * ring) / alpha : vec3(0.0);
    finalColor = vec4(rgb, alpha);
}
