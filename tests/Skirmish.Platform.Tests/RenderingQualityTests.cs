/*
 * Pins down two pure decisions about rendering: whether an OpenGL renderer string names a software
 * rasteriser, and whether a quality level then turns multisampling on. The two tests share no
 * state.
 */
namespace Skirmish.Platform.Tests;

public class RenderingQualityTests
{
    /// <summary>
    /// The AMD row contains "LLVM" like the llvmpipe row, and the Intel row contains "Mesa" like
    /// the swrast row, so neither word alone may decide the answer.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Microsoft Basic Render Driver / GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void GlRenderer_TellsSoftwareRasterisersFromGraphicsCards(string renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    /// <summary>
    /// The renderer changes the result at level 1 alone.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]   // the default level on a graphics card
    [InlineData(2, false, true)]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]   // the default level on software OpenGL: half the frame time without it
    [InlineData(2, true, true)]
    public void Multisampling_ByQualityLevelAndRenderer(int level, bool software, bool expected) =>
        Assert.Equal(expected, QualitySettings.MultisampleAt(level, software));
}
