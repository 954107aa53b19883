/*
 * Compares the uniform names the host holds for each shader program with the program's source
 * text. Programs pairs the names with the vertex and fragment source joined into one string, and
 * the theory searches that string once per name. The check runs one way: a uniform declared in a
 * shader but absent from the names passes.
 */
using System.Text.RegularExpressions;
using Tarvok.Desktop.Rendering;
using Xunit;

namespace Tarvok.Tests.Desktop;

public class ShaderUniformTests
{
    // A misspelt member finds no location and is silently never set: the picture goes wrong, nothing fails.
    public static TheoryData<string, string[], string> Programs => new()
    {
        { "lit", ShaderProgram<LitUniform>.UniformNames, Both(Shaders.Lit(2, water: false)) },
        { "lit in fog", ShaderProgram<LitUniform>.UniformNames, Both(Shaders.Lit(2, water: false, fog: true)) },
        { "water", ShaderProgram<LitUniform>.UniformNames, Both(Shaders.Lit(1, water: true)) },
        { "plain water", ShaderProgram<LitUniform>.UniformNames, Both(Shaders.Lit(2, water: true, plain: true)) },
        { "sky", ShaderProgram<SkyUniform>.UniformNames, Shaders.SkyVertex + Shaders.SkyFragment },
        { "shape", ShaderProgram<ShapeUniform>.UniformNames, Shaders.ShapeVertex + Shaders.ShapeFragment },
        { "text", ShaderProgram<TextUniform>.UniformNames, Shaders.ShapeVertex + Shaders.TextFragment },
        { "picture", ShaderProgram<PictureUniform>.UniformNames, Shaders.ShapeVertex + Shaders.PictureFragment },
    };

    /// <summary>
    /// A uniform may be declared in either stage, so both are searched as one text.
    /// </summary>
    private static string Both((string Vertex, string Fragment) p) => p.Vertex + p.Fragment;

    [Theory]
    [MemberData(nameof(Programs))]
    public void EveryUniformTheHostSets_IsDeclaredByItsProgram(string program, string[] names, string source)
    {
        // Needs the form "uniform type name", so a second name after a comma is not found. The
        // closing \b stops a longer name from standing in for a shorter one, yet still accepts an
        // array's bracket.
        var missing = names.Where(n => !Regex.IsMatch(source, $@"\buniform\s+\w+\s+{n}\b")).ToArray();
        Assert.True(missing.Length == 0, $"{program}: no uniform named {string.Join(", ", missing)}");
    }
}
