using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Dispatch;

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

    [Request("Sync_Localization", OffLoop = true)]
    [Attr("local_version", AttrType.String, MaxLength = 64)]
    private Task<Reply> Localization(RequestContext ctx)
    {
        var data = ctx.Service.Data;
        if (ctx.Attrs.GetString("local_version") == data.LocalizationVersion)
            return Task.FromResult(Reply.Ok(new BackendData().Set("result", "UpToDate")));
        var table = (JsonObject)data.Localization.DeepClone();
        table["Version"] = data.LocalizationVersion;
        return Task.FromResult(Reply.Ok(new BackendData().Set("Localization", table)));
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
