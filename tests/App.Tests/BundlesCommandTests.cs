/*
 * Runs the bundles command in-process through RunProgram and checks its exit code, its last output
 * line and the file it leaves under the scratch folder Dir, with 0 for a finished build and 2 for
 * each refusal, a missing serve folder and an unknown window scene included.
 */
namespace Brackenfall.App.Tests;

public sealed class BundlesCommandTests() : CommandConsole("brackenfall-bundles-command")
{
    [Fact]
    public void Build_writes_the_bundle_folder_and_refuses_what_it_cannot_build()
    {
        var source = Path.Combine(Dir, "source");
        Directory.CreateDirectory(Path.Combine(source, "UI"));
        File.WriteAllText(Path.Combine(source, "UI", "Panel.json"), """{ "name": "Panel" }""");
        var (code, output, _) = RunProgram("bundles", "build", "--from", source, "--out", Path.Combine(Dir, "out"));
        Assert.Equal(0, code);
        // The build has to print its result folder as the last line, since the slice drops the
        // prefix by length alone.
        var folder = output[^1]["result folder=".Length..];
        // Names are lower-cased on the way: UI/Panel.json becomes ui/panel.bundle, which matters
        // where file names are case-sensitive.
        Assert.True(File.Exists(Path.Combine(folder, "ui", "panel.bundle")));

        Assert.Equal(2, RunProgram("bundles", "build", "--from", Path.Combine(Dir, "missing"), "--out", Dir).Code);
        Assert.Equal(2, RunProgram("bundles", "build", "--out", Dir).Code);
        // The valid Panel.json is still beside it, so one unreadable source is enough to refuse
        // the build.
        File.WriteAllText(Path.Combine(source, "UI", "Broken.json"), "{ not json");
        var (broken, _, error) = RunProgram("bundles", "build", "--from", source, "--out", Path.Combine(Dir, "out"));
        Assert.Equal(2, broken);
        Assert.Contains("Broken.json is not valid JSON", error);
    }

    [Fact]
    public void Serve_refuses_a_missing_folder_and_the_window_an_unknown_scene()
    {
        Assert.Equal(2, RunProgram("bundles", "serve", "--dir", Path.Combine(Dir, "missing")).Code);
        Assert.Equal(2, RunProgram("--scene", "nowhere").Code);
    }
}
