using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Velko.Raylib;

/// <summary>
/// Sprite masks: a draw under a <see cref="UI.Mask"/> goes through a shader that multiplies its alpha by the
/// mask sprite's alpha at each pixel, and drops pixels outside the mask's rectangle. Soft edges of the
/// shape stay soft (a round photo is drawn with a smooth rim, not a stair-stepped one).
/// </summary>
public sealed partial class RaylibWindowBackend
{
    private const string MaskFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTexture;
        uniform vec4 maskRect;
        uniform vec4 maskUv;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = (gl_FragCoord.xy - maskRect.xy) / maskRect.zw;
            if (p.x < 0.0 || p.y < 0.0 || p.x > 1.0 || p.y > 1.0) discard;
            vec2 uv = maskUv.xy + p * maskUv.zw;
            texel.a *= texture(maskTexture, vec2(uv.x, 1.0 - uv.y)).a;
            if (texel.a <= 0.0) discard;
            finalColor = texel;
        }
        """;

    private Shader? _maskShader;
    private int _maskTextureLoc, _maskRectLoc, _maskUvLoc;

    /// <summary>Starts drawing clipped to <paramref name="mask"/>; <see cref="EndMask"/> ends it.</summary>
    private void BeginMask(DrawMask mask)
    {
        if (_maskShader is not Shader shader)
        {
            shader = Rl.LoadShaderFromMemory(null, MaskFragmentShader);
            _maskShader = shader;
            _maskTextureLoc = Rl.GetShaderLocation(shader, "maskTexture");
            _maskRectLoc = Rl.GetShaderLocation(shader, "maskRect");
            _maskUvLoc = Rl.GetShaderLocation(shader, "maskUv");
        }
        Raylib_cs.Texture2D texture = TextureFor(mask.Texture);
        Rl.BeginShaderMode(shader);
        // The scene is drawn into a texture of the screen's size, so its pixels are screen pixels.
        Rect r = mask.ScreenRect;
        Rl.SetShaderValue(shader, _maskRectLoc, new System.Numerics.Vector4(r.X, r.Y, r.Width, r.Height), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(shader, _maskUvLoc, new System.Numerics.Vector4(mask.Uv.X, mask.Uv.Y, mask.Uv.Width, mask.Uv.Height),
            ShaderUniformDataType.Vec4);
        Rl.SetShaderValueTexture(shader, _maskTextureLoc, texture);
    }

    private static void EndMask() => Rl.EndShaderMode();

    private void UnloadMaskShader()
    {
        if (_maskShader is Shader shader)
            Rl.UnloadShader(shader);
        _maskShader = null;
    }
}
