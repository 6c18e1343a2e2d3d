/*
 * Wraps the generic AssetLink in six typed structs, one for each asset class that content or
 * settings point at, so that a link to a move cannot be passed where a link to a character is
 * expected. The structs hold no logic of their own: each keeps a single AssetLink field and
 * forwards its GUID, lookup, equality, hash and text to it. A link made through the public
 * constructor carries no database, while one made through the interface's Create carries the
 * database handed in, and that decides whether Instance or Resolve is the way to the asset. The
 * six bodies differ only in the asset type, so a change to one normally belongs in all of them.
 */
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

// Asset links: the GUID of the target asset. A link resolves, through Instance or by implicit
// conversion, in the asset database its content was loaded into: a null or empty GUID gives
// no asset, an unknown GUID no asset and an error log, an asset of another type throws.
// A link built from a bare GUID (a peer's settings, say) is resolved with Resolve(database).

/// <summary>Names a character asset by GUID.</summary>
public readonly struct BFE_CharacterDataLink : IAssetLink<BFE_CharacterDataLink>, IEquatable<BFE_CharacterDataLink>
{
    /// <summary>
    /// The struct's only state, and readonly: a link is changed by replacing the whole value, as
    /// RuntimePlayer does with Character_Data after reading a GUID from the stream.
    /// </summary>
    private readonly AssetLink<BFE_CharacterData> _link;

    /// <summary>
    /// Passes null as the database, so the link knows its GUID but not where to look it up;
    /// RuntimePlayer builds its character link this way.
    /// </summary>
    public BFE_CharacterDataLink(string? guid) => _link = new AssetLink<BFE_CharacterData>(guid, null);

    /// <summary>
    /// Private so that a database can be bound only through Create below; other code gets the
    /// unbound form.
    /// </summary>
    private BFE_CharacterDataLink(string? guid, AssetDB? database) => _link = new AssetLink<BFE_CharacterData>(guid, database);

    /// <summary>
    /// This text is all that RuntimePlayer sends for its character; the database never travels with
    /// it.
    /// </summary>
    public string? Guid => _link.Guid;

    public BFE_CharacterData? Instance => _link.Instance;

    public BFE_CharacterData? Resolve(AssetDB database) => _link.Resolve(database);

    /// <summary>
    /// Assigning a link to a variable of the asset type runs the lookup, with the same outcomes as
    /// Instance, so an innocent-looking assignment can give null or throw.
    /// </summary>
    public static implicit operator BFE_CharacterData?(BFE_CharacterDataLink link) => link.Instance;

    /// <summary>
    /// Implemented explicitly, so it is reached through the interface and does not show among the
    /// struct's own members.
    /// </summary>
    Type IAssetLink.TargetType => typeof(BFE_CharacterData);

    /// <summary>
    /// A static interface member lets generic code build the right link struct from its type
    /// parameter alone; the two arguments select the private constructor.
    /// </summary>
    static BFE_CharacterDataLink IAssetLink<BFE_CharacterDataLink>.Create(string? guid, AssetDB? database) => new(guid, database);

    /// <summary>
    /// Both operators and both Equals methods end in the same AssetLink comparison, so they cannot
    /// disagree; keep it so if one of them changes.
    /// </summary>
    public static bool operator ==(BFE_CharacterDataLink a, BFE_CharacterDataLink b) => a._link.Equals(b._link);
    public static bool operator !=(BFE_CharacterDataLink a, BFE_CharacterDataLink b) => !a._link.Equals(b._link);
    public bool Equals(BFE_CharacterDataLink other) => _link.Equals(other._link);
    /// <summary>
    /// The type test comes first, so null or a link of another kind is unequal even when its GUID
    /// text is the same.
    /// </summary>
    public override bool Equals(object? obj) => obj is BFE_CharacterDataLink other && Equals(other);
    /// <summary>
    /// Must draw on the same field as Equals, or equal links could land in different buckets of a
    /// dictionary or hash set.
    /// </summary>
    public override int GetHashCode() => _link.GetHashCode();
    public override string ToString() => _link.ToString();
}

