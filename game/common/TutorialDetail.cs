using Brackenfall.Backend.Protocol;

namespace Brackenfall.Game;

/// <summary>One lesson as the lesson runner and the lesson browser take it.</summary>
public sealed class TutorialDetail
{
    public string _character = "";
    public string _group = "";
    public string _name = "";
    public BackendData _title = new();
    public BackendData _desc = new();
    public string _icon = "";
    public string _status = "";
    public string _reward_type = "";
    public int _reward_amount;
    public List<BackendData> _transcript = [];
    public bool _first_tutorial;

    /// <summary>A lesson of a group definition (a "lessons" entry) with the status the player has for it.</summary>
    public static TutorialDetail From(string character, string group, BackendData lesson, string status)
    {
        var reward = lesson.GetObject("reward") ?? new BackendData();
        var detail = new TutorialDetail
        {
            _character = character,
            _group = group,
            _name = lesson.GetString("name") ?? "",
            _title = lesson.GetObject("title") ?? new BackendData(),
            _desc = lesson.GetObject("desc") ?? new BackendData(),
            _icon = lesson.GetString("icon") ?? "",
            _status = status,
            _reward_type = reward.GetString("item_type") ?? "",
            _reward_amount = reward.GetInt("item_amount") ?? 0,
        };
        if (lesson.Node["transcripts"] is System.Text.Json.Nodes.JsonArray steps)
            foreach (var step in steps) detail._transcript.Add(BackendData.From(step));
        return detail;
    }
}
