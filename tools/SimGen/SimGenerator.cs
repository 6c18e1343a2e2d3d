using System;
using System.IO;
using System.Text;
using Brackenfall.SimGen.Emitters;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Brackenfall.SimGen;

/// <summary>
/// Generates the simulation's mechanical types (typed entity references, entity structs and
/// pools, plain records with their stream routines, signals, events, asset links and references)
/// from the project's <c>*.sim</c> definition, passed as an additional file. A malformed line is
/// reported as an error at that line and nothing is generated from the file.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class SimGenerator : IIncrementalGenerator
{
    public static readonly DiagnosticDescriptor MalformedLine = new(
        id: "SIMGEN001",
        title: "Malformed definition line",
        messageFormat: "{0}",
        category: "SimGen",
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor TwoDefinitions = new(
        id: "SIMGEN002",
        title: "More than one definition",
        messageFormat: "Only one .sim definition is read per project; '{0}' is ignored",
        category: "SimGen",
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var definitions = context.AdditionalTextsProvider
            .Where(static t => t.Path.EndsWith(".sim", StringComparison.OrdinalIgnoreCase))
            .Select(static (t, ct) => (t.Path, Text: t.GetText(ct)?.ToString() ?? ""))
            .Collect();
        context.RegisterSourceOutput(definitions, static (spc, files) =>
        {
            if (files.IsDefaultOrEmpty) return;
            for (int i = 1; i < files.Length; i++)
                spc.ReportDiagnostic(Diagnostic.Create(TwoDefinitions, Location.None, files[i].Path));
            Generate(spc, files[0].Path, files[0].Text);
        });
    }

    private static void Generate(SourceProductionContext spc, string path, string text)
    {
        var definition = DefinitionParser.Parse(text, out var error);
        if (error != null)
        {
            spc.ReportDiagnostic(Diagnostic.Create(MalformedLine, LineLocation(path, text, error.Line),
                Path.GetFileName(path) + " line " + error.Line + ": " + error.Message));
            return;
        }
        string shown = ShownPath(path);
        Add(spc, EntityRefsEmitter.File, EntityRefsEmitter.Emit(definition, shown));
        Add(spc, EntitiesEmitter.File, EntitiesEmitter.Emit(definition, shown));
        Add(spc, RecordsEmitter.File, RecordsEmitter.Emit(definition, shown));
        Add(spc, EntityPoolsEmitter.File, EntityPoolsEmitter.Emit(definition, shown));
        Add(spc, SignalsEmitter.File, SignalsEmitter.Emit(definition, shown));
        Add(spc, EventsEmitter.File, EventsEmitter.Emit(definition, shown));
        Add(spc, AssetsEmitter.LinksFile, AssetsEmitter.EmitLinks(definition, shown));
        Add(spc, AssetsEmitter.RefsFile, AssetsEmitter.EmitRefs(definition, shown));
    }

    private static void Add(SourceProductionContext spc, string file, string source) =>
        spc.AddSource(file, SourceText.From(source, Encoding.UTF8));

    // The definition's path from the project's "sim" folder on, so the header does not depend on the machine.
    private static string ShownPath(string path)
    {
        string p = path.Replace('\\', '/');
        int at = p.LastIndexOf("/sim/", StringComparison.Ordinal);
        return at >= 0 ? p.Substring(at + 1) : Path.GetFileName(p);
    }

    private static Location LineLocation(string path, string text, int line)
    {
        var source = SourceText.From(text);
        int index = Math.Max(0, Math.Min(line - 1, source.Lines.Count - 1));
        var span = source.Lines[index].Span;
        return Location.Create(path, span, source.Lines.GetLinePositionSpan(span));
    }
}
