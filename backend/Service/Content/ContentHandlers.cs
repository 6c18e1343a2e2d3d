using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Dispatch;
using Brackenfall.Backend.Service.Seed;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Content;

/// <summary>
/// The login chain's reads: game properties, localisation, regions, named properties. They never
/// answer with an error for a valid session, and read only the immutable seed snapshot.
/// </summary>
internal sealed class ContentHandlers
{
    [Request("Sync_Properties_All", OffLoop = true)]
    [Attr("version", AttrType.String, MaxLength = 32)]
    [Attr("build", AttrType.Long)]
    private Task<Reply> Properties(RequestContext ctx)
    {
        var data = ctx.Service.Data;
        string? version = ctx.Attrs.GetString("version");
        long? build = ctx.Attrs.GetLong("build");
        bool upToDate = version == data.Version && build == data.Build;
        var reply = new BackendData().Set("Up_To_Date", upToDate);
        if (!upToDate) reply.Set("Data", data.Properties.DeepClone());
        return Task.FromResult(Reply.Ok(reply));
    }

    /// <summary>The served table: the seed with the translators' overrides; built from the store on first use.</summary>
    private volatile LocalisationTable? _localisation;

    [Request("Sync_Localization", OffLoop = true)]
    [Attr("local_version", AttrType.String, MaxLength = 64)]
    private async Task<Reply> Localization(RequestContext ctx)
    {
        var current = _localisation ?? await ctx.Service.Loop.RunAsync(scope => CurrentLocalisation(ctx, scope.Store)).ConfigureAwait(false);
        if (ctx.Attrs.GetString("local_version") == current.Version)
            return Reply.Ok(new BackendData().Set("result", "UpToDate"));
        var table = (JsonObject)current.Table.DeepClone();
        table["Version"] = current.Version;
        return Reply.Ok(new BackendData().Set("Localization", table));
    }

    private LocalisationTable CurrentLocalisation(RequestContext ctx, StoreTransaction tx) =>
        _localisation ??= LocalisationTable.Build(ctx.Service.Data, new ContentStore(tx).Overrides());

