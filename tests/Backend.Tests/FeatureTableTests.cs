/*
 * Checks the service's layout by reflection over its assembly and by reading its source files from
 * the repository. FeatureTable.All is the reference: its folders are compared with the handler
 * types, the embedded migrations and the text of the shared code. The source scans collect
 * offending paths and expect none, so a failure lists the files to change. No service is started.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Dispatch;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Tests;

/// <summary>
/// The service's layout rules: every feature is registered from the table, its migrations are in
/// its folder and named for it, the numbers older stores recorded are kept, the SQL sits in store
/// classes and the shared machinery names no feature.
/// </summary>
public sealed partial class FeatureTableTests
{
    private static readonly Assembly Service = typeof(FeatureTable).Assembly;

    private static string ServiceFolder => Path.Combine(Repository.Root, "backend", "Service");

    /// <summary>The folders of the shared machinery: no feature lives or is named there.</summary>
    private static readonly string[] Infrastructure = ["Core", "Dispatch", "Security", "Seed", "Storage"];

    /// <summary>
    /// Matches on text alone, ignoring case, so a comment or message containing "select " or
    /// "update the set" counts as SQL too.
    /// </summary>
    [GeneratedRegex(@"\b(SELECT\s|INSERT\s+INTO|UPDATE\s+\w+\s+SET|DELETE\s+FROM|CREATE\s+(TABLE|INDEX))", RegexOptions.IgnoreCase)]
    private static partial Regex Sql();

    [Fact]
    public void Every_handler_module_is_registered_once_and_lives_in_its_features_folder()
    {
        // A handler module is a type with at least one instance method marked with
        // RequestAttribute; static methods are not looked at.
        var modules = Service.GetTypes()
            .Where(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(m => m.GetCustomAttribute<RequestAttribute>() != null))
            .OrderBy(t => t.FullName).ToList();
        var registered = FeatureTable.All.Select(f => (f.Folder, Module: f.Handlers().GetType())).ToList();

        // Both lists are sorted by full name and compared item by item, so a module left out of
        // the table fails, and so does one registered twice.
        Assert.Equal(modules, registered.Select(r => r.Module).OrderBy(t => t.FullName));
        Assert.All(registered, r => Assert.Equal("Brackenfall.Backend.Service." + r.Folder, r.Module.Namespace));
        Assert.All(registered, r => Assert.True(Directory.Exists(Path.Combine(ServiceFolder, r.Folder)), r.Folder));
        Assert.Empty(registered.Select(r => r.Folder).Intersect(Infrastructure));
    }

    [Fact]
    public void Every_migration_lies_in_a_registered_feature_and_is_named_for_it()
    {
        var folders = FeatureTable.All.Select(f => f.Folder).ToHashSet();
        var embedded = Service.GetManifestResourceNames().Where(n => n.EndsWith(".sql", StringComparison.Ordinal)).ToList();

        // Assert.All passes on an empty list, so without this check a build that embeds no
        // migrations would go unnoticed.
        Assert.NotEmpty(embedded);
        // Resource names use forward slashes with the feature first:
        // "Counters/Migrations/0028_counters.sql" yields "Counters".
        Assert.All(embedded, name => Assert.Contains(name.Split('/')[0], folders));
        // For Counters the file must be four digits, "_counters", an optional lower-case suffix
        // and ".sql", inside Counters/Migrations.
        Assert.All(FeatureTable.All, f => Assert.All(f.Migrations("sqlite"), m =>
            Assert.Matches($"^{f.Folder}/Migrations/[0-9]{{4}}_{f.Folder.ToLowerInvariant()}(_[a-z0-9_]+)?\\.sql$", m.File)));
    }

    [Fact]
    public void The_migration_numbers_older_stores_recorded_keep_their_migrations()
    {
        // A store records only the number: these may never be renumbered, dropped or given to another migration.
        var recorded = new (int Version, string File)[] { (1, "Accounts/Migrations/0001_accounts.sql"), (28, "Counters/Migrations/0028_counters.sql") };

        var all = MigrationFiles.InOrder(FeatureTable.All.SelectMany(f => f.Migrations("sqlite")));

        // Assert.Single fails both when a recorded number is gone and when two migrations share
        // it.
        Assert.All(recorded, r => Assert.Equal(r.File, Assert.Single(all, m => m.Version == r.Version).File));
        Assert.Contains("0002-0027 stay unused", MigrationFiles.NumberingRule);
        // The README has to quote the rule word for word, so a change to the constant needs the
        // same change there.
        Assert.Contains(MigrationFiles.NumberingRule, File.ReadAllText(Path.Combine(ServiceFolder, "README.md")));
    }

    [Fact]
    public void Sql_text_sits_only_in_store_classes_and_migrations()
    {
        // Build output under obj and bin is skipped, since generated sources there are not part of
        // the layout.
        var offenders = Directory.EnumerateFiles(ServiceFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => !Path.GetFileName(f).EndsWith("Store.cs", StringComparison.Ordinal) && Path.GetFileName(f) != "StoreTransaction.cs")
            .Where(f => Sql().IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(ServiceFolder, f)).ToList();

        Assert.Empty(offenders);
    }

    [Fact]
    public void The_shared_machinery_names_no_feature()
    {
        var features = string.Join('|', FeatureTable.All.Select(f => Regex.Escape(f.Folder)));
        // Finds a feature's namespace, such as Brackenfall.Backend.Service.Counters, or a handler
        // class reached through its folder, as in Counters.SomeHandlers. The bare word "Counters"
        // does not match.
        var naming = new Regex($@"Brackenfall\.Backend\.Service\.({features})\b|\b({features})\.\w+Handlers\b");
        var offenders = Infrastructure
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(ServiceFolder, folder), "*.cs", SearchOption.AllDirectories))
            .Where(f => naming.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(ServiceFolder, f)).ToList();

        Assert.Empty(offenders);
    }
}
