namespace Brackenfall.Sim.Tests.Model.Events;

internal static class RecordEvents
{
    /// <summary>The events of type <typeparamref name="T"/> of the frame's last tick, oldest first.</summary>
    public static List<T> Of<T>(Frame f) where T : class
    {
        var list = new List<T>();
        for (var e = f.EventHead; e != null; e = e.Tail)
            if (e is T typed) list.Add(typed);
        list.Reverse();
        return list;
    }
}
