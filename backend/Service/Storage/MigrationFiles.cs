using System.Reflection;
using System.Text.RegularExpressions;

namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// Finds the migrations a feature folder embeds: <c>&lt;Folder&gt;/Migrations/NNNN_name.sql</c> in
/// the SQL subset every dialect shares, or its twin <c>NNNN_name.&lt;dialect&gt;.sql</c> where one
/// dialect needs its own text. The dialect is <see cref="StoreDialect.Sqlite"/> ("sqlite") or
/// <see cref="StoreDialect.Postgres"/> ("pg"), as the twins are named.
/// </summary>
public static partial class MigrationFiles
{
    /// <summary>The numbering rule, also stated in the service's README.</summary>
    public const string NumberingRule =
        "A new migration takes the next number above the highest in the whole service (across every feature); " +
        "a number is never reused or renumbered (0002-0027 stay unused), because schema_version records it as the migration's identity.";

    [GeneratedRegex(@"^(?<version>[0-9]{4})_(?<name>[a-z0-9_]+)(\.(?<dialect>[a-z]+))?\.sql$", RegexOptions.CultureInvariant)]
    private static partial Regex FileName();

    /// <summary>The embedded resource name of a folder's migrations (the project embeds them under their relative path).</summary>
    public static string Prefix(string folder) => folder + "/Migrations/";

    /// <summary>A folder's migrations for one dialect, in number order.</summary>
    /// <exception cref="InvalidOperationException">a file is misnamed, or two files of the folder share a number</exception>
    public static IReadOnlyList<Migration> Load(Assembly assembly, string folder, string dialect)
    {
        string prefix = Prefix(folder);
        var chosen = new SortedDictionary<int, (string File, string Name, bool Twin)>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            string name = resource.Replace('\\', '/');
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            string file = name[prefix.Length..];
            var match = FileName().Match(file);
            if (!match.Success)
                throw new InvalidOperationException($"the migration {name} is not named NNNN_name.sql or NNNN_name.<dialect>.sql");
            int version = int.Parse(match.Groups["version"].Value, System.Globalization.CultureInfo.InvariantCulture);
            bool twin = match.Groups["dialect"].Success;
            if (twin && match.Groups["dialect"].Value != dialect) continue;
            string stem = match.Groups["name"].Value;
            if (chosen.TryGetValue(version, out var other))
            {
                if (other.Name != stem) throw new InvalidOperationException($"two migrations numbered {version:0000}: {other.File} and {name}");
                if (other.Twin) continue;
            }
            chosen[version] = (resource, stem, twin);
        }
        // A twin is taken as written; the common text gets the dialect's spelling of its types.
        return chosen.Select(c => new Migration(c.Key, c.Value.File.Replace('\\', '/'),
            c.Value.Twin ? Read(assembly, c.Value.File) : StoreDialect.Spell(Read(assembly, c.Value.File), dialect))).ToList();
    }

    /// <summary>Every feature's migrations in one number order.</summary>
    /// <exception cref="InvalidOperationException">two migrations share a number</exception>
    public static IReadOnlyList<Migration> InOrder(IEnumerable<Migration> migrations)
    {
        var ordered = migrations.OrderBy(m => m.Version).ToList();
        for (int i = 1; i < ordered.Count; i++)
            if (ordered[i].Version == ordered[i - 1].Version)
                throw new InvalidOperationException($"two migrations numbered {ordered[i].Version:0000}: {ordered[i - 1].File} and {ordered[i].File}");
        return ordered;
    }

    private static string Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