/// <summary>Names a move asset by GUID.</summary>
public readonly struct BFE_MoveDataLink : IAssetLink<BFE_MoveDataLink>, IEquatable<BFE_MoveDataLink>
{
    private readonly AssetLink<BFE_MoveData> _link;

    public BFE_MoveDataLink(string? guid) => _link = new AssetLink<BFE_MoveData>(guid, null);

    private BFE_MoveDataLink(string? guid, AssetDB? database) => _link = new AssetLink<BFE_MoveData>(guid, database);

    /// <summary>
    /// BFE_CharacterData reads this when its database is frozen: a null or empty GUID leaves id 0
    /// for that move-list entry, whereas a GUID that finds no move stops the whole id table from
    /// being kept.
    /// </summary>
    public string? Guid => _link.Guid;

    public BFE_MoveData? Instance => _link.Instance;

    public BFE_MoveData? Resolve(AssetDB database) => _link.Resolve(database);

    public static implicit operator BFE_MoveData?(BFE_MoveDataLink link) => link.Instance;

    Type IAssetLink.TargetType => typeof(BFE_MoveData);

    static BFE_MoveDataLink IAssetLink<BFE_MoveDataLink>.Create(string? guid, AssetDB? database) => new(guid, database);

    public static bool operator ==(BFE_MoveDataLink a, BFE_MoveDataLink b) => a._link.Equals(b._link);
    public static bool operator !=(BFE_MoveDataLink a, BFE_MoveDataLink b) => !a._link.Equals(b._link);
    public bool Equals(BFE_MoveDataLink other) => _link.Equals(other._link);
    public override bool Equals(object? obj) => obj is BFE_MoveDataLink other && Equals(other);
    public override int GetHashCode() => _link.GetHashCode();
    public override string ToString() => _link.ToString();
}

/// <summary>Names a move-frame record of any kind by GUID.</summary>
public readonly struct BFE_MoveFrameDataLink : IAssetLink<BFE_MoveFrameDataLink>, IEquatable<BFE_MoveFrameDataLink>
{
    /// <summary>
    /// The type argument is the abstract base, so one list of these links can mix animation,
    /// effect, movement and hit-box records.
    /// </summary>
    private readonly AssetLink<BFE_MoveFrameData> _link;

    public BFE_MoveFrameDataLink(string? guid) => _link = new AssetLink<BFE_MoveFrameData>(guid, null);

    private BFE_MoveFrameDataLink(string? guid, AssetDB? database) => _link = new AssetLink<BFE_MoveFrameData>(guid, database);

    public string? Guid => _link.Guid;

    public BFE_MoveFrameData? Instance => _link.Instance;

    public BFE_MoveFrameData? Resolve(AssetDB database) => _link.Resolve(database);

    public static implicit operator BFE_MoveFrameData?(BFE_MoveFrameDataLink link) => link.Instance;

    /// <summary>
    /// Gives the abstract base, not the class of the record named; a check against it has to accept
    /// derived classes, since no asset is exactly of this type.
    /// </summary>
    Type IAssetLink.TargetType => typeof(BFE_MoveFrameData);

    static BFE_MoveFrameDataLink IAssetLink<BFE_MoveFrameDataLink>.Create(string? guid, AssetDB? database) => new(guid, database);

    public static bool operator ==(BFE_MoveFrameDataLink a, BFE_MoveFrameDataLink b) => a._link.Equals(b._link);
    public static bool operator !=(BFE_MoveFrameDataLink a, BFE_MoveFrameDataLink b) => !a._link.Equals(b._link);
    public bool Equals(BFE_MoveFrameDataLink other) => _link.Equals(other._link);
    public override bool Equals(object? obj) => obj is BFE_MoveFrameDataLink other && Equals(other);
    public override int GetHashCode() => _link.GetHashCode();
    public override string ToString() => _link.ToString();
}

/// <summary>Names a condition of any kind by GUID.</summary>
public readonly struct BFE_ConditionLink : IAssetLink<BFE_ConditionLink>, IEquatable<BFE_ConditionLink>
{
    /// <summary>
    /// Typed by the abstract condition base, so input, event, meter and group conditions can all be
    /// named through the same field.
    /// </summary>
    private readonly AssetLink<BFE_Condition> _link;

    public BFE_ConditionLink(string? guid) => _link = new AssetLink<BFE_Condition>(guid, null);

    private BFE_ConditionLink(string? guid, AssetDB? database) => _link = new AssetLink<BFE_Condition>(guid, database);

    public string? Guid => _link.Guid;

    /// <summary>
    /// BFE_MoveFrameData does not read this on its fast path: it keeps the condition taken at
    /// freezing and uses that while the frame's assets are the record's own database.
    /// </summary>
    public BFE_Condition? Instance => _link.Instance;

    public BFE_Condition? Resolve(AssetDB database) => _link.Resolve(database);

    public static implicit operator BFE_Condition?(BFE_ConditionLink link) => link.Instance;

    Type IAssetLink.TargetType => typeof(BFE_Condition);

    static BFE_ConditionLink IAssetLink<BFE_ConditionLink>.Create(string? guid, AssetDB? database) => new(guid, database);

    public static bool operator ==(BFE_ConditionLink a, BFE_ConditionLink b) => a._link.Equals(b._link);
    public static bool operator !=(BFE_ConditionLink a, BFE_ConditionLink b) => !a._link.Equals(b._link);
    public bool Equals(BFE_ConditionLink other) => _link.Equals(other._link);
    public override bool Equals(object? obj) => obj is BFE_ConditionLink other && Equals(other);
    public override int GetHashCode() => _link.GetHashCode();
    public override string ToString() => _link.ToString();
}

