using System.Globalization;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.ContentGen;

/// <summary>
/// The assets of one character (a fighter or a spawned object) as they are built: its
/// conditions, moves and their frame records, each with a GUID derived from the character's id
/// and the asset's name, and the files they go to.
/// </summary>
internal sealed class Kit
{
    private readonly Dictionary<string, Func<BFE_Condition>> _conditionMakers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BFE_Condition> _conditions = new(StringComparer.Ordinal);

    public Kit(string id, string folder)
    {
        Id = id;
        Folder = folder;
        Character.Guid = GuidOf("character");
    }

    /// <summary>Name space of the kit's GUIDs, such as "_c01" or "_c02/orb".</summary>
    public string Id { get; }

    /// <summary>Folder below the content root.</summary>
    public string Folder { get; }

    public BFE_CharacterData Character { get; } = new();

    public List<AssetObject> CharacterFileExtras { get; } = new();

    public List<MoveBuilder> Moves { get; } = new();

    public string GuidOf(string name) => NameGuid.Create($"{Id}/{name}");

    public T Named<T>(string name, T asset) where T : AssetObject
    {
        asset.Guid = GuidOf(name);
        return asset;
    }

    // ---- values --------------------------------------------------------------------------------

    public static FP F(decimal value) => FPParser.Parse(value.ToString(CultureInfo.InvariantCulture));

    public static FPVector2 V(decimal x, decimal y) => new(F(x), F(y));

    public static FPVector3 V(decimal x, decimal y, decimal z) => new(F(x), F(y), F(z));

    // ---- conditions ----------------------------------------------------------------------------

    /// <summary>Declares a condition by name; it is made (once per operation it is used with) on first use.</summary>
    public void Define(string name, Func<BFE_Condition> make) => _conditionMakers.Add(name, make);

    /// <summary>The condition of a name with the operation a group folds it by (AND unless stated).</summary>
    public BFE_Condition Condition(string name, BFE_Enum_ConditionOperator operation = BFE_Enum_ConditionOperator.AND)
    {
        string key = operation == BFE_Enum_ConditionOperator.AND ? name : $"{name}.{operation}";
        if (_conditions.TryGetValue(key, out var found)) return found;
        if (!_conditionMakers.TryGetValue(name, out var make)) throw new InvalidOperationException($"{Id}: no condition \"{name}\"");
        var condition = Named("condition/" + key, make());
        condition.operation = operation;
        _conditions.Add(key, condition);
        return condition;
    }

    public BFE_ConditionLink When(string name) => new(Condition(name).Guid);

    /// <summary>A group folding its members left to right, each by its own operation.</summary>
    public void DefineGroup(string name, params (string Member, BFE_Enum_ConditionOperator Operation)[] members) =>
        Define(name, () =>
        {
            var group = new BFE_Condition_Group();
            foreach (var (member, operation) in members) group.condition_list.Add(new BFE_ConditionLink(Condition(member, operation).Guid));
            return group;
        });

    public IEnumerable<BFE_Condition> Conditions => _conditions.Values.OrderBy(c => c.Guid, StringComparer.Ordinal);

    // ---- moves ---------------------------------------------------------------------------------

    public MoveBuilder Move(string name, int duration, string? file = null)
    {
        if (Moves.Any(m => m.Name == name)) throw new InvalidOperationException($"{Id}: move \"{name}\" is made twice");
        var move = new MoveBuilder(this, name, duration, file ?? name);
        Moves.Add(move);
        return move;
    }

    /// <summary>A standard move: named after its entry of the move list, filed by its index.</summary>
    public MoveBuilder Move(BFE_Enum_Move_Index index, int duration) =>
        Move(index.ToString(), duration, $"{(int)index:00}_{index}");

    public BFE_MoveDataLink MoveLink(string name) => new(GuidOf("move/" + name));

    /// <summary>Fills the character's move list from its standard moves, entries 0 to <paramref name="last"/>.</summary>
    public void ListStandardMoves(BFE_Enum_Move_Index last = BFE_Enum_Move_Index.Activation)
    {
        Character.character_move_list.Clear();
        for (int i = 0; i <= (int)last; i++)
        {
            string name = ((BFE_Enum_Move_Index)i).ToString();
            if (Moves.All(m => m.Name != name)) throw new InvalidOperationException($"{Id}: standard move {name} is missing");
            Character.character_move_list.Add(MoveLink(name));
        }
    }

    /// <summary>The kit's files: the character (and its extras), the conditions and a file per move.</summary>
    public IEnumerable<OutputFile> Files(Lockstep.Assets.Json.AssetKindRegistry kinds)
    {
        yield return new OutputFile($"{Folder}/character.json", kinds, [Character, .. CharacterFileExtras]);
        var moves = Moves.Select(m => new OutputFile($"{Folder}/moves/{m.File}.json", kinds, [m.Data, .. m.Records])).ToList();
        var conditions = Conditions.Cast<AssetObject>().ToList();
        if (conditions.Count > 0) yield return new OutputFile($"{Folder}/conditions.json", kinds, conditions);
        foreach (var move in moves) yield return move;
    }
}
