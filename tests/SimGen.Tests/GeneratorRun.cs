/*
 * Feeds one definition text through SimGenerator and keeps both the run's result and the resulting
 * compilation for tests to inspect. Of parses the stub, runs the driver and wraps the outcome; the
 * properties only read from it.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Brackenfall.SimGen.Tests;

/// <summary>Runs the generator on one definition text over the frame stub, as the compiler would.</summary>
internal sealed class GeneratorRun
{
    private GeneratorRun(GeneratorDriverRunResult result, Compilation output)
    {
        Result = result;
        Output = output;
    }

    public GeneratorDriverRunResult Result { get; }

    /// <summary>The stub and the generated sources compiled together.</summary>
    public Compilation Output { get; }

    public ImmutableArray<Diagnostic> GeneratorDiagnostics => Result.Diagnostics;

    /// <summary>
    /// Warnings are left out, so generated code that merely warns still counts as compiling.
    /// </summary>
    public IEnumerable<Diagnostic> CompileErrors => Output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error);

    /// <summary>
    /// Throws unless exactly one generated file has this name.
    /// </summary>
    public string Source(string file) => Result.GeneratedTrees.Single(t => Path.GetFileName(t.FilePath) == file).GetText().ToString();

    public IEnumerable<string> Files => Result.GeneratedTrees.Select(t => Path.GetFileName(t.FilePath));

    public static GeneratorRun Of(string definition)
    {
        var compilation = CSharpCompilation.Create("SimGenProbe",
            [CSharpSyntaxTree.ParseText(FrameStub.Source, new CSharpParseOptions(LanguageVersion.Latest))],
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // The driver parses generated sources with the same language version as the stub, because
        // a compilation rejects trees of differing versions.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new SimGenerator().AsSourceGenerator()],
            [new DefinitionText("/repo/sim/model/probe.sim", definition)],
            new CSharpParseOptions(LanguageVersion.Latest));
        // Drivers are immutable, so the returned one must be kept: only it holds the run result.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        return new GeneratorRun(driver.GetRunResult(), output);
    }

    private static IEnumerable<MetadataReference> References()
    {
        // The runtime lists its own assemblies here as one separated string, giving the probe the
        // same platform as the test process.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        foreach (var path in platform) yield return MetadataReference.CreateFromFile(path);
        yield return MetadataReference.CreateFromFile(typeof(Lockstep.BitStream).Assembly.Location);
    }

    private sealed class DefinitionText(string path, string text) : AdditionalText
    {
        public override string Path => path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
