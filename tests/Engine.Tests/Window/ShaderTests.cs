/*
 * Checks how shaders and material settings reach the screen: blend modes, uniforms of different
 * types, and the magenta fallback for a shader that fails to build or is absent. Each test draws a
 * mesh or two, runs frames and reads pixels at projected world points. The fallback test also
 * inspects the collected errors.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Window;

public sealed class ShaderTests(WindowFixture fixture) : WindowTest(fixture)
{
    private static readonly Color Background = new(0.1f, 0.2f, 0.3f);

    /// <summary>
    /// The glass is blue at alpha 0.5 in front of red. Alpha blending gives half of each, (0.5, 0,
    /// 0.5); additive keeps the full red and adds half the blue, (1, 0, 0.5); with blending off the
    /// blue replaces the red.
    /// </summary>
    [Theory]
    [InlineData("alpha", "Test/BlendAlpha", 0.5f, 0f, 0.5f)]
    [InlineData("additive", "Test/BlendAdditive", 1f, 0f, 0.5f)]
    [InlineData("off", "Test/BlendOff", 0f, 0f, 1f)]
    [InlineData("shipped transparent", "Unlit/Transparent", 0.5f, 0f, 0.5f)]
    public void Half_transparent_blue_over_red_blends_by_its_mode(string row, string shader, float r, float g, float b)
    {
        var camera = MainCamera(Background);
        Show("Red wall", Mesh.Quad(3, 3), new Vector3(0, 0, 1), NewMaterial("Unlit/Color", Color.Red));
        Show("Glass", Mesh.Quad(1, 1), Vector3.Zero, NewMaterial(shader, new Color(0, 0, 1, 0.5f)));
        Frames();

        var screen = ReadScreen("blend-" + row.Replace(' ', '-'));
        AssertColor(new Color(r, g, b), screen.At(camera.WorldToScreenPoint(Vector3.Zero)), row);
        AssertColor(Color.Red, screen.At(camera.WorldToScreenPoint(new Vector3(1.2f, 0, 1))), $"{row}: wall beside the glass");
    }

    [Fact]
    public void Uniforms_are_set_by_their_GLSL_type()
    {
        var camera = MainCamera(Background);
        var material = NewMaterial("Test/Uniforms");
        material.SetFloat("_Level", 1f);
        material.SetInt("_Count", 3);
        material.SetVector("_Tint", new Vector4(0, 0, 0.5f, 0));
        Show("Quad", Mesh.Quad(2, 2), Vector3.Zero, material);
        Frames();

        var screen = ReadScreen("uniforms");
        // Each channel carries one uniform: 1 from the float, 3 / 4 = 0.75 from the int, and 0.5
        // from the vector's z.
        AssertColor(new Color(1f, 0.75f, 0.5f), screen.At(camera.WorldToScreenPoint(Vector3.Zero)), "float, int / 4, vector z");
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("fragment does not compile", "Test/BrokenFragment", "undefinedThing")]
    [InlineData("vertex does not compile", "Test/BrokenVertex", "vertex")]
    [InlineData("program does not link", "Test/BrokenLink", "neverDefined")]
    [InlineData("no shader", null, null)]
    public void A_broken_or_missing_shader_draws_magenta_and_logs_one_error(string row, string? shader, string? message)
    {
        var camera = MainCamera(Background);
        var material = shader is null ? new Material((Shader?)null) : NewMaterial(shader);
        Show("Cube", Mesh.Cube(), Vector3.Zero, material);
        Show("Good cube", Mesh.Cube(0.5f), new Vector3(1.2f, 0, 0), NewMaterial("Unlit/Color", Color.Green));
        // Several frames run so that an error logged per frame would break the single-error check
        // below.
        Frames(4);

        var screen = ReadScreen("fallback-" + row.Replace(' ', '-'));
        AssertColor(Color.Magenta, screen.At(camera.WorldToScreenPoint(Vector3.Zero)), row);
        AssertColor(Color.Green, screen.At(camera.WorldToScreenPoint(new Vector3(1.2f, 0, 0))), $"{row}: a good shader beside it");
        // A null message marks the row without a shader, which must draw magenta yet log nothing.
        if (message is null)
        {
            Assert.Empty(Errors);
            return;
        }
        var error = Assert.Single(Errors);
        Assert.Contains(shader!, error);
        Assert.Contains(message, error);
    }
}
