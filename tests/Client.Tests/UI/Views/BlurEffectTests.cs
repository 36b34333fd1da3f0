/*
 * Checks the camera blur: how its spread grows, the size of its buffer, and when it switches
 * itself off. SetBlurActive, CurrentSpread and CacheBuffer are static, so tests read the state
 * from the class while frames advance the component.
 */
using Client.Tests.Shell;
using Client.UI.Views;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Ext;

public sealed class BlurEffectTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static QorZelBlurEffect1 Blur()
    {
        var blur = new GameObject("camera").AddComponent<QorZelBlurEffect1>();
        blur.blurShader = Shader.Find(ShaderCatalog.Blit);
        return blur;
    }

    [Fact]
    public void TheImageIsBlurredAtAQuarterAndTheSpreadGrowsInOverTheDuration()
    {
        engine.Host.FrameStep = 0.05f;
        var blur = Blur();
        QorZelBlurEffect1.SetBlurActive(true);
        var spreads = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            engine.Host.RunFrames(1);
            spreads.Add(QorZelBlurEffect1.CurrentSpread);
        }
        // Each frame of 0.05 adds 0.15 until the spread stops at 0.6, reached in the fourth frame;
        // the fifth shows that it holds.
        Assert.Equal([0.15f, 0.3f, 0.45f, 0.6f, 0.6f], spreads.Select(s => MathF.Round(s, 4)));

        var source = RenderTexture.GetTemporary(1082, 2402);
        blur.OnRenderImage(source, null);
        var cache = QorZelBlurEffect1.CacheBuffer!;
        // Integer division by 4 drops the remainder: 1082 / 4 = 270 and 2402 / 4 = 600.
        Assert.Equal((270, 600), (cache.Width, cache.Height));

        QorZelBlurEffect1.SetBlurActive(false);
        Assert.Null(QorZelBlurEffect1.CacheBuffer);
        Assert.Equal(0f, QorZelBlurEffect1.CurrentSpread);
        Assert.False(blur.Enabled);
        Assert.False(QorZelBlurEffect1.IsBlurActive());
    }

    [Fact]
    public void WithoutAShaderTheBlurSwitchesItselfOff()
    {
        var blur = new GameObject("camera").AddComponent<QorZelBlurEffect1>();
        Assert.Equal(ShaderCatalog.Blur, blur.blurShader?.Name);
        Assert.Equal(ShaderCatalog.BlurDownSample, blur.downSampleShader?.Name);
        // A new component already has its shaders, so the missing one must be made by hand; the
        // next frame notices it.
        blur.blurShader = null;
        engine.Host.RunFrames(1);
        Assert.False(blur.Enabled);

        var withTable = new GameObject("camera").AddComponent<QorZelBlurEffect1>();
        engine.Host.RunFrames(1);
        Assert.True(withTable.Enabled);
    }
}
