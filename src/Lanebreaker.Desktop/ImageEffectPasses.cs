using System.Numerics;
using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// The camera's blur and bloom, run on the virtual screen after the world is drawn into it and before the
/// interface goes on top. Both read the screen itself, so the world needs no texture of its own, no copy and no
/// clear. The bloom keeps what is bright, an 8×8 box at a time, in an eighth-size texture, blurs it once each way
/// with a 9-tap Gaussian read in 5 filtered taps at half a texel's spacing, and adds it back: three small passes,
/// and one full-size quad drawn first in the interface's own pass. Its cheapest form (the quality switch) skips the
/// blur and leaves the softening to the stretch back up: one small pass. The blur halves the screen twice, blurs
/// at a quarter and lays the result over it the same way.
/// </summary>
sealed class ImageEffectPasses : IDisposable
{
    /// <summary>The bloom's share of light added back (today's glow was tuned at 200 of 255).</summary>
    const float BloomGain = 200f / 255f;
    const float BloomThreshold = 0.6f;

    readonly Shader _blurShader, _brightShader;
    readonly int _blurDirLoc, _brightThresholdLoc, _brightTexelLoc, _brightSpanLoc;
    // The blur and the bloom keep their results apart (both may run in one frame); the B targets are scratch.
    RenderTexture2D _half, _blurred, _quarterB, _eighthA, _eighthB;
    int _width, _height;

    public ImageEffectPasses()
    {
        _blurShader = Raylib.LoadShaderFromMemory(null, EffectShaders.Blur);
        _brightShader = Raylib.LoadShaderFromMemory(null, EffectShaders.BrightPass);
        _blurDirLoc = Raylib.GetShaderLocation(_blurShader, "direction");
        _brightThresholdLoc = Raylib.GetShaderLocation(_brightShader, "threshold");
        _brightTexelLoc = Raylib.GetShaderLocation(_brightShader, "texel");
        _brightSpanLoc = Raylib.GetShaderLocation(_brightShader, "span");
    }

    /// <summary>Times each pass when set (the render bench's profiling mode); null costs nothing.</summary>
    public PassTimer? Timer { get; set; }

    /// <summary>Whether the list asks for any pass at all.</summary>
    public static bool Wanted(DrawList list) => Blurs(list) || Blooms(list);

    static bool Blurs(DrawList list) => (list.Effects & ImageEffects.Blur) != 0 && list.BlurAmount > 0f;

    static bool Blooms(DrawList list) => (list.Effects & ImageEffects.Bloom) != 0 && list.BloomQuality != BloomQuality.Off;

    /// <summary>
    /// Runs the list's small passes on what the target holds (the drawn world). <see cref="DrawBack"/> then lays
    /// the result on the target, in the pass that draws the interface. Leaves raylib's blending custom.
    /// </summary>
    public void Apply(DrawList list, RenderTexture2D target)
    {
        EnsureTargets(target.Texture.Width, target.Texture.Height);
        if (Blurs(list)) Blur(target, Math.Clamp(list.BlurAmount, 0f, 1f));
        if (Blooms(list))
        {
            bool cheap = list.BloomQuality == BloomQuality.Cheap;
            Bloom(target, _eighthA, blurredWith: cheap ? null : _eighthB);
        }
    }

