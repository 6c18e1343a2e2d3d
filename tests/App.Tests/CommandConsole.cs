namespace Brackenfall.App.Tests;

/// <summary>
/// Runs the program through <see cref="Program.Main"/> with the console captured, and gives
/// each test class a scratch folder. Tests using it share the console, so they run in the
/// <see cref="FightCommandTests"/> collection, one at a time.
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
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            int code = Program.Main(args);
            return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
