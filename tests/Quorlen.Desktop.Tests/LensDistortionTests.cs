/*
 * Hands the lens shader's source to glslangValidator as a file in a temporary directory and judges
 * it by the tool's exit code. Both tests go through Validate: one expects the real source to pass,
 * the other a misspelt copy to fail, which proves that the tool does detect errors.
 */
using System.Diagnostics;
using Quorlen.Engine.Raylib;

namespace Quorlen.Desktop.Tests;

/// <summary>The lens program compiles as GLSL 330 (checked with glslangValidator from glslang-tools, without a graphics processor).</summary>
public sealed class LensDistortionTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("quorlen-lens-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void The_lens_program_compiles_as_glsl_330()
    {
        // The validator takes the language version from this directive, so the compile check below
        // is for 330 only while it stands first.
        Assert.StartsWith("#version 330", LensDistortion.FragmentSource, StringComparison.Ordinal);
        (int code, string output) = Validate(LensDistortion.FragmentSource);
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Relies on the source calling texture(; without such a call the copy would be unchanged and
    /// pass.
    /// </summary>
    [Fact]
    public void The_check_rejects_a_broken_program()
    {
        (int code, _) = Validate(LensDistortion.FragmentSource.Replace("texture(", "textur(", StringComparison.Ordinal));

        Assert.NotEqual(0, code);
    }

    private (int Code, string Output) Validate(string fragment)
    {
        // The .frag extension tells the validator which shader stage to compile for.
        string path = Path.Combine(_directory, "lens.frag");
        File.WriteAllText(path, fragment);
        var start = new ProcessStartInfo("glslangValidator")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(path);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"glslangValidator is needed for this check: apt-get install glslang-tools ({e.Message})", e);
        }
        using (process)
        {
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
    }
}
