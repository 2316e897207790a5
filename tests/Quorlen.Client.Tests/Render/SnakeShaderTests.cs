/*
 * Checks the registered snake shaders in two ways. Validate writes a vertex and fragment source to
 * a temporary directory and runs an external GLSL checker on them, while the other tests search
 * the source text for uniform declarations. The text search matters because a program can compile
 * and still lack a uniform that the game sets, or declare it with another type. The checker must
 * be installed on the machine that runs the tests.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

/// <summary>
/// The snake programs as registered: they compile and link as GLSL 330 (checked with glslangValidator,
/// from Debian's glslang-tools, without a graphics processor), and declare every property the game
/// sets on them with the uniform type the backend uploads it as.
/// </summary>
public sealed partial class SnakeShaderTests : IDisposable
{
    private const string Validator = "glslangValidator";

    private readonly TestWorld _world = new();
    /// <summary>
    /// Each test case gets its own directory, so the fixed file names used in Validate cannot
    /// collide between cases running side by side.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("quorlen-glsl-").FullName;

    public SnakeShaderTests() => GameContent.Register(_world.Engine);

    public void Dispose()
    {
        _world.Dispose();
        // Recursive, because Validate leaves its source files behind and a plain delete fails on a
        // directory that is not empty.
        Directory.Delete(_directory, recursive: true);
    }

    public static TheoryData<string> Names => [.. SnakeShaders.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void The_program_compiles_and_links_as_glsl_330(string name)
    {
        Shader shader = _world.Engine.Resources.Load<Shader>(name)!;

        Assert.StartsWith("#version 330", shader.VertexSource, StringComparison.Ordinal);
        Assert.StartsWith("#version 330", shader.FragmentSource, StringComparison.Ordinal);
        // To GLSL a leftover marker is just a comment, which the checker would skip, so its
        // absence is tested on its own.
        Assert.DoesNotContain("//#include", shader.VertexSource, StringComparison.Ordinal);
        (int code, string output) = Validate(shader.VertexSource, shader.FragmentSource);
        // The checker's output is the failure message, so a broken shader reports its compile
        // errors.
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Proves that Validate can fail, without which the compile test would mean little. It also
    /// needs the body's vertex source to call texelFetch, since otherwise the replacement changes
    /// nothing and the program passes.
    /// </summary>
    [Fact]
    public void The_check_rejects_a_broken_program()
    {
        Shader shader = _world.Engine.Resources.Load<Shader>(SnakeShaders.Body)!;

        (int code, _) = Validate(shader.VertexSource.Replace("texelFetch(", "texelFetsh(", StringComparison.Ordinal), shader.FragmentSource);

        Assert.NotEqual(0, code);
    }

    /// <summary>
    /// Shared by the body and glow programs, as both bend the same mesh. The type is the one in the
    /// GLSL declaration, so a property added for both programs belongs here.
    /// </summary>
    private static readonly (string Property, string Type)[] BodyProperties =
    [
        (SnakeMeshGenerator.BackboneTexDimProperty, "int"),
        (SnakeMeshGenerator.BackboneTexProperty, "sampler2D"),
        (SnakeMeshGenerator.BackboneLengthProperty, "int"),
        (SnakeMeshGenerator.SnakeLengthProperty, "float"),
        (SnakeMeshGenerator.SnakeRadiusProperty, "float"),
        (SnakeMeshGenerator.SnakeGlowOffsetProperty, "float"),
        (SnakeMeshGenerator.VertexDensityProperty, "float"),
        (SnakeMeshGenerator.RingCountProperty, "int"),
    ];

    /// <summary>Every property each snake program is given, with the type it is uploaded as: the bent body's, and each program's own.</summary>
    public static TheoryData<string, string, string> ProgramProperties()
    {
        // Two families of two programs, each with the eight shared properties and two of its own,
        // make 40 cases. A missing uniform is thus reported by program and name.
        var data = new TheoryData<string, string, string>();
        (string[] Programs, (string, string)[] Own)[] families =
        [
            ([SnakeShaders.Body, SnakeShaders.BodyWithModelMatrix], [(SnakeMeshGenerator.SnakeGlowEnabledProperty, "int"), ("_MainTex", "sampler2D")]),
            ([SnakeShaders.Glow, SnakeShaders.GlowWithModelMatrix], [(SnakeMeshGenerator.GlowMarginProperty, "float"), ("_Color", "vec4")]),
        ];
        foreach ((string[] programs, (string, string)[] own) in families)
        {
            foreach (string program in programs)
            {
                foreach ((string property, string type) in BodyProperties.Concat(own))
                {
                    data.Add(program, property, type);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ProgramProperties))]
    public void Each_snake_program_declares_each_property_with_its_upload_type(string program, string property, string type)
    {
        Shader shader = _world.Engine.Resources.Load<Shader>(program)!;
        // The two sources are searched as one, since a property may be declared in either stage.
        // The type is part of the pattern, so an int declared as float fails.
        Assert.Matches(new Regex($@"uniform\s+{type}\s+{property}\s*;"), shader.VertexSource + shader.FragmentSource);
    }

    /// <summary>
    /// The variants differ in the matrices they take: the plain ones read view and projection,
    /// those with a model matrix read mvp and matModel. The vertex source alone is searched, as
    /// positions are transformed there.
    /// </summary>
    [Theory]
    [InlineData(SnakeShaders.Glow, "matView")]
    [InlineData(SnakeShaders.Glow, "matProjection")]
    [InlineData(SnakeShaders.GlowWithModelMatrix, "mvp")]
    [InlineData(SnakeShaders.GlowWithModelMatrix, "matModel")]
    [InlineData(SnakeShaders.Body, "matView")]
    [InlineData(SnakeShaders.Body, "matProjection")]
    [InlineData(SnakeShaders.BodyWithModelMatrix, "mvp")]
    [InlineData(SnakeShaders.BodyWithModelMatrix, "matModel")]
    [InlineData(SnakeShaders.Piece, "mvp")]
    public void Each_program_reads_the_matrices_of_its_frame(string name, string matrix)
    {
        Shader shader = _world.Engine.Resources.Load<Shader>(name)!;

        Assert.Matches(new Regex($@"uniform\s+mat4\s+{matrix}\s*;"), shader.VertexSource);
    }

    [Fact]
    public void The_piece_program_declares_the_colours_the_piece_materials_set()
    {
        Shader shader = _world.Engine.Resources.Load<Shader>(SnakeShaders.Piece)!;
        Material material = _world.Engine.Resources.Load<Material>("hadematerial0")!;

        // Walks whatever the material sets, so a colour added to the material without a matching
        // uniform fails here. A property of another kind fails too, because the pattern expects
        // vec4.
        foreach (KeyValuePair<string, MaterialProperty> property in material.Properties)
        {
            Assert.Equal(MaterialPropertyKind.Color, property.Value.Kind);
            Assert.Matches(new Regex($@"uniform\s+vec4\s+{property.Key}\s*;"), shader.FragmentSource);
        }
        // Checked apart from the loop, which would assert nothing for a material without
        // properties.
        Assert.Matches(UniformColor(), shader.FragmentSource);
    }

    /// <summary>
    /// This pattern is fixed, so it can be generated at build time, which is why the class is
    /// partial. The other patterns contain names known only at run time.
    /// </summary>
    [GeneratedRegex(@"uniform\s+vec4\s+_Color\s*;")]
    private static partial Regex UniformColor();

    /// <summary>
    /// Returns the checker's exit code, 0 meaning that the program passed, with both output streams
    /// joined.
    /// </summary>
    private (int Code, string Output) Validate(string vertex, string fragment)
    {
        // The checker tells the shader stage from the file extension, so .vert and .frag must
        // stay.
        string vert = Path.Combine(_directory, "program.vert");
        string frag = Path.Combine(_directory, "program.frag");
        File.WriteAllText(vert, vertex);
        File.WriteAllText(frag, fragment);
        var start = new ProcessStartInfo(Validator)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The -l option links the two stages together, which also catches mismatches between them
        // that compiling each alone would miss.
        start.ArgumentList.Add("-l");
        start.ArgumentList.Add(vert);
        start.ArgumentList.Add(frag);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Start throws this when the executable cannot be found. The test then fails with a
            // hint on what to install, rather than being skipped and looking like a pass.
            throw new InvalidOperationException($"{Validator} is needed for this check: apt-get install glslang-tools ({e.Message})", e);
        }
        using (process)
        {
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            // ExitCode can be read only after the process has ended, hence the wait before it.
            return (process.ExitCode, output);
        }
    }
}