    /// <summary>
    /// A translator's text. Only a player flagged as translator, on a service that allows edits,
    /// may change texts; the language must be served, the key must exist for its kind, and a table
    /// text keeps the English text's placeholders. The new table is served after the commit.
    /// </summary>
    [Request("Z_Utility_UpdateLocalization")]
    [Attr("type", AttrType.String, Required = true, MaxLength = 32)]
    [Attr("code", AttrType.String, Required = true, MinLength = 1, MaxLength = 128)]
    [Attr("lang", AttrType.String, Required = true, MaxLength = 16)]
    [Attr("text", AttrType.String, Required = true, MaxLength = TranslationRules.MaxLength, AllowControl = true)]
    [Attr("group", AttrType.String, MaxLength = 64)]
    [Attr("index", AttrType.Int)]
    [Attr("character", AttrType.String, MaxLength = 16)]
    [Attr("lesson", AttrType.String, MaxLength = 64)]
    [Attr("session", AttrType.Int)]
    [Attr("step", AttrType.Int)]
    private Reply UpdateLocalization(RequestContext ctx)
    {
        var store = new ContentStore(ctx.Tx.Store);
        if (!ctx.Service.Options.AllowTranslationEdits || !store.IsTranslator(ctx.PlayerId!)) return Reply.Fail(ErrorCodes.Forbidden);
        var data = ctx.Service.Data;
        string lang = ctx.Attrs.GetString("lang")!, code = ctx.Attrs.GetString("code")!, text = ctx.Attrs.GetString("text")!;
        if (!data.Languages.Contains(lang)) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "lang");
        string? key = OverrideKey(ctx, data, out string? refused);
        if (key == null) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", refused!);
        if (!key.StartsWith(LocalisationTable.LessonPrefix, StringComparison.Ordinal))
        {
            string english = data.Localization[code]?["en"]?.ToString() ?? "";
            if (!TranslationRules.SamePlaceholders(english, text)) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "text");
        }
        store.SetOverride(key, lang, text, ctx.PlayerId!, ctx.Now);
        var next = LocalisationTable.Build(data, store.Overrides());
        ctx.Tx.OnCommit(() => _localisation = next);
        return Reply.Ok(new BackendData().Set("Version", next.Version));
    }

    /// <summary>
    /// Where an edit is kept: a table key for "General"; for the lesson kinds, the lesson's path
    /// (the lesson must exist in its catalogue). Items and missions have no seeded texts, so their
    /// keys do not exist.
    /// </summary>
    private static string? OverrideKey(RequestContext ctx, GameData data, out string? refused)
    {
        var a = ctx.Attrs;
        string type = a.GetString("type")!, code = a.GetString("code")!;
        refused = "code";
        if (type == "General") return data.Localization.ContainsKey(code) ? code : null;
        if (type is not ("TutorialGroup" or "TutorialLessonTitle" or "TutorialLessonDesc" or "TutorialStep")) return null;
        string character = a.GetString("character") ?? "", group = a.GetString("group") ?? "", lesson = a.GetString("lesson") ?? "";
        refused = "character";
        if (!data.Tutorials.TryGetValue(character, out var catalogue)) return null;
        refused = "group";
        var rules = catalogue.Rules.FirstOrDefault(g => g.Id == group);
        if (rules == null) return null;
        var path = new StringBuilder(LocalisationTable.LessonPrefix).Append(type).Append(':').Append(character).Append('/').Append(group);
        if (type == "TutorialGroup") return path.ToString();
        refused = "lesson";
        if (rules.Lessons.All(l => l.Name != lesson)) return null;
        path.Append('/').Append(lesson);
        if (type == "TutorialStep")
            path.Append('/').Append(a.GetInt("session") ?? 0).Append('/').Append(a.GetInt("step") ?? 0).Append('/').Append(a.GetInt("index") ?? 0);
        return path.ToString();
    }

    /// <summary>
    /// Writes every override to an export file for review, beside the store (never into the seed).
    /// Translators only, on a service that allows edits.
    /// </summary>
    [Request("Z_Utility_CommitLocalization")]
    private Reply CommitLocalization(RequestContext ctx)
    {
        var store = new ContentStore(ctx.Tx.Store);
        if (!ctx.Service.Options.AllowTranslationEdits || !store.IsTranslator(ctx.PlayerId!)) return Reply.Fail(ErrorCodes.Forbidden);
        var export = new JsonObject();
        foreach (var o in store.Overrides().OrderBy(o => o.Key, StringComparer.Ordinal))
        {
            if (export[o.Key] is not JsonObject entry) export[o.Key] = entry = new JsonObject();
            entry[o.Lang] = o.Text;
        }
        string folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(ctx.Service.Options.DatabasePath))!, "localisation-export");
        string file = Path.Combine(folder, ctx.Now.ToString(CultureInfo.InvariantCulture) + ".json");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(file, export.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reply.Fail(ErrorCodes.Internal, "reason", "the export file could not be written");
        }
        return Reply.Ok(new BackendData().Set("entries", export.Count));
    }

    [Request("BFB_RegionCheck", OffLoop = true)]
    private Task<Reply> RegionCheck(RequestContext ctx) =>
        Task.FromResult(Reply.Ok(new BackendData().Set("optimal", ctx.Service.Data.OptimalDownloadIndex)));

    /// <summary>Records the player's lobby region; a name that is not a lobby region is ignored.</summary>
    [Request("BFB_Region_Refresh")]
    [Attr("region", AttrType.String, Required = true, MaxLength = 64)]
    private Reply RegionRefresh(RequestContext ctx)
    {
        string region = ctx.Attrs.GetString("region")!;
        var match = ctx.Service.Data.LobbyRegions.FirstOrDefault(r => r.Name == region || r.LiveGroup == region || r.Name + "_LIVE" == region);
        if (match != null)
            new ContentStore(ctx.Tx.Store).SetRegion(ctx.PlayerId!, match.Name);
        return Reply.Ok();
    }

    [Request("property", OffLoop = true)]
    private Task<Reply> Property(RequestContext ctx) =>
        Task.FromResult(ctx.Request.Code is string code && ctx.Service.Data.NamedProperties.TryGetValue(code, out var value)
            ? Reply.Ok(new BackendData((JsonObject)value.DeepClone()))
            : Reply.Fail(ErrorCodes.UnknownCode));

    [Request("dummy", OffLoop = true)]
    private Task<Reply> Dummy(RequestContext ctx) => Task.FromResult(Reply.Ok());

    /// <summary>The player's content bundle segment.</summary>
    [Request("BFP_Segment")]
    [Attr("bundle", AttrType.String, Required = true, MinLength = 1, MaxLength = 64, Pattern = "^[A-Za-z0-9]+$")]
    private Reply Segment(RequestContext ctx)
    {
        new ContentStore(ctx.Tx.Store).SetSegment(ctx.PlayerId!, ctx.Attrs.GetString("bundle")!);
        return Reply.Ok();
    }

    /// <summary>The first-run tutorial progress: it only grows.</summary>
    [Request("BF_TUT_Set")]
    [Attr("progress", AttrType.Int, Required = true, Min = 0, Max = 63)]
    private Reply TutorialSet(RequestContext ctx)
    {
        new ContentStore(ctx.Tx.Store).RaiseTutorialProgress(ctx.PlayerId!, ctx.Attrs.GetInt("progress")!.Value);
        return Reply.Ok();
    }
}