    /// <summary>
    /// Draws the blurred picture over the world and adds the bloom's light, as the first quads of a pass already
    /// begun on the target. Leaves raylib's blending custom.
    /// </summary>
    public void DrawBack(DrawList list, RenderTexture2D target)
    {
        if (Blurs(list))
        {
            Over();
            Blit(_blurred.Texture, target, new Color((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(list.BlurAmount, 0f, 1f) * 255f)));
        }
        if (Blooms(list))
        {
            Add();
            Blit(_eighthA.Texture, target, new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(BloomGain * 255f)));
        }
    }

    void Blur(RenderTexture2D target, float amount)
    {
        // Halve twice: one jump to a quarter would skip pixels and shimmer.
        Pass(target.Texture, _half, Replace);
        Pass(_half.Texture, _blurred, Replace);
        Timer?.Mark(PassTimer.Pass.BlurDown);
        for (int p = 0; p < 3; p++) BlurBothWays(_blurred, _quarterB, 1f + amount);
        Timer?.Mark(PassTimer.Pass.Blur);
    }

    void Bloom(RenderTexture2D target, RenderTexture2D a, RenderTexture2D? blurredWith)
    {
        // Each output pixel averages bilinear taps that cover its whole block of the screen, each tap a 2×2
        // average already kept or dropped by its brightness, as the half-size bright pass did for every 2×2 block.
        int span = Math.Max(1, target.Texture.Width / a.Texture.Width / 2);
        Raylib.BeginTextureMode(a);
        Replace();
        Raylib.BeginShaderMode(_brightShader);
        Raylib.SetShaderValue(_brightShader, _brightThresholdLoc, BloomThreshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_brightShader, _brightTexelLoc, new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_brightShader, _brightSpanLoc, span, ShaderUniformDataType.Int);
        Blit(target.Texture, a, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Timer?.Mark(PassTimer.Pass.Bright);
        if (blurredWith is { } b)
        {
            // Half a texel apart: at an eighth of the screen that spreads the light as far as the glow always did.
            BlurBothWays(a, b, spread: 0.5f);
            Timer?.Mark(PassTimer.Pass.BloomBlur);
        }
    }

    /// <summary>Blurs <paramref name="a"/> in place through <paramref name="b"/>: horizontally, then vertically.</summary>
    void BlurBothWays(RenderTexture2D a, RenderTexture2D b, float spread)
    {
        BlurPass(a, b, new Vector2(spread / a.Texture.Width, 0f));
        BlurPass(b, a, new Vector2(0f, spread / a.Texture.Height));
    }

    void BlurPass(RenderTexture2D from, RenderTexture2D to, Vector2 direction)
    {
        Raylib.BeginTextureMode(to);
        Replace();
        Raylib.BeginShaderMode(_blurShader);
        Raylib.SetShaderValue(_blurShader, _blurDirLoc, direction, ShaderUniformDataType.Vec2);
        Blit(from.Texture, to, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    static void Pass(Texture2D source, RenderTexture2D to, Action blend)
    {
        Raylib.BeginTextureMode(to);
        blend();
        Blit(source, to, Color.White);
        Raylib.EndTextureMode();
    }

    // A pass covers its whole target, so it writes over what was there: no clear first.
    static void Replace() => SetBlend(Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.ZERO);

    // The blurred picture over the sharp one; the screen stays opaque.
    static void Over() => SetBlend(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA);

    // Light added by the tint's alpha; the screen's alpha stays as it is.
    static void Add() => SetBlend(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE);

    static void SetBlend(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha)
    {
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    /// <summary>Draws a render texture upright over the whole of another (render textures are stored upside down).</summary>
    static void Blit(Texture2D source, RenderTexture2D target, Color tint)
    {
        var src = new Rectangle(0, 0, source.Width, -source.Height);
        var dst = new Rectangle(0, 0, target.Texture.Width, target.Texture.Height);
        Raylib.DrawTexturePro(source, src, dst, Vector2.Zero, 0f, tint);
    }

    void EnsureTargets(int width, int height)
    {
        if (width == _width && height == _height) return;
        UnloadTargets();
        _width = width;
        _height = height;
        _half = Load(width / 2, height / 2);
        _blurred = Load(width / 4, height / 4);
        _quarterB = Load(width / 4, height / 4);
        _eighthA = Load(width / 8, height / 8);
        _eighthB = Load(width / 8, height / 8);
    }

    static RenderTexture2D Load(int w, int h) => ColorTarget.Load(w, h);

    void UnloadTargets()
    {
        if (_width == 0) return;
        foreach (var rt in new[] { _half, _blurred, _quarterB, _eighthA, _eighthB }) Raylib.UnloadRenderTexture(rt);
        _width = _height = 0;
    }

    public void Dispose()
    {
        UnloadTargets();
        Raylib.UnloadShader(_blurShader);
        Raylib.UnloadShader(_brightShader);
    }
}

/// <summary>The effects' fragment shaders (GLSL 330, raylib's default vertex shader).</summary>
static class EffectShaders
{
    // The 9-tap binomial Gaussian (weights 0.227, 0.195, 0.122, 0.054, 0.016) read as 5 taps: each outer pair of
    // texels is one bilinear tap between them, placed and weighted by their two weights.
    public const string Blur =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * 0.2270270;
            c += texture(texture0, fragTexCoord + direction * 1.3846154) * 0.3162162;
            c += texture(texture0, fragTexCoord - direction * 1.3846154) * 0.3162162;
            c += texture(texture0, fragTexCoord + direction * 3.2307692) * 0.0702703;
            c += texture(texture0, fragTexCoord - direction * 3.2307692) * 0.0702703;
            finalColor = c * colDiffuse * fragColor;
        }
        """;

    public const string BrightPass =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float threshold;
        uniform vec2 texel;
        uniform int span;
        out vec4 finalColor;
        vec3 bright(vec2 at)
        {
            vec3 c = texture(texture0, at).rgb;
            return c * smoothstep(threshold, threshold + 0.25, max(c.r, max(c.g, c.b)));
        }
        void main()
        {
            vec3 c = vec3(0.0);
            for (int i = 0; i < span; i++)
                for (int j = 0; j < span; j++)
                    c += bright(fragTexCoord + vec2(float(2 * i + 1 - span), float(2 * j + 1 - span)) * texel);
            finalColor = vec4(c / float(span * span), 1.0);
        }
        """;
}