/// <summary>Names a computer-opponent profile by GUID.</summary>
public readonly struct BFE_AILink : IAssetLink<BFE_AILink>, IEquatable<BFE_AILink>
{
    /// <summary>
    /// In character_AI_list the position of a link is the difficulty it serves, so the link itself
    /// carries no difficulty.
    /// </summary>
    private readonly AssetLink<BFE_AI> _link;

    public BFE_AILink(string? guid) => _link = new AssetLink<BFE_AI>(guid, null);

    private BFE_AILink(string? guid, AssetDB? database) => _link = new AssetLink<BFE_AI>(guid, database);

    public string? Guid => _link.Guid;

    public BFE_AI? Instance => _link.Instance;

    public BFE_AI? Resolve(AssetDB database) => _link.Resolve(database);

    public static implicit operator BFE_AI?(BFE_AILink link) => link.Instance;

    Type IAssetLink.TargetType => typeof(BFE_AI);

    static BFE_AILink IAssetLink<BFE_AILink>.Create(string? guid, AssetDB? database) => new(guid, database);

    public static bool operator ==(BFE_AILink a, BFE_AILink b) => a._link.Equals(b._link);
    public static bool operator !=(BFE_AILink a, BFE_AILink b) => !a._link.Equals(b._link);
    public bool Equals(BFE_AILink other) => _link.Equals(other._link);
    public override bool Equals(object? obj) => obj is BFE_AILink other && Equals(other);
    public override int GetHashCode() => _link.GetHashCode();
    public override string ToString() => _link.ToString();
}

/// <summary>Names a tutorial lesson by GUID.</summary>
public readonly struct BFE_TutorLessonLink : IAssetLink<BFE_TutorLessonLink>, IEquatable<BFE_TutorLessonLink>
{
    private readonly AssetLink<BFE_TutorLesson> _link;

    /// <summary>
    /// RuntimeConfig calls this when reading from a stream, replacing tutor_lesson with a link that
    /// has the received GUID and no database.
    /// </summary>
    public BFE_TutorLessonLink(string? guid) => _link = new AssetLink<BFE_TutorLesson>(guid, null);

    private BFE_TutorLessonLink(string? guid, AssetDB? database) => _link = new AssetLink<BFE_TutorLesson>(guid, database);

    public string? Guid => _link.Guid;

    public BFE_TutorLesson? Instance => _link.Instance;

    /// <summary>
    /// The way to the lesson for a link received in RuntimeConfig: the caller supplies the database
    /// that the link lacks.
    /// </summary>
    public BFE_TutorLesson? Resolve(AssetDB database) => _link.Resolve(database);

    public static implicit operator BFE_TutorLesson?(BFE_TutorLessonLink link) => link.Instance;

    Type IAssetLink.TargetType => typeof(BFE_TutorLesson);

    static BFE_TutorLessonLink IAssetLink<BFE_TutorLessonLink>.Create(string? guid, AssetDB? database) => new(guid, database);

    /// <summary>
    /// Compares links without loading either lesson, unlike a comparison of the converted assets.
    /// </summary>
    public static bool operator ==(BFE_TutorLessonLink a, BFE_TutorLessonLink b) => a._link.Equals(b._link);
    public static bool operator !=(BFE_TutorLessonLink a, BFE_TutorLessonLink b) => !a._link.Equals(b._link);
    public bool Equals(BFE_TutorLessonLink other) => _link.Equals(other._link);
    public override bool Equals(object? obj) => obj is BFE_TutorLessonLink other && Equals(other);
    public override int GetHashCode() => _link.GetHashCode();
    public override string ToString() => _link.ToString();
}
