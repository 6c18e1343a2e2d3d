namespace Brackenfall.SimGen.Emitters;

/// <summary>
/// Asset links (a GUID, resolved in the database its content was loaded into) and asset
/// references (the asset's 32-bit runtime id inside frames, 0 for none).
/// </summary>
internal static class AssetsEmitter
{
    public const string LinksFile = "AssetLinks.g.cs";
    public const string RefsFile = "AssetRefs.g.cs";

    // Resolving follows the database's rules: a null or empty GUID gives no asset, an unknown
    // GUID no asset and an error log, an asset of another type throws. A link built from a bare
    // GUID (a peer's settings, say) is resolved with Resolve(database).
    public static string EmitLinks(Definition d, string path)
    {
        var w = new CodeWriter(path, "Brackenfall.Lockstep.Assets");
        bool first = true;
        foreach (var a in d.Assets)
        {
            if (a.Link == null) continue;
            if (!first) w.Line();
            first = false;
            string l = a.Name + "Link";
            string t = a.Target;
            w.Summary("Names " + a.Link + " by GUID.");
            w.Line("public readonly struct " + l + " : IAssetLink<" + l + ">, IEquatable<" + l + ">");
            w.Line("{");
            w.Line("private readonly AssetLink<" + t + "> _link;");
            w.Line();
            w.Line("public " + l + "(string? guid) => _link = new AssetLink<" + t + ">(guid, null);");
            w.Line();
            w.Line("private " + l + "(string? guid, AssetDB? database) => _link = new AssetLink<" + t + ">(guid, database);");
            w.Line();
            w.Line("public string? Guid => _link.Guid;");
            w.Line();
            w.Line("public " + t + "? Instance => _link.Instance;");
            w.Line();
            w.Line("public " + t + "? Resolve(AssetDB database) => _link.Resolve(database);");
            w.Line();
            w.Line("public static implicit operator " + t + "?(" + l + " link) => link.Instance;");
            w.Line();
            w.Line("Type IAssetLink.TargetType => typeof(" + t + ");");
            w.Line();
            w.Line("static " + l + " IAssetLink<" + l + ">.Create(string? guid, AssetDB? database) => new(guid, database);");
            w.Line();
            w.Line("public static bool operator ==(" + l + " a, " + l + " b) => a._link.Equals(b._link);");
            w.Line("public static bool operator !=(" + l + " a, " + l + " b) => !a._link.Equals(b._link);");
            w.Line("public bool Equals(" + l + " other) => _link.Equals(other._link);");
            w.Line("public override bool Equals(object? obj) => obj is " + l + " other && Equals(other);");
            w.Line("public override int GetHashCode() => _link.GetHashCode();");
            w.Line("public override string ToString() => _link.ToString();");
            w.Line("}");
        }
        return w.ToString();
    }

    // Reading resolves the id in the session's database (none for 0 or an id the database does
    // not hold); writing stores the asset's id. The frame finds each kind through FindAsset, which
    // casts to the kind it names directly (no generic lookup on the tick's hot paths).
    public static string EmitRefs(Definition d, string path)
    {
        var w = new CodeWriter(path, "System.Runtime.InteropServices", "Brackenfall.Lockstep", "Brackenfall.Lockstep.Assets");
        foreach (var a in d.Assets)
        {
            if (!a.Ref) continue;
            string r = "AssetRef" + a.Name;
            string t = a.Target;
            w.Summary(a.Summary ?? "Names a " + a.Name + " inside frames by its runtime id; 0 for none.");
            w.Line("[StructLayout(LayoutKind.Sequential, Size = 4)]");
            w.Line("public struct " + r + " : IEquatable<" + r + ">");
            w.Line("{");
            w.Line("public int _id;");
            w.Line();
            w.Line("public " + r + "(int id) => _id = id;");
            w.Line();
            w.Line("public readonly bool IsValid => _id != 0;");
            w.Line();
            w.Line("/// <summary>The named asset in <paramref name=\"assets\"/>, or null.</summary>");
            w.Line("public readonly " + t + "? Asset(AssetDB assets) => _id == 0 ? null : assets.Find<" + t + ">(_id);");
            w.Line();
            w.Line("/// <summary>A reference to <paramref name=\"asset\"/>, or none for null.</summary>");
            w.Line("public static " + r + " Of(" + t + "? asset) => new(asset?.Id ?? 0);");
            w.Line();
            w.Line("public static bool operator ==(" + r + " a, " + r + " b) => a._id == b._id;");
            w.Line("public static bool operator !=(" + r + " a, " + r + " b) => a._id != b._id;");
            w.Line("public readonly bool Equals(" + r + " other) => _id == other._id;");
            w.Line("public override readonly bool Equals(object? obj) => obj is " + r + " other && _id == other._id;");
            w.Line("public override readonly int GetHashCode() => _id;");
            w.Line();
            w.Line("public void Serialize(BitStream stream) => stream.Serialize(ref _id);");
            w.Line("public override readonly string ToString() => $\"[" + r + " {_id}]\";");
            w.Line("}");
            w.Line();
        }

        w.Line("public sealed unsafe partial class Frame");
        w.Line("{");
        foreach (var a in d.Assets)
        {
            if (!a.Ref) continue;
            w.Line("public " + a.Target + "? FindAsset(AssetRef" + a.Name + " r)");
            w.Line("{");
            w.Line("if (r._id == 0) return null;");
            w.Line("var asset = AssetsOrThrow.FindObject(r._id, typeof(" + a.Target + "));");
            w.Line("return asset == null ? null : asset as " + a.Target + " ?? throw new AssetTypeMismatchException(asset, typeof(" + a.Target + "));");
            w.Line("}");
        }
        w.Line("}");
        return w.ToString();
    }
}
