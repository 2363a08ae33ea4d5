namespace DriftGarage.Platform.UI;

/// <summary>
/// GLSL 330 program of the UI batch: raylib's 2D colouring (texel times vertex colour) plus
/// rounded corners cut per pixel, so a corner is one quad instead of a fan of triangles, and
/// blocks of the text cache, whose one channel is the coverage.
/// </summary>
internal static class UiShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexShape;
        in vec2 vertexCorner;

        uniform mat4 mvp;

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragShape;
        out vec2 fragCorner;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexShape;
            fragCorner = vertexCorner;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A pixel belongs to a rounded shape when its centre lies inside the outline (fill) or
    // within the outline's thickness outside it: the pixels a fine polygon would cover.
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragShape;
        in vec2 fragCorner;

        uniform sampler2D texture0;

        out vec4 finalColor;

        void main()
        {
            if (fragCorner.x > 0.0)
            {
                vec2 q = abs(fragShape.xy) - fragShape.zw + fragCorner.x;
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - fragCorner.x;
                // A fill tests only its corner squares: a pixel a multisample edge half covers stays.
                bool inCorner = q.x > 0.0 && q.y > 0.0;
                if (fragCorner.y > 0.0 ? (d <= 0.0 || d > fragCorner.y) : (inCorner && d > 0.0))
                {
                    discard;
                }
            }

            vec4 texel = texture(texture0, fragTexCoord);
            if (fragCorner.x < 0.0)
            {
                // A block of the text cache: its one channel is the coverage.
                texel = vec4(1.0, 1.0, 1.0, texel.r);
            }

            finalColor = texel * fragColor;
        }
        """;
}
