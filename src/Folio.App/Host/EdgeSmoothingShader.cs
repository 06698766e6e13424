namespace Folio.App.Host;

/// <summary>
/// The edge smoothing pass over the drawn 3D picture: where the brightness of a pixel's four diagonal
/// neighbours changes across it (an edge), the pixel is blended with its neighbours along the edge's
/// direction (found from the brightness gradient, up to 8 pixels far), and kept as it is elsewhere.
/// A stair-stepped silhouette comes out as a smooth ramp at the cost of one pass over the screen.
/// </summary>
internal static class EdgeSmoothingShader
{
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const float ReduceMin = 1.0 / 128.0;
        const float ReduceMul = 1.0 / 8.0;
        const float SpanMax = 8.0;
        float brightness(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 at(vec2 uv) { return texture(texture0, uv).rgb; }
        void main()
        {
            vec2 uv = fragTexCoord;
            float nw = brightness(at(uv + vec2(-1.0, -1.0) * texel));
            float ne = brightness(at(uv + vec2(1.0, -1.0) * texel));
            float sw = brightness(at(uv + vec2(-1.0, 1.0) * texel));
            float se = brightness(at(uv + vec2(1.0, 1.0) * texel));
            vec3 centre = at(uv);
            float m = brightness(centre);
            float lowest = min(m, min(min(nw, ne), min(sw, se)));
            float highest = max(m, max(max(nw, ne), max(sw, se)));
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.25 * ReduceMul, ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * texel;
            vec3 near = 0.5 * (at(uv + dir * (1.0 / 3.0 - 0.5)) + at(uv + dir * (2.0 / 3.0 - 0.5)));
            vec3 far = near * 0.5 + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float b = brightness(far);
            finalColor = vec4((b < lowest || b > highest) ? near : far, 1.0);
        }
        """;
}
