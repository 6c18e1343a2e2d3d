using System.Collections.Generic;

namespace Brackenfall.SimGen.Emitters;

/// <summary>
/// Signals: one interface per signal and the frame's dispatchers. A dispatcher calls every
/// system implementing the interface, in schedule order, skipping systems disabled in the
/// frame's globals; handlers take the frame first. Dispatchers catch nothing: a failing
/// handler fails the code that raised the signal. Every entity type adds a created and a
/// destroy signal after the declared ones.
/// </summary>
internal static class SignalsEmitter
{
    public const string File = "FrameSignals.g.cs";

    public static string Emit(Definition d, string path)
    {
        var signals = All(d);
        var w = new CodeWriter(path, "Brackenfall.Lockstep");
        foreach (var s in signals)
        {
            w.Summary(s.Summary);
            w.Line("public " + (s.IsUnsafe ? "unsafe " : "") + "interface " + Interface(s) + " : ISignal");
            w.Line("{");
            w.Line("void " + s.Name + "(Frame f" + Parameters(s) + ");");
            w.Line("}");
            w.Line();
        }

        w.Summary("The frame's signal dispatchers, each over the systems that implement its interface.");
        w.Line("public sealed unsafe class FrameSignals");
        w.Line("{");
        w.Line("private readonly Frame _f;");
        foreach (var s in signals) w.Line("private readonly " + Interface(s) + "[] _" + s.Name + ";");
        w.Line();
        w.Line("internal FrameSignals(Frame f, SystemBase[] systems)");
        w.Line("{");
        w.Line("_f = f;");
        foreach (var s in signals) w.Line("_" + s.Name + " = SignalArrays.Build<" + Interface(s) + ">(systems);");
        w.Line("}");
        w.Line();
        w.Line("private EnabledSignalSystems<T> Enabled<T>(T[] systems) where T : class, ISignal => new(systems, _f);");
        foreach (var s in signals)
        {
            var args = new List<string> { "_f" };
            foreach (var p in s.Parameters) args.Add(p.Name);
            string parameters = Parameters(s);
            w.Line();
            w.Line("public void " + s.Name + "(" + (parameters.Length > 0 ? parameters.Substring(2) : "") + ")");
            w.Line("{");
            w.Line("foreach (var s in Enabled(_" + s.Name + ")) s." + s.Name + "(" + string.Join(", ", args) + ");");
            w.Line("}");
        }
        w.Line("}");
        return w.ToString();
    }

    private static List<SignalDef> All(Definition d)
    {
        var all = new List<SignalDef>(d.Signals);
        foreach (var e in d.Entities)
        {
            var created = new SignalDef("On" + e.Name + "Created") { Summary = "A " + e.Name + " was made live." };
            created.Parameters.Add((e.Name + "*", "entity"));
            var destroy = new SignalDef("On" + e.Name + "Destroy") { Summary = "A " + e.Name + " is being freed; its data is still intact." };
            destroy.Parameters.Add((e.Name + "*", "entity"));
            all.Add(created);
            all.Add(destroy);
        }
        return all;
    }

    private static string Interface(SignalDef s) => "ISignal" + s.Name;

    private static string Parameters(SignalDef s)
    {
        var text = "";
        foreach (var p in s.Parameters) text += ", " + p.Type + " " + p.Name;
        return text;
    }
}
