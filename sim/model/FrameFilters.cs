using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>The frame's component filters.</summary>
public sealed unsafe class FrameFilters
{
    private readonly Frame _f;

    internal FrameFilters(Frame f) => _f = f;

    /// <summary>Live entities with a <see cref="Lockstep.Prefab"/> (characters only), newest first.</summary>
    public PrefabFilter Prefab(bool excludeCulled) => new(_f.GetAllBFE_CharacterEntities(excludeCulled));
}

/// <summary>Yields each live character with its template; once finished it keeps answering false.</summary>
public unsafe struct PrefabFilter
{
    private EntityIterator<BFE_CharacterEntity> _characters;
    private bool _finished;

    internal PrefabFilter(EntityIterator<BFE_CharacterEntity> characters)
    {
        _characters = characters;
        _finished = false;
    }

    public bool Next(out Entity* entity, out Prefab* prefab)
    {
        if (!_finished && _characters.Next())
        {
            var c = _characters.Current;
            entity = &c->_entity;
            prefab = &c->Prefab;
            return true;
        }
        _finished = true;
        entity = null;
        prefab = null;
        return false;
    }
}
