namespace Brackenfall.App.Tests;

/// <summary>
/// Runs the program's command line with its output and error lines written to writers of the
/// test's own, and gives each test class a scratch folder.
/// </summary>
public abstract class CommandConsole : IDisposable
{
    protected CommandConsole(string folder)
    {
        Dir = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    protected string Dir { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs <c>fight</c> with the arguments.</summary>
    protected static (int Code, string[] Out, string Err) Run(params string[] args) => RunProgram(["fight", .. args]);

    /// <summary>Runs the program with the arguments as they stand.</summary>
    protected static (int Code, string[] Out, string Err) RunProgram(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        int code = CommandRegistry.Run(args, output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }
}
